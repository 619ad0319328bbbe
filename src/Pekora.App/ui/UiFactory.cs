using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>Small constructors for the widget trees the scene builders make.</summary>
public static class UiFactory
{
    /// <summary>An object filling its parent with a plain fill (transparent unless given).</summary>
    public static GameObject Panel(GameObject parent, string name, Color? fill = null, float radius = 0)
    {
        var panel = parent.CreateChild(name);
        panel.AddComponent<RectTransform>().Fill();
        if (fill is { } color)
        {
            var image = panel.AddComponent<Image>();
            image.Color = color;
            image.CornerRadius = radius;
        }

        return panel;
    }

    public static Text Label(GameObject parent, string name, string value, float size = Theme.Body, FontStyle style = FontStyle.Regular, TextAlign align = TextAlign.Start)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Fill();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Style = style;
        text.HorizontalAlign = align;
        text.Color = Theme.TextPrimary;
        return text;
    }

    /// <summary>
    /// A button with a label (first child) and a disabled look (second child, hidden while the button takes input).
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Action? onClick, bool primary = false)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>();
        var face = obj.AddComponent<Image>();
        face.Color = primary ? Theme.Accent : Theme.Surface;
        face.CornerRadius = 10;
        face.BorderColor = Theme.Accent;
        face.BorderWidth = primary ? 0 : 1.5f;
        var button = obj.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        var label = Label(obj, "label", caption, Theme.Body, FontStyle.Bold, TextAlign.Center);
        label.Color = primary ? Theme.Surface : Theme.Accent;

        var disabled = Panel(obj, "disabled look", Theme.DisabledFill, 10);
        Label(disabled, "label", caption, Theme.Body, FontStyle.Bold, TextAlign.Center).Color = Theme.DisabledText;
        disabled.SetActive(false);
        return button;
    }

    /// <summary>Turns a button made by <see cref="Button"/> on or off, showing its disabled look while off.</summary>
    public static void SetInteractable(Button button, bool enabled)
    {
        button.Interactable = enabled;
        var children = button.GameObject.Children;
        if (children.Count > 1)
        {
            children[1].SetActive(!enabled);
        }
    }

    public static RectTransform Place(this GameObject obj, float x, float y, float width, float height)
    {
        var rect = obj.RequireComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return rect;
    }
}
