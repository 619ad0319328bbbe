using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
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

    public static Text Label(GameObject parent, string name, string value, float size = Theme.Body, FontStyle style = FontStyle.Regular, TextAlign align = TextAlign.Start) =>
        ThemedWidgets.Label(parent, name, value, size, style, Palette.TextPrimary, align);

    /// <summary>
    /// A button with a label (first child) and a disabled look (second child, hidden while the button takes input).
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Action? onClick, bool primary = false)
    {
        var button = ThemedWidgets.ButtonFace(parent, name, primary, onClick);
        var label = Label(button.GameObject, "label", caption, Theme.Body, FontStyle.Bold, TextAlign.Center);
        label.Color = ThemedWidgets.CaptionColor(primary);

        var disabled = Panel(button.GameObject, "disabled look", Palette.DisabledFill, 10);
        Label(disabled, "label", caption, Theme.Body, FontStyle.Bold, TextAlign.Center).Color = Palette.DisabledText;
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

    /// <summary>
    /// Spans the parent's width at a fixed height, <paramref name="offset"/> pixels below its middle (above when
    /// negative), so a centred wait stays centred on a canvas of any height.
    /// </summary>
    public static RectTransform MiddleStrip(this RectTransform rect, float offset, float height, float left = 0, float right = 0)
    {
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(left, offset);
        rect.SizeDelta = new Vector2(-left - right, height);
        return rect;
    }

    /// <summary>A fixed-size rectangle whose top-left corner sits <paramref name="x"/>, <paramref name="y"/> from the parent's centre.</summary>
    public static RectTransform PlaceFromCentre(this GameObject obj, float x, float y, float width, float height)
    {
        var rect = obj.RequireComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return rect;
    }

    /// <summary>The arrow keys move the focus to the item on that side, as a screen's cards lie in their grid.</summary>
    public static void ArrowKeysMoveFocus(GameObject screen)
    {
        foreach (var (key, dx, dy) in new[] { (Key.Down, 0, 1), (Key.Right, 1, 0), (Key.Up, 0, -1), (Key.Left, -1, 0) })
        {
            screen.AddComponent<KeyShortcut>(k =>
            {
                k.Key = key;
                k.OnPressed.AddListener(() => InputRouter.For(screen.Host).MoveFocusToward(dx, dy));
            });
        }
    }

    public static RectTransform Place(this GameObject obj, float x, float y, float width, float height)
    {
        var rect = obj.RequireComponent<RectTransform>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return rect;
    }
}
