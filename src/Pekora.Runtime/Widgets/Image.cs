namespace Pekora.Runtime.Widgets;

/// <summary>An image widget: a drawable, or a plain fill colour when it has none; optionally rounded and bordered.</summary>
public sealed class Image : Widget
{
    private Sprite? sprite;
    private Color color = Color.White;
    private bool preserveAspect;
    private float cornerRadius;
    private Color borderColor = Color.Transparent;
    private float borderWidth;
    private float shadow;
    private bool raycastTarget = true;

    public Sprite? Sprite { get => sprite; set => Set(ref sprite, value); }

    /// <summary>The fill colour, or the tint of the drawable.</summary>
    public Color Color { get => color; set => Set(ref color, value); }

    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }

    public float CornerRadius { get => cornerRadius; set => Set(ref cornerRadius, value); }

    public Color BorderColor { get => borderColor; set => Set(ref borderColor, value); }

    public float BorderWidth { get => borderWidth; set => Set(ref borderWidth, value); }

    /// <summary>Depth of a soft drop shadow in logical pixels; 0 for none.</summary>
    public float Shadow { get => shadow; set => Set(ref shadow, value); }

    /// <summary>Whether the image catches the pointer (and so covers what lies beneath it).</summary>
    public bool RaycastTarget { get => raycastTarget; set => Set(ref raycastTarget, value); }
}
