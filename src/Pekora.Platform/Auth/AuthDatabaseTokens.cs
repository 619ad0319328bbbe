using Pekora.Platform.Database;

namespace Pekora.Platform.Auth;

/// <summary>Hands the signed-in user's ID token to the database client; nobody signed in sends no token.</summary>
public sealed class AuthDatabaseTokens(IAuthService auth) : IDatabaseTokenSource
{
    public async Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        if (auth.CurrentUser is not { } user)
        {
            return null;
        }

        try
        {
            return await user.TokenAsync(forceRefresh, cancellationToken).ConfigureAwait(false);
        }
        catch (AuthException)
        {
            // The session ended on the server (revoked, deleted): the request goes out as nobody and the rules decide.
            return null;
        }
    }
}
