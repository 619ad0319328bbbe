namespace Pekora.Desktop;

/// <summary>What the desktop program was asked to do, read from its command line by <see cref="DesktopCommandLine"/>.</summary>
public sealed record DesktopOptions
{
    /// <summary>Every file the program writes goes under this folder when set.</summary>
    public string? DataDir { get; init; }

    /// <summary>A UI script to run against the screens.</summary>
    public string? Script { get; init; }

    /// <summary>A shared backend server instead of the embedded one.</summary>
    public string? Backend { get; init; }

    /// <summary>Frames per second; 0 follows the display, -1 is uncapped.</summary>
    public int FrameRate { get; init; }

    /// <summary>Multisampled edges; null lets the window decide (off on a software renderer).</summary>
    public bool? Antialias { get; init; }

    /// <summary>The window's size in pixels; null opens it at the canvas's size.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>"eea" or "other": the region lookup's answer, instead of the system's time zone and locale.</summary>
    public string? Region { get; init; }

    /// <summary>How the program was started, for messages that tell the user what to run instead.</summary>
    public string Command { get; init; } = "Pekora.Desktop";
}
