using System.Buffers;
using System.Threading.Channels;
using Pekora.Server.Database.Rules;

namespace Pekora.Server.Database.Streaming;

/// <summary>One open event stream: a queue of encoded events drained into the HTTP response.</summary>
internal sealed class StreamListener(Credential credential, long nowMilliseconds)
{
    // A listener that falls this far behind is dropped; its client reconnects and starts from a fresh value.
    private const int MaxQueued = 512;

    private readonly Channel<SseMessage> queue = Channel.CreateBounded<SseMessage>(
        new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private long lastSent = nowMilliseconds;

    public Credential Credential { get; } = credential;

    public long LastSentMilliseconds => Interlocked.Read(ref lastSent);

    /// <summary>Queues an event; false when the listener is closed or too far behind (and is now closed).</summary>
    public bool Offer(SseMessage message, long nowMilliseconds)
    {
        Interlocked.Exchange(ref lastSent, nowMilliseconds);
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
                // Everything already queued goes out in one flush.
                var close = false;
                while (!close && reader.TryRead(out var message))
                {
                    body.Write(message.Bytes.Span);
                    close = message.CloseAfter;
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
