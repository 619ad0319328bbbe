using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json;
using Pekora.Protocol;

namespace Pekora.Platform.Database;

internal sealed partial class ValueStream
{
    private enum ConnectionEnd
    {
        /// <summary>The connection failed or closed; reconnect after a backoff.</summary>
        Dropped,

        /// <summary>The credential expired or was refused: reconnect at once with a fresh token.</summary>
        RefreshToken,

        /// <summary>The listener is over (refused, cancelled by the server, or stopped).</summary>
        Finished,
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        var failures = 0;
        var forceRefresh = false;
        var options = database.Options;
        while (!cancellationToken.IsCancellationRequested)
        {
            var (end, receivedData) = await ConnectOnceAsync(forceRefresh, cancellationToken).ConfigureAwait(false);
            if (end == ConnectionEnd.Finished || cancellationToken.IsCancellationRequested)
            {
                return;
            }
            // A connection that delivered at least one put or patch clears the count, so only
            // fruitless attempts in a row lengthen the delay.
            failures = receivedData ? 0 : failures + 1;
            // Holds for the next attempt only; a later plain drop goes back to the token the
            // source hands out.
            forceRefresh = end == ConnectionEnd.RefreshToken;
            // Only the first fruitless refresh skips the wait. If the server keeps revoking new
            // tokens before sending data, the count reaches 2 and the backoff applies.
            if (forceRefresh && failures <= 1)
            {
                continue;
            }
            // Capped exponential backoff with jitter, so many clients do not come back in step after a restart.
            var ceiling = Math.Min(options.ReconnectMaxDelay.TotalMilliseconds,
                options.ReconnectMinDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 16)));
            // The delay falls between half the ceiling and the whole of it. With the default
            // options a drop after data waits 0.5 to 1 s, the first fruitless attempt 1 to 2 s,
            // the second 2 to 4 s, and from the fifth on the 30 s cap gives 15 to 30 s.
            var delay = TimeSpan.FromMilliseconds(ceiling * (0.5 + (Random.Shared.NextDouble() * 0.5)));
            try
            {
                await Task.Delay(delay, options.TimeProvider, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<(ConnectionEnd End, bool ReceivedData)> ConnectOnceAsync(bool forceRefresh, CancellationToken cancellationToken)
    {
        var options = database.Options;
        var receivedData = false;
        try
        {
            var token = await database.GetTokenAsync(forceRefresh, cancellationToken).ConfigureAwait(false);
            using var request = new HttpRequestMessage(HttpMethod.Get, database.BuildUri(segments, constraints, token, silent: false));
            request.Headers.Accept.ParseAdd("text/event-stream");
            // Limits the wait for the response headers only. Once the stream is open, the idle
            // timer below takes over.
            using var connectTimeout = new CancellationTokenSource(options.RequestTimeout, options.TimeProvider);
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, connectTimeout.Token);
            // Returning at the headers is essential: the body of an event stream has no end to
            // wait for.
            using var response = await database.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // A 401 earns one refresh. If the token was already a forced one, or there is
                // none, a new attempt would change nothing and the listener ends.
                if (token is not null && !forceRefresh)
                {
                    return (ConnectionEnd.RefreshToken, false);
                }
                End(DatabaseException.FromStatus(401, "Permission denied"));
                return (ConnectionEnd.Finished, false);
            }
            if ((int)response.StatusCode is >= 400 and < 500)
            {
                // A refused query will be refused again; the listener ends with the server's reason.
                var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
                End(DatabaseException.FromStatus((int)response.StatusCode, RealtimeDatabase.ReadError(body)));
                return (ConnectionEnd.Finished, false);
            }
            // Server errors such as 503 may pass, so they lead to a retry with backoff and the
            // handlers are not told.
            if (!response.IsSuccessStatusCode)
            {
                return (ConnectionEnd.Dropped, false);
            }
            using var idle = new CancellationTokenSource(options.StreamIdleTimeout, options.TimeProvider);
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, idle.Token);
            await using var stream = await response.Content.ReadAsStreamAsync(reading.Token).ConfigureAwait(false);
            // The event stream's framing (fields, comments, multi-line data) is the platform parser's.
            await foreach (var item in SseParser.Create(stream).EnumerateAsync(reading.Token).ConfigureAwait(false))
            {
                // Each event, keep-alives included, restarts the countdown. When it runs out, the
                // read is cancelled and the connection counts as dropped.
                idle.CancelAfter(options.StreamIdleTimeout);
                if (Dispatch(item.EventType, item.Data, ref receivedData) is { } finished)
                {
                    return (finished, receivedData);
                }
            }
            return (ConnectionEnd.Dropped, receivedData);
        }
        catch (Exception e) when (cancellationToken.IsCancellationRequested && e is OperationCanceledException or ObjectDisposedException or IOException)
        {
            // Stopped: the last handler left or the client was disposed, maybe in the middle of a read.
            return (ConnectionEnd.Finished, receivedData);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or JsonException)
        {
            // A timeout, a refused or broken connection, or a garbled event: start over on a new connection.
            return (ConnectionEnd.Dropped, receivedData);
        }
    }

    private ConnectionEnd? Dispatch(string? eventName, string data, ref bool receivedData)
    {
        switch (eventName)
        {
            case StreamEvents.Put:
            case StreamEvents.Patch:
                Func<DataNode, DataNode> change;
                using (var document = JsonDocument.Parse(data))
                {
                    try
                    {
                        change = ReadChange(eventName, document.RootElement);
                    }
                    catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
                    {
                        // JSON, but not {"path": text, "data": value}: as garbled as bad JSON, so the connection starts over.
                        throw new JsonException($"the {eventName} event's data is not a path and a value", e);
                    }
                }
                Apply(change);
                receivedData = true;
                return null;
            case StreamEvents.Cancel:
                End(new DatabaseException(DatabaseErrorCode.PermissionDenied, "Permission denied", 401));
                return ConnectionEnd.Finished;
            case StreamEvents.AuthRevoked:
                return ConnectionEnd.RefreshToken;
            default:
                // keep-alive, and events this client does not know.
                return null;
        }
    }

    private static Func<DataNode, DataNode> ReadChange(string eventName, JsonElement root)
    {
        var path = DataNode.SplitPath(root.GetProperty("path").GetString() ?? "/");
        var value = root.GetProperty("data");
        if (eventName == StreamEvents.Put)
        {
            var node = DataNode.FromElement(value);
            return current => current.SetPath(path, node);
        }
        var children = value.EnumerateObject()
            .Select(p => (Path: (string[])[.. path, .. DataNode.SplitPath(p.Name)], Node: DataNode.FromElement(p.Value)))
            .ToList();
        return current => children.Aggregate(current, (tree, child) => tree.SetPath(child.Path, child.Node));
    }
}
