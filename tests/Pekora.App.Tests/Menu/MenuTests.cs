using System.Numerics;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Menu;

/// <summary>The menu's selection chain, entry items and scroll tween over a catalogue of the test's own.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no catalogue or host is
    /// shared between them, and Dispose ends this one.
    /// </summary>
    private readonly CacheHost cache = new();

    public MenuTests()
    {
        // The catalogue has gaps on purpose for the edge cases: c3 to c5 have no lessons, l2 has
        // no units and u2 has no topics.
        cache.BuiltIn.Files["JSON/Classes"] = Wrapper(string.Join(",", Enumerable.Range(1, 5).Select(i => $$"""{"id":"c{{i}}","name":"{{i}}. Sınıf"}""")));
        cache.BuiltIn.Files["JSON/Lessons"] = Wrapper("""{"id":"l1","class_id":"c1","name":"Matematik"},{"id":"l2","class_id":"c1","name":"Müzik"},{"id":"l3","class_id":"c2","name":"Türkçe"}""");
        cache.BuiltIn.Files["JSON/Units"] = Wrapper("""{"id":"u1","class_id":"c1","lesson_id":"l1","name":"Sayılar"},{"id":"u2","class_id":"c1","lesson_id":"l1","name":"Geometri"}""");
        cache.BuiltIn.Files["JSON/Topics"] = Wrapper("""{"id":"t1","name":"Toplama","unit_id":"u1","questions":[]},{"id":"t2","name":"Çıkarma","unit_id":"u1","questions":[]}""");
        // Counts exist for l1 and t1 alone; entries missing here, such as l2 and t2, must show "0
        // Soru".
        cache.BuiltIn.Files["JSON/QuestionCounts"] = """{"classes":[],"lessons":[{"id":"l1","questions_count":25}],"units":[],"topics":[{"id":"t1","questions_count":25}]}""";
    }

    public void Dispose() => cache.Dispose();

    /// <summary>
    /// Three slots meet five classes, where the surplus classes are left out, and two classes,
    /// where the third slot is hidden.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "1. Sınıf", "2. Sınıf", "3. Sınıf" })]
    [InlineData(2, new[] { "1. Sınıf", "2. Sınıf" })]
    public void Class_slots_show_the_cached_classes_in_order_and_hide_the_rest(int classes, string[] shown)
    {
        // Replaces the constructor's five classes and has to happen before StartCache for the
        // slots to show them.
        cache.BuiltIn.Files["JSON/Classes"] = Wrapper(string.Join(",", Enumerable.Range(1, classes).Select(i => $$"""{"id":"c{{i}}","name":"{{i}}. Sınıf"}""")));
        cache.StartCache();
        var root = cache.Headless.Host.CreateObject("menu");
        var slots = Enumerable.Range(0, 3).Select(i =>
        {
            var slot = root.CreateChild("slot" + i).AddComponent<ClassUI>();
            slot.normalText = slot.GameObject.CreateChild("name").AddComponent<Text>();
            return slot;
        }).ToArray();
        // Hooks wait until the block ends, so UIManager already has its slots when they run.
        using (cache.Headless.Host.DeferHooks())
        {
            root.AddComponent<UIManager>().classList = slots;
        }

        Assert.Equal(shown, slots.Where(s => s.GameObject.ActiveSelf).Select(s => s.normalText!.Value));
        Assert.Equal(shown.Length, slots.Count(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_chain_fills_lessons_with_counts_builds_units_and_topics_and_rebuilds_them_without_leftovers()
    {
        var menu = StartMenu();
        Tap("1. Sınıf");
        Assert.Equal(DecisionIndex.Lesson, menu.selectedDecisionScreen);
        Assert.Equal("1. Sınıf Dersleri", menu.selectedClassText!.Value);
        Assert.Equal(["Matematik", "Müzik"], menu.lessonList.Where(l => l.GameObject.ActiveSelf).Select(l => l.normalText!.Value));
        Assert.Equal(["25 Soru", "0 Soru"], menu.lessonList.Where(l => l.GameObject.ActiveSelf).Select(l => l.questionNumberText!.Value));
        Assert.True(menu.decisions[1].ActiveSelf);
        Assert.False(menu.decisions[0].ActiveSelf);

        // A lesson without units: an empty topic panel.
        Tap("Müzik");
        Assert.Equal(DecisionIndex.Topic, menu.selectedDecisionScreen);
        Assert.Empty(menu.unitsContainer!.Children);

        // The first entry into Matematik builds two unit items and the second must replace them;
        // leftovers would give four names below instead of two.
        Back();
        Tap("Matematik");
        Back();
        Tap("Matematik");
        var units = menu.unitsContainer.Children.Select(c => c.GetComponent<UnitUI>()!).ToArray();
        Assert.Equal(["Sayılar", "Geometri"], units.Select(u => u.normalText!.Value));
        Assert.Equal(["Toplama", "Çıkarma"], units[0].topicsTransform!.Children.Select(c => c.GetComponent<TopicUI>()!.normalText!.Value));
        Assert.Equal(["25 Soru", "0 Soru"], units[0].topicsTransform!.Children.Select(c => c.GetComponent<TopicUI>()!.questionNumberText!.Value));
        // The link must lead to this very unit item, not to one left from the earlier build.
        Assert.All(units[0].topicsTransform!.Children, c => Assert.Same(units[0], c.GetComponent<TopicUI>()!.unit));
        // A unit without topics still gets its item.
        Assert.Empty(units[1].topicsTransform!.Children);
        // A unit item may have no marker object at all, which counts as not shown.
        Assert.All(units, u => Assert.False(u.selected?.ActiveSelf ?? false));

        // Leaving the scene with the items on screen (a sign-out) takes them down without a failing hook.
        cache.Headless.Host.Destroy(menu.GameObject.Parent!);
        // A hook that fails during the removal would leave an error line in the log.
        Assert.Empty(cache.Headless.LogLines(Pekora.Runtime.Logging.LogLevelKind.Error));
    }

    [Fact]
    public void A_topic_card_shows_its_outcome_codes_as_a_caption_under_its_name_and_grows_by_it()
    {
        cache.BuiltIn.Files["JSON/Topics"] = Wrapper("""
            {"id":"t1","name":"Toplama","unit_id":"u1","questions":[],"outcomes":["M.1.1.2.1","M.1.1.2.2"]},{"id":"t2","name":"Çıkarma","unit_id":"u1","questions":[]}
            """);
        var menu = StartMenu();
        Tap("1. Sınıf");
        Tap("Matematik");
        cache.Headless.Step(3);

        var topics = menu.unitsContainer!.Children[0].GetComponent<UnitUI>()!.topicsTransform!.Children.Select(c => c.GetComponent<TopicUI>()!).ToArray();
        Assert.Equal("M.1.1.2.1, M.1.1.2.2", topics[0].outcomesText!.Value);
        Assert.True(topics[0].outcomesText!.IsShown);
        Assert.False(topics[1].outcomesText!.GameObject.ActiveSelf);
        var (withCodes, without) = (topics[0].GameObject.RequireComponent<RectTransform>().Rect, topics[1].GameObject.RequireComponent<RectTransform>().Rect);
        Assert.Equal(56, without.Height);
        Assert.True(withCodes.Height > without.Height, $"{withCodes.Height}");
        var caption = topics[0].outcomesText!.Rect.Rect;
        Assert.True(caption.Y >= topics[0].normalText!.Rect.Rect.Bottom && caption.Bottom <= withCodes.Bottom, $"{caption} in {withCodes}");
        var problems = Pekora.Runtime.Testing.LayoutAudit.Problems(cache.Headless.Host);
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    [Fact]
    public void Choosing_a_topic_selects_its_unit_raises_topic_selected_and_game_over_drops_only_unit_and_topic()
    {
        var menu = StartMenu();
        var unitEvents = new List<string>();
        var topicEvents = new List<string>();
        UIManager.UnitSelected += u => unitEvents.Add(u.id);
        UIManager.TopicSelected += (u, t) => topicEvents.Add(u.id + "/" + t.id);
        Tap("1. Sınıf");
        Tap("Matematik");
        Tap("Çıkarma");

        Assert.Equal(["u1/t2"], topicEvents);
        // The unit becomes selected as part of choosing the topic, without an event of its own.
        Assert.Empty(unitEvents);
        Assert.Equal("u1", menu.SelectedUnit!.Entry!.id);
        Assert.Equal("1. Sınıf > Matematik > Sayılar > Çıkarma", UIManager.SelectedPath());

        // The handler is called directly, so no test has to be played to reach the end of a game.
        menu.OnGameStateChanged(GameState.GameOver, GameState.Playing);
        Assert.Null(menu.SelectedUnit);
        Assert.Null(menu.SelectedTopic);
        Assert.Equal("c1", menu.SelectedClass!.Entry!.id);
        Assert.Equal("l1", menu.SelectedLesson!.Entry!.id);
        // The topic panel stays open with both unit items, so the pupil returns to the list the
        // topic was chosen from.
        Assert.True(menu.decisions[(int)DecisionIndex.Topic].ActiveSelf);
        Assert.Equal(2, menu.unitsContainer!.Children.Count);
    }

    [Fact]
    public void Markers_show_the_chosen_entry_and_every_entry_with_statistics_and_follow_a_finished_test()
    {
        var menu = StartMenu();
        var stats = QuestionManager.Instance!;
        // u9 and t9 are not in the catalogue: for the class marker it is enough that the record
        // names class c2.
        stats.questionInfos.Add(new QuestionInfo { class_id = "c2", lesson_id = "l3", unit_id = "u9", topic_id = "t9", answered = true });
        // The panel is shown again, so every slot's marker follows the statistics.
        menu.GoToDecision(1);
        menu.GoToDecision(0);
        Assert.Equal([false, true, false, false, false], menu.classList.Take(5).Select(c => c.selected!.ActiveSelf));

        // During the selection step the chosen class shows its marker, the one with statistics keeps it.
        cache.Headless.Driver.TapText("3. Sınıf");
        // The driver is used here instead of Tap, which would run on past the selection step and
        // miss this state.
        Assert.Equal([false, true, true, false, false], menu.classList.Take(5).Select(c => c.selected!.ActiveSelf));
        cache.Headless.RunFor(0.4);
        Back();
        // Shown again, the panel's markers follow the statistics alone.
        Assert.Equal([false, true, false, false, false], menu.classList.Take(5).Select(c => c.selected!.ActiveSelf));

        Tap("1. Sınıf");
        Tap("Matematik");
        Tap("Toplama");
        var topic = menu.SelectedTopic!;
        // The test is filed under the selection, then the menu hears that it finished.
        stats.questionInfos.Add(new QuestionInfo { class_id = "c1", lesson_id = "l1", unit_id = "u1", topic_id = "t1", answered = true });
        menu.OnTestFinished();
        Assert.True(menu.SelectedClass!.hasInfo);
        Assert.True(menu.SelectedLesson!.hasInfo);
        Assert.True(topic.hasInfo);
        // The record names u1 as well, yet the unit is not marked; class, lesson and topic are.
        Assert.False(menu.SelectedUnit!.hasInfo);
    }

    [Fact]
    public void A_unit_item_100_high_with_a_topic_list_240_high_is_340_high_one_frame_after_it_is_enabled()
    {
        cache.StartCache();
        var host = cache.Headless.Host;
        var root = host.CreateObject("root");
        root.AddComponent<RectTransform>().Fill();
        var unitObj = root.CreateChild("unit");
        unitObj.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100));
        var topics = unitObj.CreateChild("topics");
        topics.AddComponent<RectTransform>().TopStrip(100, 240);
        // Switched off before UnitUI is added, so that its first enabling happens inside a frame,
        // through the routine below.
        unitObj.SetActive(false);
        var unit = unitObj.AddComponent<UnitUI>();
        unit.topicsTransform = topics;

        // As the menu does: the item appears during a frame's update, before that frame's layout.
        root.AddComponent<Driver>().Later(() => unitObj.SetActive(true));
        cache.Headless.Step();
        Assert.True(unitObj.ActiveSelf);
        // The first frame only notes that the size is due, since the topic list gets its height in
        // that frame's layout. The second adds it: 100 + 240 = 340.
        Assert.True(unit.updateSizeDelta);
        cache.Headless.Step();

        // The original size is kept apart from the grown one, and the width of 300 is not touched.
        Assert.Equal(new Vector2(300, 100), unit.defaultSizeDelta);
        Assert.Equal(new Vector2(300, 340), unitObj.GetComponent<RectTransform>()!.SizeDelta);
        Assert.False(unit.updateSizeDelta);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enabling_a_scroll_view_springs_it_past_its_top_and_settles_at_the_top_left_unless_the_tween_is_off(bool tween)
    {
        cache.StartCache();
        var host = cache.Headless.Host;
        var obj = host.CreateObject("scroll");
        obj.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        var view = obj.AddComponent<ScrollView>();
        var content = obj.CreateChild("content");
        view.Content = content.AddComponent<RectTransform>().TopStrip(0, 400);
        var scroll = obj.AddComponent<ScrollOnEnable>();
        scroll.tweenEnabled = tween;
        cache.Headless.Step(2);
        // A place away from the top left tells the two cases apart: the tween must end at (0, 1),
        // and without it the view must stay at (0.3, 0.2).
        view.NormalizedPosition = new Vector2(0.3f, 0.2f);

        // Switching the object off and on is what triggers ScrollOnEnable; its flag is up at once,
        // before any frame has run.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.True(scroll.upToScroll);
        // The spring passes the top and comes back, so its peak has to be caught frame by frame.
        // The top is 1, and a peak between 1.4 and 1.5 lies almost half the scroll range beyond
        // it.
        var highest = 0f;
        for (var i = 0; i < 150; i++)
        {
            cache.Headless.Step();
            highest = Math.Max(highest, view.VerticalNormalizedPosition);
        }

        // The flag must come down in both cases, also when no tween has run.
        Assert.False(scroll.upToScroll);
        if (tween)
        {
            Assert.InRange(highest, 1.4f, 1.5f);
            Assert.Equal(new Vector2(0, 1), view.NormalizedPosition);
        }
        else
        {
            Assert.Equal(new Vector2(0.3f, 0.2f), view.NormalizedPosition);
        }
    }

    /// <summary>
    /// Gives a test a component to run a routine on. Later waits one frame, so the action runs
    /// inside a frame's update and not at the point of the call.
    /// </summary>
    private sealed class Driver : Component
    {
        public void Later(Action action) => StartRoutine(Run(action));

        private static System.Collections.IEnumerator Run(Action action)
        {
            yield return Pekora.Runtime.Routines.Wait.NextFrame;
            action();
        }
    }

    private static string Wrapper(string entries) => "{\"timestamp\":0,\"entries\":[" + entries + "]}";

    /// <summary>
    /// The cache and the statistics exist before the menu does. Building under DeferHooks holds the
    /// menu's hooks back until its whole tree stands, and the two steps then let them and the
    /// layout run.
    /// </summary>
    private UIManager StartMenu()
    {
        cache.StartCache();
        var host = cache.Headless.Host;
        host.CreateObject("stats").AddComponent<QuestionManager>();
        var canvas = host.CreateObject("menuCanvas");
        canvas.AddComponent<RectTransform>().Fill();
        UIManager menu;
        using (host.DeferHooks())
        {
            menu = MainMenuBuilder.Build(canvas);
        }

        cache.Headless.Step(2);
        return menu;
    }

    /// <summary>Taps an item by its shown name and runs past its selection step.</summary>
    private void Tap(string name)
    {
        cache.Headless.Driver.TapText(name);
        // The panel changes after the selection step, so a check or a second Tap straight after
        // the bare tap would still meet the old panel.
        cache.Headless.RunFor(0.4);
    }

    private void Back()
    {
        cache.Headless.Driver.Key("Escape");
        cache.Headless.Step();
    }
}
