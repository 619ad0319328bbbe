/*
 * Measures reading one topic's questions through the database manager over loopback, beside the
 * plain HTTP request and the parse alone. Setup starts an embedded server on a temporary folder,
 * stores one topic with an admin client, then gives a second client to a headless host that runs
 * the manager. GetQuestions steps that host until its read completes, while the other two
 * benchmarks bypass the host. Cleanup releases the client, then the server, and deletes the folder
 * last.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvanta.Scripts.Database;
using Pekora.Platform.Database;
using Pekora.Runtime.Headless;
using Pekora.Server;

namespace Pekora.Benchmarks.Content;

/// <summary>
/// The first read of a topic's questions, as the question loader makes it when the cache does not hold the topic:
/// the database layer's read from the embedded server on loopback, converted to records and completed on the main
/// thread of a headless host. Beside it the same HTTP GET with only a <see cref="JsonDocument"/> parse, and the bare
/// parse of the same text. Run with <c>--filter *TopicRead*</c>; the target is 20 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class TopicReadBenchmarks
{
    private static readonly HttpClient Http = new();
    /// <summary>
    /// These ids match the path v1/topics/u1/t1 that Setup writes, so the ids and that path must
    /// change together.
    /// </summary>
    private readonly BaseEntry unit = new() { id = "u1" };
    private readonly TopicEntry topic = new() { id = "t1" };
    private string folder = "";
    private RunningServer server = null!;
    private RealtimeDatabase client = null!;
    private HeadlessHost headless = null!;
    private DatabaseManager manager = null!;
    private Uri questionsUrl = null!;
    private byte[] questionsJson = [];

    [Params(20, 100)]
    public int Questions { get; set; } = 20;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("pekora-bench-topic-").FullName;
        server = PekoraServer.StartEmbeddedAsync(folder).GetAwaiter().GetResult();
        var random = new Random(3);
        // The name function ignores the requested word count and returns one fixed phrase with a
        // fresh random number. Keys are padded to three digits (q000, q001), so sorting them as
        // text keeps the question order up to 1,000 questions.
        var questions = CatalogueTexts.Questions(words => $"soru metni {random.Next()} çözümleme öğrenme", Questions, "t1")
            .Select((q, i) => (Key: $"q{i:D3}", Value: (object?)q.ToDictionary()))
            .ToDictionary(p => p.Key, p => p.Value);
        // Only this client presents the server's admin key; it is disposed once the topic is
        // written, and the measured client is created without a token source.
        using (var admin = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = server.BaseAddress, TokenSource = new Admin(server.AdminKey) }))
        {
            admin.GetReference("v1/topics/u1/t1").SetValueAsync(new Dictionary<string, object?>
            {
                ["name"] = "Toplama",
                ["unit_id"] = "u1",
                ["questions"] = questions,
            }).GetAwaiter().GetResult();
        }

        client = new RealtimeDatabase(new RealtimeDatabaseOptions { BaseAddress = server.BaseAddress });
        headless = new HeadlessHost();
        // Registered before the manager is added, so the client is already there when the
        // component comes to need it.
        headless.Host.Services.Add<IRealtimeDatabase>(client);
        manager = headless.Host.CreateObject("Managers").AddComponent<DatabaseManager>();
        questionsUrl = new Uri(server.BaseAddress, "v1/topics/u1/t1/questions.json");
        // Fetched once from the server, so the bare parse works on the text the server really
        // sends for this node.
        questionsJson = Http.GetByteArrayAsync(questionsUrl).GetAwaiter().GetResult();
        Console.WriteLine($"// {Questions} questions: {questionsJson.Length:N0} bytes of JSON");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "DatabaseManager.GetQuestions, completed on the main thread")]
    public int GetQuestions()
    {
        headless.Host.Enter();
        var read = manager.GetQuestions(unit, topic);
        // The read finishes on the host's main thread, which is this one, so blocking here would
        // hold up the frames it needs. A failed read also counts as completed and raises its
        // exception at Result.
        while (!read.IsCompleted)
        {
            headless.Step();
        }

        return read.Result.Count;
    }

    [Benchmark(Description = "HTTP GET of the same node + JsonDocument.Parse")]
    public int HttpAndDocument()
    {
        var bytes = Http.GetByteArrayAsync(questionsUrl).GetAwaiter().GetResult();
        using var document = JsonDocument.Parse(bytes);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark(Baseline = true, Description = "JsonDocument.Parse of the same text")]
    public int DocumentParse()
    {
        using var document = JsonDocument.Parse(questionsJson);
        return document.RootElement.GetPropertyCount();
    }

    /// <summary>
    /// Answers at once with the same key, whether or not a refresh is asked for.
    /// </summary>
    private sealed class Admin(string key) : IDatabaseTokenSource
    {
        public Task<string?> GetTokenAsync(bool forceRefresh, CancellationToken cancellationToken) => Task.FromResult<string?>(key);
    }
}
