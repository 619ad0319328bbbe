using Pekora.Platform.Toolkit.Consent;

namespace Pekora.Platform.Toolkit;

/// <summary>
/// The phone toolkit's services as the desktop offers them: a modal alert, sharing a screenshot with a message,
/// the consent dialog, the region lookup, the consent of its advertising and notification modules, and its
/// runtime's initialisation. Calls are made on the main thread; what they show is drawn in the window.
/// </summary>
public interface IMobileToolkit
{
    /// <summary>Shows a modal alert with a title, a message and one button that closes it.</summary>
    void ShowNativeAlert(string title, string message, string button);

    /// <summary>
    /// Captures the window into a picture named after <paramref name="screenshotName"/> in the user's pictures
    /// folder, then offers <paramref name="message"/> and the picture for sharing.
    /// </summary>
    /// <returns>The saved picture's path, or null when it could not be captured.</returns>
    Task<string?> ShareScreenshotAsync(string screenshotName, string message, string subject);

    /// <summary>A new, empty consent dialog; fill it and call its <see cref="ConsentDialog.Show"/>.</summary>
    ConsentDialog CreateConsentDialog();

    /// <summary>Whether the user is in the European Economic Area; <paramref name="answer"/> runs once, on the main thread.</summary>
    void GetEeaRegionStatus(Action<EeaRegionStatus> answer);

    /// <summary>The advertising module's stored consent: only with it granted may ads use personal data.</summary>
    ConsentStatus AdvertisingConsent { get; }

    ConsentStatus NotificationConsent { get; }

    void GrantAdvertisingConsent();

    void RevokeAdvertisingConsent();

    void GrantNotificationConsent();

    void RevokeNotificationConsent();

    /// <summary>Whether <see cref="InitializeRuntime"/> has run in this run of the program.</summary>
    bool IsRuntimeInitialized { get; }

    /// <summary>Starts the toolkit's modules with their stored consents; a second call does nothing.</summary>
    void InitializeRuntime();
}
