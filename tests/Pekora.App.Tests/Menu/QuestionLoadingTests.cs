using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Menu;

/// <summary>Choosing a topic in the menu of the real main scene, against our embedded server and its catalogue.</summary>
public sealed class QuestionLoadingTests
{
    private static readonly SeedTopic Pictured = SeedCatalogue.WithPictures;
    private static readonly SeedTopic Plain = SeedCatalogue.First;
    private static readonly string Unit = Pictured.UnitId;
    private static readonly string Topic = Pictured.TopicId;

    [Fact]
    public async Task A_topic_walked_to_in_the_menu_is_downloaded_cached_once_with_its_pictures_and_played()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        var progress = new List<string>();

        app.Walk(Pictured);
        Assert.True(await app.EventuallyAsync(() =>
        {
            var shown = app.Controller.splashProgress!;
            if (shown.GameObject.ActiveInHierarchy && (progress.Count == 0 || progress[^1] != shown.countText!.Value))
            {
                progress.Add(shown.countText!.Value);
            }

            return app.Playing;
        }));

        Assert.Equal(1, app.Wire.QuestionReads);
        Assert.Equal(Pictured.Questions, app.Controller.gameQuestions.Count);
        Assert.Equal(Pictured.FirstCounter, app.Controller.quizCounter!.Value);
        Assert.Equal(Pictured.Crumbs, app.Controller.breadCrumbsText!.Value);
        Assert.Equal(Pictured.Questions, app.Cached(Unit, Topic)!.Count);
        Assert.Single(CacheManager.Instance!.Questions, b => b.topic_id == Topic);
        var links = app.Controller.imageLinks.Distinct().ToArray();
        Assert.NotEmpty(links);
        Assert.All(links, link => Assert.True(File.Exists(app.Controller.CachePathOf(link)), link));
        // The bar counted the pictures as they came: from "0 / n" to "n / n".
        Assert.Equal(Enumerable.Range(0, links.Length + 1).Select(i => $"{i} / {links.Length}"), progress);
    }

    [Fact]
    public async Task A_cached_topic_starts_without_asking_the_database_and_its_pictures_come_from_the_cache_folder()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Walk(Pictured);
        Assert.True(await app.UntilPlayingAsync());
        app.Headless.Driver.Tap("alertButton");
        app.Controller.ShowMenu();
        app.Headless.Step();

        // The server goes away; the second visit must need neither the database nor the picture server.
        await app.Server.DisposeAsync();
        app.ScrollToTap(Pictured.Name);
        app.Headless.Driver.TapText(Pictured.Name);
        Assert.True(app.Headless.RunUntil(() => app.Playing, 5));

        Assert.Equal(1, app.Wire.QuestionReads);
        Assert.Equal(Pictured.Questions, app.Controller.gameQuestions.Count);
        Assert.Single(CacheManager.Instance!.Questions, b => b.topic_id == Topic);
    }

    [Fact]
    public async Task A_database_answer_after_3_seconds_is_cached_once_and_then_the_test_starts()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Wire.HoldFor(app.Headless);
        app.Walk(Plain);
        Assert.True(app.Headless.RunUntil(() => app.Wire.QuestionReads == 1, 2));
        app.Headless.RunFor(3);
        Assert.False(app.Playing);
        Assert.False(app.RetryShown);
        Assert.True(app.Controller.splashScreenLoading!.IsPlaying);

        app.Wire.Release();
        Assert.True(await app.UntilPlayingAsync());
        Assert.Equal(1, app.Wire.QuestionReads);
        Assert.Single(CacheManager.Instance!.Questions, b => b.topic_id == Plain.TopicId);
        Assert.True(app.Controller.playGameReady);
    }

    [Fact]
    public async Task No_answer_in_10_seconds_shows_the_retry_and_a_retry_looks_in_the_cache_again()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Wire.HoldFor(app.Headless);
        app.Walk(Plain);
        Assert.True(app.Headless.RunUntil(() => app.Wire.QuestionReads == 1, 2));
        var started = app.Headless.Clock.Time;

        Assert.True(app.Headless.RunUntil(() => app.RetryShown, 15));
        var waited = app.Headless.Clock.Time - started;
        // Looked at 21 times, the last 10 s after the start.
        Assert.InRange(waited, 9.9, 10.2);
        Assert.False(app.Controller.splashScreenLoading!.GameObject.ActiveSelf);
        Assert.Contains(app.Headless.LogLines(LogLevelKind.Warning), l => l.Contains(Plain.TopicId, StringComparison.Ordinal));

        // Meanwhile the topic reaches the cache another way; the retry finds it there without a second request.
        CacheManager.Instance!.AddQuestions(Plain.UnitId, Plain.TopicId,
            [new QuestionEntry { title = "3 x 4 kaçtır?", answers = """[{"choice":"12","isCorrect":true},{"choice":"7","isCorrect":false}]""" }]);
        app.Headless.Driver.Tap("retryButton");
        Assert.True(app.Headless.RunUntil(() => app.Playing, 2));
        Assert.Equal(1, app.Wire.QuestionReads);
        Assert.Equal("3 x 4 kaçtır?", app.Controller.gameQuestions.Single().title);

        // The held answer of the abandoned attempt arrives late and changes nothing.
        app.Wire.Release();
        app.Headless.Step(30);
        Assert.Single(app.Controller.gameQuestions);
        Assert.Single(CacheManager.Instance.Questions, b => b.topic_id == Plain.TopicId);
    }

    [Fact]
    public async Task A_topic_without_questions_goes_back_to_the_menu_and_nothing_is_cached()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Host.Enter();
        // This unit and topic are not in the menu, so the controller is called directly instead of
        // walking to them.
        var unit = new UnitEntry { id = "bos-unite", name = "Boş" };
        var topic = new TopicEntry { id = "bos-konu", name = "Boş konu", unit_id = "bos-unite" };

        app.Controller.OnTopicSelected(unit, topic);
        Assert.True(app.Headless.RunUntil(() => app.Controller.menuCanvas!.ActiveSelf, 5));

        Assert.Equal(1, app.Wire.QuestionReads);
        Assert.Equal(GameState.GameOver, app.Controller.GameState);
        Assert.False(app.Controller.splashCanvas!.ActiveSelf);
        // Null, not an empty list: an answer without questions leaves no entry for the topic.
        Assert.Null(app.Cached("bos-unite", "bos-konu"));
    }

    [Fact]
    public async Task A_record_that_cannot_be_converted_ends_the_attempt_with_the_retry_and_an_error_naming_the_topic()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Host.Enter();
        CacheManager.Instance!.AddQuestions(Unit, Topic, [new QuestionEntry { title = "Bozuk", answers = "{\"choice\":\"1\"}" }]);

        app.Walk(Pictured);
        Assert.True(app.Headless.RunUntil(() => app.RetryShown, 2));

        Assert.False(app.Playing);
        Assert.Empty(app.Controller.gameQuestions);
        Assert.Contains(app.Headless.LogLines(LogLevelKind.Error), l => l.Contains(Topic, StringComparison.Ordinal));
        // The way back works from there.
        app.Headless.Driver.Tap("retryMenuButton");
        Assert.True(app.Controller.menuCanvas!.ActiveSelf);
    }
}
