namespace Pekora.Server.Auth;

/// <summary>Settings of the auth service. Defaults suit the embedded server; a school's server sets the mail and address ones.</summary>
public sealed class AuthOptions
{
    /// <summary>The server's data folder: signing key, outbox and (by default) the database live here.</summary>
    public required string DataDir { get; init; }

    /// <summary>The auth service's SQLite file; <c>auth.db</c> in the data folder unless set.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// The file earlier versions kept the auth tables in (the tree's <c>pekora.db</c>); they are moved into
    /// <see cref="DatabasePath"/> on first start. Null when there is nothing to migrate from.
    /// </summary>
    public string? LegacyDatabasePath { get; init; }

    /// <summary>
    /// The PostgreSQL connection string when the server's storage is PostgreSQL: accounts, tokens, reset codes, the
    /// signing key and the attempt counts then live there, shared by every node. Set by the server, never by settings.
    /// </summary>
    internal string? Postgres { get; init; }

    /// <summary>Names the token issuer and audience (<c>https://securetoken.google.com/&lt;ProjectId&gt;</c>).</summary>
    public string ProjectId { get; init; } = "pekora";

    /// <summary>When set, every auth request must carry it as <c>?key=</c>; when null any key (or none) is accepted.</summary>
    public string? ApiKey { get; init; }

    /// <summary>A wrong password and an unknown e-mail answer alike, and reset requests for unknown addresses succeed silently.</summary>
    public bool EmailEnumerationProtection { get; init; } = true;

    public int MinPasswordLength { get; init; } = 6;

    /// <summary>Longer passwords are refused (WEAK_PASSWORD) rather than hashed: the bound keeps a sign-in's cost known.</summary>
    public int MaxPasswordLength { get; init; } = 128;

    public bool AllowPasswordSignUp { get; init; } = true;

    public bool AllowAnonymousSignUp { get; init; } = true;

    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan ResetCodeLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// How far ahead of its use a new signing key is published. Every node reads the key set at least every fifth of
    /// this, so each one knows a key before any node signs with it.
    /// </summary>
    public TimeSpan SigningKeyPublishLead { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>When set, a new signing key is published once the signing one has signed this long; none by default.</summary>
    public TimeSpan? SigningKeyRotationAge { get; init; }

    /// <summary>An e-mail or password change (or account deletion) needs a sign-in at most this old.</summary>
    public TimeSpan RecentSignInWindow { get; init; } = TimeSpan.FromMinutes(5);

    public AuthRateLimits RateLimits { get; init; } = new();

    /// <summary>
    /// The address reset mails link to (scheme, host and port, e.g. <c>https://quiz.okul.example</c>). When null the
    /// server's own listening address is used; the request's Host header is never trusted for it.
    /// </summary>
    public Uri? PublicBaseAddress { get; init; }

    /// <summary>Sender of reset mails.</summary>
    public string MailFrom { get; init; } = "Pekora <noreply@localhost>";

    /// <summary>When null, reset mails are written as .eml files into <see cref="OutboxDir"/>.</summary>
    public SmtpOptions? Smtp { get; init; }

    public string? OutboxDir { get; init; }

    /// <summary>Argon2id cost; the defaults are the OWASP minimum for Argon2id (19 MiB, 2 passes, 1 lane).</summary>
    public PasswordHashParameters PasswordHash { get; init; } = PasswordHashParameters.Default;

    /// <summary>A copy with the store files set (settings files name neither; the server places them in its folder).</summary>
    internal AuthOptions WithStore(string? databasePath, string? legacyDatabasePath, string? postgres = null) => new()
    {
        DataDir = DataDir, DatabasePath = databasePath, LegacyDatabasePath = legacyDatabasePath, Postgres = postgres, ProjectId = ProjectId, ApiKey = ApiKey,
        EmailEnumerationProtection = EmailEnumerationProtection, MinPasswordLength = MinPasswordLength, MaxPasswordLength = MaxPasswordLength,
        AllowPasswordSignUp = AllowPasswordSignUp, AllowAnonymousSignUp = AllowAnonymousSignUp, IdTokenLifetime = IdTokenLifetime,
        ResetCodeLifetime = ResetCodeLifetime, SigningKeyPublishLead = SigningKeyPublishLead, SigningKeyRotationAge = SigningKeyRotationAge, RecentSignInWindow = RecentSignInWindow, RateLimits = RateLimits,
        PublicBaseAddress = PublicBaseAddress, MailFrom = MailFrom, Smtp = Smtp, OutboxDir = OutboxDir, PasswordHash = PasswordHash,
    };

    internal string ResolvedDatabasePath => DatabasePath ?? Path.Combine(DataDir, "auth.db");

    internal string ResolvedOutboxDir => OutboxDir ?? Path.Combine(DataDir, "outbox");

    internal string SigningKeyPath => Path.Combine(DataDir, "auth-signing-key.pem");

    internal string Issuer => "https://securetoken.google.com/" + ProjectId;
}

/// <summary>Attempt budgets. A budget counts within a fixed window that starts at the first attempt.</summary>
public sealed class AuthRateLimits
{
    /// <summary>
    /// Wrong passwords for one account from one client address before that address's sign-ins to the account are
    /// refused for the window. Other addresses are not refused: a pupil is not locked out by a classmate's guesses.
    /// </summary>
    public int FailedSignInsPerAccount { get; init; } = 5;

    /// <summary>
    /// Wrong passwords for one account from all addresses together after which every sign-in to it is slowed down
    /// (1 s, doubling per further failure, at most 8 s) for the rest of the window.
    /// </summary>
    public int SlowDownAfterFailures { get; init; } = 10;

    public TimeSpan AccountWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Reset mails per e-mail address per <see cref="AccountWindow"/>, and at most one per <see cref="ResetMailInterval"/>.
    /// A request over either is answered like any other and sends no mail (the last one is in the inbox), so requests
    /// from others never refuse the owner's own.
    /// </summary>
    public int ResetMailsPerAccount { get; init; } = 5;

    public TimeSpan ResetMailInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Failed sign-ins and all reset and code requests per client address per <see cref="AddressWindow"/>.</summary>
    public int AttemptsPerAddress { get; init; } = 60;

    /// <summary>
    /// Successful sign-ins per client address per <see cref="AddressWindow"/>: a whole school signs in behind one
    /// address at the start of a lesson, so this only stops a client in a loop.
    /// </summary>
    public int SignInsPerAddress { get; init; } = 1200;

    public TimeSpan AddressWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>New accounts per client address per hour (the hosted service's published limit).</summary>
    public int SignUpsPerAddressPerHour { get; init; } = 100;
}

public sealed class SmtpOptions
{
    public required string Host { get; init; }

    public int Port { get; init; } = 587;

    /// <summary>Implicit TLS (port 465 style); otherwise STARTTLS is used when the server offers it.</summary>
    public bool UseImplicitTls { get; init; }

    public string? UserName { get; init; }

    /// <summary>Read from the server's configuration; never logged.</summary>
    public string? Password { get; init; }
}
