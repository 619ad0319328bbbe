using Orvanta.Scripts.Managers;
using Pekora.Platform.Auth;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Threading;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Menu;

/// <summary>
/// "Profili düzenle" on the profile page: a question over it that changes the pupil's display name or password
/// through the account manager, each with its reason under its field when the change is refused.
/// </summary>
public sealed class ProfileEditor : Component
{
    public const string NameSaved = "Adın kaydedildi.";
    public const string PasswordSaved = "Şifren değiştirildi.";
    public const string GuestCannot = "Misafir girişinde ad ve şifre değiştirilemez. Kayıt olursan değiştirebilirsin.";
    public const string MissingNewPassword = "Yeni şifreni yaz.";

    /// <summary>The overlay with the form; hidden until the button opens it.</summary>
    public GameObject? panel;
    public InputField? nameInput;
    public Text? nameError;
    public InputField? passwordInput;
    public Text? passwordError;
    public Text? statusText;
    public Button[] requestButtons = [];

    /// <summary>Run after a change was stored, so the page and the menu's header show the new name.</summary>
    public Action? changed;

    private bool busy;

    public void Open()
    {
        ClearLines();
        SetLine(statusText, IsGuest ? GuestCannot : "");
        if (nameInput is not null)
        {
            nameInput.Value = AuthManager.Instance?.Name ?? "";
        }

        if (passwordInput is not null)
        {
            passwordInput.Value = "";
        }

        panel?.SetActive(true);
        Refresh();
        if (nameInput is not null && !IsGuest)
        {
            InputRouter.For(Host).Focus(nameInput);
        }
    }

    public void Close() => panel?.SetActive(false);

    public void SaveName()
    {
        var name = nameInput?.Value.Trim() ?? "";
        ClearLines();
        if (name.Length == 0)
        {
            SetLine(nameError, AuthErrorTexts.MissingName);
            return;
        }

        Run(manager => manager.ChangeDisplayNameAsync(name), nameError, NameSaved);
    }

    public void SavePassword()
    {
        var password = passwordInput?.Value ?? "";
        ClearLines();
        if (password.Length == 0)
        {
            SetLine(passwordError, MissingNewPassword);
            return;
        }

        Run(manager => manager.ChangePasswordAsync(password), passwordError, PasswordSaved);
    }

    protected override void OnFirstFrame()
    {
        foreach (var (input, line) in new[] { (nameInput, nameError), (passwordInput, passwordError) })
        {
            var error = line;
            input?.OnValueChanged.AddListener(_ => error?.GameObject.SetActive(false));
        }
    }

    /// <summary>Without an e-mail account there is nothing to re-authenticate with, so a guest can change nothing.</summary>
    private static bool IsGuest => AuthManager.Instance?.CurrentUser is not { IsAnonymous: false };

    private void Run(Func<AuthManager, Task<bool>> change, Text? line, string saved)
    {
        if (busy || AuthManager.Instance is not { } manager)
        {
            return;
        }

        busy = true;
        Refresh();
        change(manager).ContinueOnMainThread(result =>
        {
            busy = false;
            Refresh();
            if (result.IsCompletedSuccessfully && result.Result)
            {
                SetLine(statusText, saved);
                changed?.Invoke();
                return;
            }

            var code = AuthErrorTexts.CodeOf(result.Exception);
            // A refused re-authentication means the password kept from signing in no longer holds: signing in again helps.
            var text = code is AuthError.WrongPassword ? AuthErrorTexts.For(AuthError.RequiresRecentLogin) : AuthErrorTexts.For(result.Exception);
            var where = code switch
            {
                AuthError.WeakPassword or AuthError.MissingPassword => passwordError,
                AuthError.InvalidDisplayName => nameError,
                _ => statusText,
            };
            SetLine(where ?? line, text);
        });
    }

    private void Refresh()
    {
        foreach (var button in requestButtons)
        {
            UiFactory.SetInteractable(button, !busy && !IsGuest);
        }
    }

    private void ClearLines()
    {
        nameError?.GameObject.SetActive(false);
        passwordError?.GameObject.SetActive(false);
        SetLine(statusText, "");
    }

    private static void SetLine(Text? line, string text)
    {
        if (line is not null)
        {
            line.Value = text;
            line.GameObject.SetActive(text.Length > 0);
        }
    }
}
