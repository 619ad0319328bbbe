using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.Scores;
using Orvanta.Scripts.UI.Menu;
using Pekora.App.Tests.Support;

namespace Pekora.App.Tests.Menu;

/// <summary>The road of one test in the real main scene: menu, topic, test, results, menu and profile.</summary>
public sealed class MenuRoadTests
{
    [Fact]
    public async Task A_finished_test_marks_its_entries_keeps_class_and_lesson_and_shows_on_the_profile()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        var menu = app.Menu;
        var profile = menu.screens[MainMenuBuilder.ProfileScreen].GetComponent<ProfileUI>()!;
        Assert.Equal(["Öğrenci"], menu.displayNameTexts.Select(t => t.Value).Distinct());

        app.Headless.Driver.Tap("profileButton");
        Assert.Equal(
            ["Öğrenci", "0", "0 Soru", "0 Soru", "0 Soru"],
            [profile.displayName!.Value, profile.totalPoints!.Value, profile.totalQuestions!.Value, profile.totalRightQuestions!.Value, profile.totalWrongQuestions!.Value]);
        Assert.Same(AuthManager.Instance!.ProfileSprite, profile.profileImage!.Sprite);
        Assert.NotNull(profile.profileImage.Sprite);
        app.Headless.Driver.Key("Escape");
        app.Headless.Step();

        // Two questions of the topic are already on the device: a right answer and a blank one.
        var topic = SeedCatalogue.First;
        CacheManager.Instance!.AddQuestions(topic.UnitId, topic.TopicId,
        [
            new QuestionEntry { title = "3 x 4 kaçtır?", answers = """[{"choice":"7","isCorrect":false},{"choice":"12","isCorrect":true}]""" },
            new QuestionEntry { title = "2 x 5 kaçtır?", answers = """[{"choice":"10","isCorrect":true},{"choice":"7","isCorrect":false}]""" },
        ]);
        app.Walk(topic);
        Assert.True(app.Headless.RunUntil(() => app.Playing, 2));
        app.Headless.Driver.Tap("alertButton");
        app.Headless.Driver.Tap("longBarButton1");
        app.Headless.Driver.Tap("finishButton");
        app.Headless.Driver.Tap("infoFinish");
        app.Headless.Driver.Expect("Cevapları incele");
        // The share text names the test and its score.
        app.Headless.Driver.Tap("shareButton");
        app.Headless.Driver.Expect("Pekora'da 3. Sınıf Matematik testinden 50 puan aldım! #pekora");
        app.Headless.Driver.Tap("closeShare");

        Assert.True(menu.SelectedClass!.hasInfo);
        Assert.True(menu.SelectedLesson!.hasInfo);
        Assert.True(menu.SelectedTopic!.hasInfo);
        Assert.Equal(0, app.Wire.QuestionReads);

        app.Headless.Driver.Tap("menuButton");
        Assert.Null(menu.SelectedUnit);
        Assert.Null(menu.SelectedTopic);
        Assert.Equal(topic.ClassId, menu.SelectedClass.Entry!.id);
        Assert.Equal(topic.LessonId, menu.SelectedLesson.Entry!.id);
        // Back on the topic panel, the played topic wears its marker.
        var played = menu.unitsContainer!.Children.SelectMany(u => u.GetComponent<UnitUI>()!.topicsTransform!.Children)
            .Select(t => t.GetComponent<TopicUI>()!).Single(t => t.Entry!.id == topic.TopicId);
        Assert.True(played.selected!.ActiveInHierarchy);

        app.Headless.Driver.Tap("profileButton");
        var points = ScoreManager.Instance!.TotalPoints;
        Assert.True(points > 0);
        Assert.Equal(
            [points.ToString(System.Globalization.CultureInfo.InvariantCulture), "1 Soru", "1 Soru", "0 Soru"],
            [profile.totalPoints.Value, profile.totalQuestions.Value, profile.totalRightQuestions.Value, profile.totalWrongQuestions.Value]);
    }

    [Fact]
    public async Task Quitting_from_the_profile_ends_the_program_after_the_frame_and_the_preferences_are_saved()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        ScoreManager.Instance!.AddScore(40);
        app.Headless.Driver.Tap("profileButton");
        // Shows that the request comes from the tap on quitButton and not from opening the
        // profile.
        Assert.False(app.Host.QuitRequested);

        app.Headless.Driver.Tap("quitButton");

        Assert.True(app.Host.QuitRequested);
        // The points are in the store when the program ends: a second store on the same file reads them.
        using var reopened = Pekora.Platform.Preferences.SqlitePreferences.Open(app.Host.Paths!.DataDir);
        // A missing key would give the default 0, so 40 can come only from the stored value.
        Assert.Equal(40, reopened.GetInt(ScoreManager.TOTAL_POINTS, 0));
    }
}
