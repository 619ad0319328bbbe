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
        var (group, card) = SubScreen("loginScreen", "Giriş yap", 392);
        var email = screen.loginEmailInput = Field(card, "loginEmailInput", "E-posta", "ornek@okul.tr", 16);
        var password = screen.loginPasswordInput = PasswordField(card, "loginPasswordInput", "Şifre", 96);
        screen.loginToggle = RememberToggle(card, 176);
        var submit = UiFactory.Button(card, "loginButton", "Giriş yap", null, primary: true);
        submit.AddListener(screen.Login, (int)LoginType.Email);
        submit.Rect.TopStrip(248, FieldHeight, Inset, Inset);
        requestButtons.Add(submit);
        UiFactory.Button(card, "goToForgotButton", "Şifremi unuttum", screen.GoToForgot).Rect.TopStrip(316, FieldHeight, Inset, Inset);
        SubmitsWith(submit, email, password);
        BackButton(group);
        return group;
    }

    private GameObject BuildRegister()
    {
        var (group, card) = SubScreen("registerScreen", "Kayıt ol", 336);
        var name = screen.registerDisplayNameInput = Field(card, "registerDisplayNameInput", "Adın", "Adın ve soyadın", 16);
        var email = screen.registerEmailInput = Field(card, "registerEmailInput", "E-posta", "ornek@okul.tr", 96);
        var password = screen.registerPasswordInput = PasswordField(card, "registerPasswordInput", "Şifre", 176);
        var submit = UiFactory.Button(card, "registerButton", "Kayıt ol", screen.Register, primary: true);
        submit.Rect.TopStrip(264, FieldHeight, Inset, Inset);
        requestButtons.Add(submit);
        SubmitsWith(submit, name, email, password);
        BackButton(group);
        return group;
    }

    private GameObject BuildForgot()
    {
        var (group, card) = SubScreen("forgotScreen", "Şifremi unuttum", 240);
        var hint = UiFactory.Label(card, "forgotHint", "E-posta adresini yaz; şifreni yenilemen için sana bir bağlantı gönderelim.", Theme.Body);
        hint.Color = Theme.TextSecondary;
        hint.Rect.TopStrip(16, 48, Inset, Inset);
        var email = screen.forgotEmailInput = Field(card, "forgotEmailInput", "E-posta", "ornek@okul.tr", 72);
        var submit = UiFactory.Button(card, "forgotButton", "Bağlantı gönder", screen.Forgot, primary: true);
        submit.Rect.TopStrip(168, FieldHeight, Inset, Inset);
        requestButtons.Add(submit);
        SubmitsWith(submit, email);
        BackButton(group);
        return group;
    }

    /// <summary>A caption above a one-line input; the caption and the input take 80 pixels from <paramref name="top"/>.</summary>
    private static InputField Field(GameObject card, string name, string caption, string placeholder, float top, float rightInset = Inset)
    {
        var label = UiFactory.Label(card, name + "Caption", caption, Theme.Caption, FontStyle.Bold);
        label.Color = Theme.TextSecondary;
        label.Rect.TopStrip(top, 20, Inset, Inset);
        var obj = card.CreateChild(name);
        obj.AddComponent<RectTransform>().TopStrip(top + 24, FieldHeight, Inset, rightInset);
        var input = obj.AddComponent<InputField>();
        input.Placeholder = placeholder;
        input.TextColor = Theme.TextPrimary;
        input.FontSize = Theme.Body;
        return input;
    }

    /// <summary>A masked input with a control beside it that shows or hides the password.</summary>
    private static InputField PasswordField(GameObject card, string name, string caption, float top)
    {
        var input = Field(card, name, caption, "Şifren", top, Inset + ShowButtonWidth + 8);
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
