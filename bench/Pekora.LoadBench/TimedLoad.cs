using System.Diagnostics;

namespace Pekora.LoadBench;

/// <summary>Many workers, each sending its next request as soon as the last one is answered, until the time is up.</summary>
internal static class TimedLoad
{
    /// <param name="worker">Makes a worker's request from its index; the request takes its number within the worker and
    /// says whether it succeeded.</param>
    /// <returns>Every request's latency in milliseconds, the seconds the run took and the failed requests.</returns>
    public static async Task<(List<double> Latencies, double Seconds, int Errors)> RunAsync(int connections, TimeSpan duration, Func<int, Func<int, Task<bool>>> worker)
    {
        var latencies = new List<double>[connections];
        var errors = 0;
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(index => Task.Run(async () =>
        {
            var mine = latencies[index] = [];
            var request = worker(index);
            for (var i = 0; Stopwatch.GetTimestamp() < end; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (!await request(i))
                {
                    Interlocked.Increment(ref errors);
                }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })));
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return (latencies.SelectMany(l => l).ToList(), seconds, errors);
    }
}
