using System.Numerics;
using Orvanta.Scripts.Ads;
using Orvanta.Scripts.UI.Screens;
using Pekora.Platform.Ads;
using Pekora.Platform.Web;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;
using Pekora.Server;

namespace Pekora.Window.Tests;

/// <summary>The house ads drawn in the real window: the banner under a panel that made room for it, and an interstitial.</summary>
[Collection("Window")]
public sealed class AdWindowTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so one client serves the whole class. It has no base address, as the server's
    /// address differs per test and is handed to HouseAdClient separately.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "pekora-ads-window-" + Guid.NewGuid().ToString("N"));
    private RunningServer server = null!;

    /// <summary>
    /// xUnit awaits this before the test body runs, so the test does not see the null that the
    /// field starts with.
    /// </summary>
    public async Task InitializeAsync() => server = await PekoraServer.StartEmbeddedAsync(dataDirectory);

    public async Task DisposeAsync()
    {
        // The server has to let go of its files before the folder can be deleted.
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    [Fact]
    public void The_banner_is_drawn_below_the_content_and_an_interstitial_covers_the_window_in_the_frame_it_is_shown()
    {
        using var session = new WindowSession();
        var host = session.Host;
        host.Services.Add<IAdsSdk>(new HouseAdsSdk(host, new HouseAdClient(Http, server.BaseAddress, new SkiaPictureDecoder())));
        var ads = host.CreateObject("adDisplayer").AddComponent<AdDisplayer>();
        var panel = Panel(session.Root);
        var adjuster = panel.AddComponent<AdjustScreenForBannerAd>();
        adjuster.bannerPlacementColor = Color.FromHex("#E3E7F0");

        Assert.True(session.FramesUntil(() => ads.IsBannerAdLoaded && ads.IsInterstitialAdLoaded && host.Roots.Any(r => r.Name == "adBanner")));
        session.Frames(2);
        var shot = session.Screenshot("banner.png");
        var banner = host.Roots.Single(r => r.Name == "adBanner").GetComponent<RectTransform>()!.Rect;
        var strip = adjuster.adPlacement!.GetComponent<RectTransform>()!.Rect;
        var card = panel.Find("screen_content")!.Find("cards")!.GetComponent<RectTransform>()!.Rect;
        // Below the top border, which is at least one window pixel whatever the scale.
        Assert.True(Pixels.Near(shot.At(270, banner.Y + 8), "#FFFFFF"), $"banner face is {shot.At(270, banner.Y + 8)}");
        // The strip is the banner's own room, to the pixel: the content ends where the banner begins.
        Assert.Equal(banner.Y, strip.Y, 0.5f);
        Assert.Equal(banner.Height, strip.Height, 0.5f);
        Assert.True(card.Y + card.Height <= strip.Y + 0.5f, "content reaches into the banner's strip");

        ads.ShowInterstitialAds(() => { });
        var frames = 0;
        while (!host.Roots.Any(r => r.Name == "interstitialAd"))
        {
            session.Frames();
            frames++;
            Assert.True(frames < 200, "the interstitial never appeared");
        }

        // The frame that showed it also drew it, fading in like every modal overlay: the first screenshot is
        // already darker than the screen behind it, and after the 200-ms fade the backdrop is whole.
        var first = session.Screenshot("interstitial-first.png").At(8, 8);
        Assert.True(first.Red < 0xE0 && first.Green < 0xE0, $"the first frame's backdrop is {first}");
        session.Frames(15);
        var overlay = session.Screenshot("interstitial.png");
        Assert.True(Pixels.Near(overlay.At(8, 8), "#1D2433", 16), $"backdrop is {overlay.At(8, 8)}");
        Assert.InRange(frames, 75, 76); // 1.25 s at 60 frames a second, then at once

        Pekora.Runtime.Input.InputRouter.For(host).KeyDown(Pekora.Runtime.Input.Key.Escape);
        session.Frames();
        Assert.DoesNotContain(host.Roots, r => r.Name == "interstitialAd");

        // Coming back to the window brings the app-open ad, with its way back to the app.
        Assert.True(session.FramesUntil(() =>
        {
            host.SetFocus(false);
            host.SetFocus(true);
            return host.Roots.Any(r => r.Name == "appOpenAd");
        }));
        session.Frames(15);
        var appOpen = session.Screenshot("app-open.png");
        var root = host.Roots.Single(r => r.Name == "appOpenAd");
        Assert.NotNull(root.Find("adCard")!.Find("backToApp"));
        Assert.True(Pixels.Near(appOpen.At(8, 8), "#1D2433", 16), $"backdrop is {appOpen.At(8, 8)}");
    }

    /// <summary>
    /// Builds a stand-alone screen with a title and a long column of lessons. The twelve cards need
    /// 12 × 60 + 11 × 12 = 852 units, which gives the list enough height for the check against the
    /// banner's strip to mean something.
    /// </summary>
    private static GameObject Panel(GameObject root)
    {
        var panel = root.CreateChild("menuLikePanel");
        panel.AddComponent<RectTransform>().Fill();
        var title = panel.CreateChild("title");
        title.AddComponent<RectTransform>().TopStrip(24, 40, 24, 24);
        var text = title.AddComponent<Text>();
        text.Value = "Dersler";
        text.FontSize = 24;
        text.Style = FontStyle.Bold;
        text.Color = Color.FromHex("#1D2433");
        var cards = panel.CreateChild("cards");
        // Stretches the column with its parent instead of sizing it to the lessons, so its
        // rectangle shows the room the parent leaves.
        cards.AddComponent<RectTransform>().Fill(16, 80, 16, 0);
        var column = cards.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12;
        foreach (var lesson in new[] { "Türkçe", "Matematik", "Fen Bilimleri", "Hayat Bilgisi", "Sosyal Bilgiler", "İngilizce", "Müzik", "Görsel Sanatlar", "Beden Eğitimi", "Din Kültürü", "Bilişim", "Trafik" })
        {
            // The lesson's name serves as both the object's name and the label's text.
            var item = cards.CreateChild(lesson);
            item.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(508, 60));
            item.AddComponent<LayoutElement>().PreferredHeight = 60;
            var face = item.AddComponent<Image>();
            face.Color = Color.FromHex("#FFFFFF");
            face.BorderColor = Color.FromHex("#E3E7F0");
            face.BorderWidth = 1;
            face.CornerRadius = 12;
            var label = item.CreateChild("label");
            label.AddComponent<RectTransform>().Fill(24, 0, 16, 0);
            var name = label.AddComponent<Text>();
            name.Value = lesson;
            name.FontSize = 16;
            name.VerticalAlign = TextAlign.Center;
            name.Color = Color.FromHex("#1D2433");
        }

        return panel;
    }
}
