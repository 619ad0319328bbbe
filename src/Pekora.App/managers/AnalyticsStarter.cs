using Orvanta.Scripts.Consents;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// Starts the analytics manager on the first frame when the stored analytics consent is granted, or later in the
/// run when it is granted then; a revoked consent switches collection off at once.
/// </summary>
public sealed class AnalyticsStarter : Component
{
    protected override void OnFirstFrame()
    {
        AnalyticsConsentManager.Instance.DataPrivacyConsentUpdated += ConsentUpdated;
        AnalyticsManager.Instance?.StartWithConsent();
    }

    protected override void OnDestroyed() => AnalyticsConsentManager.Instance.DataPrivacyConsentUpdated -= ConsentUpdated;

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
