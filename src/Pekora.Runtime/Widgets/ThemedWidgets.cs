using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// The one factory of texts and buttons in the design system's colours (<see cref="Palette"/>): the app's screens
/// build on it, and so do the platform's panels and house ads, which cannot see the app.
/// </summary>
public static class ThemedWidgets
{
    /// <summary>A text filling its parent.</summary>
    public static Text Label(GameObject parent, string name, string value, float size, FontStyle style, Color color, TextAlign align)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Fill();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Style = style;
        text.HorizontalAlign = align;
        text.Color = color;
        return text;
    }

    /// <summary>A one-line text centred in its height, cut with an ellipsis, which lets clicks through to what is under it.</summary>
    public static Text LineLabel(GameObject parent, string name, string value, float size, FontStyle style, Color color, TextAlign align)
    {
        var text = Label(parent, name, value, size, style, color, align);
        text.VerticalAlign = TextAlign.Center;
        text.Ellipsis = true;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button's rounded face: filled with the accent when primary, else outlined with it.</summary>
    public static Button ButtonFace(GameObject parent, string name, bool primary, Action? onClick)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>();
        var face = obj.AddComponent<Image>();
        face.Color = primary ? Palette.Accent : Palette.Surface;
        face.CornerRadius = 10;
        face.BorderColor = Palette.Accent;
        face.BorderWidth = primary ? 0 : 1.5f;
        var button = obj.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>The caption's colour on a face made by <see cref="ButtonFace"/>.</summary>
    public static Color CaptionColor(bool primary) => primary ? Palette.Surface : Palette.Accent;

    /// <summary>A button of the platform's panels: its face and a one-line caption.</summary>
    public static Button Button(GameObject parent, string name, string caption, bool primary, Action onClick)
    {
        var button = ButtonFace(parent, name, primary, onClick);
        LineLabel(button.GameObject, "label", caption, 16, FontStyle.Bold, CaptionColor(primary), TextAlign.Center);
        return button;
    }
}
