using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;
using Pekora.Platform.Json;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Managers;

/// <summary>Question bundles of played topics: kept unread until a topic is opened, stored whole at every addition.</summary>
public sealed class CacheQuestionsTests : IDisposable
{
    private const string TwoBundles = """{"timestamp":1766000000000,"entries":[{"unit_id":"u1","topic_id":"t1","questions":[{"title":"3 × 4 kaçtır?","answers":"[{\"choice\":\"12\",\"isCorrect\":true},{\"choice\":\"7\",\"isCorrect\":false}]","score":5,"difficulty":"kolay","image_url":"media/kare.png","image_urls":"","explanation":""}]},{"unit_id":"u1","topic_id":"t2","questions":[{"title":"Çiçeğin hangi bölümü kökü toprağa bağlar?","answers":"[]","score":10,"difficulty":"orta","image_url":"","image_urls":"media/a.png||media/b.png","explanation":""}]}]}""";

    private readonly CacheHost cache = new();
    private readonly IJsonObjectSerializer json = ContentJsonContext.CreateSerializer();

    public void Dispose() => cache.Dispose();

    private static List<QuestionEntry> Questions(string title) =>
        [new QuestionEntry { title = title, answers = "[{\"choice\":\"Ankara\",\"isCorrect\":true}]", score = 5, difficulty = "kolay" }];

    [Fact]
    public void Two_added_topics_are_stored_in_call_order_in_the_stored_form_and_found_after_a_new_start()
    {
        var manager = cache.StartCache();
        var first = Questions("Türkiye'nin başkenti neresidir?");
        var second = Questions("İstanbul Boğazı hangi iki denizi bağlar?");

        manager.AddQuestions("u-cografya", "t-baskent", first);
        manager.AddQuestions("u-cografya", "t-bogaz", second);

        var expected = new QuestionsEntryWrapper
        {
            entries =
            [
                new QuestionsEntry { unit_id = "u-cografya", topic_id = "t-baskent", questions = first },
                new QuestionsEntry { unit_id = "u-cografya", topic_id = "t-bogaz", questions = second },
            ],
        };
        Assert.Equal(json.ToJson(expected), cache.Preferences.GetString(CacheManager.QUESTIONS));
        Assert.Same(first, manager.FindQuestions("u-cografya", "t-baskent"));

        manager.Reset();
        Assert.Equal(["t-baskent", "t-bogaz"], manager.Questions.Select(q => q.topic_id));
        Assert.Equal("İstanbul Boğazı hangi iki denizi bağlar?", manager.FindQuestions("u-cografya", "t-bogaz")!.Single().title);
    }

    [Fact]
    public void A_stored_topic_is_read_when_it_is_opened_and_unread_ones_are_stored_back_unchanged()
    {
        cache.Preferences.SetString(CacheManager.QUESTIONS, TwoBundles);
        var manager = cache.StartCache();

        var opened = manager.FindQuestions("u1", "t1");
        Assert.NotNull(opened);
        Assert.Equal(("3 × 4 kaçtır?", "media/kare.png"), (opened.Single().title, opened.Single().image_url));
        Assert.Null(manager.FindQuestions("u1", "t9"));
        Assert.Null(manager.FindQuestions("u2", "t1"));

        manager.AddQuestions("u1", "t3", Questions("Yeni soru"));

        var stored = cache.Preferences.GetString(CacheManager.QUESTIONS);
        var all = json.FromJson<QuestionsEntryWrapper>(TwoBundles)!;
        all.entries.Add(new QuestionsEntry { unit_id = "u1", topic_id = "t3", questions = Questions("Yeni soru") });
        Assert.Equal(json.ToJson(all), stored);
        Assert.Equal("media/a.png||media/b.png", manager.Questions[1].questions.Single().image_urls);
    }

    [Fact]
    public void A_bundle_that_cannot_be_read_is_logged_dropped_and_downloaded_again_next_time()
    {
        var damaged = TwoBundles.Replace("\"score\":10", "\"score\":\"çok\"", StringComparison.Ordinal);
        cache.Preferences.SetString(CacheManager.QUESTIONS, damaged);
        var manager = cache.StartCache();
        Assert.True(manager.Initialized);

        Assert.Null(manager.FindQuestions("u1", "t2"));
        var error = Assert.Single(cache.Headless.LogLines(LogLevelKind.Error), line => line.Contains(CacheManager.QUESTIONS, StringComparison.Ordinal));
        Assert.Contains("\"t2\"", error, StringComparison.Ordinal);

        manager.AddQuestions("u1", "t2", Questions("İndirilen soru"));
        Assert.Equal("İndirilen soru", manager.FindQuestions("u1", "t2")!.Single().title);
        Assert.Equal(["t1", "t2"], json.FromJson<QuestionsEntryWrapper>(cache.Preferences.GetString(CacheManager.QUESTIONS))!.entries.Select(e => e.topic_id));
    }

    [Theory]
    [InlineData("""{"timestamp":0,"entries":[{"unit_id":"u1","topic_id":"t1","questions":[{"title":"yarım""")]
    [InlineData("""{"timestamp":0,"entries":{"unit_id":"u1"}}""")]
    [InlineData("""{"timestamp":0,"entries":[{"unit_id":7,"topic_id":"t1","questions":[]}]}""")]
    [InlineData("""{"timestamp":0,"entries":[]} fazlası""")]
    [InlineData("""{"timestamp":0,"\ud800s":[]}""")]
    [InlineData("""{"timestamp":0,"entries":[{"unit_id":"u1","topic_id":"\ud800","questions":[]}]}""")]
    public void Stored_questions_that_are_not_a_questions_record_are_dropped_and_the_load_goes_on(string text)
    {
        cache.BuiltIn.Files["JSON/QuestionCounts"] = CacheLoadTests.BuiltInCounts;
        cache.Preferences.SetString(CacheManager.QUESTIONS, text);

        var manager = cache.StartCache();

        Assert.True(manager.Initialized);
        Assert.Empty(manager.Questions);
        Assert.NotEmpty(manager.QuestionCounts.topics);
        Assert.False(cache.Preferences.HasKey(CacheManager.QUESTIONS));
        Assert.Contains(cache.Headless.LogLines(LogLevelKind.Error), line => line.Contains("stored list PEKORA_QUESTIONS_V1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_questions_record_reads_as_the_serializer_reads_it()
    {
        var text = """
            { "entries": [ null, { "questions": null, "topic_id": "t1", "note": {"a": [1]} }, { "unit_id": null, "topic_id": "t2", "questions": [ null, {"title": "Soru"} ] } ], "timestamp": 12 }
            """;
        cache.Preferences.SetString(CacheManager.QUESTIONS, text);

        var manager = cache.StartCache();

        Assert.True(manager.Initialized);
        var expected = json.FromJson<QuestionsEntryWrapper>(text)!;
        expected.entries.RemoveAll(e => e is null);
        expected.entries[1].questions.RemoveAll(q => q is null);
        Assert.Equal(json.ToJson(expected.entries), json.ToJson(manager.Questions));
    }
}
