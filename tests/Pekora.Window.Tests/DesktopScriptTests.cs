using System.Diagnostics;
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
        var (code, output) = Run($$"""
            tap anonymousLoginButton
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            tap "Deneme testi"
            tap alertButton
            expect "Türkiye'nin başkenti hangi şehirdir?"
            tap longBarButton1
            tap nextButton
            expect "Soru : 2/8"
            key Left
            expect "Soru : 1/8"
            # The selection mark eases in over 180 ms.
            wait 0.3
            screenshot test.png
            quit
            """);

        Assert.True(code == 0, output);
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);
        using var picture = SKBitmap.Decode(shot);
        // The Previous button on the first question wears the disabled fill, in the bottom bar above the banner; the
        // picked answer the selection fill.
        Assert.True(Enumerable.Range(700, 200).Any(y => Pixels.Near(picture.At(91, y), "#DDE3EE")), "no disabled Previous button in the bottom bar");
        var picked = FindWidget(picture, 16, 412, 508, 64);
        Assert.True(Pixels.Near(picked, "#E8F0FF", 8), $"picked answer is {picked}");
        Assert.True(File.Exists(Path.Combine(folder, "data", "data", "prefs.db")), "the preferences did not go under --data-dir");
    }

    [Fact]
    public void A_whole_test_with_pictures_goes_to_the_results_is_shared_and_reviewed()
    {
        var (code, output) = Run($$"""
            tap anonymousLoginButton
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            tap "Deneme testi"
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
            # Past the screen's 200 ms rise into place.
            wait 0.3
            screenshot results.png
            tap shareButton
            expect "Pekora'da deneme testinden 12 puan aldım! #pekora"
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
            Assert.True(Enumerable.Range(190, 290).Any(y => Pixels.Near(picture.At(270, y), "#E86A33", 24)), "no clock hand in the picture area");
        }

        AssertOneOfEightOnTheRing("results.png");
        AssertTickOnAnswerB("review.png");

        Assert.True(File.Exists(Path.Combine(folder, "data", "pictures", "PEKORA_Screenshot.png")), "the shared screenshot was not saved");
        Assert.Equal(5, Directory.GetFiles(Path.Combine(folder, "data", "cache")).Length);
    }

    [Fact]
    public void A_whole_test_runs_by_keyboard_alone_through_the_hint_the_finish_dialog_results_share_and_review()
    {
        // Signing in is the start flow's subject; from the first screen of the test on, only keys are used.
        var (code, output) = Run($$"""
            tap anonymousLoginButton
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            expect "Deneme testi"
            # Keys go to the screen as laid out, which takes its first frame; the trial test is the menu's last item.
            wait 0.2
            key Shift+Tab
            key Enter
            expect "İPUCU 1"
            screenshot hint.png
            # The hint has the focus: digits and arrows do nothing behind it, Enter closes it.
            key 1
            key Right
            expect "Soru : 1/8"
            key Enter
            expect "Türkiye'nin başkenti hangi şehirdir?"
            key 2
            key Tab
            key Tab
            key Enter
            wait 0.3
            screenshot zoom.png
            key Escape
            key Right
            expect "Soru : 2/8"
            key Escape
            expect "Testi bırakırsan cevapların kaydedilmez ve konu listesine dönersin."
            wait 0.3
            screenshot leave-dialog.png
            key Escape
            key Shift+Tab
            key Shift+Tab
            key Enter
            expect "Testi bitirip sonuçlarını görmek istiyor musun?"
            screenshot finish-dialog.png
            key Escape
            key Enter
            key Enter
            expect "Sonuçların hazırlanıyor…"
            key 3
            screenshot preparing.png
            expect "8 sorudan 1 doğru"
            wait 0.3
            screenshot results.png
            key Right
            key Tab
            key Enter
            expect "Pekora'da deneme testinden 12 puan aldım! #pekora"
            key Enter
            expect "Kopyalandı ✓"
            screenshot share.png
            key Escape
            key Shift+Tab
            key Enter
            expect "İnceleme"
            screenshot review.png
            key Right
            expect "Soru : 2/8"
            screenshot review-blank.png
            quit
            """);

        Assert.True(code == 0, output);
        AssertOneOfEightOnTheRing("results.png");
        AssertTickOnAnswerB("review.png");
        // The zoomed question is drawn large over the dimmed test, and the hint over the first question.
        using (var zoom = SKBitmap.Decode(Path.Combine(folder, "zoom.png")))
        {
            Assert.True(zoom.CountNear(40, 72, 460, 120, "#1D2433", 40) > 1500 * zoom.Scale() * zoom.Scale(), "no large question text in the zoom view");
        }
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
    public void Without_a_display_the_program_says_to_run_the_same_command_under_xvfb_run()
    {
        var (code, output) = Run("quit", display: false);
        Assert.Equal(3, code);
        Assert.Contains("xvfb-run -a dotnet " + Path.Combine(AppContext.BaseDirectory, "Pekora.Desktop.dll") + " --data-dir ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("dotnet test", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Signals.Interrupt)]
    [InlineData(Signals.Terminate)]
    public async Task Ctrl_C_or_SIGTERM_closes_the_window_flushes_the_preferences_and_stops_the_server(int signal)
    {
        // Traced, so a slow exit shows which step of the shutdown took the time.
        using var process = DesktopProgram.Start(folder, $$"""
            tap anonymousLoginButton
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            tap "Deneme testi"
            wait 120
            """, environment: new Dictionary<string, string> { ["PEKORA_STARTUP_TRACE"] = "1" });
        var stdout = new List<string>();
        var running = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (stdout)
                {
                    stdout.Add(line);
                }

                if (line.StartsWith("script: line ", StringComparison.Ordinal) && line.EndsWith(": wait 120", StringComparison.Ordinal))
                {
                    running.TrySetResult();
                }
            }
        };
        process.BeginOutputReadLine();
        var stderr = process.StandardError.ReadToEndAsync();
        await running.Task.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, Signals.Send(process.Id, signal));
        var ended = process.WaitForExit(TimeSpan.FromSeconds(20));
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
        var errors = await stderr;
        string output;
        lock (stdout)
        {
            output = string.Join('\n', stdout) + errors;
        }

        Assert.True(ended, "the program went on after the signal: " + output);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains(signal == Signals.Interrupt ? "Quitting on SIGINT." : "Quitting on SIGTERM.", output, StringComparison.Ordinal);
        // The server's own console handling did not take the signal first.
        Assert.DoesNotContain("Application is shutting down", output, StringComparison.Ordinal);
        // Preferences were closed cleanly: the write-ahead log was folded back into the database.
        var prefs = Path.Combine(folder, "data", "data", "prefs.db");
        Assert.True(File.Exists(prefs));
        Assert.False(File.Exists(prefs + "-wal") && new FileInfo(prefs + "-wal").Length > 0, "the preferences' write-ahead log was left behind");
    }

    /// <summary>One correct answer of eight: the ring's first eighth, clockwise from the top, is green, the rest blank.</summary>
    private void AssertOneOfEightOnTheRing(string shot)
    {
        using var results = SKBitmap.Decode(Path.Combine(folder, shot));
        // The card is centred above the banner's strip; the ring is 76 into it, 92 its radius.
        const float CentreX = 270, Radius = 83;
        var top = Enumerable.Range(0, 960).First(y => Pixels.Near(results.At(CentreX, y), "#FFFFFF", 4));
        var CentreY = top + 76 + 92;
        var angle = 20 * Math.PI / 180;
        var right = results.At(CentreX + (float)(Math.Sin(angle) * Radius), CentreY - (float)(Math.Cos(angle) * Radius));
        var left = results.At(CentreX - (float)(Math.Sin(angle) * Radius), CentreY - (float)(Math.Cos(angle) * Radius));
        Assert.True(Pixels.Near(right, "#1FA36A", 24), $"the first eighth is {right}");
        Assert.True(Pixels.Near(left, "#8390A6", 24), $"the last eighth is {left}");
    }

    /// <summary>The review of the first question ticks the correct answer B.</summary>
    private void AssertTickOnAnswerB(string shot)
    {
        using var review = SKBitmap.Decode(Path.Combine(folder, shot));
        Assert.True(Enumerable.Range(470, 50).Any(x => Pixels.Near(review.At(x, 444), "#1FA36A", 24)), "no tick on answer B");
    }

    /// <summary>The colour near the top middle of a widget's rectangle, given in canvas pixels.</summary>
    private static SKColor FindWidget(SKBitmap picture, float x, float y, float width, float height) =>
        picture.At(x + (width / 2), y + (height * 0.15f));

    private (int Code, string Output) Run(string script, bool display = true) => DesktopProgram.Run(folder, script, display);

    private Process Start(string script, bool display = true) => DesktopProgram.Start(folder, script, display);
}

/// <summary>Sends a POSIX signal, as a terminal's Ctrl+C or a service manager's stop would.</summary>
internal static partial class Signals
{
    public const int Interrupt = 2;
    public const int Terminate = 15;

    public static int Send(int pid, int signal) => Kill(pid, signal);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
