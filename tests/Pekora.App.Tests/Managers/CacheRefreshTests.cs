using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;
using Pekora.Platform.Auth;
using Pekora.Platform.Json;
using Pekora.Runtime.Services;

namespace Pekora.App.Tests.Managers;

/// <summary>The refresh at sign-in against our server in-process: expired lists are downloaded into the store only.</summary>
public sealed class CacheRefreshTests : IAsyncLifetime
{
    private const long Day = 86_400_000;

    private const string ServerContent = """
        {
          "classes": { "sinif-1": { "name": "1. Sınıf" }, "sinif-5": { "name": "5. Sınıf" } },
          "lessons": { "sinif-5": { "fen-5": { "name": "Fen Bilimleri" } } },
          "unit-ids": { "canlilar": { "class_id": "sinif-5", "lesson_id": "fen-5", "name": "Canlılar Dünyası" } },
          "topic-ids": { "mikroskop": { "name": "Mikroskobik Canlılar", "unit_id": "canlilar" } }
        }
        """;

    private readonly IJsonObjectSerializer json = ContentJsonContext.CreateSerializer();
    private BackendFixture backend = null!;
    private IAuthUser user = null!;

    public async Task InitializeAsync()
    {
        backend = await BackendFixture.StartAsync(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        await backend.SeedAsync("v1", ServerContent);
        user = await backend.SignUpAsync("yenileme@ornek.test");
        var files = new FixtureResources();
        files.Files["JSON/Classes"] = CacheLoadTests.BuiltInClasses;
        files.Files["JSON/Lessons"] = CacheLoadTests.BuiltInLessons;
        files.Files["JSON/Units"] = CacheLoadTests.BuiltInUnits;
        files.Files["JSON/Topics"] = CacheLoadTests.BuiltInTopics;
        files.Files["JSON/QuestionCounts"] = CacheLoadTests.BuiltInCounts;
        backend.Headless.Host.Services.Add<ITextResources>(files);
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    private string Stored(string key) => backend.Preferences.GetString(key);

    private long Now => backend.Headless.Clock.UtcNow.ToUnixTimeMilliseconds();

    private CacheManager StartCache()
    {
        backend.Enter();
        var managers = backend.Headless.Host.CreateObject("Managers");
        managers.AddComponent<DatabaseManager>();
        var cache = managers.AddComponent<CacheManager>();
        backend.Headless.Step();
        Assert.True(cache.Initialized);
        return cache;
    }

    /// <summary>The stored list holds these entries, stamped when its download arrived.</summary>
    private void AssertStored(string key, long notBefore, string entries)
    {
        var stored = Stored(key);
        var timestamp = json.FromJson<BaseEntryWrapper>(stored)!.timestamp;
        Assert.InRange(timestamp, notBefore, Now);
        Assert.Equal(Wrapper(timestamp, entries), stored);
    }

    private static string Wrapper(long timestamp, string entries) => $$"""{"timestamp":{{timestamp}},"entries":[{{entries}}]}""";

    [Fact]
    public async Task A_first_start_from_built_in_files_downloads_every_list_and_shows_them_after_the_next_load()
    {
        var cache = StartCache();

        AuthManager.RaiseUserLoggedIn(user);
        var signedInAt = Now;
        Assert.True(await backend.EventuallyAsync(() => new[] { CacheManager.CLASSES, CacheManager.LESSONS, CacheManager.UNITS, CacheManager.TOPICS }.All(backend.Preferences.HasKey)));

        AssertStored(CacheManager.CLASSES, signedInAt, """{"id":"sinif-1","name":"1. Sınıf"},{"id":"sinif-5","name":"5. Sınıf"}""");
        AssertStored(CacheManager.LESSONS, signedInAt, """{"id":"fen-5","class_id":"sinif-5","name":"Fen Bilimleri"}""");
        AssertStored(CacheManager.UNITS, signedInAt, """{"id":"canlilar","class_id":"sinif-5","lesson_id":"fen-5","name":"Canlılar Dünyası"}""");
        AssertStored(CacheManager.TOPICS, signedInAt, """{"id":"mikroskop","name":"Mikroskobik Canlılar","unit_id":"canlilar","questions":[],"outcomes":[]}""");
        Assert.False(backend.Preferences.HasKey(CacheManager.QUESTION_COUNTS));

        // Memory keeps serving the built-in lists until the next start-up load.
        Assert.Equal(["1. Sınıf", "2. Sınıf"], cache.Classes.Select(c => c.name));
        cache.Reset();
        Assert.Equal(["1. Sınıf", "5. Sınıf"], cache.Classes.Select(c => c.name));
        Assert.Equal("Mikroskobik Canlılar", cache.Topics.Single().name);
    }

    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(5, -1, false)]
    [InlineData(5, 0, true)]
    [InlineData(1, 0, false)]
    public async Task Each_list_expires_by_its_own_time_stamp_at_five_days(int days, long offsetMs, bool downloaded)
    {
        var cache = StartCache();
        var classes = Wrapper(Now - (days * Day) - offsetMs, """{"id":"eski","name":"Eski Sınıf"}""");
        backend.Preferences.SetString(CacheManager.CLASSES, classes);
        var lessons = Wrapper(Now - (6 * Day), "");
        backend.Preferences.SetString(CacheManager.LESSONS, lessons);
        cache.Reset();

        AuthManager.RaiseUserLoggedIn(user);
        Assert.True(await backend.EventuallyAsync(() => Stored(CacheManager.LESSONS) != lessons && backend.Preferences.HasKey(CacheManager.TOPICS)));
        if (downloaded)
        {
            Assert.True(await backend.EventuallyAsync(() => Stored(CacheManager.CLASSES) != classes));
            Assert.Contains("5. Sınıf", Stored(CacheManager.CLASSES), StringComparison.Ordinal);
        }
        else
        {
            backend.Headless.Step(10);
            Assert.Equal(classes, Stored(CacheManager.CLASSES));
        }
    }

    [Fact]
    public async Task A_failed_units_download_leaves_the_stored_units_unchanged()
    {
        await backend.SeedAsync("v1/unit-ids/bozuk", """{ "name": 42 }""");
        var cache = StartCache();
        var units = Wrapper(1, """{"id":"harfler","class_id":"sinif-1","lesson_id":"turkce-1","name":"Harfler"}""");
        backend.Preferences.SetString(CacheManager.UNITS, units);
        cache.Reset();

        AuthManager.RaiseUserLoggedIn(user);
        Assert.True(await backend.EventuallyAsync(() => new[] { CacheManager.CLASSES, CacheManager.LESSONS, CacheManager.TOPICS }.All(backend.Preferences.HasKey)));
        backend.Headless.Step(10);

        Assert.Equal(units, Stored(CacheManager.UNITS));
    }

    [Fact]
    public void Expired_questions_are_emptied_in_the_store_and_the_next_added_topic_brings_them_back()
    {
        var cache = StartCache();
        var old = Now - (10 * Day);
        backend.Preferences.SetString(CacheManager.QUESTIONS, Wrapper(old, """{"unit_id":"canlilar","topic_id":"mikroskop","questions":[{"title":"Mikroskobu kim buldu?","answers":"[]","score":5,"difficulty":"orta","image_url":"","image_urls":""}]}"""));
        cache.Reset();

        AuthManager.RaiseUserRegistered(user);
        Assert.Equal(Wrapper(Now, ""), Stored(CacheManager.QUESTIONS));
        Assert.Equal("Mikroskobu kim buldu?", cache.FindQuestions("canlilar", "mikroskop")!.Single().title);

        cache.AddQuestions("canlilar", "hucre", [new QuestionEntry { title = "Hücrenin kontrol merkezi hangisidir?", answers = "[]", score = 5, difficulty = "orta" }]);
        var restored = json.FromJson<QuestionsEntryWrapper>(Stored(CacheManager.QUESTIONS))!;
        Assert.Equal(old, restored.timestamp);
        Assert.Equal(["mikroskop", "hucre"], restored.entries.Select(e => e.topic_id));
    }

    [Fact]
    public void A_failed_sign_in_starts_no_refresh()
    {
        StartCache();

        AuthManager.RaiseUserLoggedIn(null);
        backend.Headless.Step(30);

        Assert.False(backend.Preferences.HasKey(CacheManager.CLASSES));
        Assert.False(backend.Preferences.HasKey(CacheManager.QUESTIONS));
    }
}
