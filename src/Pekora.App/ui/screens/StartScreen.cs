using System.Collections;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI.Panels;
using Pekora.Platform.Auth;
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
    public const string SigningIn = "Giriş yapılıyor...\nLütfen Bekleyiniz.";
    public const string Registering = "Kayıt yapılıyor...\nLütfen Bekleyiniz.";
    public const string SendingReset = "Şifre sıfırlamak için E-posta adresinize link gönderiliyor...\nLütfen Bekleyiniz.";
    public const string ResetSent = "Şifre sıfırlama bilgisi e-posta adresinize gönderildi.";
    public const string Welcome = "Hoşgeldin, ";
    public const string ErrorPrefix = "Hata: ";

    public GameObject? startScreen;
    public GameObject? loginScreen;
    public GameObject? registerScreen;
    public GameObject? forgotScreen;
    public LoadingPanel? loadingPanel;
    public ErrorPanel? errorPanel;
    public InputField? loginEmailInput;
    public InputField? loginPasswordInput;
    public Toggle? loginToggle;
    public InputField? registerDisplayNameInput;
    public InputField? registerEmailInput;
    public InputField? registerPasswordInput;
    public InputField? forgotEmailInput;
    public string mainScene = "Main";
    public float loadingPanelDestroyTime = 3f;
    public float loadingMainSceneTime = 2.5f;

    /// <summary>Buttons that start a request; they take no input while one runs, so a double click sends one.</summary>
    public Button[] requestButtons = [];

    private int running;
    private bool ready;

    /// <summary>Whether a sign-in, registration or reset request is waiting for its answer.</summary>
    public bool IsBusy => running > 0;

    public void GoToStart() => Show(startScreen);

    public void GoToLogin() => Show(loginScreen);

    public void GoToRegister() => Show(registerScreen);

    public void GoToForgot() => Show(forgotScreen);

    /// <summary>1 (<see cref="LoginType.Email"/>) signs in with the login fields; any other value anonymously.</summary>
    public void Login(int login)
    {
        StartRoutine(ShowLoadingPanel());
        if (AuthManager.Instance is not { } manager)
        {
            return;
        }

        Begin();
        if (login == (int)LoginType.Email)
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

    public void Register()
    {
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
            var sent = result.IsCompletedSuccessfully && result.Result;
            if (loadingPanel is not null)
            {
                loadingPanel.LoadingMessage = sent ? ResetSent : ErrorPrefix + manager.Error;
            }

            StartRoutine(HideLoadingPanel(4));
            GoToStart();
        });
    }

    protected override void OnFirstFrame()
    {
        GoToStart();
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
        errorPanel?.Hide();
        loadingPanel?.Hide();
        if (user is not null)
        {
            loadingPanel?.Show(Welcome + (AuthManager.Instance?.Name ?? ""));
            StartRoutine(GoToMainMenu());
        }
        else
        {
            End();
            errorPanel?.Show(ErrorPrefix + AuthManager.Instance?.Error);
        }
    }

    private void OnRegistered(IAuthUser? user)
    {
        loadingPanel?.Hide();
        if (user is not null)
        {
            var name = string.IsNullOrEmpty(user.DisplayName) ? user.Email : user.DisplayName;
            loadingPanel?.Show(Welcome + name);
            StartRoutine(GoToMainMenu());
        }
        else
        {
            End();
            errorPanel?.Show(ErrorPrefix + AuthManager.Instance?.Error);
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

    private void Show(GameObject? shown)
    {
        foreach (var screen in (GameObject?[])[startScreen, loginScreen, registerScreen, forgotScreen])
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
