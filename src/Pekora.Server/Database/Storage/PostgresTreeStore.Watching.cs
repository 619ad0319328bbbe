using Npgsql;

namespace Pekora.Server.Database.Storage;

// The change watcher: a connection of its own that hears of other nodes' commits and reports this node's position.
internal sealed partial class PostgresTreeStore
{
    /// <summary>
    /// Listens for other nodes' commits on a connection of its own and calls <paramref name="changed"/> when there is
    /// something to catch up on: on a notification, on a poll that finds a newer head (a notification lost with a
    /// dropped connection), and after every reconnect.
    /// </summary>
    public void Watch(Action changed)
    {
        watcher ??= Task.Run(() => WatchAsync(changed, stopping.Token));
    }

    private async Task WatchAsync(Action changed, CancellationToken cancellationToken)
    {
        var retry = TimeSpan.FromMilliseconds(100);
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await watchSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                connection.Notification += (_, e) =>
                {
                    // "seq node": the node's own commits are applied already and need no catch-up.
                    var parts = e.Payload.Split(' ', 2);
                    if (long.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var seq) && (parts.Length < 2 || parts[1] != NodeId))
                    {
                        Observe(seq);
                    }
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel};", connection))
                {
                    await listen.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }
                if (watchFault is not null)
                {
                    LogWatchRestored(logger);
                }
                watchFault = null;
                retry = TimeSpan.FromMilliseconds(100);
                var reported = time.GetTimestamp();
                // Whatever was committed while no one listened is in the log.
                Observe(await HeadAsync(connection, cancellationToken).ConfigureAwait(false));
                changed();
                while (!cancellationToken.IsCancellationRequested)
                {
                    if (!await connection.WaitAsync(PollInterval, cancellationToken).ConfigureAwait(false))
                    {
                        // A second without notifications: make sure none was lost.
                        Observe(await HeadAsync(connection, cancellationToken).ConfigureAwait(false));
                    }
                    if (time.GetElapsedTime(reported) >= ReportInterval)
                    {
                        await ReportPositionAsync(connection, cancellationToken).ConfigureAwait(false);
                        reported = time.GetTimestamp();
                    }
                    if (Newest > Position)
                    {
                        changed();
                    }
                }
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                if (watchFault is null)
                {
                    LogWatchLost(logger, e);
                }
                watchFault = "not listening for other nodes' changes: " + e.Message;
                try
                {
                    await Task.Delay(retry, time, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    private static async Task<long> HeadAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand("SELECT seq FROM db_head WHERE id = 1;", connection);
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    private async Task ReportPositionAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(ReportSql, connection);
        command.Parameters.AddWithValue("node", NodeId);
        command.Parameters.AddWithValue("seq", Position);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Lost the PostgreSQL connection that listens for other nodes' changes; reconnecting")]
    private static partial void LogWatchLost(ILogger logger, Exception exception);

    [LoggerMessage(Level = LogLevel.Information, Message = "Listening for other nodes' changes again")]
    private static partial void LogWatchRestored(ILogger logger);
}
