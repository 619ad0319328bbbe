using System.Numerics;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Panels;
using Orvanta.Scripts.UI.Screens;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>
/// The start scene: the four sub-screens, the loading and error panels, and every scene field of the
/// <see cref="StartScreen"/>. Object names are the field names, so scripts and tests find widgets by them.
/// </summary>
public sealed partial class StartSceneBuilder
{
    public const string SceneName = "Start";

    private const float Margin = 24;
    private const float FieldHeight = 48;

    private readonly GameObject root;
    private readonly StartScreen screen;
    private readonly List<Button> requestButtons = [];
    private readonly bool mailArrives;

    private StartSceneBuilder(GameObject root, StartScreen screen)
    {
        this.root = root;
        this.screen = screen;
        mailArrives = root.Host.Services.TryGet<BuiltInServer>() is null;
    }

    public static StartScreen Build(GameObject root)
    {
        ManagersBuilder.Build(root);
        UiFactory.Panel(root, "startBackground", Palette.Background);
        var screen = root.CreateChild("StartScreen").AddComponent<StartScreen>();
        new StartSceneBuilder(root, screen).BuildAll();
        return screen;
    }

    private void BuildAll()
    {
        screen.startScreen = BuildStart();
        if (root.Host.Services.TryGet<ProfileStore>() is not null)
        {
            screen.profilesScreen = BuildProfiles();
        }

        screen.loginScreen = BuildLogin();
        screen.registerScreen = BuildRegister();
        screen.forgotScreen = BuildForgot();
        screen.errorPanel = BuildErrorPanel();
        screen.loadingPanel = BuildLoadingPanel();
        screen.requestButtons = [.. requestButtons];
    }

    private GameObject BuildStart()
    {
        // A portrait column centred on any canvas, its content placed from the middle (480 on the portrait canvas),
        // so a lower, wide canvas keeps it centred too.
        var group = UiFactory.Panel(root, "startScreen");
        group.RequireComponent<RectTransform>().CentredColumn(TestScreenBuilder.Width);
        SplashSceneBuilder.Mark(group, 168, 96).RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, -312), new Vector2(96, 96));
        UiFactory.Label(group, "startTitle", "Pekora", Theme.ScoreSize, FontStyle.Bold, TextAlign.Center).Rect.MiddleStrip(-196, 56);
        var motto = UiFactory.Label(group, "startMotto", "Bilgini sına, puanını topla!", Theme.Body, align: TextAlign.Center);
        motto.Color = Palette.TextSecondary;
        motto.Rect.MiddleStrip(-136, 28);
        UiFactory.Button(group, "goToLoginButton", "Giriş yap", screen.GoToLogin, primary: true).Rect.MiddleStrip(-24, FieldHeight, 48, 48);
        UiFactory.Button(group, "goToRegisterButton", "Kayıt ol", screen.GoToRegister).Rect.MiddleStrip(40, FieldHeight, 48, 48);
        var guest = UiFactory.Button(group, "anonymousLoginButton", "Misafir olarak devam et", null);
        guest.AddListener(screen.Login, (int)LoginType.Anonymous);
        guest.Rect.MiddleStrip(120, FieldHeight, 48, 48);
        requestButtons.Add(guest);
        var hint = UiFactory.Label(group, "anonymousHint", "Misafir girişinde adın \"Öğrenci\" olarak görünür.", Theme.Caption, align: TextAlign.Center);
        hint.Color = Palette.TextSecondary;
        hint.Rect.MiddleStrip(176, 24, 48, 48);
        if (root.Host.Services.TryGet<ProfileStore>() is not null)
        {
            var back = UiFactory.Button(group, "startBackButton", "← Öğrenciler", screen.BackFromStart);
            back.GameObject.Place(16, 24, 160, FieldHeight);
            screen.startBackButton = back.GameObject;
            group.AddComponent<KeyShortcut>(s =>
            {
                s.Key = Key.Escape;
                s.OnPressed.AddListener(screen.BackFromStart);
            });
        }

        return group;
    }

    private ErrorPanel BuildErrorPanel()
    {
        var obj = UiFactory.Panel(root, "errorPanel");
        obj.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin), new Vector2(TestScreenBuilder.Width - (2 * Margin), 72));
        var card = obj.AddComponent<Image>();
        card.Color = Palette.Surface;
        card.CornerRadius = 12;
        card.BorderColor = Palette.Wrong;
        card.BorderWidth = 1.5f;
        card.Shadow = 3;
        var text = UiFactory.Label(obj, "errorText", "", Theme.Body, FontStyle.Bold, TextAlign.Center);
        text.VerticalAlign = TextAlign.Center;
        text.Margins = new Padding(16, 8, 16, 8);
        var panel = obj.AddComponent<ErrorPanel>();
        panel.errorText = text;
        panel.errorColor = Palette.WrongText;
        return panel;
    }

    private LoadingPanel BuildLoadingPanel()
    {
        // Modal over a scrim: no tap or key reaches the form behind it while a request runs, and Escape has no
        // "back" from a wait.
        var obj = UiFactory.Panel(root, "loadingPanel", Palette.Scrim);
        obj.AddComponent<ModalOverlay>(m => m.CancelOnEscape = false);
        var card = UiFactory.Panel(obj, "loadingCard", Palette.Surface, 16);
        card.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 200));
        var spinnerObj = card.CreateChild("loadingSpinner");
        spinnerObj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 32), new Vector2(48, 48));
        var spinner = spinnerObj.AddComponent<Animation>();
        spinner.Color = Palette.Accent;
        var message = UiFactory.Label(card, "loadingText", "", Theme.Body, align: TextAlign.Center);
        message.Rect.Fill(24, 96, 24, 16);
        var panel = obj.AddComponent<LoadingPanel>();
        panel.messageText = message;
        panel.spinner = spinner;
        return panel;
    }

    /// <summary>A sub-screen with its title and a back button; Escape goes back too.</summary>
    private (GameObject Group, GameObject Card) SubScreen(string name, string title, float cardHeight)
    {
        var group = UiFactory.Panel(root, name);
        group.RequireComponent<RectTransform>().CentredColumn(TestScreenBuilder.Width);
        UiFactory.Label(group, name + "Title", title, Theme.Title, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(96, 40);
        var card = UiFactory.Panel(group, name + "Card", Palette.Surface, 12);
        card.RequireComponent<RectTransform>().TopStrip(160, cardHeight, Margin, Margin);
        var face = card.GetComponent<Image>()!;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        face.Shadow = 3;
        group.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.Escape;
            s.OnPressed.AddListener(screen.GoToStart);
        });
        return (group, card);
    }

    /// <summary>The back button goes last, so Tab reaches the form's fields first.</summary>
    private void BackButton(GameObject group) =>
        UiFactory.Button(group, group.Name + "BackButton", "← Geri", screen.GoToStart).GameObject.Place(16, 24, 104, FieldHeight);
}
