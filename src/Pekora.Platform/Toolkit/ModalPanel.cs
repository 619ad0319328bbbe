using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Toolkit;

/// <summary>
/// A centred card over a dimmed screen, on a root of its own drawn above the scene. It is a modal overlay: keys
/// and clicks reach only the card, its primary button takes the focus, Escape closes it.
/// </summary>
internal sealed class ModalPanel
{
    private static readonly Color Scrim = Palette.Scrim;
    private static readonly Color Surface = Palette.Surface;
    private static readonly Color TextPrimary = Palette.TextPrimary;
    private static readonly Color TextSecondary = Palette.TextSecondary;

    private float nextTop = 24;

    public ModalPanel(Host host, string name, float height)
    {
        Root = host.CreateObject(name);
        Root.SurvivesSceneLoad = true;
        Root.AddComponent<RectTransform>().Fill();
        Root.AddComponent<Image>().Color = Scrim;
        Card = Root.CreateChild("card");
        Card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, height));
        var face = Card.AddComponent<Image>();
        face.Color = Surface;
        face.CornerRadius = 16;
        face.Shadow = 6;
        Modal = Root.AddComponent<ModalOverlay>();
        Modal.OnCancel.AddListener(Close);
    }

    public ModalOverlay Modal { get; }

    public GameObject Root { get; }

    public GameObject Card { get; }

    public Text AddText(string name, string value, float size, FontStyle style, float height, bool secondary = false)
    {
        var obj = Card.CreateChild(name);
        obj.AddComponent<RectTransform>().TopStrip(nextTop, height, 24, 24);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Style = style;
        text.HorizontalAlign = TextAlign.Center;
        text.Color = secondary ? TextSecondary : TextPrimary;
        nextTop += height + 12;
        return text;
    }

    public Button AddButton(string name, string caption, Action onClick, bool primary)
    {
        var button = ThemedWidgets.Button(Card, name, caption, primary, onClick);
        button.GameObject.RequireComponent<RectTransform>().TopStrip(nextTop, 48, 24, 24);
        nextTop += 48 + 12;
        if (primary && Modal.MainButton is null)
        {
            Modal.MainButton = button;
        }

        return button;
    }

    /// <summary>What Escape does; by default it closes the panel.</summary>
    public void OnCancel(Action cancel)
    {
        Modal.OnCancel.RemoveAllListeners();
        Modal.OnCancel.AddListener(cancel);
    }

    public void Close()
    {
        if (!Root.IsDestroyed)
        {
            Root.Host.Destroy(Root);
        }
    }
}
