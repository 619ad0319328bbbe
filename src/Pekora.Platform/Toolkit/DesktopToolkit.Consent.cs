using Pekora.Platform.Ads;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit.Consent;

namespace Pekora.Platform.Toolkit;

/// <summary>
/// The consent dialog drawn in the window with its toggles, the region from the system's time zone and locale, and the
/// modules' consents kept in the preferences store. The advertising module is the ads SDK: once the runtime is
/// initialised it gets the stored consent, and every grant or revoke after that at once.
/// </summary>
public sealed partial class DesktopToolkit
{
    private ModuleConsent? advertising;
    private ModuleConsent? notifications;

    /// <summary>An operator's answer to the region lookup ("eea" or "other"); null asks the system.</summary>
    public string? RegionSetting { get; init; }

    public bool IsRuntimeInitialized { get; private set; }

    public ConsentStatus AdvertisingConsent => Advertising.DataPrivacyConsent;

    public ConsentStatus NotificationConsent => Notifications.DataPrivacyConsent;

    private ModuleConsent Advertising => advertising ??= new ModuleConsent(Preferences, ModuleConsent.AdvertisingKey);

    private ModuleConsent Notifications => notifications ??= new ModuleConsent(Preferences, ModuleConsent.NotificationKey);

    private IPreferences Preferences => host.Services.TryGet<IPreferences>()
        ?? throw new InvalidOperationException("The toolkit keeps consents in the preferences store, and none is registered with the host.");

    public ConsentDialog CreateConsentDialog() => new(host);

    public void GetEeaRegionStatus(Action<EeaRegionStatus> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        answer(RegionLookup.ForSystem(RegionSetting));
    }

    public void GrantAdvertisingConsent()
    {
        Advertising.GrantDataPrivacyConsent();
        HandOverAdvertising();
    }

    public void RevokeAdvertisingConsent()
    {
        Advertising.RevokeDataPrivacyConsent();
        HandOverAdvertising();
    }

    // The desktop has no notification sender; the consent is kept for one, so none may start without it.
    public void GrantNotificationConsent() => Notifications.GrantDataPrivacyConsent();

    public void RevokeNotificationConsent() => Notifications.RevokeDataPrivacyConsent();

    public void InitializeRuntime()
    {
        if (IsRuntimeInitialized)
        {
            return;
        }

        IsRuntimeInitialized = true;
        HandOverAdvertising();
        host.Log.Info($"The toolkit's runtime is initialized (advertising consent: {AdvertisingConsent}, notification consent: {NotificationConsent}).");
    }

    /// <summary>Gives the ads SDK the stored consent; before the runtime starts, ads stay non-personalised.</summary>
    private void HandOverAdvertising()
    {
        if (IsRuntimeInitialized && host.Services.TryGet<IAdsSdk>() is { } ads)
        {
            ads.PersonalizedAdsConsent = AdvertisingConsent == ConsentStatus.Granted;
        }
    }
}
