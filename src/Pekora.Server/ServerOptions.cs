namespace Pekora.Server;

/// <summary>Where the tree and the auth data live.</summary>
public enum StorageKind
{
    /// <summary>SQLite files in the data folder: one server.</summary>
    Sqlite,

    /// <summary>One PostgreSQL database shared by any number of identical server nodes.</summary>
    Postgres,
}

/// <summary>Settings of one server instance. Every file the server writes lives under <see cref="DataDirectory"/>.</summary>
public sealed class ServerOptions
{
    public required string DataDirectory { get; init; }

    /// <summary>SQLite in the data folder (the default) or the PostgreSQL database named by <see cref="Postgres"/>.</summary>
    public StorageKind Storage { get; init; } = StorageKind.Sqlite;

    /// <summary>The Npgsql connection string (<c>Host=…;Database=…</c>) when <see cref="Storage"/> is Postgres; never logged.</summary>
    public string? Postgres { get; init; }

    /// <summary>The SQLite file of the database tree.</summary>
    public string DatabasePath => Path.Combine(DataDirectory, "pekora.db");

    /// <summary>The auth service's SQLite file (accounts, refresh tokens, reset codes).</summary>
    public string AuthDatabasePath => Path.Combine(DataDirectory, "auth.db");

    /// <summary>The analytics service's SQLite file (sessions by random installation id).</summary>
    public string AnalyticsDatabasePath => Path.Combine(DataDirectory, "analytics.db");

    /// <summary>The admin credential file; created with a random value on first start, readable only by the user.</summary>
    public string AdminKeyPath => Path.Combine(DataDirectory, "admin.key");

    /// <summary>An operator's rules document; the built-in rules apply when the file does not exist.</summary>
    public string RulesPath => Path.Combine(DataDirectory, "database.rules.json");

    /// <summary>Addresses to listen on; loopback by default.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:5000"];

    /// <summary>The largest accepted body of a database write; larger ones get 413.</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Values (leaves) one write of a user may carry; more is refused with 400 naming the limit. A write's leaf rows
    /// are stored in its own commit, about 5–8 ms per thousand, so this bounds how long one write holds the writer;
    /// the app's own writes carry a few dozen.
    /// </summary>
    public int MaxWriteLeaves { get; init; } = 5_000;

    /// <summary>Values a user's write may leave in the subtree it owns (the path's first two levels, e.g. users/{uid}).</summary>
    public int MaxSubtreeLeaves { get; init; } = 10_000;

    /// <summary>Stored bytes (keys and values) a user's write may leave in the subtree it owns.</summary>
    public long MaxSubtreeBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The largest accepted body of an admin import.</summary>
    public long MaxImportBytes { get; init; } = 256 * 1024 * 1024;

    /// <summary>Bytes queued for one event stream before it is ended (its client reconnects from a fresh value).</summary>
    public long MaxListenerQueuedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Distinct query streams (path and query) one user, or one address without sign-in, may hold open.</summary>
    public int MaxQueryStreamsPerUser { get; init; } = 20;

    /// <summary>A client reading a response slower than this, after <see cref="MinResponseGracePeriod"/>, is dropped.</summary>
    public double MinResponseBytesPerSecond { get; init; } = 4096;

    public TimeSpan MinResponseGracePeriod { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>When true, ordering by a child needs an <c>.indexOn</c> rule for it, as on the hosted service.</summary>
    public bool StrictIndexes { get; init; }

    /// <summary>When true, a database without content ("v1") gets the built-in catalogue on start-up.</summary>
    public bool SeedContent { get; init; }

    /// <summary>
    /// Installations one client address may start analytics for in a day (UTC), counted in memory: the address is
    /// never stored. A school's lab behind one address stays far below it; a client inventing ids does not.
    /// </summary>
    public int AnalyticsNewInstallationsPerAddressPerDay { get; init; } = 200;

    /// <summary>Session rows the analytics store keeps; past it the oldest days are rolled up into per-day totals.</summary>
    public int AnalyticsMaxSessions { get; init; } = 500_000;

    /// <summary>Silence after which an event stream gets a keep-alive event.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);
}
