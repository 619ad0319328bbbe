using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Pekora.Protocol;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Properties;

/// <summary>
/// The server's tree, through its HTTP interface on loopback, against <see cref="TreeModel"/>. On a failure CsCheck
/// shrinks the case and the message shows the smallest failing sequence.
/// </summary>
public sealed class TreeProperties
{
    private static readonly string[] Keys = ["a", "b", "c"];

    private static readonly Gen<string> Leaf = Gen.OneOf<string>(["1", "-2", "3", "\"x\"", "\"y\"", "true", "false", "null"]);

    private static readonly Gen<string> Value = Gen.Frequency((3, Leaf), (2, Branch(Leaf)), (1, Branch(Branch(Leaf))));

    private static readonly Gen<string[]> Path = Gen.OneOf<string>(Keys).Array[0, 3];

    private static readonly Gen<Write> AnyWrite = Gen.Frequency(
        (4, Gen.Select(Path, Value, (path, body) => new Write("PUT", path, body))),
        (2, Gen.Select(Path, Gen.Select(Gen.OneOf<string>(Keys).HashSet[1, 3], Value.Array[3]), (path, patch) =>
            new Write("PATCH", path, "{" + string.Join(",", patch.Item1.Order(StringComparer.Ordinal).Select((k, i) => $"\"{k}\":{patch.Item2[i]}")) + "}"))),
        (2, Path.Select(path => new Write("DELETE", path, null))),
        (1, Gen.Select(Path, Value, (path, body) => new Write("POST", path, body))));

    private static readonly Gen<Write[]> Writes = AnyWrite.Array[1, 12];

    private static int roots;

    /// <summary>One write: the method, the path below the case's own root, the body.</summary>
    internal sealed record Write(string Method, string[] Path, string? Body)
    {
        public override string ToString() => $"{Method} /{string.Join('/', Path)}{(Body is null ? "" : " " + Body)}";
    }

    [Fact]
    public async Task Writes_leave_the_values_events_and_etags_the_model_gives()
    {
        await using var server = await TestServer.StartAsync();
        await Writes.SampleAsync(async writes =>
        {
            var root = NewRoot();
            var model = new TreeModel();
            var replica = new TreeModel();
            await using var events = await EventStreamReader.OpenAsync(server.Http, $"{root}.json?auth={server.AdminKey}");
            await ApplyEventAsync(events, replica);
            foreach (var write in writes)
            {
                var before = TreeModel.Json(model.Value);
                await ApplyAsync(server, root, write, model);
                var (body, etag) = await ReadAsync(server, root);
                Assert.Equal(TreeModel.Json(model.Value), TreeModel.Json(TreeModel.From(JsonNode.Parse(body))));
                Assert.Equal(TreeModel.ETag(model.Value), etag);
                if (TreeModel.Json(model.Value) != before)
                {
                    // The listener's copy, built from its events alone, reaches the model.
                    while (TreeModel.Json(replica.Value) != TreeModel.Json(model.Value))
                    {
                        await ApplyEventAsync(events, replica);
                    }
                }
            }
        }, iter: 200, threads: 1, print: Print);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_restart_after_any_prefix_reloads_exactly_that_prefix(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        await Gen.Select(Writes, Gen.Int[0, 12]).SampleAsync(async (writes, cut) =>
        {
            var root = NewRoot();
            var model = new TreeModel();
            foreach (var write in writes.Take(cut))
            {
                await ApplyAsync(server, root, write, model);
            }
            await server.RestartAsync();
            var (body, _) = await ReadAsync(server, root);
            Assert.Equal(TreeModel.Json(model.Value), TreeModel.Json(TreeModel.From(JsonNode.Parse(body))));
        }, iter: 40, threads: 1, print: c => $"restart after {Math.Min(c.Item2, c.Item1.Length)} of\n{Print(c.Item1)}");
    }

    private static readonly string[] ChildKeys = ["1", "10", "007", "-1", "a", "B", "_", "z9"];

    private static readonly Gen<string> QueryLeaf = Gen.OneOf<string>(["1", "-2", "10", "\"10\"", "\"9\"", "\"a\"", "true", "false"]);

    /// <summary>Children: a leaf, an object with the ordered child "s", or one without it.</summary>
    private static readonly Gen<(string Key, string Json)[]> Children = Gen.OneOf<string>(ChildKeys).HashSet[1, 8].SelectMany(keys =>
        Gen.Frequency((2, QueryLeaf), (3, QueryLeaf.Select(v => $"{{\"s\":{v}}}")), (1, Gen.Const("{\"t\":1}"))).Array[keys.Count]
            .Select(values => keys.Order(StringComparer.Ordinal).Select((k, i) => (k, values[i])).ToArray()));

    internal sealed record Query(string OrderBy, string? Start, string? End, string? Limit, int Count)
    {
        public string Text => $"orderBy={Uri.EscapeDataString(OrderBy)}"
            + (Start is null ? "" : "&startAt=" + Uri.EscapeDataString(Start))
            + (End is null ? "" : "&endAt=" + Uri.EscapeDataString(End))
            + (Limit is null ? "" : $"&{Limit}={Count}");
    }

    private static readonly Gen<Query> Queries = Gen.OneOf<string>(["\"$key\"", "\"$value\"", "\"s\""]).SelectMany(orderBy =>
    {
        var bound = orderBy == "\"$key\"" ? Gen.OneOf<string>(ChildKeys).Select(k => JsonSerializer.Serialize(k)) : QueryLeaf;
        return Gen.Select(bound.Null(), bound.Null(), Gen.OneOf<string?>([null, "limitToFirst", "limitToLast"]), Gen.Int[1, 4],
            (start, end, limit, count) => new Query(orderBy, start, end, limit, count));
    });

    [Fact]
    public async Task A_query_returns_the_children_a_sort_of_the_model_keeps()
    {
        await using var server = await TestServer.StartAsync();
        await Gen.Select(Children, Queries).SampleAsync(async (children, query) =>
        {
            var root = NewRoot();
            var tree = new TreeModel();
            var body = "{" + string.Join(",", children.Select(c => $"\"{c.Key}\":{c.Json}")) + "}";
            tree.Set([], JsonNode.Parse(body));
            var (status, written) = await server.PutAsync($"{root}.json?auth={server.AdminKey}", body);
            Assert.True(status == 200, written);
            var (read, result) = await server.GetAsync($"{root}.json?auth={server.AdminKey}&{query.Text}");
            Assert.True(read == 200, result);
            Assert.Equal(TreeModel.Json(Expected(tree, query)), TreeModel.Json(TreeModel.From(JsonNode.Parse(result))));
        }, iter: 400, threads: 1, print: c => $"{{{string.Join(",", c.Item1.Select(x => $"\"{x.Key}\":{x.Json}"))}}} ?{c.Item2.Text}");
    }

    [Fact]
    public void Push_keys_strictly_increase_on_each_thread_and_are_unique_across_threads()
    {
        Gen.Select(Gen.Int[1, 6], Gen.Int[1, 300], Gen.Int[-3, 3].Array[1, 20]).Sample((threads, perThread, steps) =>
        {
            var clock = new SteppedClock();
            var generator = new PushKeyGenerator(clock);
            var keys = new string[threads][];
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                keys[t] = new string[perThread];
                for (var i = 0; i < perThread; i++)
                {
                    if (t == 0)
                    {
                        // The clock goes on, stands still or steps back, as a machine's clock can.
                        clock.Step(steps[i % steps.Length]);
                    }
                    keys[t][i] = generator.Next();
                }
            });
            foreach (var sequence in keys)
            {
                Assert.All(sequence, k => Assert.Matches("^[-0-9A-Z_a-z]{20}$", k));
                for (var i = 1; i < sequence.Length; i++)
                {
                    Assert.True(string.CompareOrdinal(sequence[i - 1], sequence[i]) < 0, $"{sequence[i - 1]} then {sequence[i]}");
                }
            }
            Assert.Equal(threads * perThread, keys.SelectMany(k => k).Distinct(StringComparer.Ordinal).Count());
        }, iter: 200, threads: 1);
    }

    private static object? Expected(TreeModel tree, Query query)
    {
        var children = (Dictionary<string, object>)tree.Value!;
        object? Ordered(KeyValuePair<string, object> child) => query.OrderBy switch
        {
            "\"$key\"" => child.Key,
            "\"$value\"" => child.Value,
            _ => (child.Value as Dictionary<string, object>)?.GetValueOrDefault("s"),
        };
        int Compare(KeyValuePair<string, object> x, KeyValuePair<string, object> y) => query.OrderBy == "\"$key\""
            ? TreeModel.CompareKeys(x.Key, y.Key)
            : TreeModel.CompareValues(Ordered(x), Ordered(y)) is var byValue and not 0 ? byValue : TreeModel.CompareKeys(x.Key, y.Key);
        int Against(KeyValuePair<string, object> child, string bound) => query.OrderBy == "\"$key\""
            ? TreeModel.CompareKeys(child.Key, JsonSerializer.Deserialize<string>(bound)!)
            : TreeModel.CompareValues(Ordered(child), TreeModel.From(JsonNode.Parse(bound)));
        var kept = children.Order(Comparer<KeyValuePair<string, object>>.Create(Compare))
            .Where(c => (query.Start is null || Against(c, query.Start) >= 0) && (query.End is null || Against(c, query.End) <= 0))
            .ToList();
        kept = query.Limit switch
        {
            "limitToFirst" => kept.Take(query.Count).ToList(),
            "limitToLast" => kept.TakeLast(query.Count).ToList(),
            _ => kept,
        };
        return kept.Count == 0 ? null : kept.ToDictionary(c => c.Key, c => c.Value);
    }

    private static string NewRoot() => "p" + Interlocked.Increment(ref roots);

    private static string Print(Write[] writes) => string.Join("\n", writes.Select(w => w.ToString()));

    private static Gen<string> Branch(Gen<string> child) =>
        Gen.OneOf<string>(Keys).HashSet[0, 3].SelectMany(keys => child.Array[keys.Count].Select(values =>
            "{" + string.Join(",", keys.Order(StringComparer.Ordinal).Select((k, i) => $"\"{k}\":{values[i]}")) + "}"));

    private static async Task ApplyAsync(TestServer server, string root, Write write, TreeModel model)
    {
        var path = string.Concat(write.Path.Select(k => "/" + k));
        var (status, body) = await server.SendAsync(new HttpMethod(write.Method), $"{root}{path}.json?auth={server.AdminKey}", write.Body);
        Assert.True(status == 200, $"{write}: {status} {body}");
        string[] at = [root, .. write.Path];
        switch (write.Method)
        {
            case "PUT":
                model.Set(write.Path, JsonNode.Parse(write.Body!));
                break;
            case "DELETE":
                model.Set(write.Path, null);
                break;
            case "POST":
                var name = JsonNode.Parse(body)!["name"]!.GetValue<string>();
                model.Set([.. write.Path, name], JsonNode.Parse(write.Body!));
                break;
            default:
                foreach (var (key, value) in JsonNode.Parse(write.Body!)!.AsObject())
                {
                    model.Set([.. write.Path, key], value);
                }
                break;
        }
    }

    private static async Task<(string Body, string ETag)> ReadAsync(TestServer server, string root)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{root}.json?auth={server.AdminKey}");
        request.Headers.Add("X-Firebase-ETag", "true");
        using var response = await server.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return (body, response.Headers.ETag?.Tag.Trim('"') ?? string.Join("", response.Headers.GetValues("ETag")));
    }

    private static async Task ApplyEventAsync(EventStreamReader events, TreeModel replica)
    {
        var next = await events.NextAsync() ?? throw new InvalidOperationException("the event stream ended");
        if (next.Event is not ("put" or "patch"))
        {
            return;
        }
        var data = JsonNode.Parse(next.Data)!;
        var path = data["path"]!.GetValue<string>().Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (next.Event == "put")
        {
            replica.Set(path, data["data"]?.DeepClone());
            return;
        }
        foreach (var (key, value) in data["data"]!.AsObject())
        {
            replica.Set([.. path, .. key.Split('/', StringSplitOptions.RemoveEmptyEntries)], value?.DeepClone());
        }
    }

    private sealed class SteppedClock : TimeProvider
    {
        private long now = 1_767_225_600_000;

        public void Step(int milliseconds) => Interlocked.Add(ref now, milliseconds);

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref now));
    }
}
