using System.Globalization;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Consents;

/// <summary>
/// Builds and shows the consent dialog in English or Turkish and turns the answer into a stored, forwarded
/// <see cref="AppConsent"/>. One live instance; it survives scene loads.
/// </summary>
public sealed partial class PrivacyManager : FirstWinsManager<PrivacyManager>
{
    /// <summary>
    /// The ids tie the two halves together: construction puts them on the controls, and completion
    /// finds each answer by the same id in the results.
    /// </summary>
    public const string AdsToggleId = "em-app-consent-toggle-ads";
    public const string NotifsToggleId = "em-app-consent-toggle-notifs";
    public const string AnalyticsToggleId = "em-app-consent-toggle-analytics";
    public const string AcceptButtonId = "em-app-consent-button-ok";

    /// <summary>Where the policy pages live on the backend, below its address.</summary>
    public const string PolicyPath = "privacy/";

    // Per run: a host is one running application, so each keeps its own dialogs and region answer.
    private static readonly HostLocal<ConsentDialog?> EnglishDialog = new();
    private static readonly HostLocal<ConsentDialog?> TurkishDialog = new();
    private static readonly HostLocal<bool> InEea = new();

    /// <summary>Consent is still to be asked; when false the toolkit is started at once.</summary>
    public bool shouldRequestConsent = true;

    /// <summary>The backend's address, against which the dialog's links to the policy pages are made; set by the scene.</summary>
    public Uri? policyPagesBase;

    /// <summary>
    /// Null until the English dialog is first shown in this run; the same object is reused
    /// afterwards.
    /// </summary>
    public static ConsentDialog? mConsentDialog { get => EnglishDialog.Value; private set => EnglishDialog.Value = value; }

    public static ConsentDialog? mConsentDialogLocalized { get => TurkishDialog.Value; private set => TurkishDialog.Value = value; }

    /// <summary>The region lookup's answer; nothing decides by it.</summary>
    public static bool mIsInEEARegion { get => InEea.Value; private set => InEea.Value = value; }

    private IMobileToolkit Toolkit => Host.Services.Get<IMobileToolkit>();

    /// <summary>
    /// The English dialog, as localize is false.
    /// </summary>
    public void ShowConsentDialog(bool dismissible) => ShowConsentDialog(false, dismissible);

    /// <summary>The dialog in the system's language: Turkish unless the system names another one, then English.</summary>
    public void ShowConsentDialogInSystemLanguage(bool dismissible) =>
        ShowConsentDialog(SpeaksTurkish(System.Globalization.CultureInfo.CurrentUICulture), dismissible);

    /// <summary>Turkish, or no language at all (the invariant culture of a bare system), reads as Turkish.</summary>
    public static bool SpeaksTurkish(System.Globalization.CultureInfo culture) =>
        culture.TwoLetterISOLanguageName is "tr" or "iv";

    /// <summary>The Turkish dialog; for the control of the profile page.</summary>
    public void ShowLocalizedConsentDialog(bool dismissible) => ShowConsentDialog(true, dismissible);

    /// <summary>Drops the dialogs made for the last pupil, so the next one starts from this pupil's stored consent.</summary>
    public static void ForgetPupil()
    {
        mConsentDialog = null;
        mConsentDialogLocalized = null;
    }

    public void ShowConsentDialog(bool localize, bool dismissible)
    {
        // Each language has its own dialog object, so toggles changed in one are not carried over
        // to the other.
        var dialog = localize ? mConsentDialogLocalized : mConsentDialog;
        if (dialog is null)
        {
            // Built once per language and run, so its toggles start from the consent stored when it first showed.
            dialog = ConstructConsentDialog(localize);
            if (localize)
            {
                mConsentDialogLocalized = dialog;
            }
            else
            {
                mConsentDialog = dialog;
            }

            // Subscribed only when the dialog is built. Doing it on every show would add the
            // handlers again, and by the third show one answer would be forwarded and stored three
            // times.
            SubscribeConsentDialogEvents(dialog);
        }

        // Passed on each show, so the same cached dialog can be dismissible one time and not the
        // next.
        dialog.Show(dismissible);
    }

    public ConsentDialog ConstructConsentDialog(bool localize)
    {
        var stored = AppConsent.LoadAppConsent();
        var dialog = Toolkit.CreateConsentDialog();
        dialog.Title = localize ? "Gizlilik Onayı" : "Data Privacy Consent";
        dialog.AppendButton(new ConsentButton
        {
            Id = AcceptButtonId,
            Title = localize ? "Tamamla" : "Accept",
            TitleColor = Color.White,
            BodyColor = new Color(66, 179, 255),
        });
        dialog.AppendText(Disclaimer(localize));
        dialog.AppendToggle(new ConsentToggle
        {
            Id = AdsToggleId,
            Title = localize ? "Reklamlar" : "Advertising",
            OnDescription = AdsOnDescription(localize),
            OffDescription = AdsOffDescription(localize),
            ToggleDescription = false,
            IsOn = stored is { advertisingConsent: ConsentState.Granted },
        });
        dialog.AppendText(Closing(localize));
        return dialog;
    }

    /// <summary>
    /// Call it once per dialog, since repeated calls add the handlers again. The dialog then holds
    /// a reference to this manager.
    /// </summary>
    public void SubscribeConsentDialogEvents(ConsentDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        dialog.Completed += ConsentDialog_Completed;
        dialog.Dismissed += ConsentDialog_Dismissed;
        dialog.ToggleStateUpdated += ConsentDialog_ToggleStateUpdated;
    }

    /// <summary>
    /// Dismissal is only logged: the stored record stays as it was, nothing is forwarded and the
    /// runtime is not started from here.
    /// </summary>
    public void ConsentDialog_Dismissed(ConsentDialog dialog)
    {
        _ = dialog;
        Host.Log.Info("App consent dialog was dismissed.");
    }

    public void ConsentDialog_Completed(ConsentDialog dialog, ConsentDialogResults results)
    {
        _ = dialog;
        ArgumentNullException.ThrowIfNull(results);
        var log = Host.Log;
        log.Info("App consent dialog completed with button ID: " + results.ButtonId);
        // Pekora sends no notifications, so the dialog has no toggle for them; their stored answer stays as it was.
        var consent = new AppConsent { notificationConsent = AppConsent.LoadAppConsent()?.notificationConsent ?? ConsentState.Unknown };
        if (results.ToggleValues is { } toggles)
        {
            log.Info("Consent toggles:");
            foreach (var (id, on) in toggles)
            {
                log.Info("Toggle ID: " + id + "; Value: " + Bool(on));
                var state = on ? ConsentState.Granted : ConsentState.Revoked;
                switch (id)
                {
                    case AdsToggleId:
                        consent.advertisingConsent = state;
                        break;
                    case NotifsToggleId:
                        consent.notificationConsent = state;
                        break;
                    case AnalyticsToggleId:
                        consent.analyticsConsent = state;
                        break;
                }
            }
        }

        log.Info("Now forwarding new consent to relevant modules and then store it...");
        AppConsent.ApplyAppConsent(consent);
        AppConsent.SaveAppConsent(consent);
        var toolkit = Toolkit;
        if (toolkit.IsRuntimeInitialized)
        {
            toolkit.ShowNativeAlert(
                "Gizlilik Onayı Güncellendi",
                "Veri kullanım onayını güncelledin. Değişiklikler Pekora'yı bir sonraki açışında geçerli olur.",
                "Tamam");
        }
        else
        {
            toolkit.InitializeRuntime();
        }
    }

    /// <summary>
    /// Logs only; a changed toggle counts once the dialog completes.
    /// </summary>
    public void ConsentDialog_ToggleStateUpdated(ConsentDialog dialog, string id, bool on)
    {
        _ = dialog;
        Host.Log.Info("ToggleStateUpdated. ID: " + id + "; new value: " + Bool(on));
    }

    private static string Bool(bool value) => value.ToString(CultureInfo.InvariantCulture);

    protected override void OnManagerCreated()
    {
        var toolkit = Toolkit;
        // The answer arrives through the callback, so the flag stays false until then, and also
        // for any status other than InEea.
        toolkit.GetEeaRegionStatus(status => mIsInEEARegion = status == EeaRegionStatus.InEea);
        // Read once, here; clearing the flag after creation does not start the runtime.
        if (!shouldRequestConsent)
        {
            toolkit.InitializeRuntime();
        }
    }
}
