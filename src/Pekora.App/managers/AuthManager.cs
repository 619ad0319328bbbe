using System.Collections;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Auth;
using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Threading;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// Stands between the application and the auth service: signs users in and out, registers them, remembers them on
/// the device, fetches the profile picture and gives the one user-facing <see cref="Name"/>. It shows nothing itself;
/// user-facing failures are left in <see cref="Error"/>. Everything it does runs on the main thread.
/// </summary>
/// <remarks>
/// Its initialisation is started by the start screen (<see cref="InitializeOnce"/>), because the automatic sign-in
/// of a remembered user travels through <see cref="TryToLogin"/>, which only an enabled start screen hears.
/// </remarks>
public sealed partial class AuthManager
{
    /// <summary>Preferences key of the encrypted remember-me record.</summary>
    public const string REMEMBERME = "PEKORA_REMEMBER_ME_NEW";

    /// <summary>Key of an earlier form of the record; only ever deleted.</summary>
    public const string REMEMBERME_OLD_KEY = "PEKORA_REMEMBER_ME";

    private const string DefaultName = "Öğrenci";
    private const string SecondaryAppName = "Secondary";

    /// <summary>Delay before the initialisation asks for the backend.</summary>
    public float initTime = 0.1f;

    /// <summary>The picture shown while the user has none; set in the scene.</summary>
    public Sprite? defaultProfilePictureSprite;

    /// <summary>Options of a secondary backend app; the secondary instance is made only when all three are given.</summary>
    public AuthAppOptions otherAuthOptions = new();

    private readonly Dictionary<string, IAuthUser?> userByAuth = new(StringComparer.Ordinal);
    private IAuthService? auth;
    private IAuthService? otherAuth;
    private string email = "";
    private string password = "";
    private string displayName = "";
    private bool fetchingToken;
    private bool initializationStarted;

    public Sprite? ProfileSprite { get; private set; }

    /// <summary>The pupil's sentence for the last failed request ("E-posta veya şifre yanlış."); "" until one failed and after the next success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The auth service's code of the failure behind <see cref="Error"/>; none after a success or another kind of failure.</summary>
    public AuthError? ErrorCode { get; private set; }

    public string Email { get => email; set => email = value ?? ""; }

    public string Password { get => password; set => password = value ?? ""; }

    public string DisplayName { get => displayName; set => displayName = value ?? ""; }

    /// <summary>The primary instance's signed-in user; null before initialisation and while nobody is signed in.</summary>
    public IAuthUser? CurrentUser => auth?.CurrentUser;

    /// <summary>Whether the auth service is set up (initialisation ran with the backend available).</summary>
    public bool IsInitialized => auth is not null;

    /// <summary>Whether initialisation has had its answer from the backend, available or not.</summary>
    public bool InitializationEnded { get; private set; }

    /// <summary>The display name, else the e-mail's part before the at sign, else "Öğrenci".</summary>
    public string Name
    {
        get
        {
            var user = CurrentUser;
            if (user is null)
            {
                return DefaultName;
            }

            if (!string.IsNullOrEmpty(user.DisplayName))
            {
                return user.DisplayName;
            }

            if (!string.IsNullOrEmpty(user.Email))
            {
                var at = user.Email.IndexOf('@', StringComparison.Ordinal);
                return at < 0 ? user.Email : user.Email[..at];
            }

            return DefaultName;
        }
    }

    /// <summary>Starts <see cref="InitializeBackend"/> the first time it is asked; later calls do nothing.</summary>
    public void InitializeOnce()
    {
        if (initializationStarted)
        {
            return;
        }

        initializationStarted = true;
        StartRoutine(InitializeBackend());
    }

    /// <summary>Waits, asks the backend initialisation, sets up the auth service and raises <see cref="TryToLogin"/> for a remembered user.</summary>
    public IEnumerator InitializeBackend()
    {
        initializationStarted = true;
        yield return Wait.Seconds(initTime);
        yield return Wait.EndOfFrame;
        BackendInitializer.Initialize(available =>
        {
            if (available && State != ComponentState.Destroyed)
            {
                SetUpAuth();
            }

            InitializationEnded = true;
        });
    }

    /// <summary>Raises <see cref="TryToLogin"/> with <see cref="LoginType.Facebook"/> when signed in there; nothing calls it.</summary>
    public void OnFacebookInitCompleted(bool loggedIn)
    {
        if (loggedIn)
        {
            RaiseTryToLogin(LoginType.Facebook);
        }
    }

    /// <summary>Fetches the current user's token (kept nowhere and never logged).</summary>
    public void GetUserToken()
    {
        if (CurrentUser is not { } user)
        {
            Log.Info("Not signed in, unable to get token.");
            return;
        }

        Log.Info("Fetching user token");
        fetchingToken = true;
        user.TokenAsync(false).ContinueOnMainThread(task =>
        {
            fetchingToken = false;
            LogTaskCompletion(task, "User token fetch");
        });
    }

    protected override void OnManagerCreated() => host = Host;

    protected override void OnFirstFrame() => ProfileSprite = defaultProfilePictureSprite;

    protected override void OnManagerDestroyed()
    {
        Leave(ref auth);
        Leave(ref otherAuth);
    }

    private void SetUpAuth()
    {
        Log.Info("Setting up the auth service");
        var apps = Host.Services.TryGet<AuthApps>();
        auth = apps?.DefaultInstance ?? Host.Services.TryGet<IAuthService>();
        if (auth is null)
        {
            Log.Error("No auth service is registered with the host; signing in is not possible.");
            return;
        }

        Join(auth);
        if (otherAuthOptions is { ApiKey.Length: > 0, AppId.Length: > 0, ProjectId.Length: > 0 })
        {
            try
            {
                otherAuth = (apps ?? throw new InvalidOperationException("No backend apps are registered.")).Create(SecondaryAppName, otherAuthOptions);
                Join(otherAuth);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                otherAuth = null;
                Log.Error("ERROR: Failed to initialize secondary authentication object.", e);
            }
        }

        if (CanTryLoginWithEmail())
        {
            RaiseTryToLogin(LoginType.Email);
        }
    }
}
