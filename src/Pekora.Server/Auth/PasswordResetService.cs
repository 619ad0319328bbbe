using System.Threading.Channels;

namespace Pekora.Server.Auth;

/// <summary>
/// Reset requests and reset codes. A request is answered at once and handled by <see cref="ResetMailWorker"/>: whether
/// the address has an account, and the mail, happen after the answer, so the answer's timing tells nothing.
/// </summary>
internal sealed partial class PasswordResetService
{
    private const string PasswordReset = "PASSWORD_RESET";

    private readonly AuthOptions options;
    private readonly AuthStore store;
    private readonly AccountService accounts;
    private readonly PasswordHasher hasher;
    private readonly TimeProvider time;
    private readonly ILogger<PasswordResetService> logger;
    private readonly AttemptLimiter mailsPerAccount;
    private readonly AttemptLimiter mailInterval;

    // Bounded: a flood of requests cannot grow memory; rate limits keep it far from full in normal use.
    private readonly Channel<string> pending = Channel.CreateBounded<string>(new BoundedChannelOptions(1000) { SingleReader = true });

    public PasswordResetService(
        AuthOptions options, AuthStore store, AccountService accounts, PasswordHasher hasher, TimeProvider time, ILogger<PasswordResetService> logger)
    {
        this.options = options;
        this.store = store;
        this.accounts = accounts;
        this.hasher = hasher;
        this.time = time;
        this.logger = logger;
        mailsPerAccount = new AttemptLimiter(time, options.RateLimits.ResetMailsPerAccount, options.RateLimits.AccountWindow, store, "reset-mails");
        mailInterval = new AttemptLimiter(time, 1, options.RateLimits.ResetMailInterval, store, "reset-mail-interval");
    }

    internal ChannelReader<string> Pending => pending.Reader;

    public EmailResponse RequestReset(OobCodeRequest request, string address)
    {
        if (!string.Equals(request.RequestType, PasswordReset, StringComparison.Ordinal))
        {
            throw new AuthFailure(AuthCodes.InvalidRequestType);
        }

        accounts.CountAddressAttempt(address);
        var email = AccountService.RequireEmail(request.Email);
        if (!options.EmailEnumerationProtection && store.FindByEmail(email)?.Provider != ProviderIds.Password)
        {
            throw new AuthFailure(AuthCodes.EmailNotFound);
        }

        var response = new EmailResponse("identitytoolkit#GetOobConfirmationCodeResponse", email);
        // The address's budget limits requests; the target's limits mails. Anyone can ask for someone's mail, so a
        // request over the target's budget is answered as any other and sends nothing: the mail sent moments ago is
        // in the owner's inbox with a code valid for its hour, and others' requests never refuse the owner's.
        if (!mailInterval.TryAcquire(email) || !mailsPerAccount.TryAcquire(email))
        {
            LogMailWithheld(logger);
            return response;
        }

        if (!pending.Writer.TryWrite(email))
        {
            LogQueueFull(logger);
            throw AuthCodes.TooMany();
        }

        return response;
    }

    /// <summary>Makes a code for the account behind <paramref name="email"/>; null when there is none with a password.</summary>
    internal (Account Account, string Code, DateTimeOffset ExpiresAt)? CreateCode(string email)
    {
        var account = store.FindByEmail(email);
        if (account is null || account.Provider != ProviderIds.Password)
        {
            return null;
        }

        var (code, hash) = Credentials.NewSecret();
        var expiresAt = time.GetUtcNow() + options.ResetCodeLifetime;
        store.AddResetCode(hash, account.Uid, expiresAt.ToUnixTimeMilliseconds());
        return (account, code, expiresAt);
    }

    /// <summary>The e-mail a usable code belongs to.</summary>
    public string CheckCode(string? code, string address)
    {
        accounts.CountAddressAttempt(address);
        return Look(code).Email!;
    }

    /// <summary>Sets the new password with a code; the code, every other code of the account and all its sessions die.</summary>
    public async Task<string> ApplyCodeAsync(string? code, string? newPassword, string address, CancellationToken cancellationToken)
    {
        accounts.CountAddressAttempt(address);
        Look(code);
        var password = accounts.RequirePassword(newPassword);
        var hash = await hasher.HashAsync(password, cancellationToken).ConfigureAwait(false);
        var now = time.GetUtcNow();
        var (state, account) = store.ConsumeResetCode(Credentials.HashOf(code!), hash, now.ToUnixTimeMilliseconds(), now.ToUnixTimeSeconds() + 1);
        Throw(state);
        LogReset(logger, account!.Uid);
        return account.Email!;
    }

    private Account Look(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 128)
        {
            throw new AuthFailure(AuthCodes.InvalidOobCode);
        }

        var (state, account) = store.FindResetCode(Credentials.HashOf(code), time.GetUtcNow().ToUnixTimeMilliseconds());
        Throw(state);
        return account!;
    }

    private static void Throw(AuthStore.CodeState state)
    {
        switch (state)
        {
            case AuthStore.CodeState.Unknown:
                throw new AuthFailure(AuthCodes.InvalidOobCode);
            case AuthStore.CodeState.Expired:
                throw new AuthFailure(AuthCodes.ExpiredOobCode);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Account {Uid} set a new password with a reset code")]
    private static partial void LogReset(ILogger logger, string uid);

    [LoggerMessage(Level = LogLevel.Information, Message = "Reset requested again within the address's mail budget; no further mail sent")]
    private static partial void LogMailWithheld(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Reset mail queue is full; request refused")]
    private static partial void LogQueueFull(ILogger logger);
}
