using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Database;
using Pekora.Platform.Json;
using Pekora.Platform.Preferences;
using Pekora.Platform.Toolkit;
using Pekora.Runtime.Widgets;
using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>The age question and the consent dialog in the real window.</summary>
[Collection("Window")]
public sealed class PrivacyScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-privacy-").FullName;

    /// <summary>Script steps: a guest signs in and picks the 22nd year of the list: a pupil well over the age border.</summary>
    private static readonly string AnOlderGuestAnswers = string.Join(
        "\n", ["tap anonymousLoginButton", "expect \"Kaç yaşındasın?\"", "tap yearInput", .. Enumerable.Repeat("key Down", 22), "key Enter", "tap okButton"]);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_pupil_on_an_english_system_answers_the_age_question_accepts_ads_in_the_english_dialog_and_is_not_asked_again()
    {
        var (code, output) = DesktopProgram.Run(folder, $$"""
            tap anonymousLoginButton
            expect "Kaç yaşındasın?"
            wait 0.3
            screenshot agegate.png
            tap yearInput
            {{string.Join("\n", Enumerable.Repeat("key Down", 22))}}
            screenshot years.png
            key Enter
            tap okButton
            expect "Data Privacy Consent"
            wait 0.3
            screenshot consent-en.png
            tap em-app-consent-toggle-ads
            wait 0.1
            screenshot consent-en-ads.png
            tap em-app-consent-button-ok
            expect "Gizlilik Onayı Güncellendi"
            wait 0.3
            screenshot consent-alert.png
            tap alertButton
            expect "Deneme testi"
            tap profileButton
            tap privacyButton
            expect "Gizlilik Onayı"
            wait 0.3
            screenshot consent-tr-profile.png
            key Escape
            expect "Profilim"
            quit
            """, language: "en_US.UTF-8");
        Assert.True(code == 0, output);
        Assert.Contains("App consent dialog completed with button ID: em-app-consent-button-ok", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "consent-tr-profile.png")), "the Turkish dialog was not opened from the profile page");

        // The consent is the guest's own, in their profile's store.
        using (var preferences = ProfileStore.Open(Path.Combine(folder, "data", "data"), Profiles.DeviceKeys, Profiles.FirstProfileName))
        {
            preferences.Activate(Assert.Single(preferences.Profiles).Id);
            Assert.Equal("{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":0}", preferences.GetString(AppConsent.AppConsentStorageKey));
        }

        using (var consent = SKBitmap.Decode(Path.Combine(folder, "consent-en.png")))
        {
            // The dimmed screen around the card, the white card, and the accept button's blue at the bottom.
            Assert.True(Pixels.Near(consent.At(8, 480), "#888C97", 24), $"scrim is {consent.At(8, 480)}");
            Assert.True(Pixels.Near(consent.At(270, 100), "#FFFFFF", 8), $"card is {consent.At(270, 100)}");
            var button = consent.At(60, 840);
            Assert.True(button.Blue > 150 && button.Red < 80, $"accept button is {button}");
        }

        // The guest, picked from the list, is asked the age again at the next start, once; with the record stored in
        // their profile no dialog is offered.
        var (again, second) = DesktopProgram.Run(folder, $$"""
            tap "Misafir"
            expect "Kaç yaşındasın?"
            tap yearInput
            {{string.Join("\n", Enumerable.Repeat("key Down", 22))}}
            key Enter
            tap okButton
            tap "Deneme testi"
            tap alertButton
            expect "Soru : 1/8"
            quit
            """, scriptName: "second.txt");
        Assert.True(again == 0, second);
        Assert.DoesNotContain("App consent dialog", second, StringComparison.Ordinal);
    }

    [Fact]
    public void On_a_turkish_system_an_older_pupil_gets_the_turkish_dialog_that_says_what_pekora_keeps()
    {
        var (code, output) = DesktopProgram.Run(folder, $$"""
            {{AnOlderGuestAnswers}}
            expect "Gizlilik Onayı"
            expect "Pekora hangi bilgileri kullanır?"
            quit
            """);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Data Privacy Consent", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_turkish_dialog_draws_its_texts_toggles_and_a_readable_button()
    {
        using var session = new WindowSession();
        var data = Directory.CreateTempSubdirectory("pekora-privacy-window-").FullName;
        try
        {
            using var preferences = SqlitePreferences.Open(data, session.Host.Log);
            session.Host.Services.Add<IPreferences>(preferences);
            session.Host.Services.Add<IJsonObjectSerializer>(ContentJsonContext.CreateSerializer());
            var toolkit = new DesktopToolkit(session.Host);
            session.Host.Services.Add<IMobileToolkit>(toolkit);
            preferences.SetString(AppConsent.AppConsentStorageKey, "{\"advertisingConsent\":1,\"notificationConsent\":2,\"analyticsConsent\":0}");
            var privacy = session.Root.CreateChild("privacy").AddComponent<PrivacyManager>();
            privacy.policyPagesBase = new Uri("http://127.0.0.1:5000/");
            privacy.ShowLocalizedConsentDialog(true);
            session.Frames(20);

            using var shot = session.Screenshot("consent-tr.png");
            var dialog = PrivacyManager.mConsentDialogLocalized!;
            var view = dialog.View!;
            Assert.Equal("Tamamla", view.Find(PrivacyManager.AcceptButtonId)!.Find("label")!.GetComponent<Text>()!.Value);
            var ads = view.Find(PrivacyManager.AdsToggleId)!.GetComponent<Toggle>()!;
            Assert.True(ads.IsOn);
            Assert.Null(view.Find(PrivacyManager.NotifsToggleId));

            // The ads switch is drawn on (the accent box).
            var onBox = ads.Rect.Rect;
            Assert.True(Pixels.Near(shot.At(onBox.X + 6, onBox.Y + (onBox.Height / 2) - 8), "#2F66E0", 40), $"ads box is {shot.At(onBox.X + 6, onBox.Y + (onBox.Height / 2) - 8)}");
            var button = view.Find(PrivacyManager.AcceptButtonId)!.GetComponent<Image>()!;
            Assert.NotEqual(new Color(66, 179, 255), button.Color);
            Assert.True(button.Color.B > button.Color.G && button.Color.G > button.Color.R, $"button fill {button.Color}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
