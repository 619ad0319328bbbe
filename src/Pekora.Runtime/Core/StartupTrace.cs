using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Threading.Channels;

namespace Pekora.Runtime.Core;

/// <summary>
/// With PEKORA_STARTUP_TRACE=1, the steps of a start written to the error stream, each with the monotonic
/// timestamp (the same clock in every process, so a launcher can subtract its own launch time) and the time
/// since the first step. The lines are written on a worker, so tracing a start barely slows it; off, a step
/// costs one flag test.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "It measures the process's own start, outside any host.")]
public static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("PEKORA_STARTUP_TRACE") == "1";
    private static readonly long First = Stopwatch.GetTimestamp();
    private static readonly Lazy<ChannelWriter<string>> Lines = new(StartWriter);

    public static void Mark(string step)
    {
        if (On)
        {
            var now = Stopwatch.GetTimestamp();
            Lines.Value.TryWrite(string.Create(CultureInfo.InvariantCulture, $"startup {now} +{Stopwatch.GetElapsedTime(First, now).TotalMilliseconds:0.0} ms: {step}"));
        }
    }

    private static ChannelWriter<string> StartWriter()
    {
        var channel = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        var writing = Task.Run(async () =>
        {
            await foreach (var line in channel.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                Console.Error.WriteLine(line);
            }
        });
        // Lines still queued when the program ends are written before it goes.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            channel.Writer.TryComplete();
            writing.Wait(TimeSpan.FromSeconds(1));
        };
        return channel.Writer;
    }
}
