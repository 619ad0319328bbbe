using System.Globalization;
using System.Text;

namespace Pekora.LoadBench;

/// <summary>
/// Small durable writes (PUT of a short record to distinct paths) from many connections at once. <c>--url</c> and
/// <c>--auth</c> may list several nodes (comma-separated, one credential each): the connections are spread over them.
/// </summary>
internal static class WriteLoad
{
    public static async Task<int> RunAsync(Options options)
    {
        var urls = options.Text("url").Split(',').Select(url => url.TrimEnd('/')).ToArray();
        var keys = options.Text("auth").Split(',');
        var connections = options.Number("connections", 64);
        var duration = TimeSpan.FromSeconds(options.Number("seconds", 10));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections });
        var (all, seconds, errors) = await TimedLoad.RunAsync(connections, duration, worker =>
        {
            var baseUrl = urls[worker % urls.Length];
            var auth = keys[worker % urls.Length];
            return async i =>
            {
                using var content = new StringContent($"{{\"score\":{i},\"uid\":\"w{worker}\",\"created_time\":\"{i}\"}}", Encoding.UTF8, "application/json");
                using var response = await http.PutAsync($"{baseUrl}/bench/writes/w{worker}/k{i}.json?auth={auth}&print=silent", content);
                return response.IsSuccessStatusCode;
            };
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"durable writes: {all.Count / seconds:0} writes/s over {seconds:0.0} s with {connections} connections to {urls.Length} node(s), {errors} errors; latency {Stats.Percentiles(all)}"));
        return errors == 0 ? 0 : 1;
    }
}
