using Pekora.Platform.Json;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Consents;

/// <summary>
/// The user's answer to the consent dialog, stored as JSON under "EM_AppConsent" and forwarded to the toolkit's
/// advertising and notification modules and to the analytics consent store.
/// </summary>
public sealed class AppConsent
{
    public const string AppConsentStorageKey = "EM_AppConsent";

    public ConsentState advertisingConsent;
    public ConsentState notificationConsent;
    public ConsentState analyticsConsent;

    /// <summary>The stored record, or null when none is stored, it is empty, or it cannot be read.</summary>
    public static AppConsent? LoadAppConsent()
    {
        var host = Host.Current;
        var stored = host.Services.Get<IPreferences>().GetString(AppConsentStorageKey, string.Empty);
        if (stored.Length == 0)
        {
            return null;
        }

        try
        {
            return host.Services.Get<IJsonObjectSerializer>().FromJson<AppConsent>(stored);
        }
        catch (JsonReadException ex)
        {
            host.Log.Warning($"The stored app consent cannot be read and counts as none: {ex.Message}");
            return null;
        }
    }

    /// <summary>Stores the record; null stores nothing.</summary>
    public static void SaveAppConsent(AppConsent? consent) => consent?.Save(AppConsentStorageKey);

    /// <summary>Forwards the three states in order; an unknown state forwards nothing.</summary>
    public static void ApplyAppConsent(AppConsent consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        var toolkit = Host.Current.Services.Get<IMobileToolkit>();
        switch (consent.advertisingConsent)
        {
            case ConsentState.Granted:
                toolkit.GrantAdvertisingConsent();
                break;
            case ConsentState.Revoked:
                toolkit.RevokeAdvertisingConsent();
                break;
        }

        switch (consent.notificationConsent)
        {
            case ConsentState.Granted:
                toolkit.GrantNotificationConsent();
                break;
            case ConsentState.Revoked:
                toolkit.RevokeNotificationConsent();
                break;
        }

        switch (consent.analyticsConsent)
        {
            case ConsentState.Granted:
                AnalyticsConsentManager.Instance.GrantDataPrivacyConsent();
                break;
            case ConsentState.Revoked:
                AnalyticsConsentManager.Instance.RevokeDataPrivacyConsent();
                break;
        }
    }

    public void Save(string key) => Host.Current.Services.Get<IPreferences>().SetString(key, ToString());

    public override string ToString() => Host.Current.Services.Get<IJsonObjectSerializer>().ToJson(this);
}
