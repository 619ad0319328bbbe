/*
 * Builds ready-styled text labels and buttons under a given parent, with named palette colours
 * that keep panels alike. A button gets its caption from the label method, so both share the same
 * text settings.
 */
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform;

/// <summary>The colours, texts and buttons of the house ads and the toolkit's panels, in the app's design system.</summary>
internal static class PanelStyle
{
    public static readonly Color Backdrop = Palette.AdBackdrop;
    public static readonly Color Surface = Palette.Surface;
    public static readonly Color Border = Palette.Border;
    public static readonly Color TextPrimary = Palette.TextPrimary;
    public static readonly Color TextSecondary = Palette.TextSecondary;
    public static readonly Color Accent = Palette.Accent;

    public static Text Label(GameObject parent, string name, string value, float size, FontStyle style, Color color, TextAlign align)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Fill();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Style = style;
        text.Color = color;
        text.HorizontalAlign = align;
        text.VerticalAlign = TextAlign.Center;
        text.Ellipsis = true;
        // The text stays out of pointer hit tests, so a caption does not come between the pointer
        // and its button.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(GameObject parent, string name, string caption, bool primary, Action onClick)
    {
        var obj = parent.CreateChild(name);
        // The rectangle is left unplaced: the caller positions the button through the returned
        // component.
        obj.AddComponent<RectTransform>();
        var face = obj.AddComponent<Image>();
        // A primary button is an accent fill with a surface-coloured caption. Any other swaps the
        // two and needs the 1.5 border to stand out on a surface-coloured panel.
        face.Color = primary ? Accent : Surface;
        face.BorderColor = Accent;
        face.BorderWidth = primary ? 0 : 1.5f;
        face.CornerRadius = 10;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(obj, "label", caption, 16, FontStyle.Bold, primary ? Surface : Accent, TextAlign.Center);
        return button;
    }
}
