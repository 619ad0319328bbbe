using System.Reflection;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Storage;
using Pekora.Server.Database.Streaming;
using Pekora.Server.Database.Tree;
using Pekora.Server.Database.Writes;
using Pekora.Protocol;

namespace Pekora.Server.Database;

/// <summary>The database of one server: the durable store, the published tree, the rules, the writer and the streams.</summary>
internal sealed partial class DatabaseEngine : IAsyncDisposable
{
    private readonly FileStream folderLock;
    private readonly ITreeStore store;
    private readonly WalCheckpointer? checkpointer;
    private readonly DatabaseWriter writer;

    public DatabaseEngine(ServerOptions options, TimeProvider time, ILogger<DatabaseEngine> logger)
    {
        Hosting.DataFolder.Ensure(options.DataDirectory);
        folderLock = Hosting.DataFolder.Lock(options.DataDirectory);
        Node root;
        try
        {
            Options = options;
            Time = time;
            Rules = new RulesEngine(LoadRules(options, logger));
            store = options.Storage == StorageKind.Postgres
                ? new PostgresTreeStore(options.Postgres!, NodeName(), logger, time)
                : new SqliteTreeStore(options.DatabasePath);
            root = store.Load();
        }
        catch
        {
            store?.Dispose();
            folderLock.Dispose();
            throw;
        }
        State = new TreeState(root);
        checkpointer = store is SqliteTreeStore ? new WalCheckpointer(options.DatabasePath, time, logger) : null;
        Hub = new ListenerHub(root, Rules, time, options.KeepAliveInterval, logger, options.MaxQueryStreamsPerUser);
        Limits = new WriteLimits(options);
        writer = new DatabaseWriter(store, State, Rules, Limits, time, Hub.Publish, logger);
        PushKeys = new PushKeyGenerator(time);
        LogLoaded(logger, root.Children?.Count ?? 0);
    }

    public ServerOptions Options { get; }

    public TimeProvider Time { get; }

    public RulesEngine Rules { get; }

    public TreeState State { get; }

    public ListenerHub Hub { get; }

    public PushKeyGenerator PushKeys { get; }

    public WriteLimits Limits { get; }

    /// <summary>Null while the writer runs and its last commit succeeded; otherwise what is wrong.</summary>
    public string? WriterHealth => writer.Health;

    /// <summary>Whether the store can be reached, and how many committed changes of other nodes this one has not applied.</summary>
    public StoreHealth StoreHealth => store.CheckHealth();

    // Unique per start: a restarted node is a new reader of the change log.
    private static string NodeName() => Environment.MachineName + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];

    public long NowMilliseconds => Time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<WriteOutcome> WriteAsync(WriteRequest request, CancellationToken cancellationToken) =>
        writer.WriteAsync(request, cancellationToken);

    /// <summary>
    /// A rules file on disk replaces the embedded default entirely. One that does not parse stops
    /// the start instead of falling back to the default, and the exception is rethrown with the
    /// file path in front so that the log names the file.
    /// </summary>
    private static RuleNode LoadRules(ServerOptions options, ILogger logger)
    {
        if (File.Exists(options.RulesPath))
        {
            LogRulesFile(logger, options.RulesPath);
            try
            {
                return RuleNode.ParseDocument(File.ReadAllText(options.RulesPath));
            }
            catch (RuleSyntaxException e)
            {
                throw new RuleSyntaxException($"{options.RulesPath}: {e.Message}");
            }
        }
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pekora.Server.DefaultRules.json")
            ?? throw new InvalidOperationException("The built-in database rules are missing from the server assembly.");
        using var reader = new StreamReader(stream);
        return RuleNode.ParseDocument(reader.ReadToEnd());
    }

    /// <summary>Finishes queued writes, closes the streams and the store.</summary>
    public async ValueTask DisposeAsync()
    {
        // The writer goes first because it still needs the hub to publish to and the store to
        // commit to. The store follows once the hub and checkpointer are closed.
        writer.Dispose();
        await Hub.DisposeAsync().ConfigureAwait(false);
        checkpointer?.Dispose();
        store.Dispose();
        await folderLock.DisposeAsync().ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Database loaded with {Count} top-level nodes")]
    private static partial void LogLoaded(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "Database rules read from {Path}")]
    private static partial void LogRulesFile(ILogger logger, string path);
}
