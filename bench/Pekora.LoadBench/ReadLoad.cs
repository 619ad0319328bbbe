using System.Globalization;

namespace Pekora.LoadBench;

/// <summary>
/// Cached reads: many connections GETting one address each (spread over the comma-separated <c>--url</c> list) for a
/// fixed time. Where wrk is not installed this is the read load; it is slower than wrk, so compare its figures only
/// with each other.
/// </summary>
internal static class ReadLoad
{
    public static async Task<int> RunAsync(Options options)
    {
        var urls = options.Text("url").Split(',');
        var connections = options.Number("connections", 64);
        var duration = TimeSpan.FromSeconds(options.Number("seconds", 10));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections });
        var (all, seconds, errors) = await TimedLoad.RunAsync(connections, duration, worker =>
        {
            var url = urls[worker % urls.Length];
            var buffer = new byte[256 * 1024];
            return async _ =>
            {
                using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                await using var body = await response.Content.ReadAsStreamAsync();
                while (await body.ReadAsync(buffer) > 0)
                {
                }
                return response.IsSuccessStatusCode;
            };
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cached reads: {all.Count / seconds:0} reads/s over {seconds:0.0} s with {connections} connections to {urls.Length} node(s), {errors} errors; latency {Stats.Percentiles(all)}"));
        return errors == 0 ? 0 : 1;
    }
}
