using Pekora.Platform.Preferences;

namespace Pekora.Platform.Toolkit.Consent;

/// <summary>
/// One consent kept as an integer in the preferences store under the manager's key: 1 granted, 0 revoked, −1
/// unknown. A missing key reads as unknown, and any other value than −1 and 0 as granted. A write happens only
/// when the state changes; then <see cref="DataPrivacyConsentUpdated"/> tells the new state.
/// </summary>
public abstract class ConsentManagerBase
{
    public const int GrantedValue = 1;
    public const int RevokedValue = 0;
    public const int UnknownValue = -1;

    private readonly IPreferences preferences;

    protected ConsentManagerBase(IPreferences preferences, string key)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentException.ThrowIfNullOrEmpty(key);
        this.preferences = preferences;
        Key = key;
    }

    public event Action<ConsentStatus>? DataPrivacyConsentUpdated;

    public string Key { get; }

    public ConsentStatus DataPrivacyConsent
    {
        get
        {
            if (!preferences.HasKey(Key))
            {
                return ConsentStatus.Unknown;
            }

            // A key that holds no integer (a text) gives the unknown value back, so it reads as unknown.
            return preferences.GetInt(Key, UnknownValue) switch
            {
                UnknownValue => ConsentStatus.Unknown,
                RevokedValue => ConsentStatus.Revoked,
                _ => ConsentStatus.Granted,
            };
        }
    }

    public void GrantDataPrivacyConsent() => Store(ConsentStatus.Granted, GrantedValue);

    public void RevokeDataPrivacyConsent() => Store(ConsentStatus.Revoked, RevokedValue);

    private void Store(ConsentStatus status, int value)
    {
        if (DataPrivacyConsent == status)
        {
            return;
        }

        preferences.SetInt(Key, value);
        DataPrivacyConsentUpdated?.Invoke(status);
    }
}

/// <summary>The consent of one of the toolkit's own modules (advertising, notifications), under the module's key.</summary>
public sealed class ModuleConsent(IPreferences preferences, string key) : ConsentManagerBase(preferences, key)
{
    /// <summary>The advertising module's consent: personalised advertisements allowed or not.</summary>
    public const string AdvertisingKey = "PEKORA_TOOLKIT_ADS_CONSENT_V1";

    /// <summary>The notification module's consent.</summary>
    public const string NotificationKey = "PEKORA_TOOLKIT_NOTIFICATIONS_CONSENT_V1";
}
