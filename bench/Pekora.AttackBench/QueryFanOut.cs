using System.Diagnostics;

namespace Pekora.AttackBench;

/// <summary>
/// One account opens 300 query streams with distinct limits; a plain listener then measures how long each of 20
/// writes takes to reach it.
/// </summary>
internal static class QueryFanOut
{
    public static IReadOnlyList<Func<ServerProcess, CancellationToken, Task<string>>> Attacks { get; } = [RunAsync];

    private static async Task<string> RunAsync(ServerProcess server, CancellationToken cancellationToken)
    {
        var (uid, token) = await server.AnonymousAsync();
        var admin = server.AdminKey;
        for (var i = 0; i < 200; i++)
        {
            var record = $"{{\"created_time\":\"{i}\",\"display_name\":\"Ada\",\"leaderboard_name\":\"main\",\"score\":{i},\"uid\":\"u{i}\"}}";
            await server.Http.PutAsync($"scores/k{i}.json?auth={admin}", new StringContent(record), cancellationToken);
        }
        var streams = new List<HttpResponseMessage>();
        var accepted = 0;
        for (var limit = 1; limit <= 300; limit++)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, $"scores.json?orderBy=%22score%22&limitToLast={limit}&auth={token}");
            request.Headers.Accept.ParseAdd("text/event-stream");
            var response = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            streams.Add(response);
            accepted += response.IsSuccessStatusCode ? 1 : 0;
        }

        using var watch = new HttpRequestMessage(HttpMethod.Get, $"v1/ping.json?auth={admin}");
        watch.Headers.Accept.ParseAdd("text/event-stream");
        using var watcher = await server.Http.SendAsync(watch, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        using var reader = new StreamReader(await watcher.Content.ReadAsStreamAsync(cancellationToken));
        await NextPutAsync(reader, cancellationToken);
        var delays = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            // Every write to scores makes each query group evaluate; the ping right after shows the backlog.
            await server.Http.PutAsync($"scores/k{i}/score.json?auth={admin}", new StringContent((1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)), cancellationToken);
            var clock = Stopwatch.StartNew();
            await server.Http.PutAsync($"v1/ping.json?auth={admin}", new StringContent(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), cancellationToken);
            await NextPutAsync(reader, cancellationToken);
            delays.Add(clock.Elapsed.TotalMilliseconds);
        }
        foreach (var stream in streams)
        {
            stream.Dispose();
        }
        delays.Sort();
        return FormattableString.Invariant($"query streams accepted: {accepted} of 300; plain stream delay after a write: median {delays[delays.Count / 2]:F1} ms, max {delays[^1]:F1} ms");
    }

    private static async Task NextPutAsync(StreamReader reader, CancellationToken cancellationToken)
    {
        while (await reader.ReadLineAsync(cancellationToken) is { } line)
        {
            if (line == "event: put")
            {
                return;
            }
        }
    }
}
