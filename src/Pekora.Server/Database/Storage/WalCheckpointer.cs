using Microsoft.Data.Sqlite;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// Copies the write-ahead log into the database file once a second on a connection of its own. The writer's
/// connection has automatic checkpoints switched off, so no commit (and no acknowledgement) waits for one.
/// Passive checkpoints never block the writer; durability does not depend on them.
/// </summary>
internal sealed partial class WalCheckpointer : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly ITimer timer;
    private readonly ILogger logger;
    private int running;

    public WalCheckpointer(string databasePath, TimeProvider time, ILogger logger)
    {
        this.logger = logger;
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        timer = time.CreateTimer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref running, 1) == 1)
        {
            return;
        }
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The log stays complete and durable; the next tick tries again.
            LogCheckpointFailed(logger, e);
        }
        finally
        {
            Volatile.Write(ref running, 0);
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        while (Interlocked.CompareExchange(ref running, 1, 0) == 1)
        {
            Thread.Yield();
        }
        connection.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Database checkpoint failed")]
    private static partial void LogCheckpointFailed(ILogger logger, Exception exception);
}
