using System.Numerics;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Menu;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>The profile screen of the main menu: the picture, name and totals, the account buttons and the editor of name and password.</summary>
internal sealed class ProfileScreenBuilder(GameObject canvas, UIManager menu)
{
    public GameObject BuildProfile(List<Image> pictures)
    {
        var screen = UiFactory.Panel(canvas, "profileScreen", Palette.Background);
        var header = UiFactory.Panel(screen, "profileHeader", Palette.Surface);
        header.RequireComponent<RectTransform>().TopStrip(0, MainMenuBuilder.HeaderHeight);
        header.GetComponent<Image>()!.Shadow = 3;
        var back = UiFactory.Button(header, "profileBackButton", "← Geri", null);
        back.AddListener(menu.GoToScreen, MainMenuBuilder.HomeScreen);
        back.GameObject.Place(16, 12, 104, Theme.ButtonHeight);
        var title = UiFactory.Label(header, "profileTitle", "Profilim", Theme.Title, FontStyle.Bold, TextAlign.Center);
        title.VerticalAlign = TextAlign.Center;
        title.Rect.Fill(136, 0, 136, 0);
        screen.AddComponent<KeyShortcut>(k =>
        {
            k.Key = Key.Escape;
            k.OnPressed.AddListener(() => menu.GoToScreen(MainMenuBuilder.HomeScreen));
        });

        var profile = screen.AddComponent<ProfileUI>();
        var picture = screen.CreateChild("profileImage");
        picture.AddComponent<RectTransform>();
        var image = picture.AddComponent<Image>(i =>
        {
            i.Color = Palette.Surface;
            i.CornerRadius = 48;
            i.PreserveAspect = true;
        });
        profile.profileImage = image;
        pictures.Add(image);
        var name = UiFactory.Label(screen, "displayName", string.Empty, Theme.Title, FontStyle.Bold, TextAlign.Center);
        profile.displayName = name;

        profile.totalPoints = Stat(screen, "totalPoints", "Toplam puan", Palette.TextPrimary);
        profile.totalQuestions = Stat(screen, "totalQuestions", "Cevaplanan", Palette.TextPrimary);
        profile.totalRightQuestions = Stat(screen, "totalRightQuestions", "Doğru", Palette.CorrectText);
        profile.totalWrongQuestions = Stat(screen, "totalWrongQuestions", "Yanlış", Palette.WrongText);

        var editor = BuildProfileEditor(screen, profile);
        var edit = UiFactory.Button(screen, "editProfileButton", "Profili düzenle", editor.Open);
        var logout = UiFactory.Button(screen, "logoutButton", "Çıkış yap", menu.Logout);
        var quit = UiFactory.Button(screen, "quitButton", "Uygulamadan çık", menu.QuitGame);

        var privacy = screen.AddComponent<ProfilePrivacy>();
        var consent = UiFactory.Button(screen, "privacyButton", "Gizlilik", privacy.ShowConsent);
        var delete = UiFactory.Button(screen, "deleteUsageDataButton", "Kullanım verilerimi sil", privacy.DeleteUsageData);
        privacy.deleteButton = delete;
        var status = UiFactory.Label(screen, "usageDataStatus", string.Empty, Theme.Caption, align: TextAlign.Center);
        privacy.statusText = status;

        // One column in portrait; on a wide canvas the picture, name and buttons on the left, the totals on the
        // right. The buttons stay one column either way, so Tab goes down them in reading order.
        screen.AddComponent<Arrangement>().Arrange = wide =>
        {
            var stats = new[] { profile.totalPoints, profile.totalQuestions, profile.totalRightQuestions, profile.totalWrongQuestions }
                .Select(t => t!.GameObject.Parent!.RequireComponent<RectTransform>()).ToArray();
            if (wide)
            {
                // The left column's centre: a quarter of the width plus half the margin's difference to the gap.
                picture.RequireComponent<RectTransform>().Place(new Vector2(0.25f, 0), new Vector2(0.5f, 0), new Vector2((MainMenuBuilder.Side - 6) / 2, 104), new Vector2(96, 96));
                name.Rect.Column(0, 2, 216, 64, MainMenuBuilder.Side, 12);
                stats[0].Column(1, 2, 104, 92, MainMenuBuilder.Side, 12);
                stats[1].Column(1, 2, 208, 92, MainMenuBuilder.Side, 12);
                stats[2].Column(2, 4, 312, 92, MainMenuBuilder.Side, 12);
                stats[3].Column(3, 4, 312, 92, MainMenuBuilder.Side, 12);
                edit.Rect.Column(0, 4, 312, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
                logout.Rect.Column(1, 4, 312, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
                quit.Rect.Column(0, 2, 372, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
                consent.Rect.Column(0, 4, 448, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
                delete.Rect.Column(1, 4, 448, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
                status.Rect.Column(0, 2, 508, 24, MainMenuBuilder.Side, 12);
                return;
            }

            picture.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(96, 96));
            name.Rect.TopStrip(216, 64, MainMenuBuilder.Side, MainMenuBuilder.Side);
            stats[0].TopStrip(296, 92, MainMenuBuilder.Side, MainMenuBuilder.Side);
            stats[1].TopStrip(400, 92, MainMenuBuilder.Side, MainMenuBuilder.Side);
            stats[2].Column(0, 2, 504, 92, MainMenuBuilder.Side, 12);
            stats[3].Column(1, 2, 504, 92, MainMenuBuilder.Side, 12);
            edit.Rect.Column(0, 2, 640, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
            logout.Rect.Column(1, 2, 640, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
            quit.Rect.TopStrip(704, Theme.ButtonHeight, MainMenuBuilder.Side, MainMenuBuilder.Side);
            consent.Rect.Column(0, 2, 784, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
            delete.Rect.Column(1, 2, 784, Theme.ButtonHeight, MainMenuBuilder.Side, 12);
            status.Rect.TopStrip(844, 24, MainMenuBuilder.Side, MainMenuBuilder.Side);
        };
        // Drawn over the page: the last child.
        editor.panel!.SetSiblingIndex(screen.Children.Count - 1);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The question "Profili düzenle" opens: the name and a new password, each with its own button and error line.</summary>
    private ProfileEditor BuildProfileEditor(GameObject screen, ProfileUI profile)
    {
        var editor = screen.AddComponent<ProfileEditor>();
        var overlay = UiFactory.Panel(screen, "profileEditBox", Palette.Scrim);
        var card = UiFactory.Panel(overlay, "profileEditCard", Palette.Surface, 16);
        card.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 468));
        card.GetComponent<Image>()!.Shadow = 6;
        UiFactory.Label(card, "profileEditTitle", "Profili düzenle", Theme.Title, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(20, 36);
        (editor.nameInput, editor.nameError) = EditField(card, "profileNameInput", "Adın", 68, false);
        var saveName = UiFactory.Button(card, "saveNameButton", "Adı kaydet", editor.SaveName, primary: true);
        saveName.Rect.TopStrip(168, Theme.ButtonHeight, 24, 24);
        (editor.passwordInput, editor.passwordError) = EditField(card, "profilePasswordInput", "Yeni şifre", 232, true);
        var savePassword = UiFactory.Button(card, "savePasswordButton", "Şifreyi değiştir", editor.SavePassword, primary: true);
        savePassword.Rect.TopStrip(332, Theme.ButtonHeight, 24, 24);
        var status = UiFactory.Label(card, "profileEditStatus", "", Theme.Caption, align: TextAlign.Center);
        status.Color = Palette.TextSecondary;
        status.Rect.TopStrip(384, 20, 24, 24);
        editor.statusText = status;
        var close = UiFactory.Button(card, "profileEditClose", "Kapat", editor.Close);
        close.Rect.TopStrip(408, Theme.ButtonHeight, 24, 24);
        editor.nameInput!.OnSubmit.AddListener(_ => saveName.Click());
        editor.passwordInput!.OnSubmit.AddListener(_ => savePassword.Click());
        editor.requestButtons = [saveName, savePassword];
        editor.panel = overlay;
        editor.changed = () =>
        {
            profile.Init();
            menu.ShowName();
        };
        overlay.AddComponent<ModalOverlay>(m =>
        {
            m.MainButton = editor.nameInput;
            m.OnCancel.AddListener(editor.Close);
        });
        overlay.SetActive(false);
        return editor;
    }

    /// <summary>A caption, a one-line input under it and a hidden error line under that: 96 high from <paramref name="top"/>.</summary>
    private static (InputField Input, Text Error) EditField(GameObject card, string name, string caption, float top, bool password)
    {
        var label = UiFactory.Label(card, name + "Caption", caption, Theme.Caption, FontStyle.Bold);
        label.Color = Palette.TextSecondary;
        label.Rect.TopStrip(top, 20, 24, 24);
        var obj = card.CreateChild(name);
        obj.AddComponent<RectTransform>().TopStrip(top + 24, Theme.ButtonHeight, 24, 24);
        var input = obj.AddComponent<InputField>();
        input.TextColor = Palette.TextPrimary;
        input.FontSize = Theme.Body;
        input.IsPassword = password;
        input.Placeholder = password ? "En az 6 karakter" : "Adın ve soyadın";
        var error = UiFactory.Label(card, name.Replace("Input", "Error", StringComparison.Ordinal), "", Theme.Caption);
        error.Color = Palette.WrongText;
        error.Rect.TopStrip(top + 24 + Theme.ButtonHeight + 2, 20, 24, 24);
        error.GameObject.SetActive(false);
        return (input, error);
    }

    private static Text Stat(GameObject screen, string name, string caption, Color color)
    {
        var card = UiFactory.Panel(screen, name + "Card", Palette.Surface, 12);
        var face = card.GetComponent<Image>()!;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        face.Shadow = 2;
        var label = UiFactory.Label(card, name + "Caption", caption, Theme.Caption);
        label.Color = Palette.TextSecondary;
        label.Rect.TopStrip(14, 20, 16, 16);
        var value = UiFactory.Label(card, name, string.Empty, Theme.Title, FontStyle.Bold);
        value.Color = color;
        value.Wrap = false;
        value.Ellipsis = true;
        value.Rect.TopStrip(40, 36, 16, 16);
        return value;
    }
}
