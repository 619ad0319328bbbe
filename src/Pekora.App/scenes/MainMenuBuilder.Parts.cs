using System.Numerics;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Orvanta.Scripts.UI.Panels;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

public sealed partial class MainMenuBuilder
{
    private GameObject BuildProfile(List<Image> pictures)
    {
        var screen = UiFactory.Panel(canvas, "profileScreen", Theme.Background);
        var header = UiFactory.Panel(screen, "profileHeader", Theme.Surface);
        header.RequireComponent<RectTransform>().TopStrip(0, HeaderHeight);
        header.GetComponent<Image>()!.Shadow = 3;
        var back = UiFactory.Button(header, "profileBackButton", "← Geri", null);
        back.AddListener(menu.GoToScreen, HomeScreen);
        back.GameObject.Place(16, 12, 104, Theme.ButtonHeight);
        var title = UiFactory.Label(header, "profileTitle", "Profilim", Theme.Title, FontStyle.Bold, TextAlign.Center);
        title.VerticalAlign = TextAlign.Center;
        title.Rect.Fill(136, 0, 136, 0);
        screen.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.OnPressed.AddListener(() => menu.GoToScreen(HomeScreen));
        });

        var profile = screen.AddComponent<ProfileUI>();
        var picture = screen.CreateChild("profileImage");
        picture.Place((TestScreenBuilder.Width - 96) / 2, 104, 96, 96);
        var image = picture.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = 48;
            i.PreserveAspect = true;
        });
        profile.profileImage = image;
        pictures.Add(image);
        var name = UiFactory.Label(screen, "displayName", string.Empty, Theme.Title, FontStyle.Bold, TextAlign.Center);
        name.Rect.TopStrip(216, 64, Side, Side);
        profile.displayName = name;

        var width = (TestScreenBuilder.Width - (2 * Side) - 12) / 2;
        profile.totalPoints = Stat(screen, "totalPoints", "Toplam puan", Side, 296, TestScreenBuilder.Width - (2 * Side), Theme.TextPrimary);
        profile.totalQuestions = Stat(screen, "totalQuestions", "Cevaplanan", Side, 400, TestScreenBuilder.Width - (2 * Side), Theme.TextPrimary);
        profile.totalRightQuestions = Stat(screen, "totalRightQuestions", "Doğru", Side, 504, width, Theme.CorrectText);
        profile.totalWrongQuestions = Stat(screen, "totalWrongQuestions", "Yanlış", Side + width + 12, 504, width, Theme.WrongText);

        UiFactory.Button(screen, "logoutButton", "Çıkış yap", menu.Logout).Rect.TopStrip(640, Theme.ButtonHeight, Side, Side);
        UiFactory.Button(screen, "quitButton", "Uygulamadan çık", menu.QuitGame).Rect.TopStrip(704, Theme.ButtonHeight, Side, Side);

        var privacy = screen.AddComponent<ProfilePrivacy>();
        var consent = UiFactory.Button(screen, "privacyButton", "Gizlilik", privacy.ShowConsent);
        consent.GameObject.Place(Side, 784, width, Theme.ButtonHeight);
        var delete = UiFactory.Button(screen, "deleteUsageDataButton", "Kullanım verilerimi sil", privacy.DeleteUsageData);
        delete.GameObject.Place(Side + width + 12, 784, width, Theme.ButtonHeight);
        privacy.deleteButton = delete;
        var status = UiFactory.Label(screen, "usageDataStatus", string.Empty, Theme.Caption, align: TextAlign.Center);
        status.Rect.TopStrip(844, 24, Side, Side);
        privacy.statusText = status;
        screen.SetActive(false);
        return screen;
    }

    private static Text Stat(GameObject screen, string name, string caption, float x, float y, float width, Color color)
    {
        var card = UiFactory.Panel(screen, name + "Card", Theme.Surface, 12);
        card.Place(x, y, width, 92);
        var face = card.GetComponent<Image>()!;
        face.BorderColor = Theme.Border;
        face.BorderWidth = 1;
        face.Shadow = 2;
        var label = UiFactory.Label(card, name + "Caption", caption, Theme.Caption);
        label.Color = Theme.TextSecondary;
        label.Rect.TopStrip(14, 20, 16, 16);
        var value = UiFactory.Label(card, name, string.Empty, Theme.Title, FontStyle.Bold);
        value.Color = color;
        value.Wrap = false;
        value.Ellipsis = true;
        value.Rect.TopStrip(40, 36, 16, 16);
        return value;
    }

    private void BuildBanner(GameObject home)
    {
        var banner = UiFactory.Panel(home, "bannerCanvas", Theme.Surface, 12);
        banner.RequireComponent<RectTransform>().BottomStrip(16, 112, Side, Side);
        var face = banner.GetComponent<Image>()!;
        face.BorderColor = Theme.Border;
        face.BorderWidth = 1;
        face.Shadow = 6;
        var open = banner.CreateChild("bannerOpen");
        open.AddComponent<RectTransform>().Fill(0, 0, 64, 0);
        open.AddComponent<Button>().OnClick.AddListener(menu.OpenBannerUrl);
        var picture = open.CreateChild("bannerImage");
        picture.Place(12, 12, 88, 88);
        menu.bannerImage = picture.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = 10;
            i.PreserveAspect = true;
        });
        var title = UiFactory.Label(open, "bannerTitle", string.Empty, Theme.Body, FontStyle.Bold);
        title.Wrap = false;
        title.Ellipsis = true;
        title.Rect.Fill(112, 16, 0, 64);
        menu.bannerTitle = title;
        var description = UiFactory.Label(open, "bannerDescription", string.Empty, Theme.Caption);
        description.Color = Theme.TextSecondary;
        description.Ellipsis = true;
        description.Rect.Fill(112, 44, 0, 12);
        menu.bannerDescription = description;
        var close = UiFactory.Button(banner, "closeBanner", "✕", menu.CloseBanner);
        close.GameObject.RequireComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, 8), new Vector2(48, 48));
        menu.bannerCanvas = banner;
    }

    private LoadingPanel BuildLoadingPanel()
    {
        var obj = UiFactory.Panel(canvas, "menuLoadingPanel", Theme.Scrim);
        var panel = obj.AddComponent<LoadingPanel>();
        var spinner = obj.CreateChild("menuSpinner");
        spinner.Place((TestScreenBuilder.Width - 64) / 2, 420, 64, 64);
        panel.spinner = spinner.AddComponent<Animation>();
        var message = UiFactory.Label(obj, "menuLoadingText", string.Empty, Theme.Body, FontStyle.Bold, TextAlign.Center);
        message.Color = Theme.Surface;
        message.Rect.TopStrip(500, 28, Side, Side);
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
            i.Color = Theme.Surface;
            i.CornerRadius = 12;
            i.BorderColor = Theme.Border;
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
            i.Color = Theme.Accent;
            i.CornerRadius = 3;
        });
    }

    /// <summary>The statistics marker: a small accent dot with a check, shapes not colour alone.</summary>
    private static GameObject Marker(GameObject card, Vector2 position)
    {
        var dot = card.CreateChild("selected");
        dot.Place(position.X, position.Y, 24, 24);
        dot.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 12;
        });
        UiFactory.Label(dot, "check", "✓", Theme.Caption, FontStyle.Bold, TextAlign.Center).Color = Theme.Surface;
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
        count.Color = Theme.TextSecondary;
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
