using System.Collections;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI.Panels;
using Pekora.Platform.Auth;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Threading;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Screens;

/// <summary>
/// The start scene's screen: the start, login, register and forgot-password sub-screens, which drive the account
/// manager, and the loading and error panels that show its progress and outcome.
/// </summary>
public sealed class StartScreen : Component
{
    public const string SigningIn = "Giriş yapılıyor...\nLütfen bekle.";
    public const string Registering = "Kayıt yapılıyor...\nLütfen bekle.";
    public const string SendingReset = "Şifre yenileme bağlantısı e-posta adresine gönderiliyor...\nLütfen bekle.";
    public const string ResetSent = "Şifre yenileme bağlantısı e-posta adresine gönderildi.";
    public const string Welcome = "Hoş geldin, ";

    public GameObject? startScreen;
    public GameObject? loginScreen;
    public GameObject? registerScreen;
    public GameObject? forgotScreen;

    /// <summary>"Kim çalışıyor?", the pupils of this computer; shown first when there are any.</summary>
    public GameObject? profilesScreen;
    public ProfilePicker? profilePicker;

    /// <summary>The start sub-screen's way back to the pupils; shown when there are any.</summary>
    public GameObject? startBackButton;
    public LoadingPanel? loadingPanel;
    public ErrorPanel? errorPanel;
    public InputField? loginEmailInput;
    public InputField? loginPasswordInput;
    public Toggle? loginToggle;
    public InputField? registerDisplayNameInput;
    public InputField? registerEmailInput;
    public InputField? registerPasswordInput;
    public InputField? forgotEmailInput;

    /// <summary>The line under each input that says what is wrong with it; the input's own change clears it.</summary>
    public Text? loginEmailError;
    public Text? loginPasswordError;
    public Text? registerDisplayNameError;
    public Text? registerEmailError;
    public Text? registerPasswordError;
    public Text? forgotEmailError;
    public string mainScene = "Main";
    public float loadingPanelDestroyTime = 3f;
    public float loadingMainSceneTime = 2.5f;

    /// <summary>Buttons that start a request; they take no input while one runs, so a double click sends one.</summary>
    public Button[] requestButtons = [];

    private int running;
    private bool ready;

    /// <summary>Whether a sign-in, registration or reset request is waiting for its answer.</summary>
    public bool IsBusy => running > 0;

    public void GoToStart()
    {
        Show(startScreen);
        startBackButton?.SetActive(Profiles.Store(Host) is { Profiles.Count: > 0 });
    }

    /// <summary>The list of this computer's pupils; nobody is chosen while it shows.</summary>
    public void GoToProfiles()
    {
        if (Profiles.Store(Host) is not { Profiles.Count: > 0 })
        {
            StartNewPupil();
            return;
        }

        Profiles.Leave(Host);
        Show(profilesScreen);
        profilePicker?.Refresh();
    }

    /// <summary>The start sub-screen's Escape: back to the pupils where there are any, else nothing to go back to.</summary>
    public void BackFromStart()
    {
        if (Profiles.Store(Host) is { Profiles.Count: > 0 })
        {
            GoToProfiles();
        }
    }

    /// <summary>A new pupil signs in, registers or plays as a guest from the start sub-screen, in a store of their own.</summary>
    public void StartNewPupil()
    {
        Profiles.BeginNew(Host);
        GoToStart();
    }

    /// <summary>
    /// Signs the pupil of <paramref name="profile"/> in: a remembered account without typing, a guest without an
    /// account, else the login form with their address filled in.
    /// </summary>
    public void SignInProfile(LocalProfile profile)
    {
        if (IsBusy || !ready || AuthManager.Instance is not { } manager)
        {
            return;
        }

        Profiles.Choose(Host, profile);
        if (manager.CanTryLoginWithEmail())
        {
            OnTryToLogin(LoginType.Email);
        }
        else if (profile.Guest)
        {
            Login((int)LoginType.Anonymous);
        }
        else
        {
            Show(loginScreen);
            if (loginEmailInput is not null && profile.Email.Length > 0)
            {
                loginEmailInput.Value = profile.Email;
                if (loginPasswordInput is not null)
                {
                    InputRouter.For(Host).Focus(loginPasswordInput);
                }
            }
        }
    }

    public void GoToLogin() => Show(loginScreen);

    public void GoToRegister() => Show(registerScreen);

    public void GoToForgot() => Show(forgotScreen);

    /// <summary>1 (<see cref="LoginType.Email"/>) signs in with the login fields; any other value anonymously.</summary>
    public void Login(int login)
    {
        ClearErrors();
        var email = login == (int)LoginType.Email;
        if (email && !Required((loginEmailInput, loginEmailError, AuthErrorTexts.MissingEmail), (loginPasswordInput, loginPasswordError, AuthErrorTexts.MissingPassword)))
        {
            return;
        }

        StartRoutine(ShowLoadingPanel());
        if (AuthManager.Instance is not { } manager)
        {
            return;
        }

        Begin();
        if (email)
        {
            manager.Email = loginEmailInput?.Value ?? "";
            manager.Password = loginPasswordInput?.Value ?? "";
            manager.SigninWithEmailAsync(loginToggle?.IsOn ?? false);
        }
        else
        {
            manager.SigninAnonymouslyAsync();
        }
    }

    /// <summary>Registers with the register fields; a blank one is named under itself and nothing is sent.</summary>
    public void Register()
    {
        ClearErrors();
        if (!Required(
            (registerDisplayNameInput, registerDisplayNameError, AuthErrorTexts.MissingName),
            (registerEmailInput, registerEmailError, AuthErrorTexts.MissingEmail),
            (registerPasswordInput, registerPasswordError, AuthErrorTexts.MissingPassword)))
        {
            return;
        }

        loadingPanel?.Show(Registering);
        if (AuthManager.Instance is not { } manager)
        {
            return;
        }

        Begin();
        manager.DisplayName = registerDisplayNameInput?.Value ?? "";
        manager.Email = registerEmailInput?.Value ?? "";
        manager.Password = registerPasswordInput?.Value ?? "";
        manager.CreateUserWithEmailAsync();
    }

    public void Forgot()
    {
        ClearErrors();
        if (!Required((forgotEmailInput, forgotEmailError, AuthErrorTexts.MissingEmail)))
        {
            return;
        }

        loadingPanel?.Show(SendingReset);
        if (AuthManager.Instance is not { } manager)
        {
            return;
        }

        Begin();
        manager.Email = forgotEmailInput?.Value ?? "";
        manager.SendPasswordResetEmailAsync().ContinueOnMainThread(result =>
        {
            End();
            if (result.IsCompletedSuccessfully && result.Result)
            {
                loadingPanel?.Conclude(ResetSent);
                StartRoutine(HideLoadingPanel(4));
                GoToStart();
                return;
            }

            // The pupil stays on the form with the reason under the address, to mend it and try again.
            loadingPanel?.Hide();
            var code = AuthErrorTexts.CodeOf(result.Exception);
            var text = code is AuthError.UserNotFound ? AuthErrorTexts.ResetUnknown : AuthErrorTexts.For(result.Exception);
            ShowError(code, text, email: forgotEmailError);
        });
    }

    protected override void OnFirstFrame()
    {
        foreach (var (input, error) in FieldErrors)
        {
            var line = error;
            input?.OnValueChanged.AddListener(_ =>
            {
                line?.GameObject.SetActive(false);
                errorPanel?.Hide();
            });
        }

        // Whoever signed out has left: the list (or a new pupil's start) comes first.
        if (Profiles.Store(Host) is { Profiles.Count: > 0 })
        {
            GoToProfiles();
        }
        else if (Profiles.Store(Host) is not null)
        {
            StartNewPupil();
        }
        else
        {
            GoToStart();
        }

        errorPanel?.Hide();
        loadingPanel?.Hide();
        RefreshRequestButtons();

        // Joined in the enabled hook already, so the remembered user's TryToLogin finds this screen listening.
        AuthManager.Instance?.InitializeOnce();
    }

    /// <summary>A request before the account manager has its answer from the backend would only fail, so the buttons wait for it.</summary>
    protected override void OnLateUpdate()
    {
        var now = AuthManager.Instance is not { InitializationEnded: false };
        if (now != ready)
        {
            ready = now;
            RefreshRequestButtons();
        }
    }

    protected override void OnEnabled()
    {
        AuthManager.UserLoggedIn += OnLoggedIn;
        AuthManager.UserRegistered += OnRegistered;
        AuthManager.TryToLogin += OnTryToLogin;
    }

    protected override void OnDisabled()
    {
        AuthManager.UserLoggedIn -= OnLoggedIn;
        AuthManager.UserRegistered -= OnRegistered;
        AuthManager.TryToLogin -= OnTryToLogin;
    }

    private IEnumerator ShowLoadingPanel()
    {
        loadingPanel?.Show(SigningIn);
        yield return Wait.Seconds(loadingPanelDestroyTime);
        loadingPanel?.Hide();
    }

    private IEnumerator HideLoadingPanel(float delay)
    {
        yield return Wait.Seconds(delay);
        loadingPanel?.Hide();
    }

    private IEnumerator GoToMainMenu()
    {
        yield return Wait.Seconds(loadingMainSceneTime);
        Host.Scenes.Load(mainScene);
    }

    private void OnLoggedIn(IAuthUser? user)
    {
        ClearErrors();
        loadingPanel?.Hide();
        if (user is not null)
        {
            Profiles.SignedIn(Host, user, AuthManager.Instance?.Name ?? "");
            loadingPanel?.Show(Welcome + (AuthManager.Instance?.Name ?? ""));
            StartRoutine(GoToMainMenu());
        }
        else
        {
            End();
            ShowError(AuthManager.Instance?.ErrorCode, AuthManager.Instance?.Error, loginEmailError, loginPasswordError);
        }
    }

    private void OnRegistered(IAuthUser? user)
    {
        ClearErrors();
        loadingPanel?.Hide();
        if (user is not null)
        {
            // The display name is stored after this event; the pupil is greeted with the one typed into the form.
            var typed = registerDisplayNameInput?.Value.Trim() ?? "";
            var name = typed.Length > 0 ? typed : string.IsNullOrEmpty(user.DisplayName) ? user.Email : user.DisplayName;
            Profiles.SignedIn(Host, user, name ?? "");
            loadingPanel?.Show(Welcome + name);
            StartRoutine(GoToMainMenu());
        }
        else
        {
            End();
            ShowError(AuthManager.Instance?.ErrorCode, AuthManager.Instance?.Error, registerEmailError, registerPasswordError, registerDisplayNameError);
        }
    }

    private void OnTryToLogin(LoginType type)
    {
        StartRoutine(ShowLoadingPanel());
        if (type == LoginType.Email && AuthManager.Instance is { } manager)
        {
            Begin();
            manager.SigninWithEmailAsync(false);
        }
        else
        {
            StartRoutine(HideLoadingPanel(1));
        }
    }

    private (InputField? Input, Text? Error)[] FieldErrors =>
    [
        (loginEmailInput, loginEmailError), (loginPasswordInput, loginPasswordError), (registerDisplayNameInput, registerDisplayNameError),
        (registerEmailInput, registerEmailError), (registerPasswordInput, registerPasswordError), (forgotEmailInput, forgotEmailError),
    ];

    /// <summary>Names every blank field under itself and focuses the first; true when none is blank.</summary>
    private bool Required(params (InputField? Input, Text? Error, string Text)[] fields)
    {
        InputField? first = null;
        foreach (var (input, error, text) in fields)
        {
            if (input is not null && string.IsNullOrWhiteSpace(input.Value))
            {
                ShowLine(error, text);
                first ??= input;
            }
        }

        if (first is not null)
        {
            InputRouter.For(Host).Focus(first);
        }

        return first is null;
    }

    /// <summary>A failure about one field goes under that field; any other to the error card.</summary>
    private void ShowError(AuthError? code, string? text, Text? email = null, Text? password = null, Text? name = null)
    {
        text = string.IsNullOrEmpty(text) ? AuthErrorTexts.Unexpected : text;
        var line = code switch
        {
            AuthError.InvalidEmail or AuthError.MissingEmail or AuthError.EmailAlreadyInUse => email,
            AuthError.WeakPassword or AuthError.MissingPassword => password,
            AuthError.InvalidDisplayName => name,
            _ => null,
        };
        if (line is null)
        {
            errorPanel?.Show(text);
        }
        else
        {
            ShowLine(line, text);
        }
    }

    private static void ShowLine(Text? line, string text)
    {
        if (line is not null)
        {
            line.Value = text;
            line.GameObject.SetActive(true);
        }
    }

    private void ClearErrors()
    {
        errorPanel?.Hide();
        foreach (var (_, error) in FieldErrors)
        {
            error?.GameObject.SetActive(false);
        }
    }

    private void Show(GameObject? shown)
    {
        ClearErrors();
        foreach (var screen in (GameObject?[])[profilesScreen, startScreen, loginScreen, registerScreen, forgotScreen])
        {
            screen?.SetActive(screen == shown);
        }

        // A form opens ready for typing: its first field takes the focus.
        var fields = new List<InputField>();
        shown?.GetComponentsInChildren(fields, includeInactive: false);
        var router = InputRouter.For(Host);
        if (fields.Count > 0)
        {
            router.Focus(fields[0]);
        }
        else if (router.Focused is InputField)
        {
            router.Focus(null);
        }
    }

    private void Begin()
    {
        running++;
        RefreshRequestButtons();
    }

    private void End()
    {
        running = Math.Max(0, running - 1);
        RefreshRequestButtons();
    }

    private void RefreshRequestButtons()
    {
        foreach (var button in requestButtons)
        {
            UiFactory.SetInteractable(button, ready && running == 0);
        }
    }
}
