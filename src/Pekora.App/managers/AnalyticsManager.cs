using System.Collections;
using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Analytics;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Threading;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// The application's contact with the analytics service: starts it through the backend initialisation and
/// configures it. It sends no events of its own. It starts nothing by itself: <see cref="AnalyticsStarter"/>
/// starts it only while the stored analytics consent is granted, so no pupil's sessions are recorded without it.
/// </summary>
public sealed class AnalyticsManager : FirstWinsManager<AnalyticsManager>
{
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(120);

    /// <summary>Seconds before the service is started.</summary>
    public float initTime = 0.2f;

    private bool started;

    public bool Initialized { get; private set; }

    internal IAnalyticsService? Service => Host.Services.TryGet<IAnalyticsService>();

    /// <summary>Starts <see cref="InitializeBackend"/> once, when the stored analytics consent is granted; false otherwise.</summary>
    public bool StartWithConsent()
    {
        if (started || AnalyticsConsentManager.Instance.DataPrivacyConsent != ConsentStatus.Granted)
        {
            return false;
        }

        started = true;
        StartRoutine(InitializeBackend());
        return true;
    }

    /// <summary>
    /// Deletes this installation's sessions on the server and forgets its id; for the profile page's button.
    /// Completes on the main thread, failed when the server could not be reached.
    /// </summary>
    public Task DeleteAnalyticsDataAsync()
    {
        if (Service is not { } service)
        {
            return Task.CompletedTask;
        }

        var deletion = service.DeleteInstallationDataAsync();
        deletion.ContinueOnMainThread(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Host.Log.Warning($"The analytics data could not be deleted: {t.Exception?.GetBaseException().Message}");
            }
        });
        return deletion;
    }

    internal IEnumerator InitializeBackend()
    {
        yield return Wait.Seconds(initTime);
        yield return Wait.EndOfFrame;
        BackendInitializer.Initialize(available =>
        {
            if (!available)
            {
                return;
            }

            Initialized = true;
            Host.Log.Info("Analytics is ready.");
            if (Service is { } service)
            {
                service.SetAnalyticsCollectionEnabled(true);
                service.SetSessionTimeoutDuration(SessionTimeout);
            }
            else
            {
                Host.Log.Warning("No analytics service is registered; nothing is collected.");
            }
        });
    }
}
