using System.Text;
using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>
/// The real program in windows of three shapes, one run: opened at 1280 × 720, turned to 400 × 700 and to the
/// default 540 × 960 while open, each main screen checked by the script's layout audit and photographed.
/// </summary>
[Collection("Window")]
public sealed class WindowShapeTests : IDisposable
{
    private readonly ShotFolder shots = new("pekora-shape-window-");

    private readonly string folder;

    public WindowShapeTests() => folder = shots.Path;

    public void Dispose() => shots.Dispose();

    [Fact]
    public void Every_main_screen_fits_wide_small_and_default_windows_and_a_resize_while_open_rearranges_it()
    {
        var script = new StringBuilder($"""
            expect "Misafir olarak devam et"
            wait 0.3
            layout 14
            screenshot wide-start.png
            tap anonymousLoginButton
            expect "Kaç yaşındasın?"
            wait 0.4
            layout 14
            screenshot wide-age.png
            {DesktopProgram.YoungPupilAnswersTheAgeQuestion}
            wait 0.5

            """);
        // Body text at least 14 px where the window is clearly wider than tall, and at the default size.
        Screens(script, "wide", "layout 14", zoomHint: true, consent: true, keys: true);
        script.AppendLine("resize 400x700");
        Screens(script, "small", "layout", resizeOnLessons: true);
        script.AppendLine("resize 540x960");
        Screens(script, "default", "layout 14");
        script.AppendLine("quit");

        var (code, output) = DesktopProgram.Run(folder, script.ToString(), extra: ["--window-size", "1280x720"]);

        Assert.True(code == 0, output);
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);
        using (var wide = SKBitmap.Decode(Path.Combine(folder, "wide-lessons.png")))
        using (var small = SKBitmap.Decode(Path.Combine(folder, "small-lessons.png")))
        using (var turned = SKBitmap.Decode(Path.Combine(folder, "small-turned-lessons.png")))
        {
            Assert.Equal((1280, 720), (wide.Width, wide.Height));
            Assert.Equal((400, 700), (small.Width, small.Height));
            Assert.Equal((1280, 720), (turned.Width, turned.Height));
            // The first lesson's "NN Soru", a 14-unit caption. Fonts are rasterised with their ascender-to-descender
            // height at the pixel size (1.164 em for DejaVu Sans), so the figures' ink, the cap height of 0.729 em, is
            // 0.63 of it: 9 rows at 14 px, about 6 at the portrait window's 0.73 scale.
            var wideInk = wide.InkHeight(500, 176, 90, 24, "#5B6478", 110);
            Assert.True(wideInk >= 9, $"the wide window's caption is {wideInk} px high");
            var smallInk = small.InkHeight(380, 176, 90, 24, "#5B6478", 110);
            Assert.True(smallInk is >= 4 and <= 7, $"the portrait window's caption is {smallInk} px high");
            Assert.True(turned.InkHeight(500, 176, 90, 24, "#5B6478", 110) >= 9, "the window turned wide kept the portrait scale");
            // Two lesson cards side by side on the wide window: the second's white face right of the first.
            Assert.True(wide.CountNear(680, 160, 200, 50, "#FFFFFF", 4) > 5000, "no second lesson column");
        }

        // Three arrow presses from the profile button: past the first two lessons, side by side, to the third, below
        // the first. The focus ring runs down the third card's left edge, 4 px outside it.
        using (var focus = SKBitmap.Decode(Path.Combine(folder, "wide-lessons-focus.png")))
        {
            Assert.True(focus.CountNear(17, 250, 6, 40, "#2F66E0", 70) > 40, "no focus ring on the third lesson");
            Assert.True(focus.CountNear(17, 166, 6, 40, "#2F66E0", 70) < 10, "the ring is still on the first lesson");
        }
    }

    /// <summary>
    /// From the class panel: lessons, topics, profile (and its consent dialog), the trial test's questions (text, long text, pictures), the
    /// finish dialog and the results, back to the class panel; each laid out, checked and photographed.
    /// </summary>
    private static void Screens(StringBuilder script, string size, string check, bool zoomHint = false, bool resizeOnLessons = false, bool consent = false, bool keys = false)
    {
        void Shot(string name) => script.AppendLine($"wait 0.4\n{check}\nscreenshot {size}-{name}.png");

        Shot("menu");
        script.AppendLine("tap \"3. Sınıf\"\nexpect \"3. Sınıf Dersleri\"");
        Shot("lessons");
        if (keys)
        {
            // Tab reaches the header's profile button first; the arrows go on in reading order: to the first lesson,
            // right to the second, then down to the next row's first.
            script.AppendLine("key Tab\nkey Down\nkey Down\nkey Down");
            Shot("lessons-focus");
        }

        if (resizeOnLessons)
        {
            // The panel is open while the window turns wide and back.
            script.AppendLine("resize 1280x720\nwait 0.3\nlayout 14\nscreenshot small-turned-lessons.png\nresize 400x700");
            Shot("back-lessons");
        }

        script.AppendLine("tap \"Matematik\"\nexpect \"Kesirleri Tanıyalım\"\nwait 2");
        Shot("topics");
        script.AppendLine("key Escape\nkey Escape\nexpect \"Sınıfını seç\"\ntap profileButton\nexpect \"Cevaplanan\"");
        Shot("profile");
        if (consent)
        {
            // The consent dialog is taller than a wide canvas: it spans the height, its texts scrolling.
            script.AppendLine("tap privacyButton\nexpect \"Gizlilik Onayı\"");
            Shot("consent");
            script.AppendLine("key Escape\nexpect \"Profilim\"");
        }

        script.AppendLine("key Escape\nexpect \"Sınıfını seç\"\ntap \"Deneme testi\"\nexpect \"Soru : 1/8\"");
        if (zoomHint)
        {
            Shot("hint");
            script.AppendLine("tap alertButton");
        }

        Shot("question");
        script.AppendLine("key 2\nkey Right\nkey Right\nkey Right\nkey Right\nexpect \"Soru : 5/8\"");
        Shot("long-question");
        script.AppendLine("key Right\nkey Right\nexpect \"Soru : 7/8\"\nwait 1");
        Shot("pictures");
        script.AppendLine("tap finishButton\nexpect \"Testi bitir\"");
        Shot("finish");
        script.AppendLine("tap infoFinish\nexpect \"Cevapları incele\"");
        Shot("results");
        script.AppendLine("tap menuButton\nexpect \"Sınıfını seç\"");
    }
}
