namespace Pekora.Runtime.Widgets;

/// <summary>
/// A looping animation, such as a loading spinner: while playing, <see cref="Phase"/> turns at
/// <see cref="RevolutionsPerSecond"/> of host time.
/// </summary>
public sealed class Animation : Widget
{
    private bool playing;
    private double startedAt;

    private Color color = Palette.Accent;

    public double RevolutionsPerSecond { get; set; } = 1;

    /// <summary>The spinner's colour.</summary>
    public Color Color { get => color; set => Set(ref color, value); }

    public bool IsPlaying => playing;

    /// <summary>0 … 1, the fraction of a revolution at the current frame; 0 when stopped.</summary>
    public double Phase => playing ? ((Host.Clock.Time - startedAt) * RevolutionsPerSecond) % 1.0 : 0;

    public void Play()
    {
        if (!playing)
        {
            playing = true;
            startedAt = Host.Clock.Time;
            Changed();
        }
    }

    public void Stop()
    {
        if (playing)
        {
            playing = false;
            Changed();
        }
    }
}
