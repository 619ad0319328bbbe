using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// Measures text for layout, in logical pixels. The window measures with the real fonts at the size they
/// are drawn; the headless host uses <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Changes whenever measurements may change (the window was rescaled), so cached layouts are redone.</summary>
    int Generation { get; }

    float Width(ReadOnlySpan<char> text, TextStyleFlags style, float size);
}

/// <summary>A measurer without fonts: every character is half the font size wide. Deterministic for tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public int Generation => 0;

    public float Width(ReadOnlySpan<char> text, TextStyleFlags style, float size)
    {
        var count = 0;
        foreach (var ch in text)
        {
            // A surrogate pair is one character on screen.
            if (!char.IsLowSurrogate(ch))
            {
                count++;
            }
        }

        return count * size * 0.5f;
    }
}

/// <summary>Text metrics every backend shares.</summary>
public static class TextMetrics
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.35f;

    public static float LineHeight(float size) => size * LineSpacing;

    /// <summary>The measurer registered with the host, or the approximate one.</summary>
    public static ITextMeasurer MeasurerOf(Host host) => host.Services.TryGet<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;
}
