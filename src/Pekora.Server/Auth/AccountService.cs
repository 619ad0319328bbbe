using System.Globalization;

namespace Pekora.Server.Auth;

/// <summary>The account operations behind the REST endpoints. Every refusal is an <see cref="AuthFailure"/>.</summary>
internal sealed partial class AccountService
{
    private readonly AuthOptions options;
    private readonly AuthStore store;
    private readonly IdTokenService tokens;
    private readonly PasswordHasher hasher;
    private readonly TimeProvider time;
    private readonly ILogger<AccountService> logger;
    private readonly AttemptLimiter failedSignIns;
    private readonly AttemptLimiter accountFailures;
    private readonly IEnumerable<IAccountDeletionListener> deletionListeners;
    private readonly AttemptLimiter addressAttempts;
    private readonly AttemptLimiter addressSignUps;
    private readonly AttemptLimiter addressSignIns;

    public AccountService(
        AuthOptions options, AuthStore store, IdTokenService tokens, PasswordHasher hasher, TimeProvider time, ILogger<AccountService> logger,
        IEnumerable<IAccountDeletionListener> deletionListeners)
    {
        this.deletionListeners = deletionListeners;
        this.options = options;
        this.store = store;
        this.tokens = tokens;
        this.hasher = hasher;
        this.time = time;
        this.logger = logger;
        var limits = options.RateLimits;
        failedSignIns = new AttemptLimiter(time, limits.FailedSignInsPerAccount, limits.AccountWindow, store, "failed-sign-ins");
        accountFailures = new AttemptLimiter(time, int.MaxValue, limits.AccountWindow, store, "account-failures");
        addressAttempts = new AttemptLimiter(time, limits.AttemptsPerAddress, limits.AddressWindow, store, "address-attempts");
        addressSignUps = new AttemptLimiter(time, limits.SignUpsPerAddressPerHour, TimeSpan.FromHours(1), store, "address-sign-ups");
        addressSignIns = new AttemptLimiter(time, limits.SignInsPerAddress, limits.AddressWindow, store, "address-sign-ins");
    }

    private string ExpiresIn => ((long)tokens.Lifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Milliseconds are for stored account times and refresh rotation; token times and ValidSince
    /// use NowSeconds. Mixing them would put a time a thousandfold off.
    /// </summary>
    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    private long NowSeconds => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Counts one sign-in, reset or code attempt of a client address.</summary>
    public void CountAddressAttempt(string address)
    {
        if (!addressAttempts.TryAcquire(address))
        {
            LogAddressLimited(logger, address);
            throw AuthCodes.TooMany();
        }
    }

    public async Task<SignUpResponse> SignUpAsync(SignUpRequest request, string address, CancellationToken cancellationToken)
    {
        // A guest is a request with neither key: an e-mail or password sent, even empty, is a registration and is
        // refused when the other is missing, so a blank form never turns into a guest account.
        var anonymous = request.Email is null && request.Password is null;
        if (anonymous ? !options.AllowAnonymousSignUp : !options.AllowPasswordSignUp)
        {
            throw new AuthFailure(AuthCodes.OperationNotAllowed);
        }

        string? email = null;
        string? hash = null;
        if (!anonymous)
        {
            email = RequireEmail(request.Email);
            var password = RequirePassword(request.Password);
            CheckDisplayName(request.DisplayName);
            CountSignUp(address);
            hash = await hasher.HashAsync(password, cancellationToken).ConfigureAwait(false);
        }
        else
        {
            CheckDisplayName(request.DisplayName);
            CountSignUp(address);
        }

        var now = NowMs;
        var account = new Account(Credentials.NewUid(), email, hash, NullIfEmpty(request.DisplayName), null, false, now, now, NowSeconds);
        var (refresh, refreshHash) = Credentials.NewSecret();
        if (!store.TryCreate(account, refreshHash, NowSeconds))
        {
            throw new AuthFailure(AuthCodes.EmailExists);
        }

        LogCreated(logger, account.Uid, account.Provider);
        return new SignUpResponse("identitytoolkit#SignupNewUserResponse", tokens.Issue(account, NowSeconds), email ?? "", refresh, ExpiresIn, account.Uid);
    }

    public async Task<SignInResponse> SignInAsync(SignInRequest request, string address, CancellationToken cancellationToken)
    {
        // Only failures spend the address's attempts, so a class signing in together behind one school address is
        // never refused; successes have a budget of their own, far higher, against a client in a loop.
        if (addressAttempts.IsExhausted(address))
        {
            LogAddressLimited(logger, address);
            throw AuthCodes.TooMany();
        }
        if (addressSignIns.IsExhausted(address))
        {
            LogAddressLimited(logger, address);
            throw AuthCodes.TooManySignIns();
        }
        var email = RequireEmail(request.Email);
        if (string.IsNullOrEmpty(request.Password))
        {
            throw new AuthFailure(AuthCodes.MissingPassword);
        }

        // Checked before any work, and keyed by the address text, so it answers alike for known and unknown accounts.
        // Failures count per account and client address: guesses from one place never lock the owner out elsewhere.
        var accountKey = EmailAddress.Key(email);
        var pairKey = accountKey + "\u0001" + address;
        if (failedSignIns.IsExhausted(pairKey))
        {
            LogAccountLimited(logger);
            throw AuthCodes.TooMany();
        }

        await SlowDownAsync(accountKey, cancellationToken).ConfigureAwait(false);
        var account = store.FindByEmail(email);
        var hash = account?.Provider == ProviderIds.Password ? account.PasswordHash : null;
        if (!await hasher.VerifyAsync(request.Password, hash, cancellationToken).ConfigureAwait(false))
        {
            addressAttempts.TryAcquire(address);
            failedSignIns.TryAcquire(pairKey);
            accountFailures.TryAcquire(accountKey);
            if (options.EmailEnumerationProtection)
            {
                throw new AuthFailure(AuthCodes.InvalidLoginCredentials);
            }

            throw new AuthFailure(hash is null ? AuthCodes.EmailNotFound : AuthCodes.InvalidPassword);
        }

        failedSignIns.Reset(pairKey);
        accountFailures.Reset(accountKey);
        addressSignIns.TryAcquire(address);
        var signedIn = account! with { LastLoginAt = NowMs };
        var (refresh, refreshHash) = Credentials.NewSecret();
        store.RecordSignIn(signedIn.Uid, signedIn.LastLoginAt, refreshHash, NowSeconds);
        return new SignInResponse(
            "identitytoolkit#VerifyPasswordResponse", signedIn.Uid, signedIn.Email ?? "", signedIn.DisplayName ?? "",
            tokens.Issue(signedIn, NowSeconds), true, refresh, ExpiresIn);
    }

    public TokenResponse Refresh(TokenRequest request)
    {
        if (!string.Equals(request.GrantType, "refresh_token", StringComparison.Ordinal))
        {
            throw new AuthFailure(AuthCodes.InvalidGrantType);
        }

        if (string.IsNullOrEmpty(request.RefreshToken))
        {
            throw new AuthFailure(AuthCodes.MissingRefreshToken);
        }

        var (refresh, refreshHash) = Credentials.NewSecret();
        var rotated = store.RotateRefreshToken(Credentials.HashOf(request.RefreshToken), refreshHash, NowMs);
        if (rotated.ReusedBy is { } victim)
        {
            LogRefreshReused(logger, victim);
        }
        if (rotated.Account is not { } account)
        {
            throw new AuthFailure(AuthCodes.InvalidRefreshToken);
        }
        var idToken = tokens.Issue(account, rotated.AuthTime);
        return new TokenResponse(ExpiresIn, "Bearer", refresh, idToken, idToken, account.Uid, options.ProjectId);
    }

    /// <summary>Once an account has had many wrong passwords from anywhere, every attempt on it waits a while first.</summary>
    private Task SlowDownAsync(string accountKey, CancellationToken cancellationToken)
    {
        var over = accountFailures.CountOf(accountKey) - options.RateLimits.SlowDownAfterFailures;
        // With SlowDownAfterFailures at 10, nine failures wait nothing, ten wait 1 second, then 2,
        // 4 and 8. The cap of 3 holds the wait at 8 seconds and keeps the shift from overflowing.
        return over < 0 ? Task.CompletedTask : Task.Delay(TimeSpan.FromSeconds(1 << Math.Min(over, 3)), time, cancellationToken);
    }

    private void CountSignUp(string address)
    {
        if (!addressSignUps.TryAcquire(address))
        {
            LogAddressLimited(logger, address);
            throw AuthCodes.TooManySignUps();
        }
    }

    internal static string RequireEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            throw new AuthFailure(AuthCodes.MissingEmail);
        }

        var normalized = EmailAddress.Normalize(email);
        // Returns the normalized address, not the typed one; callers store, compare and look up by
        // this form.
        return normalized is not null && EmailAddress.IsValid(normalized) ? normalized : throw new AuthFailure(AuthCodes.InvalidEmail);
    }

    internal string RequirePassword(string? password)
    {
        if (string.IsNullOrEmpty(password))
        {
            throw new AuthFailure(AuthCodes.MissingPassword);
        }

        // Counted in text elements so a password of Turkish letters is measured as the user typed it.
        var length = new StringInfo(password).LengthInTextElements;
        // A letter typed as a base character plus a combining mark counts once here, where
        // string.Length would say two. Both bounds are inclusive.
        if (length < options.MinPasswordLength)
        {
            throw AuthCodes.Weak(options.MinPasswordLength);
        }

        if (length > options.MaxPasswordLength)
        {
            throw new AuthFailure(AuthCodes.WeakPassword, $"Password should be at most {options.MaxPasswordLength} characters");
        }

        return password;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {Uid} created ({Provider})")]
    private static partial void LogCreated(ILogger logger, string uid, string provider);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Too many sign-in requests from {Address}; refused for now")]
    private static partial void LogAddressLimited(ILogger logger, string address);

    /// <summary>
    /// Names neither the account nor the address, so the log does not show whose sign-in failed.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Too many failed sign-ins for one account; refused for now")]
    private static partial void LogAccountLimited(ILogger logger);
}
