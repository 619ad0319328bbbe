/*
 * Compares the widget toolkit with a bare Raylib replay on the busiest question screen and
 * supplies the timing helpers that the menu benchmark shares. Run builds the screen, lets it
 * settle, records it as a BareScene, then measures the bare loop and the toolkit one after the
 * other in the same window. Measure collects frame times and allocations, Report prints them, and
 * Percentile gives the p99 behind the final ratio.
 */
using System.Diagnostics;
using System.Globalization;
using Pekora.Runtime.Core;
using Pekora.Runtime.Timing;
using Pekora.Window;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// Frame times of the busiest test screen in the real window with the frame cap off, every frame drawn, and of a
/// bare Raylib loop drawing the same primitives, in one run on one window: mean, p99, allocation per frame and peak
/// memory. <c>--antialias</c> / <c>--no-antialias</c> force multisampling on or off (the window decides otherwise).
/// </summary>
internal static class WindowFrames
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var count) ? count : 2000;
        var data = Directory.CreateTempSubdirectory("pekora-bench-").FullName;
        try
        {
            // If both switches are given, --antialias wins; with neither, null leaves the choice
            // to the window.
            var antialias = args.Contains("--antialias") ? true : args.Contains("--no-antialias") ? false : (bool?)null;
            var host = new Host(new RealClock());
            using var window = new WindowBackend(host, new WindowOptions { FrameRate = -1, Title = "Pekora frame benchmark", Antialias = antialias });
            Console.WriteLine($"renderer: {window.Renderer ?? "unknown"}, multisampled: {window.Antialiased}");
            var controller = BusyScreen.Build(host, data);
            window.RunFrame();
            controller.PlayGame();
            // Gives the question time to be laid out and drawn before its rectangles are recorded
            // and the fonts and textures are counted.
            for (var i = 0; i < 60; i++)
            {
                window.RunFrame();
            }

            if (args.Contains("--screenshot"))
            {
                var shot = host.Services.Get<Pekora.Runtime.Services.IScreenshotService>().CaptureAsync(Path.Combine(Environment.CurrentDirectory, "busiest-screen.png"));
                // The frame has to run between the request and the wait: waiting first would block
                // the very thread that runs the frames.
                window.RunFrame();
                shot.GetAwaiter().GetResult();
            }

            var bare = BareScene.Record(host, window.Fonts, window.Measurer, window.Textures);
            var view = window.CurrentView;
            void BareFrame() => bare.Draw(view.OffsetX, view.OffsetY, view.Scale, view.PixelWidth, view.PixelHeight);
            Console.WriteLine($"screen: {bare.Count} primitives, {window.LoadedFonts} font atlases, {window.LiveTextures} textures");

            var bareTimes = Measure(frames, BareFrame, out var bareAlloc);
            var bareWorkingSet = Process.GetCurrentProcess().PeakWorkingSet64;
            var layouts = 0;
            // The existing pass is kept in a local and called from the wrapper, so layout still
            // happens while it is counted. Calling host.LayoutPass inside the wrapper would make
            // it call itself.
            var layoutPass = host.LayoutPass!;
            host.LayoutPass = h =>
            {
                layouts++;
                layoutPass(h);
            };
            // Every frame is drawn, as while something moves: an unchanged screen would not be drawn at all.
            var toolkitTimes = Measure(frames, () =>
            {
                host.RequestFrame();
                window.RunFrame();
            }, out var toolkitAlloc);
            // The counter also sees Measure's 100 warm-up calls, hence frames + 100.
            Console.WriteLine($"layout passes during {frames + 100} toolkit frames: {layouts}");
            var toolkitWorkingSet = Process.GetCurrentProcess().PeakWorkingSet64;
            Report("bare raylib loop", bareTimes, bareAlloc, bareWorkingSet);
            Report("widget toolkit", toolkitTimes, toolkitAlloc, toolkitWorkingSet);
            var ratio = Percentile(toolkitTimes, 0.99) / Percentile(bareTimes, 0.99);
            Console.WriteLine(FormattableString.Invariant($"p99 ratio toolkit / bare: {ratio:0.00} (target ≤ 1.25)"));
            host.Shutdown();
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Runs the action 100 times untimed, so that first-call costs such as JIT compilation mostly
    /// stay out, then times each call separately. The frame count must be at least 1, because the
    /// average, maximum and percentile all need a sample.
    /// </summary>
    internal static double[] Measure(int frames, Action frame, out double bytesPerFrame)
    {
        for (var i = 0; i < 100; i++)
        {
            frame();
        }

        var times = new double[frames];
        // Read after the result array is allocated, so that array is not charged to the frames.
        // Only allocations on the calling thread are counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return times;
    }

    /// <summary>
    /// Formats with the invariant culture, so decimals use a point on every machine.
    /// </summary>
    internal static void Report(string name, double[] times, double bytesPerFrame, long peakWorkingSet) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-18} mean {times.Average():0.000} ms  p99 {Percentile(times, 0.99):0.000} ms  max {times.Max():0.000} ms  alloc {bytesPerFrame:0} B/frame  peak working set {peakWorkingSet / (1024.0 * 1024):0.0} MiB"));

    internal static double Percentile(double[] times, double fraction)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        // Picks the nearest rank without interpolating: for 2000 samples and 0.99 the rank is
        // 1980, index 1979, leaving 20 slower frames above it. For 50 samples 49.5 rounds up to
        // 50, so the p99 is the maximum. The input array keeps its order, since a sorted copy is
        // searched.
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
    }
}
