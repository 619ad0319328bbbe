using System.Numerics;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Panels;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

public sealed partial class MainMenuBuilder
{
    private void BuildBanner(GameObject home)
    {
        var banner = UiFactory.Panel(home, "bannerCanvas", Palette.Surface, 12);
        banner.RequireComponent<RectTransform>().BottomStrip(16, 112, Side, Side);
        var face = banner.GetComponent<Image>()!;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        face.Shadow = 6;
        var open = banner.CreateChild("bannerOpen");
        open.AddComponent<RectTransform>().Fill(0, 0, 64, 0);
        open.AddComponent<Button>().OnClick.AddListener(menu.OpenBannerUrl);
        var picture = open.CreateChild("bannerImage");
        picture.Place(12, 12, 88, 88);
        menu.bannerImage = picture.AddComponent<Image>(i =>
        {
            i.Color = Palette.Surface;
            i.CornerRadius = 10;
            i.PreserveAspect = true;
        });
        var title = UiFactory.Label(open, "bannerTitle", string.Empty, Theme.Body, FontStyle.Bold);
        title.Wrap = false;
        title.Ellipsis = true;
        title.Rect.Fill(112, 16, 0, 64);
        menu.bannerTitle = title;
        var description = UiFactory.Label(open, "bannerDescription", string.Empty, Theme.Caption);
        description.Color = Palette.TextSecondary;
        description.Ellipsis = true;
        description.Rect.Fill(112, 44, 0, 12);
        menu.bannerDescription = description;
        var close = UiFactory.Button(banner, "closeBanner", "✕", menu.CloseBanner);
        close.GameObject.RequireComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, 8), new Vector2(48, 48));
        menu.bannerCanvas = banner;
    }

    private LoadingPanel BuildLoadingPanel()
    {
        var obj = UiFactory.Panel(canvas, "menuLoadingPanel", Palette.Scrim);
        var panel = obj.AddComponent<LoadingPanel>();
        var spinner = obj.CreateChild("menuSpinner");
        spinner.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -28), new Vector2(64, 64));
        panel.spinner = spinner.AddComponent<Animation>();
        var message = UiFactory.Label(obj, "menuLoadingText", string.Empty, Theme.Body, FontStyle.Bold, TextAlign.Center);
        message.Color = Palette.Surface;
        message.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(Side, 20), new Vector2(-2 * Side, 28));
        message.Rect.AnchorMax = new Vector2(1, 0.5f);
        panel.messageText = message;
        obj.AddComponent<ModalOverlay>(m => m.CancelOnEscape = false);
        return panel;
    }

    /// <summary>A white card, radius 12, with a border and a soft shadow; a button unless told otherwise.</summary>
    private static GameObject Card(GameObject parent, string name, bool button = true)
    {
        var card = parent.CreateChild(name);
        card.AddComponent<RectTransform>();
        card.AddComponent<Image>(i =>
        {
            i.Color = Palette.Surface;
            i.CornerRadius = 12;
            i.BorderColor = Palette.Border;
            i.BorderWidth = 1;
            i.Shadow = 2;
        });
        if (button)
        {
            card.AddComponent<Button>();
        }

        return card;
    }

    /// <summary>The lesson's accent as a 6 px stripe down the card's left edge.</summary>
    private static Image Stripe(GameObject card)
    {
        var stripe = card.CreateChild("accentStripe");
        var rect = stripe.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(0, 8);
        rect.SizeDelta = new Vector2(6, -16);
        return stripe.AddComponent<Image>(i =>
        {
            i.Color = Palette.Accent;
            i.CornerRadius = 3;
        });
    }

    /// <summary>The statistics marker in a tile's top-right corner.</summary>
    private static GameObject CornerMarker(GameObject card)
    {
        var dot = Marker(card, Vector2.Zero);
        dot.RequireComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(24, 24));
        return dot;
    }

    /// <summary>The statistics marker: a small accent dot with a check, shapes not colour alone.</summary>
    private static GameObject Marker(GameObject card, Vector2 position)
    {
        var dot = card.CreateChild("selected");
        dot.Place(position.X, position.Y, 24, 24);
        dot.AddComponent<Image>(i =>
        {
            i.Color = Palette.Accent;
            i.CornerRadius = 12;
        });
        UiFactory.Label(dot, "check", "✓", Theme.Caption, FontStyle.Bold, TextAlign.Center).Color = Palette.Surface;
        dot.GetComponentInChildren<Text>()!.VerticalAlign = TextAlign.Center;
        dot.SetActive(false);
        return dot;
    }

    private static Text RowName(GameObject row, float size, FontStyle style, float right)
    {
        var name = UiFactory.Label(row, "normalText", string.Empty, size, style);
        name.Wrap = false;
        name.Ellipsis = true;
        name.VerticalAlign = TextAlign.Center;
        name.Rect.Fill(22, 0, right, 0);
        return name;
    }

    private static Text RowCount(GameObject row, float right)
    {
        var count = UiFactory.Label(row, "questionNumberText", string.Empty, Theme.Caption, align: TextAlign.End);
        count.Color = Palette.TextSecondary;
        count.Wrap = false;
        count.VerticalAlign = TextAlign.Center;
        count.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-right, 0), new Vector2(76, 24));
        return count;
    }

    private static Text Title(GameObject panel, string name, string value, float left)
    {
        var title = UiFactory.Label(panel, name, value, Theme.Title, FontStyle.Bold);
        title.Wrap = false;
        title.Ellipsis = true;
        title.VerticalAlign = TextAlign.Center;
        title.Rect.TopStrip(16, 48, left, Side);
        return title;
    }

    /// <summary>Back to an earlier decision panel, by the button or Escape; going back clears nothing.</summary>
    private void BackButton(GameObject panel, string name, int decision)
    {
        var back = UiFactory.Button(panel, name, "← Geri", null);
        back.AddListener(menu.GoToDecision, decision);
        back.GameObject.Place(16, 16, 104, Theme.ButtonHeight);
        panel.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.Target = back;
        });
    }
}
