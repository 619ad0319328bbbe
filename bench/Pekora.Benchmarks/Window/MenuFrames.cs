/*
 * Measures the menu's topic panel while it scrolls and compares it with a BareScene replay of the
 * same panel. Run opens the window, loads the menu, picks a class and a lesson, and lets the
 * screen settle before the replay is recorded. WindowFrames.Measure then times the bare loop first
 * and the menu second, and its Report and Percentile produce the output. The data folder is
 * temporary and is deleted even when the run throws.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Timing;
using Pekora.Runtime.Widgets;
using Pekora.Window;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// Frame times of the menu's topic panel (3. Sınıf Matematik from the built-in catalogue) while its scroll tween
/// runs, restarted each time it settles, against a bare Raylib loop drawing the same primitives, in one run on one
/// window with the frame cap off. Target: p99 within 1.25 times the bare loop's.
/// </summary>
internal static class MenuFrames
{
    public static int Run(string[] args)
    {
        // A missing or unparsable first argument gives 2000 timed frames.
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var count) ? count : 2000;
        var data = Directory.CreateTempSubdirectory("pekora-bench-menu-").FullName;
        try
        {
            var host = new Host(new RealClock(), paths: HostPaths.Resolve(data));
            using var window = new WindowBackend(host, new WindowOptions { FrameRate = -1, Title = "Pekora menu frame benchmark" });
            BusyScreen.LoadMain(host, data);
            for (var i = 0; i < 3; i++)
            {
                window.RunFrame();
            }

            var menu = UIManager.Instance!;
            // The indices count from zero: the third class, then the second lesson.
            menu.SelectedClass = menu.classList[2];
            menu.SelectedLesson = menu.lessonList[1];
            for (var i = 0; i < 120; i++)
            {
                // Without the request an unchanged screen would not be drawn. These frames must
                // come before the recording below, which reads finished rectangles.
                host.RequestFrame();
                window.RunFrame();
            }

            var scroll = menu.unitsContainer!.Parent!;
            var view = scroll.GetComponent<ScrollView>()!;
            var tween = scroll.GetComponent<ScrollOnEnable>()!;
            Console.WriteLine($"renderer: {window.Renderer ?? "unknown"}, multisampled: {window.Antialiased}, units: {menu.unitsContainer.Children.Count}");

            // A still snapshot: the bare loop repeats this one scroll position and does not follow
            // the tween.
            var bare = BareScene.Record(host, window.Fonts, window.Measurer, window.Textures);
            var screen = window.CurrentView;
            void BareFrame() => bare.Draw(screen.OffsetX, screen.OffsetY, screen.Scale, screen.PixelWidth, screen.PixelHeight);
            var bareTimes = WindowFrames.Measure(frames, BareFrame, out var bareAlloc);
            // The peak belongs to the whole process and cannot fall, so the menu's later figure is
            // at least as high as this one.
            var bareWorkingSet = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;

            var restarts = 0;
            // Negative infinity makes the elapsed time infinite, so the time condition already
            // holds on the first call.
            var started = double.NegativeInfinity;
            // Twice the tween's duration plus a small margin: a duration of 0.5 s gives 1.05 s.
            // The scroll position must also be exactly (0, 1) before a restart.
            var settles = (2 * tween.tweenDuration) + 0.05;
            var menuTimes = WindowFrames.Measure(frames, () =>
            {
                // The panel shown again once the last spring has settled, as each time a pupil opens it.
                if (host.Clock.Time - started > settles && view.NormalizedPosition == new Vector2(0, 1))
                {
                    started = host.Clock.Time;
                    // Off and on again within one call, so the cost of the restart is part of that
                    // frame's time.
                    scroll.SetActive(false);
                    scroll.SetActive(true);
                    restarts++;
                }

                host.RequestFrame();
                window.RunFrame();
            }, out var menuAlloc);
            var menuWorkingSet = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
            // Measure makes 100 untimed calls before the timed ones, and restarts during those are
            // counted as well.
            Console.WriteLine($"tween restarts during {frames + 100} menu frames: {restarts}");
            WindowFrames.Report("bare raylib loop", bareTimes, bareAlloc, bareWorkingSet);
            WindowFrames.Report("menu with tween", menuTimes, menuAlloc, menuWorkingSet);
            var ratio = WindowFrames.Percentile(menuTimes, 0.99) / WindowFrames.Percentile(bareTimes, 0.99);
            Console.WriteLine(FormattableString.Invariant($"p99 ratio menu / bare: {ratio:0.00} (target ≤ 1.25)"));
            host.Shutdown();
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
