using System.Globalization;
using Pekora.Runtime.Input;

namespace Pekora.Runtime.Testing;

/// <summary>A script or step that failed, with the message a person reads.</summary>
public sealed class UiScriptException(string message) : Exception(message);

/// <summary>One step of a UI script, with the line it came from.</summary>
public abstract record UiStep(int Line, string Source);

public sealed record TapStep(int Line, string Source, string Target, bool ByText) : UiStep(Line, Source);

public sealed record TypeStep(int Line, string Source, string Text) : UiStep(Line, Source);

public sealed record KeyStep(int Line, string Source, Key Key, KeyModifiers Modifiers) : UiStep(Line, Source);

public sealed record WaitStep(int Line, string Source, double Seconds) : UiStep(Line, Source);

public sealed record ExpectStep(int Line, string Source, string Text) : UiStep(Line, Source);

public sealed record ScreenshotStep(int Line, string Source, string Path) : UiStep(Line, Source);

public sealed record QuitStep(int Line, string Source) : UiStep(Line, Source);

public sealed record ResizeStep(int Line, string Source, int Width, int Height) : UiStep(Line, Source);

public sealed record LayoutStep(int Line, string Source, float MinTextPixels) : UiStep(Line, Source);

/// <summary>
/// Reads UI scripts: one step a line — <c>tap NAME</c> or <c>tap "TEXT"</c>, <c>type TEXT</c>, <c>key KEY</c>,
/// <c>wait SECONDS</c>, <c>expect "TEXT"</c>, <c>screenshot PATH</c>, <c>resize WIDTHxHEIGHT</c> (the window, in
/// pixels), <c>layout [PIXELS]</c> (fails on what <see cref="LayoutAudit"/> finds, text under PIXELS high included),
/// <c>quit</c>. Blank lines and lines
/// starting with # are skipped. Every line is checked before anything runs.
/// </summary>
public static class UiScript
{
    private const string Known = "tap, type, key, wait, expect, screenshot, resize, layout, quit";

    public static IReadOnlyList<UiStep> Parse(string script)
    {
        var steps = new List<UiStep>();
        var lines = script.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i].Trim();
            if (source.Length == 0 || source.StartsWith('#'))
            {
                continue;
            }

            steps.Add(ParseLine(i + 1, source));
        }

        return steps;
    }

    public static UiStep ParseLine(int line, string source)
    {
        var space = source.IndexOfAny([' ', '\t']);
        var command = (space < 0 ? source : source[..space]).ToLowerInvariant();
        var argument = space < 0 ? string.Empty : source[(space + 1)..].Trim();
        UiScriptException Bad(string why) => new($"Script line {line} ({source}): {why}");

        switch (command)
        {
            case "tap":
                if (argument.Length == 0)
                {
                    throw Bad("tap needs a widget name or a \"text\"");
                }

                return IsQuoted(argument) ? new TapStep(line, source, Unquote(argument), true) : new TapStep(line, source, argument, false);
            case "type":
                if (argument.Length == 0)
                {
                    throw Bad("type needs the text to type");
                }

                return new TypeStep(line, source, IsQuoted(argument) ? Unquote(argument) : argument);
            case "key":
                return KeyNames.TryParse(argument, out var key, out var modifiers)
                    ? new KeyStep(line, source, key, modifiers)
                    : throw Bad($"'{argument}' is not a key (try Enter, Tab, Escape, Left, Right, Up, Down, Backspace, 1, A, Ctrl+V)");
            case "wait":
                return double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)
                    ? new WaitStep(line, source, seconds)
                    : throw Bad($"'{argument}' is not a number of seconds (write 1.5, with a dot)");
            case "expect":
                if (argument.Length == 0)
                {
                    throw Bad("expect needs the \"text\" to look for");
                }

                return new ExpectStep(line, source, IsQuoted(argument) ? Unquote(argument) : argument);
            case "screenshot":
                if (argument.Length == 0)
                {
                    throw Bad("screenshot needs the path of the PNG file to write");
                }

                return new ScreenshotStep(line, source, IsQuoted(argument) ? Unquote(argument) : argument);
            case "resize":
                var parts = argument.Split('x', 'X');
                return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height) && width is >= 100 and <= 8192 && height is >= 100 and <= 8192
                    ? new ResizeStep(line, source, width, height)
                    : throw Bad($"'{argument}' is not a window size (write 1280x720)");
            case "layout":
                if (argument.Length == 0)
                {
                    return new LayoutStep(line, source, 0);
                }

                return float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var pixels) && pixels >= 0 && float.IsFinite(pixels)
                    ? new LayoutStep(line, source, pixels)
                    : throw Bad($"'{argument}' is not the least text height in pixels (write 14)");
            case "quit":
                return argument.Length == 0 ? new QuitStep(line, source) : throw Bad("quit takes nothing after it");
            default:
                throw Bad($"unknown step '{command}'; the steps are {Known}");
        }
    }

    private static bool IsQuoted(string text) => text.Length >= 2 && text[0] == '"' && text[^1] == '"';

    private static string Unquote(string text) => text[1..^1];
}
