namespace Pekora.Runtime.Widgets;

/// <summary>
/// A card or an overlay: a rounded fill with an optional border and soft shadow. A panel catches the pointer,
/// so an overlay keeps taps from reaching the screen behind it. Shown and hidden with its object.
/// </summary>
public sealed class Panel : Widget
{
    private Color color = Color.White;
    private float cornerRadius;
    private Color borderColor = Color.Transparent;
    private float borderWidth;
    private float shadow;
    private bool raycastTarget = true;

    public Color Color { get => color; set => Set(ref color, value); }

    public float CornerRadius { get => cornerRadius; set => Set(ref cornerRadius, value); }

    public Color BorderColor { get => borderColor; set => Set(ref borderColor, value); }

    public float BorderWidth { get => borderWidth; set => Set(ref borderWidth, value); }

    /// <summary>Depth of a soft drop shadow in logical pixels; 0 for none.</summary>
    public float Shadow { get => shadow; set => Set(ref shadow, value); }

    public bool RaycastTarget { get => raycastTarget; set => Set(ref raycastTarget, value); }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);
}
