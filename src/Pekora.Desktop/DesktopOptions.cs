namespace Pekora.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed record DesktopOptions
{
    public const string Usage = "Usage: Pekora.Desktop [--data-dir DIR] [--script FILE] [--backend URL] [--frame-rate N] [--no-antialias]";

    /// <summary>Every file the program writes goes under this folder when set.</summary>
    public string? DataDir { get; init; }

    /// <summary>A UI script to run against the screens.</summary>
    public string? Script { get; init; }

    /// <summary>A shared backend server instead of the embedded one.</summary>
    public string? Backend { get; init; }

    /// <summary>Frames per second; 0 follows the display, -1 is uncapped.</summary>
    public int FrameRate { get; init; }

    public bool Antialias { get; init; } = true;

    public static bool TryParse(string[] args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--no-antialias")
            {
                options = options with { Antialias = false };
                continue;
            }

            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = name.StartsWith("--", StringComparison.Ordinal) ? $"{name} needs a value." : $"Unknown argument '{name}'.";
                return false;
            }

            var value = args[++i];
            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--script":
                    options = options with { Script = value };
                    break;
                case "--backend":
                    options = options with { Backend = value };
                    break;
                case "--frame-rate" when int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var rate) && rate >= -1:
                    options = options with { FrameRate = rate };
                    break;
                default:
                    error = $"Unknown option '{name}' (or a bad value '{value}').";
                    return false;
            }
        }

        return true;
    }
}
