namespace Pekora.Server.Auth;

/// <summary>The identity an ID token proves: the account, how it signed in, and when the proof runs out.</summary>
public sealed record VerifiedIdToken(string Uid, string Provider, DateTimeOffset ExpiresAt);

/// <summary>
/// Checks an ID token presented to the database (the <c>auth</c> query parameter or a bearer header).
/// The auth service issues the tokens; the database only verifies them.
/// </summary>
public interface IIdTokenVerifier
{
    /// <summary>The token's identity when its signature, issuer and expiry hold; otherwise null.</summary>
    VerifiedIdToken? Verify(string token);
}
