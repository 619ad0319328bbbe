using System.Diagnostics;
using System.Text;

namespace Pekora.AttackBench;

/// <summary>
/// One anonymous account stores a subtree of many leaves between two large strings, then deletes it, while a second
/// client keeps writing small values: the longest small write shows how long the big ones held the writer (it
/// includes the small write's own commit). The same client writes alone for a second first: its longest write then
/// is what the machine does to a small write without any attack (disk, collections, other load).
/// </summary>
internal static class WriterHold
{
    /// <summary>Leaves and string sizes: what the baseline took whole, each limit alone, and all limits together.</summary>
    public static IReadOnlyList<Func<ServerProcess, CancellationToken, Task<string>>> Attacks { get; } =
    [
        (server, token) => RunAsync(server, 200_000, 3_000_000, token),
        (server, token) => RunAsync(server, 9_990, 0, token),
        (server, token) => RunAsync(server, 4_990, 0, token),
        (server, token) => RunAsync(server, 0, 4_900_000, token),
        (server, token) => RunAsync(server, 9_990, 2_900_000, token),
        (server, token) => RunAsync(server, 4_990, 2_900_000, token),
        (server, token) => RunAsync(server, 0, 8_000_000, token),
    ];

    private static async Task<string> RunAsync(ServerProcess server, int leaves, int stringBytes, CancellationToken cancellationToken)
    {
        var (uid, token) = await server.AnonymousAsync();
        var body = Body(leaves, stringBytes);
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        var (_, quietLongest, quietMedian) = await ProbeAsync(server, quiet.Token);
        using var probe = new CancellationTokenSource();
        var probing = ProbeAsync(server, probe.Token);
        await Task.Delay(200, cancellationToken);
        var clock = Stopwatch.StartNew();
        using var put = await server.Http.PutAsync($"users/{uid}/big.json?auth={token}", new ByteArrayContent(body), cancellationToken);
        var putTime = clock.Elapsed;
        clock.Restart();
        using var delete = await server.Http.DeleteAsync($"users/{uid}/big.json?auth={token}", cancellationToken);
        var deleteTime = clock.Elapsed;
        await Task.Delay(200, cancellationToken);
        await probe.CancelAsync();
        var (probes, longest, median) = await probing;
        return FormattableString.Invariant(
            $"{leaves} leaves + 2 strings of {stringBytes / 1e6:F1} MB ({body.Length / 1048576.0:F1} MiB): PUT {(int)put.StatusCode} in {putTime.TotalMilliseconds:F0} ms, DELETE {(int)delete.StatusCode} in {deleteTime.TotalMilliseconds:F0} ms; small writes meanwhile: {probes}, median {median:F1} ms, longest {longest:F0} ms (alone before: median {quietMedian:F1} ms, longest {quietLongest:F0} ms)");
    }

    private static byte[] Body(int leaves, int stringBytes)
    {
        var text = new StringBuilder("{\"a\":\"").Append('x', stringBytes).Append("\",\"m\":{");
        for (var i = 0; i < leaves; i++)
        {
            text.Append(i == 0 ? "" : ",").Append("\"k").Append(i).Append("\":").Append(i);
        }
        return Encoding.UTF8.GetBytes(text.Append("},\"z\":\"").Append('y', stringBytes).Append("\"}").ToString());
    }

    private static async Task<(int Count, double LongestMs, double MedianMs)> ProbeAsync(ServerProcess server, CancellationToken cancellationToken)
    {
        var (uid, token) = await server.AnonymousAsync();
        // A new account's first writes also warm up its token check and the server's code: not counted.
        for (var i = 0; i < 20; i++)
        {
            using var warmUp = await server.Http.PutAsync($"users/{uid}/n.json?auth={token}", new StringContent("0"), CancellationToken.None);
        }
        var count = 0;
        var longest = 0.0;
        var times = new List<double>();
        while (!cancellationToken.IsCancellationRequested)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                using var response = await server.Http.PutAsync($"users/{uid}/n.json?auth={token}", new StringContent(count.ToString(System.Globalization.CultureInfo.InvariantCulture)), CancellationToken.None);
            }
            catch (HttpRequestException)
            {
            }
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            times.Add(clock.Elapsed.TotalMilliseconds);
            count++;
        }
        times.Sort();
        return (count, longest, times.Count == 0 ? double.NaN : times[times.Count / 2]);
    }
}
