using System.Numerics;
using Orvanta.Scripts.Ads;
using Orvanta.Scripts.UI.Screens;
using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Ads;

/// <summary>Panels built here, on a headless host whose ad manager has no SDK and a banner height set by the test.</summary>
public sealed class AdjustScreenForBannerAdTests
{
    private readonly HeadlessHost headless = new();

    private Host Host => headless.Host;

    [Fact]
    public void A_1000_unit_panel_on_a_2000_pixel_screen_with_a_150_pixel_banner_gets_a_75_unit_strip_and_925_of_content()
    {
        var panel = Scene(screenHeight: 2000, bannerPixels: 150, panelHeight: 1000, children: ["A", "B", "C"]);
        headless.Step(2);

        var content = panel.Find(AdjustScreenForBannerAd.ScreenContent)!;
        var strip = panel.Find(AdjustScreenForBannerAd.AdPlacement)!;
        Assert.Equal(925, content.GetComponent<LayoutElement>()!.PreferredHeight, 3);
        Assert.Equal(75, strip.GetComponent<LayoutElement>()!.PreferredHeight, 3);
        Assert.Same(strip, panel.GetComponent<AdjustScreenForBannerAd>()!.adPlacement);
        Assert.Equal(Color.Transparent, strip.GetComponent<Image>()!.Color);

        headless.Step();
        var laidContent = content.GetComponent<RectTransform>()!.Rect;
        var laidStrip = strip.GetComponent<RectTransform>()!.Rect;
        Assert.Equal((0f, 925f), (laidContent.Y, laidContent.Height));
        Assert.Equal((925f, 75f), (laidStrip.Y, laidStrip.Height));
    }

    [Fact]
    public void A_window_resized_to_a_wide_canvas_gets_both_heights_again_for_the_panel_as_high_as_it()
    {
        var panel = Scene(screenHeight: 960, bannerPixels: 50, panelHeight: 0, children: ["A", "B"]);
        panel.GetComponent<RectTransform>()!.Fill();
        headless.Step(2);
        var content = panel.Find(AdjustScreenForBannerAd.ScreenContent)!.GetComponent<LayoutElement>()!;
        var strip = panel.Find(AdjustScreenForBannerAd.AdPlacement)!.GetComponent<LayoutElement>()!;
        Assert.Equal((910f, 50f), (content.PreferredHeight, strip.PreferredHeight));

        // A 1280 × 720 window: the canvas and the screen are 720 high, the banner 50 pixels of them.
        ((HeadlessScreen)Host.Services.Get<Pekora.Runtime.Services.IScreenInfo>()).Height = 720;
        Host.SetCanvasSize(1280, 720);
        headless.Step();
        Assert.Equal((670f, 50f), (content.PreferredHeight, strip.PreferredHeight));
        Assert.Equal(670, panel.Find(AdjustScreenForBannerAd.ScreenContent)!.GetComponent<RectTransform>()!.Rect.Height, 3);
    }

    [Fact]
    public void Three_children_end_up_in_screen_content_in_their_order_followed_by_the_strip()
    {
        var panel = Scene(screenHeight: 960, bannerPixels: 50, panelHeight: 960, children: ["A", "B", "C"]);
        headless.Step(2);

        Assert.Equal([AdjustScreenForBannerAd.ScreenContent, AdjustScreenForBannerAd.AdPlacement], panel.Children.Select(c => c.Name));
        Assert.Equal(["A", "B", "C"], panel.Find(AdjustScreenForBannerAd.ScreenContent)!.Children.Select(c => c.Name));
        Assert.NotNull(panel.GetComponent<VerticalLayoutGroup>());
    }

    [Fact]
    public void At_the_top_the_strip_comes_first_in_its_colour()
    {
        var colour = Color.FromHex("#F4F6FB");
        var panel = Scene(screenHeight: 960, bannerPixels: 50, panelHeight: 960, children: ["A"], configure: a =>
        {
            a.bannerPosition = BannerAdPos.Top;
            a.bannerPlacementColor = colour;
        });
        headless.Step(2);

        Assert.Equal([AdjustScreenForBannerAd.AdPlacement, AdjustScreenForBannerAd.ScreenContent], panel.Children.Select(c => c.Name));
        Assert.Equal(colour, panel.Find(AdjustScreenForBannerAd.AdPlacement)!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void An_existing_screen_content_is_kept_untouched_and_only_the_strip_and_the_group_are_added()
    {
        var panel = Scene(screenHeight: 960, bannerPixels: 50, panelHeight: 960, children: [AdjustScreenForBannerAd.ScreenContent, "B"]);
        var existing = panel.Find(AdjustScreenForBannerAd.ScreenContent)!;
        var inside = existing.CreateChild("inside");
        headless.Step(2);

        Assert.Equal([AdjustScreenForBannerAd.ScreenContent, "B", AdjustScreenForBannerAd.AdPlacement], panel.Children.Select(c => c.Name));
        Assert.Same(existing, panel.Children[0]);
        Assert.Equal([inside], existing.Children);
        Assert.Null(existing.GetComponent<LayoutElement>());
        Assert.NotNull(panel.GetComponent<VerticalLayoutGroup>());
    }

    [Fact]
    public void With_showBannerAd_false_the_panel_is_not_changed()
    {
        var panel = Scene(screenHeight: 960, bannerPixels: 50, panelHeight: 960, children: ["A", "B"], showBanner: false);
        headless.Step(3);

        Assert.Equal(["A", "B"], panel.Children.Select(c => c.Name));
        Assert.Null(panel.GetComponent<VerticalLayoutGroup>());
        Assert.Null(panel.GetComponent<AdjustScreenForBannerAd>()!.adPlacement);
    }

    private GameObject Scene(int screenHeight, float bannerPixels, float panelHeight, string[] children, bool showBanner = true, Action<AdjustScreenForBannerAd>? configure = null)
    {
        ((HeadlessScreen)Host.Services.Get<Pekora.Runtime.Services.IScreenInfo>()).Height = screenHeight;
        GameObject panel = null!;
        Host.Scenes.Register("Main", (_, root) =>
        {
            var ads = root.CreateChild("adDisplayer").AddComponent<AdDisplayer>();
            ads.showBannerAd = showBanner;
            panel = root.CreateChild("panel");
            panel.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(540, panelHeight));
            foreach (var name in children)
            {
                panel.CreateChild(name).AddComponent<RectTransform>().Fill();
            }

            var adjuster = panel.AddComponent<AdjustScreenForBannerAd>();
            configure?.Invoke(adjuster);
        });
        Host.Scenes.Load("Main");
        // The banner height as the SDK would have measured it (no SDK is registered here).
        AdDisplayer.Instance!.bannerHeightForIOS = bannerPixels;
        return panel;
    }
}
