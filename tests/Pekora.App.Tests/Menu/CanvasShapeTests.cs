using Orvanta.Scripts.Ads;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Screens;
using Orvanta.Scripts.UI.Menu;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Input;
using Pekora.Runtime.Services;
using Pekora.Runtime.Testing;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Menu;

/// <summary>
/// The main scene on portrait and wide canvases: every shown target inside the canvas (or its scroll view), no two
/// targets overlapping, Tab in reading order, and a canvas that turns wide while a screen is open rearranging it.
/// </summary>
public sealed class CanvasShapeTests
{
    /// <summary>
    /// One portrait canvas and three wide ones. The wide ones share a ratio of about 1.78 and
    /// differ in the units they offer, 1209 by 680 being the tightest.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1209, 680)]
    [InlineData(1707, 960)]
    public async Task Every_menu_screen_and_the_test_fit_the_canvas_without_overlaps_and_tab_in_reading_order(float width, float height)
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Host.SetCanvasSize(width, height);
        app.Headless.Step(2);
        var wide = width > height;

        var classes = CheckScreen(app.Host, "the class panel");
        // CheckScreen returns Tab order, so tiles[0] is the first tile of the first row, and
        // counting the tiles at its height gives the row's length.
        var tiles = classes.Where(s => s.GameObject.Name.StartsWith("classSlot", StringComparison.Ordinal)).ToList();
        Assert.Equal(8, tiles.Count);
        // Four tiles a row on a wide canvas, two in portrait.
        Assert.True((wide ? 4 : 2) == tiles.Count(t => Math.Abs(t.Rect.Rect.Y - tiles[0].Rect.Rect.Y) < 1), string.Join(" ", tiles.Select(t => t.Rect.Rect)));

        app.Headless.Driver.TapText("3. Sınıf");
        // The panel changes after a short selection step, not on the tap itself, so the test runs
        // until the decision has moved on.
        Assert.True(app.Headless.RunUntil(() => app.Menu.selectedDecisionScreen == DecisionIndex.Lesson, 2));
        app.Headless.Step(2);
        var lessons = CheckScreen(app.Host, "the lesson panel").Where(s => s.GameObject.Name.StartsWith("lessonSlot", StringComparison.Ordinal)).ToList();
        // The count includes lessons[0] itself, so 1 means that no other lesson stands beside it.
        Assert.Equal(wide ? 2 : 1, lessons.Count(t => Math.Abs(t.Rect.Rect.Y - lessons[0].Rect.Rect.Y) < 1));

        app.Headless.Driver.TapText("Matematik");
        Assert.True(app.Headless.RunUntil(() => app.Menu.selectedDecisionScreen == DecisionIndex.Topic, 2));
        app.Headless.Step(3);
        // The spring of the list has settled before the rectangles are read.
        app.Headless.RunFor(2);
        CheckScreen(app.Host, "the topic panel", byUnit: true);
        var units = app.Menu.unitsContainer!.Children.Select(u => u.GetComponent<RectTransform>()!.Rect).ToList();
        // The next check compares the first two unit cards, so a catalogue with a single unit here
        // would prove nothing.
        Assert.True(units.Count >= 2);
        Assert.Equal(wide, Math.Abs(units[0].Y - units[1].Y) < 1);

        // The first Escape leads from the topics to the lessons, the second from the lessons to
        // the class panel.
        app.Headless.Driver.Key("Escape");
        app.Headless.Driver.Key("Escape");
        app.Headless.Driver.Tap("profileButton");
        app.Headless.Step(2);
        CheckScreen(app.Host, "the profile");
        app.Headless.Driver.Key("Escape");

        app.Headless.Driver.TapText("Deneme testi");
        Assert.True(app.Headless.RunUntil(() => app.Playing, 5));
        app.Headless.Driver.Tap("alertButton");
        app.Headless.Step(2);
        var test = CheckScreen(app.Host, "the test screen");
        var question = app.Controller.questionDisplay!.Rect.Rect;
        var answers = test.Where(s => s.GameObject.Name.StartsWith("longBarButton", StringComparison.Ordinal)).Select(s => s.Rect.Rect).ToList();
        // Assert.All passes on an empty list, so a renamed answer button would slip through
        // without this line.
        Assert.NotEmpty(answers);
        // Question left and answers right on a wide canvas, the answers below the question in portrait.
        Assert.All(answers, a => Assert.True(wide ? a.X >= question.Right : a.Y >= question.Bottom, $"An answer at {a} against the question at {question}."));
    }

    /// <summary>
    /// No size is set at the start; the first check shows that the lessons are stacked, so the
    /// later change really is a turn from portrait to wide.
    /// </summary>
    [Fact]
    public async Task A_canvas_that_turns_wide_while_a_screen_is_open_rearranges_it_and_back()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Headless.Driver.TapText("3. Sınıf");
        Assert.True(app.Headless.RunUntil(() => app.Menu.selectedDecisionScreen == DecisionIndex.Lesson, 2));
        app.Headless.Step(2);
        // The transforms are kept instead of their rectangles, so that reading Rect again after
        // the turn gives the new layout.
        var first = app.Menu.lessonList[0].GameObject.GetComponent<RectTransform>()!;
        var second = app.Menu.lessonList[1].GameObject.GetComponent<RectTransform>()!;
        Assert.True(second.Rect.Y > first.Rect.Bottom);

        app.Host.SetCanvasSize(1280, 720);
        // One frame has to be enough for the open panel to follow the new canvas.
        app.Headless.Step();
        Assert.Equal(first.Rect.Y, second.Rect.Y);
        Assert.True(second.Rect.X >= first.Rect.Right);
        CheckScreen(app.Host, "the lesson panel turned wide");

        // The class panel was hidden while the canvas turned; it is arranged for it when shown again.
        app.Headless.Driver.Key("Escape");
        app.Headless.Step();
        var tiles = app.Menu.classList.Select(c => c.GameObject.GetComponent<RectTransform>()!.Rect).ToList();
        // Tiles 0 and 3 at one height mean four in a row, the wide arrangement.
        Assert.Equal(tiles[0].Y, tiles[3].Y);

        app.Host.SetCanvasSize(540, 960);
        app.Headless.Step();
        Assert.True(tiles[0].Y < app.Menu.classList[2].GameObject.GetComponent<RectTransform>()!.Rect.Y);
        CheckScreen(app.Host, "the class panel back in portrait");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public async Task The_class_panel_above_a_banner_strip_keeps_the_catalogue_and_the_menu_banner_apart(float width, float height)
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        ((HeadlessScreen)app.Host.Services.Get<IScreenInfo>()).Height = (int)height;
        app.Host.SetCanvasSize(width, height);
        var ads = app.Host.CreateObject("ads").AddComponent<AdDisplayer>();
        // A 50-pixel banner: a strip of 50 units, the banner's own room, at the bottom of the home screen.
        ads.bannerHeightForIOS = 50;
        var home = app.Menu.screens[MainMenuBuilder.HomeScreen];
        home.AddComponent<AdjustScreenForBannerAd>();
        app.Menu.bannerCanvas!.SetActive(true);
        app.Headless.Step(3);

        Assert.NotNull(home.GetComponent<AdjustScreenForBannerAd>()!.adPlacement);
        var strip = home.GetComponent<AdjustScreenForBannerAd>()!.adPlacement!.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(50, strip.Height, 0.5f);
        var banner = app.Menu.bannerCanvas.GetComponent<RectTransform>()!.Rect;
        var sample = home.Find("sampleTestCard")!.GetComponent<RectTransform>()!.Rect;
        Assert.True(sample.Bottom <= banner.Y && banner.Bottom <= strip.Y, $"the trial card {sample}, the menu's banner {banner}, the strip {strip}");
        CheckScreen(app.Host, "the class panel with a banner strip");
    }

    /// <summary>
    /// Checks the screen and returns its targets in Tab order. With <paramref name="byUnit"/>, reading order is
    /// checked between the unit cards and down each card, since a row of two cards is as high as the longer one.
    /// </summary>
    private static List<Selectable> CheckScreen(Host host, string screen, bool byUnit = false)
    {
        var canvas = new RectF(0, 0, host.CanvasWidth, host.CanvasHeight);
        var shown = new List<Selectable>();
        foreach (var root in host.Roots)
        {
            root.GetComponentsInChildren(shown, includeInactive: false);
        }

        // Width alone is tested here: a target with a width but no height stays in the list and
        // then fails the 24-unit check below.
        shown.RemoveAll(s => !s.IsActiveAndEnabled || s.Rect.Rect.Width <= 0 || !Visible(s));
        foreach (var target in shown)
        {
            var rect = target.Rect.Rect;
            // A target in a scroll view must fit the view's width but may lie at any height, since
            // it can be scrolled to. The range starts at MinValue / 4 and is MaxValue / 2 high, so
            // it ends near MaxValue / 4 and the sum does not overflow to infinity.
            var bounds = ScrollViewOf(target) is { } view ? view.Rect.Rect with { Y = float.MinValue / 4, Height = float.MaxValue / 2 } : canvas;
            // Half a unit of slack absorbs rounding: on a canvas 540 wide, a right edge at 540.4
            // passes and one at 540.6 fails.
            Assert.True(rect.X >= bounds.X - 0.5f && rect.Right <= bounds.Right + 0.5f && rect.Y >= bounds.Y - 0.5f && rect.Bottom <= bounds.Bottom + 0.5f,
                $"{screen}: {target.GameObject.Name} at {rect} lies outside {bounds}.");
            Assert.True(rect.Height >= 24, $"{screen}: {target.GameObject.Name} is {rect.Height} high.");
        }

        // Starting j at i + 1 meets each pair once and never pairs a target with itself; four
        // targets give six comparisons.
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                // A target inside another one covers part of it by nature, so such pairs are left
                // out.
                if (Nested(shown[i].GameObject, shown[j].GameObject))
                {
                    continue;
                }

                // The shared area is judged, not the mere contact: a strip 200 long and 0.004 high
                // has an area of 0.8 and passes.
                var overlap = shown[i].Rect.Rect.Intersect(shown[j].Rect.Rect);
                Assert.True(overlap.Width * overlap.Height < 1, $"{screen}: {shown[i].GameObject.Name} {shown[i].Rect.Rect} overlaps {shown[j].GameObject.Name} {shown[j].Rect.Rect}.");
            }
        }

        // Texts and targets as a pupil sees them (the headless measurer gives every letter half the size's width).
        var problems = LayoutAudit.Problems(host);
        Assert.True(problems.Count == 0, $"{screen}: {string.Join("; ", problems)}");
        var order = TabOrder(host);
        var navigable = shown.Where(s => s.Navigable && s.CanTakeInput).ToList();
        // The sets are compared in both directions, so a shown target that Tab misses fails, and
        // so does a focus stop that is not among the shown targets. Order is checked separately
        // below.
        Assert.True(navigable.ToHashSet().SetEquals(order),
            $"{screen}: Tab reaches [{string.Join(", ", order.Select(s => s.GameObject.Name))}] of [{string.Join(", ", navigable.Select(s => s.GameObject.Name + " " + s.Rect.Rect))}].");
        // The back buttons come last by design, after the items they lead away from.
        var items = order.Where(s => !s.GameObject.Name.EndsWith("BackButton", StringComparison.Ordinal)).ToList();
        if (byUnit)
        {
            // Distinct keeps the order in which Tab first enters the cards; targets outside a unit
            // give null and are dropped.
            var cards = items.Select(s => UnitOf(s)?.GameObject).Where(u => u is not null).Distinct().ToList();
            AssertReadingOrder(screen, cards.Select(c => (c!.Name, c.GetComponent<RectTransform>()!.Rect)).ToList());
            // Side by side, the last topic of the left card may lie at Y 500 and the first of the
            // right card at Y 160, which a plain check would reject. GroupBy keeps the Tab order
            // within a group, and targets outside a unit form a group of their own under the null
            // key.
            foreach (var group in items.GroupBy(s => UnitOf(s)))
            {
                AssertReadingOrder(screen, group.Select(s => (s.GameObject.Name, s.Rect.Rect)).ToList());
            }
        }
        else
        {
            AssertReadingOrder(screen, items.Select(s => (s.GameObject.Name, s.Rect.Rect)).ToList());
        }

        return order;
    }

    /// <summary>
    /// Compares neighbours only, so a list of none or one passes. From X 20, Y 100 to X 300, Y
    /// 100.4 is a step along one row; from there to X 20, Y 220 is a step to the next row.
    /// </summary>
    private static void AssertReadingOrder(string screen, List<(string Name, RectF Rect)> items)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var (a, b) = (items[i - 1].Rect, items[i].Rect);
            var sameRow = Math.Abs(a.Y - b.Y) < 1;
            Assert.True(sameRow ? b.X > a.X : b.Y > a.Y, $"{screen}: Tab goes from {items[i - 1].Name} {a} to {items[i].Name} {b}, against reading order.");
        }
    }

    /// <summary>The targets Tab visits once round, from no focus.</summary>
    private static List<Selectable> TabOrder(Host host)
    {
        var router = InputRouter.For(host);
        // Starting from no focus makes the result independent of what the pupil's last tap had
        // focused.
        router.Focus(null);
        var order = new List<Selectable>();
        // The limit keeps a focus chain that never repeats from running forever; a screen with
        // more than 200 stops would be cut short.
        for (var i = 0; i < 200; i++)
        {
            router.MoveFocusBy(1);
            // The round ends when nothing takes the focus or when it returns to a target already
            // listed, so the list holds no duplicates.
            if (router.Focused is not { } focused || order.Contains(focused))
            {
                break;
            }

            order.Add(focused);
        }

        router.Focus(null);
        return order;
    }

    private static bool Visible(Selectable target)
    {
        // Scrolled out of its view still counts; only hidden and zero-sized objects do not.
        return target.GameObject.ActiveInHierarchy;
    }

    /// <summary>
    /// Climbs from the target's own object, so a selectable that sits on the unit item itself
    /// belongs to that unit too.
    /// </summary>
    private static UnitUI? UnitOf(Component target)
    {
        for (var obj = target.GameObject; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<UnitUI>() is { } unit)
            {
                return unit;
            }
        }

        return null;
    }

    /// <summary>
    /// Climbs from the parent, unlike UnitOf: a target on the scroll view's own object is held to
    /// the view around it or to the canvas. The nearest view wins.
    /// </summary>
    private static ScrollView? ScrollViewOf(Component target)
    {
        for (var obj = target.GameObject.Parent; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<ScrollView>() is { } view)
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>
    /// Looks for either object among the other's ancestors. Both walks start at the parent, so two
    /// selectables on one object do not count as nested and go through the overlap check.
    /// </summary>
    private static bool Nested(GameObject a, GameObject b)
    {
        for (var p = a.Parent; p is not null; p = p.Parent)
        {
            if (p == b)
            {
                return true;
            }
        }

        for (var p = b.Parent; p is not null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }

        return false;
    }
}
