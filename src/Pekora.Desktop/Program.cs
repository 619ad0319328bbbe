namespace Pekora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Only a window needs it, and a start without one (help, a refused option) merely loads a library early.
        Pekora.Window.WindowBackend.Preload();
        var options = DesktopCommandLine.Parse(args, () => Console.Out, () => Console.Error, out var exitCode);
        return options is null ? exitCode : new DesktopApp(options with { Command = CommandName(args) }).Run();
    }

    /// <summary>The command line as the user typed it (near enough), for the message that says to run it under xvfb-run.</summary>
    private static string CommandName(string[] args)
    {
        var program = Environment.GetCommandLineArgs()[0];
        var launcher = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? "dotnet " : string.Empty;
        return string.Join(' ', new[] { launcher + program }.Concat(args.Select(Quote)));
    }

    private static string Quote(string argument) =>
        argument.Length > 0 && argument.All(c => char.IsLetterOrDigit(c) || "-_./=:".Contains(c)) ? argument : "'" + argument.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
