using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Consents;

/// <summary>The analytics consent, an integer under "EM_Analytics_DataPrivacyConsent"; one per running application.</summary>
public sealed class AnalyticsConsentManager : ConsentManagerBase
{
    public const string DATA_PRIVACY_CONSENT_KEY = "EM_Analytics_DataPrivacyConsent";

    private static readonly HostLocal<AnalyticsConsentManager?> Instances = new();

    private AnalyticsConsentManager(IPreferences preferences)
        : base(preferences, DATA_PRIVACY_CONSENT_KEY)
    {
    }

    /// <summary>Created on first use, over the host's preferences store.</summary>
    public static AnalyticsConsentManager Instance =>
        Instances.Value ??= new AnalyticsConsentManager(Host.Current.Services.Get<IPreferences>());
}
