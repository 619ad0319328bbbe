using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.Platform.Json;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;

namespace Pekora.Benchmarks.Content;

/// <summary>
/// The content cache's start-up load as the application runs it: the catalogue lists and the question bundles of 200
/// played topics (ten questions each) from the preferences store. Beside it, the bare <see cref="JsonDocument"/>
/// parse of the same stored texts, and the load as it was before (every question of every topic and bundle built).
/// Run with <c>--filter *CacheStartup*</c>; the target is one frame (16 ms).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class CacheStartupBenchmarks
{
    private static readonly string[] Keys =
        [CacheManager.CLASSES, CacheManager.LESSONS, CacheManager.UNITS, CacheManager.TOPICS, CacheManager.QUESTION_COUNTS, CacheManager.QUESTIONS];

    private readonly IJsonObjectSerializer serializer = ContentJsonContext.CreateSerializer();
    private string folder = "";
    private HeadlessHost headless = null!;
    private SqlitePreferences preferences = null!;
    private CacheManager cache = null!;

    /// <summary>"curriculum": the lists of a catalogue of the whole curriculum's size (<see cref="Curriculum"/>).</summary>
    [Params("10MB", "sample", "curriculum")]
    public string Catalogue { get; set; } = "10MB";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("pekora-bench-cache-").FullName;
        var catalogue = Catalogue switch
        {
            "10MB" => CatalogueTexts.TenMegabytes(),
            "curriculum" => CatalogueTexts.Of(Curriculum.Build().Lists),
            _ => CatalogueTexts.Sample(),
        };
        var played = CatalogueTexts.PlayedQuestions(200, 10);
        using (var store = SqlitePreferences.Open(folder))
        {
            for (var i = 0; i < 5; i++)
            {
                store.SetString(Keys[i], catalogue.Texts[i]);
            }

            store.SetString(CacheManager.QUESTIONS, played);
        }

        // Reopened, so the texts come from the file as at a real start.
        preferences = SqlitePreferences.Open(folder);
        headless = new HeadlessHost(paths: HostPaths.Resolve(folder));
        headless.Host.Services.Add<IPreferences>(preferences);
        headless.Host.Services.Add(serializer);
        cache = headless.Host.CreateObject("Managers").AddComponent<CacheManager>();
        headless.Step();
        var bytes = Keys.Sum(k => preferences.TryGetUtf8(k, out var t) ? t.Length : 0);
        Console.WriteLine($"// {Catalogue} catalogue + 200 played topics: {bytes:N0} bytes of UTF-8 in the store; loaded: {cache.Initialized}, {cache.Topics.Count} topics");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        preferences.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "CacheManager start-up load (questions left unread)")]
    public int StartupLoad()
    {
        headless.Host.Enter();
        cache.Reset();
        headless.Step();
        return cache.Topics.Count;
    }

    [Benchmark(Baseline = true, Description = "JsonDocument.Parse of the same stored texts (UTF-8)")]
    public int DocumentParse()
    {
        var total = 0;
        foreach (var key in Keys)
        {
            preferences.TryGetUtf8(key, out var utf8);
            using var document = JsonDocument.Parse(utf8);
            total += document.RootElement.GetPropertyCount();
        }

        return total;
    }

    [Benchmark(Description = "every question built, from UTF-16 strings (the load before)")]
    public int EverythingBuilt()
    {
        var topics = serializer.FromJson<TopicEntryWrapper>(preferences.GetString(CacheManager.TOPICS))!;
        serializer.FromJson<BaseEntryWrapper>(preferences.GetString(CacheManager.CLASSES));
        serializer.FromJson<LessonEntryWrapper>(preferences.GetString(CacheManager.LESSONS));
        serializer.FromJson<UnitEntryWrapper>(preferences.GetString(CacheManager.UNITS));
        serializer.FromJson<QuestionCountsEntry>(preferences.GetString(CacheManager.QUESTION_COUNTS));
        var bundles = serializer.FromJson<QuestionsEntryWrapper>(preferences.GetString(CacheManager.QUESTIONS))!;
        return topics.entries.Count + bundles.entries.Count;
    }

    [Benchmark(Description = "start-up load, then the first open of a played topic")]
    public int FirstOpen()
    {
        headless.Host.Enter();
        cache.Reset();
        headless.Step();
        return cache.FindQuestions("u19", "t199")!.Count;
    }
}
