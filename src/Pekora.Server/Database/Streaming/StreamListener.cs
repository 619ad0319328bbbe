using System.Threading.Channels;
using Pekora.Server.Database.Http;
using Pekora.Server.Database.Rules;

namespace Pekora.Server.Database.Streaming;

/// <summary>
/// One open event stream: a queue of encoded events drained into the HTTP response. A listener that falls too far
/// behind (in events or in queued bytes) is dropped; its client reconnects and starts from a fresh value.
/// </summary>
internal sealed class StreamListener(Credential credential, long nowMilliseconds, long maxQueuedBytes = StreamListener.DefaultMaxQueuedBytes)
{
    public const long DefaultMaxQueuedBytes = 4 * 1024 * 1024;

    private const int MaxQueued = 512;

    private readonly Channel<SseMessage> queue = Channel.CreateBounded<SseMessage>(
        new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private long lastSent = nowMilliseconds;
    private long queuedBytes;

    public Credential Credential { get; } = credential;

    public long LastSentMilliseconds => Interlocked.Read(ref lastSent);

    /// <summary>Queues an event; false when the listener is closed or too far behind (and is now closed).</summary>
    public bool Offer(SseMessage message, long nowMilliseconds)
    {
        Interlocked.Exchange(ref lastSent, nowMilliseconds);
        // The first event is always taken, however large: a stream must be able to start with a big value.
        var queued = Interlocked.Add(ref queuedBytes, message.Bytes.Length);
        if (queued > maxQueuedBytes && queued != message.Bytes.Length)
        {
            queue.Writer.TryComplete();
            return false;
        }
        if (queue.Writer.TryWrite(message))
        {
            if (message.CloseAfter)
            {
                queue.Writer.TryComplete();
            }
            return true;
        }
        queue.Writer.TryComplete();
        return false;
    }

    public void Close() => queue.Writer.TryComplete();

    /// <summary>Writes queued events until the stream is closed by the server or the client goes away.</summary>
    public async Task PumpAsync(HttpResponse response, CancellationToken cancellationToken)
    {
        var reader = queue.Reader;
        var body = response.BodyWriter;
        try
        {
            while (await reader.WaitToReadAsync(cancellationToken).ConfigureAwait(false))
            {
                // Small events already queued go out in one flush; large ones in bounded pieces, so a slow reader
                // holds at most one piece in the connection's buffers and the rest stays shared in the queue.
                var close = false;
                while (!close && reader.TryRead(out var message))
                {
                    close = message.CloseAfter;
                    if (!await JsonResponses.WriteChunkedAsync(body, message.Bytes, flushLast: false, cancellationToken).ConfigureAwait(false))
                    {
                        return;
                    }
                    Interlocked.Add(ref queuedBytes, -message.Bytes.Length);
                }
                var flushed = await body.FlushAsync(cancellationToken).ConfigureAwait(false);
                if (close || flushed.IsCompleted || flushed.IsCanceled)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (IOException)
        {
            // The connection broke while writing.
        }
        finally
        {
            queue.Writer.TryComplete();
        }
    }
}
