namespace Pekora.Runtime.Widgets;

/// <summary>One part of a <see cref="RingChart"/>: a share and its colour.</summary>
public readonly record struct RingSegment(float Value, Color Color);

/// <summary>
/// A ring split into coloured arcs in proportion to their values, drawn clockwise from the top. An empty or
/// all-zero ring is drawn as one track in <see cref="TrackColor"/>.
/// </summary>
public sealed class RingChart : Widget
{
    private RingSegment[] segments = [];
    private float thickness = 16;
    private Color trackColor = Palette.Border;

    public IReadOnlyList<RingSegment> Segments => segments;

    public float Thickness { get => thickness; set => Set(ref thickness, value); }

    public Color TrackColor { get => trackColor; set => Set(ref trackColor, value); }

    public void SetSegments(params RingSegment[] values)
    {
        if (values.AsSpan().SequenceEqual(segments))
        {
            return;
        }

        segments = [.. values];
        Changed();
    }

    /// <summary>The arcs as (start, sweep) in degrees clockwise from the top, in segment order; zero-value segments are skipped.</summary>
    public IEnumerable<(float Start, float Sweep, Color Color)> Arcs()
    {
        var total = segments.Sum(s => Math.Max(0, s.Value));
        if (total <= 0)
        {
            yield break;
        }

        var start = 0f;
        foreach (var segment in segments)
        {
            if (segment.Value <= 0)
            {
                continue;
            }

            var sweep = 360f * segment.Value / total;
            yield return (start, sweep, segment.Color);
            start += sweep;
        }
    }

    protected internal override void OnCopied() => segments = [.. segments];
}
