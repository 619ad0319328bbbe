using System.Diagnostics;

namespace Pekora.Window.Tests;

/// <summary>Starts the real program as a separate process under the virtual screen with a UI script and a data folder.</summary>
internal static class DesktopProgram
{
    /// <summary>Script steps: the menu asks the year of birth once per pupil (a guest is a new one each run); a young pupil gets no consent dialog.</summary>
    public const string TurkishSystem = "tr_TR.UTF-8";

    public const string YoungPupilAnswersTheAgeQuestion = "tap yearInput\nkey Down\nkey Enter\ntap okButton";

    /// <summary>Runs <paramref name="script"/> to its end with <paramref name="folder"/> as working folder and <c>folder/data</c> as data folder.</summary>
    /// <param name="language">The system language the program sees (<c>LANG</c>); a Turkish pupil's by default, whatever this machine's.</param>
    public static (int Code, string Output) Run(string folder, string script, bool display = true, string scriptName = "script.txt", string language = TurkishSystem, params string[] extra)
    {
        using var process = Start(folder, script, display, scriptName, language, environment: null, extra);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not finish its script within 120 s.");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the program with its output redirected; the caller reads it and waits.</summary>
    /// <param name="environment">Variables added to the program's environment.</param>
    public static Process Start(string folder, string script, bool display = true, string scriptName = "script.txt", string language = TurkishSystem,
        IReadOnlyDictionary<string, string>? environment = null, params string[] extra)
    {
        WindowBackend.EnsureDisplay();
        var scriptPath = Path.Combine(folder, scriptName);
        File.WriteAllText(scriptPath, script);
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pekora.Desktop.dll"));
        foreach (var argument in new[] { "--data-dir", Path.Combine(folder, "data"), "--script", scriptPath, "--frame-rate", "120" }.Concat(extra))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["LANG"] = language;
        start.Environment.Remove("LC_ALL");
        start.Environment.Remove("LC_MESSAGES");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        if (!display)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        return Process.Start(start)!;
    }
}
