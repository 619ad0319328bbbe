using System.Security.Cryptography;
using System.Text;
using Pekora.Server.Auth;
using Pekora.Server.Database.Rules;

namespace Pekora.Server.Database;

/// <summary>Turns the credential of a request (admin credential, ID token, or none) into the rules' identity.</summary>
internal sealed class CredentialResolver(AdminKey adminKey, IIdTokenVerifier verifier)
{
    /// <summary>The identity, or null when a credential was given but is expired, forged or unknown.</summary>
    public Credential? Resolve(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return Credential.Anonymous;
        }
        if (adminKey.Matches(token))
        {
            return Credential.Admin;
        }
        return verifier.Verify(token) is { } verified
            ? Credential.User(verified.Uid, verified.Provider, verified.ExpiresAt)
            : null;
    }

    /// <summary>True when the request carries the admin credential, as <c>auth=</c> or a bearer header (the operator's routes).</summary>
    public bool IsAdmin(HttpContext context)
    {
        var token = context.Request.Query[Protocol.QueryParameters.Auth].ToString();
        return Resolve(token.Length > 0 ? token : BearerToken(context)) is { IsAdmin: true };
    }

    /// <summary>The token of an <c>Authorization: Bearer</c> header, or null without one.</summary>
    public static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }
}

/// <summary>The admin credential, kept in <c>admin.key</c> in the data folder; compared in constant time, never logged.</summary>
internal sealed class AdminKey(string value)
{
    private readonly byte[] bytes = Encoding.UTF8.GetBytes(value);

    public string Value { get; } = value;

    public bool Matches(string candidate)
    {
        var other = Encoding.UTF8.GetBytes(candidate);
        return CryptographicOperations.FixedTimeEquals(bytes, other);
    }

    public override string ToString() => "AdminKey(***)";
}
