using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pekora.Benchmarks.Window;

/// <summary>
/// Launch to first drawn frame of the desktop program, with a fresh and with an existing data folder, against a
/// bare Raylib-cs window process that opens and draws one frame, launched in turn (A B A B …) so a drifting
/// machine moves both alike. Each process writes the monotonic timestamp of its first frame's swap (the program
/// through its start-up trace), taken from the launch's timestamp on the same clock: work the program does after
/// its first frame (its services, the embedded server) does not count, and neither does the pipe's delay.
/// </summary>
internal static class StartUp
{
    private const string FirstFrame = ": first frame drawn";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 10;
        var work = Directory.CreateTempSubdirectory("pekora-startup-").FullName;
        try
        {
            var script = Path.Combine(work, "quit.txt");
            File.WriteAllText(script, "quit\n");
            var existing = Path.Combine(work, "existing");
            // "--program PATH" measures another build of the program: a .dll (a ReadyToRun publish) run by dotnet, or an
            // executable such as an installed package's launcher, run as it is.
            var at = Array.IndexOf(args, "--program");
            var desktop = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : Path.Combine(AppContext.BaseDirectory, "Pekora.Desktop.dll");
            Console.WriteLine($"program: {desktop}");
            string[] Desktop(string data) => [desktop, "--data-dir", data, "--script", script];
            // One launch makes the existing folder (server database, signing key, preferences) and warms the disk cache.
            Launch(Desktop(existing));
            Launch([typeof(StartUp).Assembly.Location, "bare-window"]);

            var bare = new List<double>();
            var fresh = new List<double>();
            var again = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                bare.Add(Launch([typeof(StartUp).Assembly.Location, "bare-window"]));
                fresh.Add(Launch(Desktop(Path.Combine(work, $"fresh-{i}"))));
                again.Add(Launch(Desktop(existing)));
            }

            Report("bare raylib-cs window", bare, bare);
            Report("pekora, fresh data folder", fresh, bare);
            Report("pekora, existing folder", again, bare);
            Console.WriteLine("target: within 1.25× of the bare window (an installed package: within 1.2×)");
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
        Console.Error.WriteLine(FormattableString.Invariant($"startup {Stopwatch.GetTimestamp()}{FirstFrame}"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Milliseconds from starting the process to the first frame it reports; the process then runs to its end.</summary>
    private static double Launch(string[] arguments)
    {
        var viaDotnet = arguments[0].EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(viaDotnet ? "dotnet" : arguments[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["PEKORA_STARTUP_TRACE"] = "1";
        foreach (var argument in viaDotnet ? arguments : arguments[1..])
        {
            start.ArgumentList.Add(argument);
        }

        long? drawnAt = null;
        var launchedAt = Stopwatch.GetTimestamp();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            // "startup TIMESTAMP ...: first frame drawn"
            if (e.Data is { } line && line.StartsWith("startup ", StringComparison.Ordinal) && line.EndsWith(FirstFrame, StringComparison.Ordinal))
            {
                var digits = line.AsSpan(8);
                if (long.TryParse(digits[..digits.IndexOfAnyExceptInRange('0', '9')], NumberStyles.None, CultureInfo.InvariantCulture, out var at))
                {
                    drawnAt ??= at;
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', arguments)} did not end within 60 s.");
        }

        process.WaitForExit();
        return drawnAt is { } drawn
            ? Stopwatch.GetElapsedTime(launchedAt, drawn).TotalMilliseconds
            : throw new InvalidOperationException($"{string.Join(' ', arguments)} exited with {process.ExitCode} without reporting its first frame.");
    }

    private static void Report(string name, List<double> times, List<double> bare)
    {
        var sorted = times.Order().ToArray();
        var ratios = times.Zip(bare, (t, b) => t / b).Order().ToArray();
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-27} median {sorted[sorted.Length / 2],6:0} ms  min {sorted[0],6:0}  max {sorted[^1],6:0}  paired ratio to bare: median {ratios[ratios.Length / 2]:0.00}"));
    }
}
