using Orvanta.Scripts.Consents;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// Starts the analytics manager on the first frame when the stored analytics consent is granted, or later in the
/// run when it is granted then; a revoked consent switches collection off at once.
/// </summary>
public sealed class AnalyticsStarter : Component
{
    private AnalyticsConsentManager? joined;

    protected override void OnFirstFrame()
    {
        if (Host.Services.TryGet<IPreferences>() is null)
        {
            // No store, so no consent can be stored: nothing is collected.
            return;
        }

        joined = AnalyticsConsentManager.Instance;
        joined.DataPrivacyConsentUpdated += ConsentUpdated;
        AnalyticsManager.Instance?.StartWithConsent();
    }

    protected override void OnDestroyed()
    {
        if (joined is not null)
        {
            joined.DataPrivacyConsentUpdated -= ConsentUpdated;
        }
    }

    private static void ConsentUpdated(ConsentStatus status)
    {
        if (status == ConsentStatus.Granted)
        {
            AnalyticsManager.Instance?.StartWithConsent();
        }
        else if (AnalyticsManager.Instance?.Service is { CollectionEnabled: true } service)
        {
            service.SetAnalyticsCollectionEnabled(false);
        }
    }
}
