using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Pekora.Platform.Auth;

/// <summary>
/// A signed-in user's ID and refresh tokens (memory only). The ID token is refreshed when less than
/// <see cref="RefreshMargin"/> is left — on demand and by a timer — so callers always get one that is still valid.
/// Refreshes and credential changes run one at a time: the server rotates refresh tokens, so two at once would
/// spend the same one.
/// </summary>
internal sealed partial class TokenSession : IDisposable
{
    public static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(30);

    private readonly AuthRestClient rest;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Lock state = new();
    private string idToken;
    private string refreshToken;
    private DateTimeOffset expiresAt;
    private ITimer? timer;
    private bool ended;

    public TokenSession(AuthRestClient rest, TimeProvider time, ILogger logger, string idToken, string refreshToken, string? expiresIn)
    {
        this.rest = rest;
        this.time = time;
        this.logger = logger;
        this.idToken = idToken;
        this.refreshToken = refreshToken;
        expiresAt = ExpiryOf(expiresIn);
        Schedule(expiresAt - RefreshMargin - time.GetUtcNow());
    }

    /// <summary>The tokens were replaced (refresh or credential change).</summary>
    public event Action? Changed;

    /// <summary>The server refused the refresh token: the session is over.</summary>
    public event Action? Ended;

    public async Task<string> GetAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        if (!forceRefresh && TryGetFresh(out var fresh))
        {
            return fresh;
        }

        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await RefreshLockedAsync(forceRefresh, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Runs a request that replaces the tokens (an e-mail or password change, a re-authentication) with no refresh in
    /// between; <paramref name="operation"/> gets a valid ID token and reports the new tokens through <see cref="Replace"/>.
    /// </summary>
    public async Task ChangeCredentialsAsync(Func<string, Task> operation, CancellationToken cancellationToken)
    {
        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await operation(await RefreshLockedAsync(false, cancellationToken).ConfigureAwait(false)).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Takes new tokens from a reply. Only inside <see cref="ChangeCredentialsAsync"/> or a refresh.</summary>
    public void Replace(string? newIdToken, string? newRefreshToken, string? expiresIn)
    {
        if (string.IsNullOrEmpty(newIdToken) || string.IsNullOrEmpty(newRefreshToken))
        {
            throw new AuthException(AuthError.Failure, "The auth service's answer lacks the new tokens.");
        }

        lock (state)
        {
            if (ended)
            {
                return;
            }

            idToken = newIdToken;
            refreshToken = newRefreshToken;
            expiresAt = ExpiryOf(expiresIn);
        }

        Schedule(expiresAt - RefreshMargin - time.GetUtcNow());
        Changed?.Invoke();
    }

    public void Dispose()
    {
        lock (state)
        {
            ended = true;
            timer?.Dispose();
            timer = null;
        }
    }

    private bool TryGetFresh(out string token)
    {
        lock (state)
        {
            if (ended)
            {
                throw new AuthException(AuthError.NoSignedInUser, "The user is signed out.");
            }

            token = idToken;
            return expiresAt - time.GetUtcNow() > RefreshMargin;
        }
    }

    private async Task<string> RefreshLockedAsync(bool force, CancellationToken cancellationToken)
    {
        // A caller that waited for the gate may find the token already refreshed by the one before it.
        if (TryGetFresh(out var fresh) && !force)
        {
            return fresh;
        }

        string current;
        lock (state)
        {
            current = refreshToken;
        }

        RefreshReply reply;
        try
        {
            reply = await rest.RefreshAsync(current, cancellationToken).ConfigureAwait(false);
        }
        catch (AuthException e) when (e.ErrorCode is AuthError.InvalidUserToken or AuthError.UserTokenExpired or AuthError.UserNotFound or AuthError.UserDisabled)
        {
            LogEnded(logger, e.ServerCode ?? "");
            Dispose();
            Ended?.Invoke();
            throw new AuthException(AuthError.UserTokenExpired, "The session has ended; sign in again.", e.ServerCode, e);
        }

        Replace(reply.IdToken, reply.RefreshToken, reply.ExpiresIn);
        LogRefreshed(logger);
        lock (state)
        {
            return idToken;
        }
    }

    private void Schedule(TimeSpan due)
    {
        // Never sooner than the retry delay, so a server that hands out very short tokens cannot make this spin.
        if (due < RetryDelay)
        {
            due = RetryDelay;
        }

        lock (state)
        {
            if (ended)
            {
                return;
            }

            timer?.Dispose();
            timer = time.CreateTimer(_ => _ = RefreshInBackgroundAsync(), null, due, Timeout.InfiniteTimeSpan);
        }
    }

    private async Task RefreshInBackgroundAsync()
    {
        try
        {
            await GetAsync(false, CancellationToken.None).ConfigureAwait(false);
        }
        catch (AuthException e) when (e.ErrorCode == AuthError.NetworkRequestFailed || e.ErrorCode == AuthError.Failure)
        {
            LogRetry(logger, e.ErrorCode.ToString(), (int)RetryDelay.TotalSeconds);
            Schedule(RetryDelay);
        }
        catch (AuthException)
        {
            // Session over (already reported through Ended) or signed out meanwhile.
        }
    }

    private DateTimeOffset ExpiryOf(string? expiresIn)
    {
        var seconds = long.TryParse(expiresIn, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 3600;
        return time.GetUtcNow().AddSeconds(seconds);
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "ID token refreshed")]
    private static partial void LogRefreshed(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Background token refresh failed ({Error}); retrying in {Seconds} s")]
    private static partial void LogRetry(ILogger logger, string error, int seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "The server ended the session ({Code})")]
    private static partial void LogEnded(ILogger logger, string code);
}
