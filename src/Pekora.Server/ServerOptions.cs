namespace Pekora.Server;

/// <summary>Settings of one server instance. Every file the server writes lives under <see cref="DataDirectory"/>.</summary>
public sealed class ServerOptions
{
    public required string DataDirectory { get; init; }

    /// <summary>The SQLite file shared by the database and the auth service (each with its own tables and connection).</summary>
    public string DatabasePath => Path.Combine(DataDirectory, "pekora.db");

    /// <summary>The admin credential file; created with a random value on first start, readable only by the user.</summary>
    public string AdminKeyPath => Path.Combine(DataDirectory, "admin.key");

    /// <summary>An operator's rules document; the built-in rules apply when the file does not exist.</summary>
    public string RulesPath => Path.Combine(DataDirectory, "database.rules.json");

    /// <summary>Addresses to listen on; loopback by default.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:5000"];

    /// <summary>The largest accepted body of a database write; larger ones get 413.</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>The largest accepted body of an admin import.</summary>
    public long MaxImportBytes { get; init; } = 256 * 1024 * 1024;

    /// <summary>When true, ordering by a child needs an <c>.indexOn</c> rule for it, as on the hosted service.</summary>
    public bool StrictIndexes { get; init; }

    /// <summary>When true, a database without content ("v1") gets the built-in catalogue on start-up.</summary>
    public bool SeedContent { get; init; }

    /// <summary>Silence after which an event stream gets a keep-alive event.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);
}
