using System.Globalization;

namespace Pekora.Server.Auth;

internal sealed partial class AccountService
{
    /// <summary>
    /// Both limits are compared with string.Length, so they count UTF-16 units, unlike password
    /// lengths, which RequirePassword counts in text elements.
    /// </summary>
    private const int MaxDisplayNameLength = 256;
    private const int MaxPhotoUrlLength = 2048;

    public LookupResponse Lookup(IdTokenRequest request)
    {
        var (account, _) = RequireAccount(request.IdToken);
        return new LookupResponse("identitytoolkit#GetAccountInfoResponse", [ToRecord(account)]);
    }

    public async Task<UpdateResponse> UpdateAsync(UpdateRequest request, CancellationToken cancellationToken)
    {
        var (account, claims) = RequireAccount(request.IdToken);
        var updated = account;
        // A null field means "leave as it is", so clearing a value needs its name in this list. A
        // name listed here wins over a value sent in the same request.
        var deletes = request.DeleteAttribute ?? [];
        if (request.DisplayName is not null || deletes.Contains("DISPLAY_NAME", StringComparer.Ordinal))
        {
            updated = updated with { DisplayName = CheckDisplayName(deletes.Contains("DISPLAY_NAME", StringComparer.Ordinal) ? null : request.DisplayName) };
        }

        if (request.PhotoUrl is not null || deletes.Contains("PHOTO_URL", StringComparer.Ordinal))
        {
            updated = updated with { PhotoUrl = CheckPhotoUrl(deletes.Contains("PHOTO_URL", StringComparer.Ordinal) ? null : request.PhotoUrl) };
        }

        // Any e-mail or password sent counts, even an address equal to the present one: the other
        // sessions still end and new tokens are issued. An empty string counts too and is refused
        // by the checks below.
        var credentialsChange = request.Email is not null || request.Password is not null;
        if (credentialsChange)
        {
            var email = request.Email is null ? null : RequireEmail(request.Email);
            var password = request.Password is null ? null : RequirePassword(request.Password);
            // An address is claimed only together with a password: otherwise an anonymous account could take any
            // pupil's address (they would get EMAIL_EXISTS and no reset mail) without ever being able to use it.
            if (email is not null && password is null && account.PasswordHash is null)
            {
                throw new AuthFailure(AuthCodes.MissingPassword);
            }
            // Runs before the costly hash and before the store is touched, so a stale sign-in
            // changes nothing.
            RequireRecentSignIn(claims);
            // Both sides are compared exactly, which works because RequireEmail returns the
            // normalized form. Sending the same address again therefore keeps EmailVerified, while
            // a different one starts unverified.
            if (email is not null && !string.Equals(email, account.Email, StringComparison.Ordinal))
            {
                updated = updated with { Email = email, EmailVerified = false };
            }

            if (password is not null)
            {
                updated = updated with { PasswordHash = await hasher.HashAsync(password, cancellationToken).ConfigureAwait(false) };
            }

            // Every other session ends: their refresh tokens die and their ID tokens stop counting. The next second
            // is the boundary, so a token issued earlier in this second is refused too; new ones are issued from it.
            updated = updated with { ValidSince = NowSeconds + 1 };
        }

        // Both stay null for a change of name or photo only; the store then gets no new refresh
        // token and the response carries no tokens. Otherwise the plain secret goes to the caller
        // and its hash to the store.
        string? refresh = null;
        byte[]? refreshHash = null;
        if (credentialsChange)
        {
            (refresh, refreshHash) = Credentials.NewSecret();
        }

        // Outcomes without a case here pass as success, so a new failing outcome needs its own
        // case.
        switch (store.Update(updated, refreshHash, NowSeconds, NowMs))
        {
            case AuthStore.UpdateOutcome.NotFound:
                throw new AuthFailure(AuthCodes.UserNotFound);
            case AuthStore.UpdateOutcome.EmailExists:
                throw new AuthFailure(AuthCodes.EmailExists);
        }

        if (credentialsChange)
        {
            LogCredentialsChanged(logger, updated.Uid);
        }

        var record = ToRecord(updated);
        // The new ID token gets the present time as its sign-in time, so it passes
        // RequireRecentSignIn again.
        return new UpdateResponse(
            "identitytoolkit#SetAccountInfoResponse", updated.Uid, updated.Email, updated.DisplayName, updated.PhotoUrl, record.ProviderUserInfo,
            updated.EmailVerified, credentialsChange ? tokens.Issue(updated, NowSeconds) : null, refresh, credentialsChange ? ExpiresIn : null);
    }

    public async Task<DeleteResponse> DeleteAsync(IdTokenRequest request, CancellationToken cancellationToken)
    {
        var (account, claims) = RequireAccount(request.IdToken);
        RequireRecentSignIn(claims);
        if (!store.Delete(account.Uid))
        {
            throw new AuthFailure(AuthCodes.UserNotFound);
        }

        LogDeleted(logger, account.Uid);
        // The account is gone first (that is what was asked); its data follows, and a failure there is logged.
        foreach (var listener in deletionListeners)
        {
            // Caught per listener, so a failure other than a cancellation is logged and the next
            // listener still runs.
            try
            {
                // The request's token is not passed on: the account is already gone, and a caller
                // who disconnects must not stop the cleanup.
                await listener.AccountDeletedAsync(account.Uid, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogDeletionCleanupFailed(logger, e, account.Uid);
            }
        }

        return new DeleteResponse("identitytoolkit#DeleteAccountResponse");
    }

    /// <summary>Signs the account out everywhere: refresh tokens die, and ID tokens issued so far stop counting here.</summary>
    public DeleteResponse RevokeSessions(IdTokenRequest request)
    {
        var (account, _) = RequireAccount(request.IdToken);
        // The boundary is the next second, so the token used for this very call stops counting as
        // well.
        store.RevokeRefreshTokens(account.Uid, NowSeconds + 1);
        LogRevoked(logger, account.Uid);
        return new DeleteResponse("identitytoolkit#RevokeRefreshTokensResponse");
    }

    internal static UserRecord ToRecord(Account account)
    {
        // Provider is "password" only when both e-mail and hash are present, which is why Email
        // can be used here without a null check. An anonymous account gets an empty list.
        ProviderUserInfo[] providers = account.Provider == ProviderIds.Password
            ? [new ProviderUserInfo(ProviderIds.Password, account.Email!, account.Email!, account.Email!, account.DisplayName, account.PhotoUrl)]
            : [];
        return new UserRecord(
            account.Uid, account.Email, account.DisplayName, account.PhotoUrl, account.EmailVerified, providers, false,
            account.CreatedAt.ToString(CultureInfo.InvariantCulture), account.LastLoginAt.ToString(CultureInfo.InvariantCulture),
            account.ValidSince.ToString(CultureInfo.InvariantCulture));
    }

    private (Account Account, IdTokenClaims Claims) RequireAccount(string? idToken)
    {
        switch (tokens.Check(idToken, out var claims))
        {
            case TokenCheck.Invalid:
                throw new AuthFailure(AuthCodes.InvalidIdToken);
            case TokenCheck.Expired:
                throw new AuthFailure(AuthCodes.TokenExpired);
        }

        // A token can outlive its account, so a valid signature alone is not enough.
        var account = store.FindByUid(claims.Uid) ?? throw new AuthFailure(AuthCodes.UserNotFound);
        // With ValidSince 1001, a token issued at 1000 is refused and one issued at 1001 passes.
        // The comparison must stay strict, since SignUpAsync sets ValidSince to the current
        // second.
        if (claims.IssuedAt < account.ValidSince)
        {
            throw new AuthFailure(AuthCodes.TokenExpired);
        }

        return (account, claims);
    }

    private void RequireRecentSignIn(IdTokenClaims claims)
    {
        // Measured from AuthTime, not IssuedAt, because Refresh issues new tokens without a new
        // sign-in. With a window of 300 seconds, an age of 300 passes and 301 fails.
        if (NowSeconds - claims.AuthTime > (long)options.RecentSignInWindow.TotalSeconds)
        {
            throw new AuthFailure(AuthCodes.CredentialTooOld);
        }
    }

    internal static string? CheckDisplayName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // Control characters include tabs and line breaks, so a name stays on one line.
        return name.Length <= MaxDisplayNameLength && !name.Any(char.IsControl) ? name : throw new AuthFailure(AuthCodes.InvalidDisplayName);
    }

    // The application downloads the photo; only web addresses are accepted so a profile cannot point it at local files.
    private static string? CheckPhotoUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        var ok = url.Length <= MaxPhotoUrlLength
            && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        return ok ? url : throw new AuthFailure(AuthCodes.InvalidPhotoUrl);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {Uid} changed its e-mail or password; its other sessions ended")]
    private static partial void LogCredentialsChanged(ILogger logger, string uid);

    /// <summary>
    /// Logged as an error because data remains although its account no longer exists, so the uid is
    /// needed to find it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "The data of deleted account {Uid} could not be removed")]
    private static partial void LogDeletionCleanupFailed(ILogger logger, Exception exception, string uid);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A refresh token of account {Uid} was used again after its swap; the sessions of that sign-in are ended")]
    private static partial void LogRefreshReused(ILogger logger, string uid);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {Uid} deleted")]
    private static partial void LogDeleted(ILogger logger, string uid);

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {Uid} signed out of all sessions")]
    private static partial void LogRevoked(ILogger logger, string uid);
}
