using System.Collections.Concurrent;
using Pekora.App.Tests.Support;
using Pekora.Server;
using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>The whole application in the real window, from the start screen through the menu, a test and the profile.</summary>
[Collection("Window")]
public sealed class MenuScriptTests : IDisposable
{
    private static readonly SeedTopic Topic = SeedCatalogue.WithPictures;

    // The arrow presses from the topic panel's first item to the topic, the list scrolling along with the focus.
    private static readonly string ToTopic = string.Join("\n", Enumerable.Repeat("key Down", Topic.Place));

    private readonly ShotFolder shots = new("pekora-menu-window-");

    /// <summary>
    /// Repeats the path held by shots, and clean-up goes through shots alone.
    /// </summary>
    private readonly string folder;

    public MenuScriptTests() => folder = shots.Path;

    public void Dispose() => shots.Dispose();

    [Fact]
    public async Task A_pupil_registers_plays_a_topic_with_pictures_sees_markers_and_totals_and_plays_it_again_with_the_server_stopped()
    {
        var server = await PekoraServer.StartEmbeddedAsync(Path.Combine(folder, "server"));
        var serverStopped = new TaskCompletionSource();
        var lines = new ConcurrentQueue<string>();
        using var process = DesktopProgram.Start(folder, $$"""
            expect "Misafir olarak devam et"
            tap goToRegisterButton
            tap registerDisplayNameInput
            type Ayşe Yılmaz
            tap registerEmailInput
            type ayse@okul.tr
            tap registerPasswordInput
            type gizli-şifre
            tap registerButton
            expect "Sınıfını seç"
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            wait 0.3
            screenshot menu.png
            tap "{{Topic.ClassName}}"
            expect "{{Topic.ClassName}} Dersleri"
            wait 0.3
            screenshot lessons.png
            tap "{{Topic.LessonName}}"
            expect "{{Topic.Name}}"
            wait 2
            screenshot topics.png
            # No wheel in a script: arrows scroll the list to the topic; after taps the first two presses bring the
            # focus to the list's first item.
            key Down
            key Down
            {{ToTopic}}
            wait 0.3
            tap "{{Topic.Name}}"
            expect "{{Topic.FirstCounter}}"
            tap alertButton
            wait 0.3
            screenshot question.png
            key 2
            key Right
            key 1
            key Right
            key Right
            key 3
            tap finishButton
            tap infoFinish
            expect "Cevapları incele"
            wait 0.3
            screenshot results.png
            tap reviewButton
            expect "İnceleme"
            screenshot review.png
            tap finishButton
            tap menuButton
            expect "{{Topic.Name}}"
            wait 2
            key Down
            key Down
            {{ToTopic}}
            # One more: whether the taps left the focus on the list's first item or before it, the played row is in view.
            key Down
            wait 0.3
            screenshot markers.png
            tap profileButton
            expect "Ayşe Yılmaz"
            expect "Cevaplanan"
            wait 0.3
            screenshot profile.png
            key Escape
            wait 2.5
            # Back from the profile the list has the focus on its first item.
            {{ToTopic}}
            wait 0.3
            tap "{{Topic.Name}}"
            expect "{{Topic.FirstCounter}}"
            wait 0.5
            screenshot offline.png
            quit
            """, extra: ["--backend", server.BaseAddress.AbsoluteUri]);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            lines.Enqueue(line);
            // The script has come back from the profile: the server goes away before the topic is tapped again.
            if (line.Contains(": wait 2.5", StringComparison.Ordinal))
            {
                _ = Task.Run(async () =>
                {
                    await server.DisposeAsync();
                    serverStopped.TrySetResult();
                });
            }
        };
        process.ErrorDataReceived += (_, e) => lines.Enqueue(e.Data ?? string.Empty);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var ended = await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(150)).Token).ContinueWith(t => t.IsCompletedSuccessfully);
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
        }

        var output = string.Join("\n", lines);
        Assert.True(ended && process.ExitCode == 0, output);
        Assert.True(serverStopped.Task.IsCompleted, "the server was never stopped");
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);

        // The markers: the played topic's row, scrolled to the foot of the list, wears the accent dot with its check.
        using (var markers = SKBitmap.Decode(Path.Combine(folder, "markers.png")))
        {
            Assert.True(HasMarker(markers), "no marker on the played topic");
        }

        // Offline, the first picture still came from the cache folder onto the screen.
        using (var offline = SKBitmap.Decode(Path.Combine(folder, "offline.png")))
        {
            Assert.True(offline.CountNear(40, 200, 460, 280, "#2F66E0", 40) > 500, "no picture on the offline question");
        }
    }

    [Fact]
    public void The_same_road_goes_by_keyboard_alone_each_panel_taking_the_focus_on_its_first_item()
    {
        var (code, output) = DesktopProgram.Run(folder, $$"""
            expect "Misafir olarak devam et"
            wait 0.2
            key Tab
            key Tab
            key Tab
            key Enter
            expect "Sınıfını seç"
            # The year of birth, by keys too: the list takes the focus, Down picks the first year, Tab reaches OK.
            expect "Kaç yaşındasın?"
            wait 0.3
            key Enter
            key Down
            key Enter
            key Tab
            key Enter
            wait 0.3
            # The question took the focus the menu gave its first item; arrows bring it back to the classes, down the
            # grid's column: the header's profile button, "1. Sınıf", the card below it, "3. Sınıf".
            key Down
            key Down
            key Down
            key Enter
            expect "3. Sınıf Dersleri"
            wait 0.3
            key Down
            key Enter
            expect "{{Topic.Name}}"
            key Escape
            expect "3. Sınıf Dersleri"
            wait 0.1
            key Down
            screenshot lessons.png
            key Enter
            expect "{{Topic.Name}}"
            wait 2
            {{ToTopic}}
            screenshot topics.png
            key Enter
            expect "{{Topic.UnitName}} > {{Topic.Name}}"
            expect "{{Topic.FirstCounter}}"
            key Enter
            key 2
            key Right
            key 1
            key Shift+Tab
            key Shift+Tab
            key Enter
            expect "Testi bitirip sonuçlarını görmek istiyor musun?"
            key Enter
            expect "Cevapları incele"
            wait 0.3
            key Enter
            expect "İnceleme"
            screenshot review.png
            key Shift+Tab
            key Shift+Tab
            key Enter
            expect "Menüye dön"
            key Tab
            key Tab
            key Enter
            expect "{{Topic.Name}}"
            wait 2
            {{ToTopic}}
            wait 0.3
            screenshot markers.png
            key Escape
            key Escape
            expect "Sınıfını seç"
            wait 0.1
            key Up
            key Enter
            expect "Cevaplanan"
            expect "2 Soru"
            wait 0.3
            screenshot profile.png
            key Escape
            expect "Sınıfını seç"
            quit
            """);

        Assert.True(code == 0, output);
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);
        using var markers = SKBitmap.Decode(Path.Combine(folder, "markers.png"));
        Assert.True(HasMarker(markers), "no marker on the played topic");
    }

    /// <summary>
    /// The accent dot with its check at the end of a topic row, wherever the list has scrolled it: a filled circle
    /// in the rows' marker column (a focus ring's thin lines there hold far fewer pixels).
    /// </summary>
    private static bool HasMarker(SKBitmap shot) =>
        Enumerable.Range(0, 32).Any(step => shot.CountNear(456, 140 + (step * 25), 40, 50, "#2F66E0", 24) > 250);
}
