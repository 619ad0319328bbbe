using System.Collections;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Auth;
using Pekora.Platform.Database;
using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Database;

/// <summary>
/// The one component that talks to the database: the layout of the tree, reads that complete once on the main
/// thread with records, the user records written on the account events, and the two remote advertisement switches.
/// </summary>
public sealed partial class DatabaseManager : FirstWinsManager<DatabaseManager>
{
#pragma warning disable IDE1006 // The names are the application's own.
    /// <summary>Version prefix of the content tree.</summary>
    private const string prefix = "v1/";

    /// <summary>Seconds to wait on the first frame before asking for the backend.</summary>
    public float initTime = 0.8f;
#pragma warning restore IDE1006

    private IDatabaseReference? databaseReference;
    private IDatabaseReference? settingsReference;
    private bool joined;

    /// <summary>Remote switch: an interstitial may be shown before a test starts.</summary>
    public bool ShowFirstAd { get; private set; }

    /// <summary>Remote switch: an interstitial may be shown when a test is finished.</summary>
    public bool ShowSecondAd { get; private set; }

    /// <summary>The backend was found available and the root reference is set.</summary>
    internal bool DatabaseOpened => databaseReference is not null;

    private IRealtimeDatabase Database => Host.Services.Get<IRealtimeDatabase>();

    public void OnUserLoggedIn(IAuthUser? user)
    {
        if (user is not null)
        {
            _ = AddUser(user);
        }
    }

    public void OnUserRegistered(IAuthUser? user)
    {
        if (user is not null)
        {
            _ = AddUser(user);
        }
    }

    public void OnUserUpdated(IAuthUser? user)
    {
        if (user is not null)
        {
            _ = UpdateUser(user);
        }
    }

    /// <summary>One delivery of the settings node; an error keeps the switches as they were.</summary>
    public void SettingsValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error(error.Message);
            return;
        }

        var settings = args.Snapshot;
        if (settings is null)
        {
            return;
        }

        try
        {
            var first = NodeValues.Boolean(settings, "show_first_ad_android");
            var second = NodeValues.Boolean(settings, "show_second_ad_android");
            ShowFirstAd = first;
            ShowSecondAd = second;
        }
        catch (EntryConversionException e)
        {
            Log.Error($"The remote settings could not be read: {e.Message}");
        }
    }

    protected override void OnFirstFrame() => StartRoutine(InitializeBackend());

    protected override void OnManagerDestroyed()
    {
        if (joined)
        {
            AuthManager.UserLoggedIn -= OnUserLoggedIn;
            AuthManager.UserRegistered -= OnUserRegistered;
            AuthManager.UserUpdated -= OnUserUpdated;
            joined = false;
        }

        if (settingsReference is not null)
        {
            settingsReference.ValueChanged -= SettingsValueChanged;
            settingsReference = null;
        }
    }

    private IEnumerator InitializeBackend()
    {
        yield return Wait.Seconds(initTime);
        yield return Wait.EndOfFrame;
        BackendInitializer.Initialize(OnBackendInitialized);
    }

    private void OnBackendInitialized(bool available)
    {
        // Unavailable: no user records, no settings, both switches off. Reads are still issued by path.
        if (!available || State == ComponentState.Destroyed)
        {
            return;
        }

        if (Host.Services.TryGet<IRealtimeDatabase>() is not { } database)
        {
            Log.Error("No database service is registered with the host; content and scores stay offline.");
            return;
        }

        databaseReference = database.RootReference;
        AuthManager.UserLoggedIn += OnUserLoggedIn;
        AuthManager.UserRegistered += OnUserRegistered;
        AuthManager.UserUpdated += OnUserUpdated;
        joined = true;

        // Added on the main thread, so deliveries come back to it; the client resubscribes after a dropped stream.
        settingsReference = databaseReference.Child("settings");
        settingsReference.ValueChanged += SettingsValueChanged;
    }
}
