using System.Diagnostics;
using System.Globalization;
using Pekora.Runtime.Core;
using Pekora.Runtime.Testing;
using Pekora.Runtime.Timing;
using Pekora.Window;
using Raylib_cs;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// Processor time of an idle window at a frame cap: the start screen and the sample test's first question, each
/// left alone for the same span, against a bare Raylib loop drawing that screen's primitives every frame at the
/// same cap, in one run on one window. The figure is the whole process's (every thread: the toolkit's, the GL
/// driver's, the runtime's).
/// </summary>
internal static class IdleCpu
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 20;
        var rate = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) ? r : 60;
        var antialias = args.Contains("--antialias") ? true : args.Contains("--no-antialias") ? false : (bool?)null;
        var data = Directory.CreateTempSubdirectory("pekora-bench-").FullName;
        try
        {
            var host = new Host(new RealClock());
            using var window = new WindowBackend(host, new WindowOptions { FrameRate = rate, Title = "Pekora idle benchmark", Antialias = antialias });
            Console.WriteLine($"renderer: {window.Renderer ?? "unknown"}, multisampled: {window.Antialiased}, cap {rate} fps, {seconds:0.#} s each");
            var controller = BusyScreen.Build(host, data, busiest: false);
            Settle(window);
            var start = Measure(seconds, window, window.RunFrame);
            var startBare = MeasureBare(seconds, host, window);

            // Into the test as a pupil goes: the start button, then the first question.
            var script = new UiScriptRunner(host, UiScript.Parse("tap \"Deneme testi\"\nexpect \"Soru : 1/8\""));
            while (script.Status == UiScriptStatus.Running)
            {
                window.RunFrame();
            }

            Settle(window);
            var question = Measure(seconds, window, window.RunFrame);
            var questionBare = MeasureBare(seconds, host, window);

            Report("start screen, bare raylib loop", startBare, startBare);
            Report("start screen, idle window", start, startBare);
            Report("question, bare raylib loop", questionBare, questionBare);
            Report("question, idle window", question, questionBare);
            Console.WriteLine("target: under 10 % of the bare loop's processor time");
            host.Shutdown();
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A second of frames so the screen is laid out, drawn and its textures refined before the span.</summary>
    private static void Settle(WindowBackend window)
    {
        var until = Raylib.GetTime() + 1;
        while (Raylib.GetTime() < until)
        {
            window.RunFrame();
        }
    }

    private static Span MeasureBare(double seconds, Host host, WindowBackend window)
    {
        var bare = BareScene.Record(host, window.Fonts, window.Measurer, window.Textures);
        var view = window.CurrentView;
        return Measure(seconds, window, () => bare.Draw(view.OffsetX, view.OffsetY, view.Scale, view.PixelWidth, view.PixelHeight));
    }

    private static Span Measure(double seconds, WindowBackend window, Action frame)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var drawnBefore = window.DrawnFrames;
        var slots = 0;
        var until = Raylib.GetTime() + seconds;
        var began = Raylib.GetTime();
        while (Raylib.GetTime() < until)
        {
            frame();
            slots++;
        }

        var elapsed = Raylib.GetTime() - began;
        process.Refresh();
        return new Span((process.TotalProcessorTime - cpuBefore).TotalSeconds, elapsed, slots, window.DrawnFrames - drawnBefore);
    }

    private static void Report(string name, Span span, Span bare) =>
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-31} cpu {span.Cpu:0.000} s over {span.Wall:0.0} s ({100 * span.Cpu / span.Wall:0.0} % of a core)  loop passes {span.Slots}  toolkit frames drawn {span.Drawn}  vs bare {100 * span.Cpu / bare.Cpu:0.0} %"));

    private readonly record struct Span(double Cpu, double Wall, int Slots, long Drawn);
}
