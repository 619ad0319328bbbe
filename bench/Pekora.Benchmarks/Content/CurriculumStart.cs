using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Services;
using Pekora.Platform.Database;
using Pekora.Runtime.Headless;
using Pekora.Server;
using Pekora.Server.Content;

namespace Pekora.Benchmarks.Content;

/// <summary>
/// The embedded server with a catalogue of the whole curriculum (<see cref="Curriculum"/>): a first start's seeding
/// (the seeder's work on the empty database of a freshly started server, given that catalogue), beside a bare
/// Kestrel's start and a <see cref="JsonDocument"/> parse of the same seed; then the first read of each topic's questions through the database layer (our server, the app's
/// client, converted and completed on a headless main thread), beside a bare Kestrel serving the same bytes read by
/// HttpClient and parsed by JsonDocument. Every topic is read once, so no read finds its node's JSON already made.
/// </summary>
internal static class CurriculumStart
{
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var curriculum = Curriculum.Build();
        var root = Directory.CreateTempSubdirectory("pekora-curriculum-bench-").FullName;
        Console.WriteLine($"catalogue ({curriculum.Source}): {curriculum.Questions:N0} questions, {curriculum.Topics.Count} topics, seed {curriculum.Seed.Length:N0} bytes; {Environment.ProcessorCount} cores");
        try
        {
            var bare = new List<double>();
            var empty = new List<double>();
            var seeding = new List<double>();
            var parse = new List<double>();
            var tree = new List<double>();
            RunningServer? last = null;
            for (var i = -1; i < rounds; i++)
            {
                // Round -1 warms the code paths up and is not counted.
                var bareStart = await BareKestrelStartAsync();
                var (server, started) = await TimedStartAsync(Path.Combine(root, $"server{i + 1}"));
                // What a first start does before it answers: the seeder on the empty database, given this catalogue.
                var seeder = ActivatorUtilities.CreateInstance<ContentSeeder>(server.Services, new SeedSource(curriculum.Seed));
                var clock = Stopwatch.StartNew();
                await seeder.StartAsync(CancellationToken.None);
                var seeded = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                using (var document = JsonDocument.Parse(curriculum.Seed))
                {
                    _ = document.RootElement.GetPropertyCount();
                }

                var parsed = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                _ = Pekora.Server.Database.Tree.JsonBodyParser.Parse(curriculum.Seed, ContentImport.Path.Count, 0);
                var treeParse = clock.Elapsed.TotalMilliseconds;
                if (last is not null)
                {
                    await last.DisposeAsync();
                }

                last = server;
                if (i >= 0)
                {
                    bare.Add(bareStart);
                    empty.Add(started);
                    seeding.Add(seeded);
                    parse.Add(parsed);
                    tree.Add(treeParse);
                }
            }

            Console.WriteLine($"{rounds} rounds; medians (min … max) in ms");
            Console.WriteLine($"bare Kestrel start (baseline):                   {Median(bare)}");
            Console.WriteLine($"JsonDocument.Parse of the seed (baseline):       {Median(parse)}");
            Console.WriteLine($"our server's first start, empty data folder:     {Median(empty)}");
            Console.WriteLine($"the first start's seeding of this catalogue:     {Median(seeding)}");
            Console.WriteLine($"  of which reading the seed into the tree:       {Median(tree)}");

            CacheLoad(curriculum, Path.Combine(root, "cache"));
            await FirstReadsAsync(last!, curriculum);
            await last!.DisposeAsync();
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }

        return 0;
    }

    // The cache's start-up load of the five stored lists against a JsonDocument parse of the same texts, interleaved
    // round by round so that the machine's other work falls on both alike; the ratio is of the medians.
    private static void CacheLoad(Curriculum curriculum, string folder)
    {
        Directory.CreateDirectory(folder);
        string[] keys = [CacheManager.CLASSES, CacheManager.LESSONS, CacheManager.UNITS, CacheManager.TOPICS, CacheManager.QUESTION_COUNTS];
        using (var store = SqlitePreferences.Open(folder))
        {
            for (var i = 0; i < keys.Length; i++)
            {
                store.SetString(keys[i], curriculum.Lists[i]);
            }
        }

        using var preferences = SqlitePreferences.Open(folder);
        var headless = new HeadlessHost(paths: HostPaths.Resolve(folder));
        headless.Host.Services.Add<IPreferences>(preferences);
        headless.Host.Services.Add(ContentJsonContext.CreateSerializer());
        var cache = headless.Host.CreateObject("Managers").AddComponent<CacheManager>();
        headless.Step();
        var loads = new List<double>();
        var parses = new List<double>();
        for (var round = 0; round < 2000; round++)
        {
            var clock = Stopwatch.StartNew();
            headless.Host.Enter();
            cache.Reset();
            headless.Step();
            var load = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            foreach (var key in keys)
            {
                preferences.TryGetUtf8(key, out var utf8);
                using var document = JsonDocument.Parse(utf8);
                _ = document.RootElement.GetPropertyCount();
            }

            var parse = clock.Elapsed.TotalMilliseconds;
            if (round >= 200 && cache.Initialized)
            {
                loads.Add(load);
                parses.Add(parse);
            }
        }

        var bytes = keys.Sum(k => preferences.TryGetUtf8(k, out var t) ? t.Length : 0);
        var ratio = loads.Order().ElementAt(loads.Count / 2) / parses.Order().ElementAt(parses.Count / 2);
        Console.WriteLine($"the cache's start-up load of the stored lists ({bytes:N0} bytes, {cache.Topics.Count} topics), {loads.Count} rounds interleaved; medians (min … max) in ms");
        Console.WriteLine($"JsonDocument.Parse of the same stored texts (baseline): {Median(parses)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CacheManager start-up load:                             {Median(loads)}; {ratio:F2} × the baseline"));
    }

    private static async Task<(RunningServer Server, double Milliseconds)> TimedStartAsync(string folder)
    {
        var options = new ServerOptions { DataDirectory = folder, Urls = ["http://127.0.0.1:0"] };
        var clock = Stopwatch.StartNew();
        var server = await PekoraServer.StartAsync(options, loggerFactory: null, builder => builder.Logging.ClearProviders(), CancellationToken.None);
        return (server, clock.Elapsed.TotalMilliseconds);
    }

    private static async Task<double> BareKestrelStartAsync()
    {
        var clock = Stopwatch.StartNew();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var app = builder.Build();
        app.MapGet("/", () => "{}");
        await app.StartAsync();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        await app.StopAsync();
        return elapsed;
    }

    private static async Task FirstReadsAsync(RunningServer server, Curriculum curriculum)
    {
        using var http = new HttpClient();
        // The same bytes our server gives for each topic's questions, served by a bare Kestrel.
        var bodies = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (unit, topic) in curriculum.Topics)
        {
            bodies[$"/{unit}/{topic}"] = JsonSerializer.SerializeToUtf8Bytes(curriculum.Content["topics"]![unit]![topic]!["questions"]);
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var bare = builder.Build();
        bare.MapGet("/{unit}/{topic}", (string unit, string topic) => Results.Bytes(bodies[$"/{unit}/{topic}"], "application/json"));
        await bare.StartAsync();
        var bareBase = new Uri(bare.Urls.First());

        using var client = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = server.BaseAddress });
        var headless = new HeadlessHost();
        headless.Host.Services.Add<IRealtimeDatabase>(client);
        var manager = headless.Host.CreateObject("Managers").AddComponent<DatabaseManager>();
        headless.Host.Enter();

        var ours = new List<double>();
        var baseline = new List<double>();
        const int warmUp = 20;
        for (var i = 0; i < curriculum.Topics.Count; i++)
        {
            var (unit, topic) = curriculum.Topics[i];
            var clock = Stopwatch.StartNew();
            var read = manager.GetQuestions(new BaseEntry { id = unit }, new TopicEntry { id = topic });
            while (!read.IsCompleted)
            {
                headless.Step();
            }

            var mine = clock.Elapsed.TotalMilliseconds;
            if (read.Result.Count == 0)
            {
                throw new InvalidOperationException($"topic {topic} read no questions");
            }

            clock.Restart();
            var bytes = await http.GetByteArrayAsync(new Uri(bareBase, $"{unit}/{topic}"));
            using (var document = JsonDocument.Parse(bytes))
            {
                _ = document.RootElement.GetPropertyCount();
            }

            var theirs = clock.Elapsed.TotalMilliseconds;
            if (i >= warmUp)
            {
                ours.Add(mine);
                baseline.Add(theirs);
            }
        }

        await bare.StopAsync();
        Console.WriteLine($"first read of a topic, {ours.Count} topics each read once (after {warmUp} to warm up); medians (min … max) and 90th percentile in ms");
        Console.WriteLine($"bare Kestrel + HttpClient + JsonDocument.Parse (baseline): {Median(baseline)}, p90 {Percentile(baseline, 0.9)}");
        Console.WriteLine($"DatabaseManager.GetQuestions from our server:            {Median(ours)}, p90 {Percentile(ours, 0.9)}");
    }

    private static string Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Count / 2]:F2} ({sorted[0]:F2} … {sorted[^1]:F2})");
    }

    private static string Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))].ToString("F2", CultureInfo.InvariantCulture);
    }
}
