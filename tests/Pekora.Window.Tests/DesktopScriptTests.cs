using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>The real program under the virtual screen, driven by UI scripts, as a person would use it.</summary>
[Collection("Window")]
public sealed class DesktopScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-desktop-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_script_picks_an_answer_moves_next_and_back_and_the_screenshot_shows_it()
    {
        var shot = Path.Combine(folder, "test.png");
        var (code, output) = Run("""
            tap anonymousLoginButton
            tap "Örnek teste başla"
            tap alertButton
            expect "Türkiye'nin başkenti hangi şehirdir?"
            tap longBarButton1
            tap nextButton
            expect "Soru : 2/8"
            key Left
            expect "Soru : 1/8"
            screenshot test.png
            quit
            """);

        Assert.True(code == 0, output);
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);
        using var picture = SKBitmap.Decode(shot);
        var previous = FindWidget(picture, 16, 884, 150, 56);
        // The Previous button on the first question wears the disabled fill; the picked answer the selection fill.
        Assert.True(Pixels.Near(previous, "#C9D3E6"), $"Previous button is {previous}");
        var picked = FindWidget(picture, 16, 456, 508, 64);
        Assert.True(Pixels.Near(picked, "#E8F0FF", 8), $"picked answer is {picked}");
        Assert.True(File.Exists(Path.Combine(folder, "data", "data", "prefs.db")), "the preferences did not go under --data-dir");
    }

    [Fact]
    public void A_whole_test_with_pictures_goes_to_the_results_is_shared_and_reviewed()
    {
        var (code, output) = Run("""
            tap anonymousLoginButton
            tap "Örnek teste başla"
            tap alertButton
            tap longBarButton1
            key Right
            key Right
            key Right
            key Right
            key Right
            expect "Resimdeki saat kaçı gösteriyor?"
            screenshot picture.png
            tap finishButton
            tap infoFinish
            expect "Cevapları incele"
            screenshot results.png
            tap shareButton
            expect "Pekora uygulamasında yaptığım puanım. #pekora"
            tap closeShare
            tap reviewButton
            expect "Türkiye'nin başkenti hangi şehirdir?"
            screenshot review.png
            quit
            """);

        Assert.True(code == 0, output);
        // The clock picture came from the built-in server into the cache and onto the screen: its orange hand shows.
        using (var picture = SKBitmap.Decode(Path.Combine(folder, "picture.png")))
        {
            Assert.True(Enumerable.Range(140, 280).Any(y => Pixels.Near(picture.At(270, y), "#E86A33", 24)), "no clock hand in the picture area");
        }

        // One correct answer of eight: the ring's first eighth, clockwise from the top, is green.
        using (var results = SKBitmap.Decode(Path.Combine(folder, "results.png")))
        {
            var angle = 20 * Math.PI / 180;
            Assert.True(Pixels.Near(results.At(270 + (float)(Math.Sin(angle) * 66), 278 - (float)(Math.Cos(angle) * 66)), "#1FA36A", 24));
            Assert.True(Pixels.Near(results.At(270 - (float)(Math.Sin(angle) * 66), 278 - (float)(Math.Cos(angle) * 66)), "#9AA3B5", 24));
        }

        // The review marks the correct answer B with its tick.
        using (var review = SKBitmap.Decode(Path.Combine(folder, "review.png")))
        {
            Assert.True(Enumerable.Range(460, 40).Any(x => Pixels.Near(review.At(x, 488), "#1FA36A", 24)), "no tick on answer B");
        }

        Assert.True(File.Exists(Path.Combine(folder, "data", "pictures", "PEKORA_Screenshot.png")), "the shared screenshot was not saved");
        Assert.Equal(5, Directory.GetFiles(Path.Combine(folder, "data", "cache")).Length);
    }

    [Fact]
    public void A_failing_step_ends_the_program_with_a_clear_message_and_a_non_zero_code()
    {
        var (code, output) = Run("""
            tap anonymousLoginButton
            expect "Bu metin hiç görünmez"
            quit
            """);

        Assert.Equal(1, code);
        Assert.Contains("Script failed at line 2 (expect \"Bu metin hiç görünmez\"): no shown widget showed \"Bu metin hiç görünmez\" within 5 s", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_program_says_to_use_xvfb_run()
    {
        var (code, output) = Run("quit", display: false);
        Assert.Equal(3, code);
        Assert.Contains("xvfb-run", output, StringComparison.Ordinal);
    }

    /// <summary>The colour in the middle of a widget's rectangle (canvas pixels; the window is unscaled here).</summary>
    private static SKColor FindWidget(SKBitmap picture, float x, float y, float width, float height) =>
        picture.GetPixel((int)(x + (width / 2)), (int)(y + (height * 0.15f)));

    private (int Code, string Output) Run(string script, bool display = true) => DesktopProgram.Run(folder, script, display);
}
