using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pekora.LoadBench;

/// <summary>
/// N listeners on one path; each write's latency is measured from just before the PUT is sent until each listener
/// has read the event that carries it. <c>--url</c> may list several nodes' stream addresses (comma-separated): the
/// listeners are spread over them, and the writes go to <c>--write-url</c>.
/// </summary>
internal static class FanOut
{
    public static async Task<int> RunAsync(Options options)
    {
        // Fewer blocking collections in the load generator itself, so the tail measures the server.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var streamUrls = options.Text("url").Split(',');
        var writeUrl = options.Text("write-url");
        var listeners = options.Number("listeners", 1000);
        var writes = options.Number("writes", 40);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var sendTimes = new long[writes];
        var received = new List<double>[listeners];
        var ready = new CountdownEvent(listeners);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var tasks = new List<Task>();
        for (var l = 0; l < listeners; l++)
        {
            var index = l;
            received[index] = new List<double>(writes);
            tasks.Add(Task.Run(() => ListenAsync(http, streamUrls[index % streamUrls.Length], sendTimes, received[index], ready, writes, stop.Token)));
            if (l % 200 == 199)
            {
                await Task.Delay(20);
            }
        }
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            Console.WriteLine($"only {listeners - ready.CurrentCount} of {listeners} listeners connected");
            return 1;
        }
        using var writer = new HttpClient();
        // Warm-up writes (negative, not measured): the first deliveries over fresh connections run cold code.
        for (var w = -3; w < 0; w++)
        {
            using var warm = new StringContent(w.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json");
            (await writer.PutAsync(writeUrl, warm)).EnsureSuccessStatusCode();
            await Task.Delay(200);
        }
        var acknowledged = new List<double>(writes);
        for (var w = 0; w < writes; w++)
        {
            Volatile.Write(ref sendTimes[w], Stopwatch.GetTimestamp());
            using var content = new StringContent(w.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json");
            using var response = await writer.PutAsync(writeUrl, content);
            response.EnsureSuccessStatusCode();
            acknowledged.Add(Stopwatch.GetElapsedTime(sendTimes[w]).TotalMilliseconds);
            await Task.Delay(100);
        }
        await Task.Delay(2000);
        await stop.CancelAsync();
        await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        var all = received.SelectMany(r => r).ToList();
        var missing = (long)listeners * writes - all.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fan-out to {listeners} listeners on {streamUrls.Length} node(s), {writes} writes: write-to-listener latency {Stats.Percentiles(all)}; {missing} deliveries missing; write acknowledged after {Stats.Percentiles(acknowledged)}"));
        return missing == 0 ? 0 : 1;
    }

    private static async Task ListenAsync(HttpClient http, string url, long[] sendTimes, List<double> received, CountdownEvent ready, int writes, CancellationToken cancellationToken)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.ParseAdd("text/event-stream");
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(cancellationToken));
            var first = true;
            while (await reader.ReadLineAsync(cancellationToken) is { } line)
            {
                if (!line.StartsWith("data: ", StringComparison.Ordinal))
                {
                    continue;
                }
                if (first)
                {
                    first = false;
                    ready.Signal();
                    continue;
                }
                // data: {"path":"/","data":N}
                var start = line.LastIndexOf(':') + 1;
                if (int.TryParse(line.AsSpan(start, line.Length - start - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && w >= 0 && w < writes)
                {
                    received.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref sendTimes[w])).TotalMilliseconds);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
