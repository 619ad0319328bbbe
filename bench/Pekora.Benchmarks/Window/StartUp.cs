using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// Launch to first drawn frame of the desktop program, with a fresh and with an existing data folder, against a
/// bare Raylib-cs window process that opens and draws one frame, launched in turn (A B A B …) so a drifting
/// machine moves both alike. The program's first frame is seen from outside: a UI script's first step starts (and
/// prints its line) once the first frame is laid out and drawn.
/// </summary>
internal static class StartUp
{
    private const string BareMark = "bare window: first frame";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 10;
        var work = Directory.CreateTempSubdirectory("pekora-startup-").FullName;
        try
        {
            var script = Path.Combine(work, "quit.txt");
            File.WriteAllText(script, "quit\n");
            var existing = Path.Combine(work, "existing");
            // "--program PATH" measures another build of the program, such as a ReadyToRun publish.
            var at = Array.IndexOf(args, "--program");
            var desktop = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : Path.Combine(AppContext.BaseDirectory, "Pekora.Desktop.dll");
            Console.WriteLine($"program: {desktop}");
            string[] Desktop(string data) => [desktop, "--data-dir", data, "--script", script];
            // One launch makes the existing folder (server database, signing key, preferences) and warms the disk cache.
            Launch(Desktop(existing), "script: line 1");
            Launch([typeof(StartUp).Assembly.Location, "bare-window"], BareMark);

            var bare = new List<double>();
            var fresh = new List<double>();
            var again = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                bare.Add(Launch([typeof(StartUp).Assembly.Location, "bare-window"], BareMark));
                fresh.Add(Launch(Desktop(Path.Combine(work, $"fresh-{i}")), "script: line 1"));
                again.Add(Launch(Desktop(existing), "script: line 1"));
            }

            Report("bare raylib-cs window", bare, bare);
            Report("pekora, fresh data folder", fresh, bare);
            Report("pekora, existing folder", again, bare);
            Console.WriteLine("target: within 1.25× of the bare window");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The bare yardstick: a Raylib-cs window of the same size that draws one frame and closes.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("Pekora", 200, 260, 40, Color.DarkGray);
        Raylib.EndDrawing();
        Console.WriteLine(BareMark);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Milliseconds from starting the process to the line that marks its first frame; the process then runs to its end.</summary>
    private static double Launch(string[] arguments, string mark)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var seen = new TaskCompletionSource<double>();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(mark, StringComparison.Ordinal) == true)
            {
                seen.TrySetResult(watch.Elapsed.TotalMilliseconds);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', arguments)} did not end within 60 s.");
        }

        process.WaitForExit();
        return seen.Task.IsCompleted ? seen.Task.Result : throw new InvalidOperationException($"{string.Join(' ', arguments)} exited with {process.ExitCode} before its first frame.");
    }

    private static void Report(string name, List<double> times, List<double> bare)
    {
        var sorted = times.Order().ToArray();
        var ratios = times.Zip(bare, (t, b) => t / b).Order().ToArray();
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-27} median {sorted[sorted.Length / 2],6:0} ms  min {sorted[0],6:0}  max {sorted[^1],6:0}  paired ratio to bare: median {ratios[ratios.Length / 2]:0.00}"));
    }
}
