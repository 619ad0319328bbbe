using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

public sealed partial class StartSceneBuilder
{
    private const float Inset = 16;
    private const float ShowButtonWidth = 88;

    private GameObject BuildLogin()
    {
        var (group, card) = SubScreen("loginScreen", "Giriş yap", 424);
        var email = screen.loginEmailInput = Field(card, "loginEmailInput", "E-posta", "ornek@okul.tr", 16, out screen.loginEmailError);
        var password = screen.loginPasswordInput = PasswordField(card, "loginPasswordInput", "Şifre", 16 + FieldStep, out screen.loginPasswordError);
        screen.loginToggle = RememberToggle(card, 16 + (2 * FieldStep));
        var submit = UiFactory.Button(card, "loginButton", "Giriş yap", null, primary: true);
        submit.AddListener(screen.Login, (int)LoginType.Email);
        submit.Rect.TopStrip(288, FieldHeight, Inset, Inset);
        requestButtons.Add(submit);
        UiFactory.Button(card, "goToForgotButton", "Şifremi unuttum", screen.GoToForgot).Rect.TopStrip(356, FieldHeight, Inset, Inset);
        SubmitsWith(submit, email, password);
        BackButton(group);
        return group;
    }

    private GameObject BuildRegister()
    {
        var (group, card) = SubScreen("registerScreen", "Kayıt ol", 392);
        var name = screen.registerDisplayNameInput = Field(card, "registerDisplayNameInput", "Adın", "Adın ve soyadın", 16, out screen.registerDisplayNameError);
        var email = screen.registerEmailInput = Field(card, "registerEmailInput", "E-posta", "ornek@okul.tr", 16 + FieldStep, out screen.registerEmailError);
        var password = screen.registerPasswordInput = PasswordField(card, "registerPasswordInput", "Şifre", 16 + (2 * FieldStep), out screen.registerPasswordError);
        var submit = UiFactory.Button(card, "registerButton", "Kayıt ol", screen.Register, primary: true);
        submit.Rect.TopStrip(16 + (3 * FieldStep) + 8, FieldHeight, Inset, Inset);
        requestButtons.Add(submit);
        SubmitsWith(submit, name, email, password);
        BackButton(group);
        return group;
    }

    private GameObject BuildForgot()
    {
        if (!mailArrives)
        {
            return BuildForgotWithoutMail();
        }

        var (group, card) = SubScreen("forgotScreen", "Şifremi unuttum", 264);
        var hint = UiFactory.Label(card, "forgotHint", "E-posta adresini yaz; şifreni yenilemen için sana bir bağlantı gönderelim.", Theme.Body);
        hint.Color = Palette.TextSecondary;
        hint.Rect.TopStrip(16, 48, Inset, Inset);
        var email = screen.forgotEmailInput = Field(card, "forgotEmailInput", "E-posta", "ornek@okul.tr", 72, out screen.forgotEmailError);
        var submit = UiFactory.Button(card, "forgotButton", "Bağlantı gönder", screen.Forgot, primary: true);
        submit.Rect.TopStrip(72 + FieldStep, FieldHeight, Inset, Inset);
        requestButtons.Add(submit);
        SubmitsWith(submit, email);
        BackButton(group);
        return group;
    }

    /// <summary>
    /// The server inside this program has no way to send mail: a reset link could never arrive, so the screen says so
    /// and offers what does work on this computer.
    /// </summary>
    private GameObject BuildForgotWithoutMail()
    {
        var (group, card) = SubScreen("forgotScreen", "Şifremi unuttum", 300);
        var hint = UiFactory.Label(card, "forgotHint", NoMailHint, Theme.Body);
        hint.Color = Palette.TextPrimary;
        hint.Rect.TopStrip(16, 136, Inset, Inset);
        UiFactory.Button(card, "forgotRegisterButton", "Yeni hesapla kayıt ol", screen.GoToRegister, primary: true).Rect.TopStrip(168, FieldHeight, Inset, Inset);
        var guest = UiFactory.Button(card, "forgotGuestButton", "Misafir olarak devam et", null);
        guest.AddListener(screen.Login, (int)LoginType.Anonymous);
        guest.Rect.TopStrip(232, FieldHeight, Inset, Inset);
        requestButtons.Add(guest);
        BackButton(group);
        return group;
    }

    public const string NoMailHint =
        "Bu bilgisayardaki Pekora e-posta gönderemez, bu yüzden şifre yenileme bağlantısı sana ulaşamaz. "
        + "Şifreni hatırlamıyorsan yeni bir hesapla kayıt olabilir ya da misafir olarak devam edebilirsin.";

    /// <summary>A caption above a one-line input and an error line under it, hidden until something is wrong.</summary>
    /// <summary>The room one field takes: its caption, its input and the line under it that names what is wrong.</summary>
    private const float FieldStep = 100;

    private static InputField Field(GameObject card, string name, string caption, string placeholder, float top, out Text error, float rightInset = Inset)
    {
        error = UiFactory.Label(card, name.Replace("Input", "Error", StringComparison.Ordinal), "", Theme.Caption);
        error.Color = Palette.WrongText;
        error.Rect.TopStrip(top + 24 + FieldHeight + 4, 20, Inset, Inset);
        error.GameObject.SetActive(false);
        var label = UiFactory.Label(card, name + "Caption", caption, Theme.Caption, FontStyle.Bold);
        label.Color = Palette.TextSecondary;
        label.Rect.TopStrip(top, 20, Inset, Inset);
        var obj = card.CreateChild(name);
        obj.AddComponent<RectTransform>().TopStrip(top + 24, FieldHeight, Inset, rightInset);
        var input = obj.AddComponent<InputField>();
        input.Placeholder = placeholder;
        input.TextColor = Palette.TextPrimary;
        input.FontSize = Theme.Body;
        return input;
    }

    /// <summary>A masked input with a control beside it that shows or hides the password.</summary>
    private static InputField PasswordField(GameObject card, string name, string caption, float top, out Text error)
    {
        var input = Field(card, name, caption, "Şifren", top, out error, Inset + ShowButtonWidth + 8);
        input.IsPassword = true;
        Button? toggle = null;
        toggle = UiFactory.Button(card, name + "ShowButton", "Göster", () =>
        {
            input.IsPassword = !input.IsPassword;
            var caption = input.IsPassword ? "Göster" : "Gizle";
            var labels = new List<Text>();
            toggle!.GameObject.GetComponentsInChildren(labels);
            foreach (var label in labels)
            {
                label.Value = caption;
            }
        });
        toggle.Rect.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-Inset, top + 24), new System.Numerics.Vector2(ShowButtonWidth, FieldHeight));
        return input;
    }

    private static Toggle RememberToggle(GameObject card, float top)
    {
        var obj = card.CreateChild("loginToggle");
        obj.AddComponent<RectTransform>().TopStrip(top, FieldHeight, Inset, Inset);
        var toggle = obj.AddComponent<Toggle>();
        var label = UiFactory.Label(obj, "loginToggleLabel", "Beni hatırla", Theme.Body);
        label.VerticalAlign = TextAlign.Center;
        label.Margins = new Padding(36, 0, 0, 0);
        label.RaycastTarget = false;
        return toggle;
    }

    /// <summary>Enter in any of the form's fields presses its button, which takes no input while a request runs.</summary>
    private static void SubmitsWith(Button submit, params InputField[] fields)
    {
        foreach (var field in fields)
        {
            field.OnSubmit.AddListener(_ => submit.Click());
        }
    }
}
