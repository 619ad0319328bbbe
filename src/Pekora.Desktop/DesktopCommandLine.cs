using System.CommandLine;
using System.Globalization;
using System.CommandLine.Help;

namespace Pekora.Desktop;

/// <summary>
/// The desktop program's command line: <c>--help</c> prints the usage, and an unknown or misspelt option, a missing
/// or bad value is refused with the usage instead of being ignored.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>The exit code of a command line that was refused.</summary>
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="exitCode"/> set when the program should end at once (help or an error).</summary>
    public static DesktopOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode) =>
        Parse(args, () => output, () => error, out exitCode);

    /// <summary>
    /// As <see cref="Parse(string[], TextWriter, TextWriter, out int)"/>, asking for the writers only when there is
    /// something to write: the console's streams cost a start that prints nothing several milliseconds.
    /// </summary>
    public static DesktopOptions? Parse(string[] args, Func<TextWriter> output, Func<TextWriter> error, out int exitCode)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Keep every file the program writes under DIR.", HelpName = "DIR" };
        var script = new Option<string>("--script") { Description = "Drive the screens from a UI script (see the README).", HelpName = "FILE" };
        var backend = new Option<string>("--backend") { Description = "Use a school's shared server instead of the built-in one.", HelpName = "URL" };
        var frameRate = new Option<int>("--frame-rate")
        {
            Description = "Frames per second at most: 0 follows the display (the default), -1 is uncapped.",
            HelpName = "N",
        };
        frameRate.Validators.Add(result =>
        {
            // A value that is no number at all is refused by the parser itself.
            if (result.Tokens is [var token] && int.TryParse(token.Value, CultureInfo.InvariantCulture, out var rate) && rate < -1)
            {
                result.AddError("--frame-rate must be -1 (uncapped), 0 (the display's rate) or a positive number.");
            }
        });
        var windowSize = new Option<string>("--window-size") { Description = "Open the window WIDTHxHEIGHT pixels large (the default is the portrait canvas); a window clearly wider than tall lays its screens out wide.", HelpName = "WxH" };
        windowSize.Validators.Add(result =>
        {
            if (result.Tokens is [var token] && ParseSize(token.Value) is null)
            {
                result.AddError("--window-size must be WIDTHxHEIGHT, each from 200 to 8192, such as 1280x720.");
            }
        });
        var noAntialias = new Option<bool>("--no-antialias") { Description = "Draw without multisampled edges (the default on a software renderer)." };
        var region = new Option<string>("--region")
        {
            Description = "Answer the consent dialog's region question yourself (in the European Economic Area or not): eea or other (else the time zone and locale decide).",
            HelpName = "eea|other",
        };
        region.AcceptOnlyFromAmong("eea", "other");
        var root = new RootCommand("Pekora: a Turkish quiz application for school pupils.") { dataDir, script, backend, frameRate, windowSize, noAntialias, region };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            var writer = error();
            foreach (var problem in result.Errors)
            {
                writer.WriteLine(problem.Message);
            }

            writer.WriteLine();
            WriteHelp(root, writer);
            exitCode = UsageError;
            return null;
        }

        if (result.Action is HelpAction)
        {
            WriteHelp(root, output());
            exitCode = 0;
            return null;
        }

        exitCode = 0;
        return new DesktopOptions
        {
            DataDir = result.GetValue(dataDir),
            Script = result.GetValue(script),
            Backend = result.GetValue(backend),
            FrameRate = result.GetValue(frameRate),
            WindowSize = result.GetValue(windowSize) is { } size ? ParseSize(size) : null,
            Antialias = result.GetValue(noAntialias) ? false : null,
            Region = result.GetValue(region),
        };
    }

    private static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 200 and <= 8192 && height is >= 200 and <= 8192
            ? (width, height)
            : null;
    }

    private static void WriteHelp(RootCommand root, TextWriter writer)
    {
        var config = new InvocationConfiguration { Output = writer, Error = writer };
        root.Parse(["--help"]).Invoke(config);
    }
}
