using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Managers;

/// <summary>The content cache's start-up load from the preferences store and the built-in files.</summary>
public sealed class CacheLoadTests : IDisposable
{
    internal const string BuiltInClasses = """{"timestamp":1766000000000,"entries":[{"id":"sinif-1","name":"1. Sınıf"},{"id":"sinif-2","name":"2. Sınıf"}]}""";
    internal const string BuiltInLessons = """{"timestamp":0,"entries":[{"id":"turkce-1","class_id":"sinif-1","name":"Türkçe"}]}""";
    internal const string BuiltInUnits = """{"timestamp":0,"entries":[{"id":"harfler","class_id":"sinif-1","lesson_id":"turkce-1","name":"Harfler ve Sesler"}]}""";
    internal const string BuiltInTopics = """{"timestamp":0,"entries":[{"id":"unlu-harfler","name":"Ünlü Harfler","unit_id":"harfler","questions":[]}]}""";
    internal const string BuiltInCounts = """{"classes":[{"id":"sinif-1","questions_count":12}],"lessons":[],"units":[],"topics":[{"id":"unlu-harfler","questions_count":12}]}""";

    private readonly CacheHost cache = new();

    public CacheLoadTests()
    {
        cache.BuiltIn.Files["JSON/Classes"] = BuiltInClasses;
        cache.BuiltIn.Files["JSON/Lessons"] = BuiltInLessons;
        cache.BuiltIn.Files["JSON/Units"] = BuiltInUnits;
        cache.BuiltIn.Files["JSON/Topics"] = BuiltInTopics;
        cache.BuiltIn.Files["JSON/QuestionCounts"] = BuiltInCounts;
    }

    public void Dispose() => cache.Dispose();

    [Fact]
    public void A_first_start_reads_every_list_from_the_built_in_files()
    {
        var manager = cache.StartCache();

        Assert.True(manager.Initialized);
        Assert.Equal(["1. Sınıf", "2. Sınıf"], manager.Classes.Select(c => c.name));
        Assert.Equal(("turkce-1", "sinif-1"), (manager.Lessons.Single().id, manager.Lessons.Single().class_id));
        Assert.Equal("Harfler ve Sesler", manager.Units.Single().name);
        Assert.Equal("Ünlü Harfler", manager.Topics.Single().name);
        Assert.Equal(12, manager.QuestionCounts.topics.Single().questions_count);
        Assert.Empty(manager.Questions);
        Assert.Empty(cache.Headless.LogLines(LogLevelKind.Error));
        Assert.Equal(BuiltInClasses, manager.GetOfflineEntries(CacheManager.CLASSES, manager.offlineClassesPath));
    }

    [Fact]
    public void A_stored_list_wins_over_its_built_in_file_list_by_list()
    {
        cache.Preferences.SetString(CacheManager.UNITS, """{ "timestamp": 5, "entries": [ { "name": "Okuma", "id": "okuma", "extra": [1, 2] }, null ] }""");

        var manager = cache.StartCache();

        Assert.Equal(("okuma", "Okuma", "", ""), (manager.Units.Single().id, manager.Units.Single().name, manager.Units.Single().class_id, manager.Units.Single().lesson_id));
        Assert.Equal(["1. Sınıf", "2. Sınıf"], manager.Classes.Select(c => c.name));
    }

    [Theory]
    [InlineData(true, true, 7)]
    [InlineData(false, true, 12)]
    [InlineData(false, false, 0)]
    public void Question_counts_come_from_the_store_else_the_built_in_file_else_nowhere(bool stored, bool builtIn, int expected)
    {
        if (stored)
        {
            cache.Preferences.SetString(CacheManager.QUESTION_COUNTS, """{"topics":[{"id":"unlu-harfler","questions_count":7}]}""");
        }

        if (!builtIn)
        {
            cache.BuiltIn.Files.Remove("JSON/QuestionCounts");
        }

        var manager = cache.StartCache();

        Assert.True(manager.Initialized);
        Assert.Equal(expected, manager.QuestionCounts.topics.Sum(t => t.questions_count));
        Assert.Equal(builtIn || stored ? [] : ["There is no JSON in this path: JSON/QuestionCounts"], cache.Headless.LogLines(LogLevelKind.Error));
    }

    [Fact]
    public void A_missing_built_in_file_is_logged_and_its_list_starts_empty()
    {
        cache.BuiltIn.Files.Remove("JSON/Lessons");

        var manager = cache.StartCache();

        Assert.True(manager.Initialized);
        Assert.Empty(manager.Lessons);
        Assert.Single(manager.Units);
        Assert.Equal(["There is no JSON in this path: JSON/Lessons"], cache.Headless.LogLines(LogLevelKind.Error));
    }

    [Fact]
    public void A_damaged_built_in_list_is_logged_by_its_file_and_stops_the_load_there()
    {
        cache.BuiltIn.Files["JSON/Units"] = """{"timestamp":0,"entries":[{"id":"harfler","name":""";

        var manager = cache.StartCache();

        Assert.False(manager.Initialized);
        Assert.Equal(2, manager.Classes.Count);
        Assert.Single(manager.Lessons);
        Assert.Empty(manager.Units);
        Assert.Empty(manager.Topics);
        Assert.Empty(manager.QuestionCounts.topics);
        var error = Assert.Single(cache.Headless.LogLines(LogLevelKind.Error));
        Assert.Contains("built-in file JSON/Units", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(CacheManager.CLASSES, "{not json")]
    [InlineData(CacheManager.CLASSES, """{"timestamp":"dün","entries":[]}""")]
    [InlineData(CacheManager.UNITS, """{"timestamp":0,"entries":[{"id":"harfler","name":""")]
    public void A_damaged_stored_list_is_dropped_and_the_built_in_list_fills_the_menu(string key, string damaged)
    {
        cache.Preferences.SetString(key, damaged);

        var manager = cache.StartCache();

        Assert.True(manager.Initialized);
        Assert.Equal(2, manager.Classes.Count);
        Assert.Single(manager.Lessons);
        Assert.Single(manager.Units);
        // Gone from the store: the next refresh stores the server's list, and the next start does not meet it again.
        Assert.False(cache.Preferences.HasKey(key));
        Assert.Contains(key, Assert.Single(cache.Headless.LogLines(LogLevelKind.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Stored_topics_keep_their_questions_in_the_store_but_not_in_the_menu_lists()
    {
        var stored = """{"timestamp":3,"entries":[{"id":"t1","name":"Toplama","unit_id":"u1","questions":[{"title":"2 + 2 kaçtır?","answers":"[]","score":5,"difficulty":"kolay","image_url":"","image_urls":""}]}]}""";
        cache.Preferences.SetString(CacheManager.TOPICS, stored);

        var manager = cache.StartCache();

        Assert.Equal(("t1", "Toplama", "u1"), (manager.Topics.Single().id, manager.Topics.Single().name, manager.Topics.Single().unit_id));
        Assert.Empty(manager.Topics.Single().questions);
        Assert.Equal(stored, cache.Preferences.GetString(CacheManager.TOPICS));
    }

    [Fact]
    public void Reset_runs_the_load_again_from_what_is_stored_now()
    {
        var manager = cache.StartCache();
        cache.Preferences.SetString(CacheManager.CLASSES, """{"timestamp":9,"entries":[{"id":"sinif-3","name":"3. Sınıf"}]}""");
        Assert.Equal(2, manager.Classes.Count);

        manager.Reset();

        Assert.True(manager.Initialized);
        Assert.Equal(["3. Sınıf"], manager.Classes.Select(c => c.name));
        Assert.Single(manager.Lessons);
    }

    [Fact]
    public void A_second_cache_removes_itself_and_the_first_keeps_serving()
    {
        var first = cache.StartCache();
        var second = cache.Headless.Host.CreateObject("Managers").AddComponent<CacheManager>();
        cache.Headless.Step();

        Assert.Same(first, CacheManager.Instance);
        Assert.Equal(Pekora.Runtime.Core.ComponentState.Destroyed, second.State);
        Assert.Equal(2, first.Classes.Count);
    }
}
