using Orvanta.Scripts.Consents;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Consents;

/// <summary>The consent dialog as the age gate leads to it: what is stored, forwarded and shown.</summary>
public sealed class ConsentDialogFlowTests : IDisposable
{
    private readonly PrivacyFixture app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Completing_with_ads_on_stores_the_record_grants_ads_and_leaves_the_notification_answer_as_it_was()
    {
        app.Start();
        app.PickYear(2000);
        app.Headless.Driver.Tap("okButton");
        Assert.False(app.Gate.panel!.ActiveSelf);
        var dialog = app.OpenDialog!;
        // The system speaks Turkish (the tests run under tr-TR), so the dialog does too.
        Assert.Same(PrivacyManager.mConsentDialogLocalized, dialog);
        Assert.Equal("Gizlilik Onayı", dialog.Title);

        app.Headless.Driver.Tap(PrivacyManager.AdsToggleId);
        app.Headless.Driver.Tap(PrivacyManager.AcceptButtonId);

        Assert.Equal("{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":0}", app.StoredConsent);
        Assert.Equal((ConsentStatus.Granted, ConsentStatus.Unknown), (app.Toolkit.AdvertisingConsent, app.Toolkit.NotificationConsent));
        Assert.Equal(ConsentStatus.Unknown, AnalyticsConsentManager.Instance.DataPrivacyConsent);
        Assert.False(app.Preferences.HasKey(AnalyticsConsentManager.DATA_PRIVACY_CONSENT_KEY));
        Assert.Equal(
            [
                "ToggleStateUpdated. ID: em-app-consent-toggle-ads; new value: True",
                "App consent dialog completed with button ID: em-app-consent-button-ok",
                "Consent toggles:",
                "Toggle ID: em-app-consent-toggle-ads; Value: True",
                "Now forwarding new consent to relevant modules and then store it...",
            ],
            app.Info.Where(l => l.Contains("consent", StringComparison.OrdinalIgnoreCase) || l.StartsWith("Toggle", StringComparison.Ordinal)).Where(l => !l.StartsWith("The toolkit", StringComparison.Ordinal)));

        // The age gate started the toolkit right after putting the dialog up, so completing confirms with an alert.
        var alert = app.Toolkit.OpenAlert!;
        Assert.Equal("Gizlilik Onayı Güncellendi", alert.Find("title")!.GetComponent<Text>()!.Value);
        Assert.StartsWith("Veri kullanım onayını güncelledin.", alert.Find("message")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_showing_reuses_the_built_dialog_and_each_language_has_its_own()
    {
        app.Start();
        var privacy = PrivacyManager.Instance!;
        privacy.ShowConsentDialog(true);
        app.Headless.Step();
        var english = PrivacyManager.mConsentDialog!;
        app.Headless.Driver.Tap(PrivacyManager.AdsToggleId);
        app.Headless.Driver.Key("Escape");
        Assert.False(english.IsShowing);

        privacy.ShowConsentDialog(true);
        app.Headless.Step();
        Assert.Same(english, app.OpenDialog);
        Assert.Equal(2, english.ShownCount);
        Assert.True(app.ToggleOn(PrivacyManager.AdsToggleId));
        app.Headless.Driver.Key("Escape");

        privacy.ShowLocalizedConsentDialog(true);
        app.Headless.Step();
        var turkish = app.OpenDialog!;
        Assert.NotSame(english, turkish);
        Assert.Same(PrivacyManager.mConsentDialogLocalized, turkish);
        Assert.Equal(("Gizlilik Onayı", "Tamamla"), (turkish.Title, turkish.Buttons.Single().Title));
        Assert.Equal(["Reklamlar"], turkish.Toggles.Select(t => t.Title));
        Assert.Contains("<a href=\"http://127.0.0.1:5000/privacy/tr/ads\">Reklamlar ve verilerin</a>", turkish.FindToggle(PrivacyManager.AdsToggleId)!.OnDescription, StringComparison.Ordinal);
        Assert.Contains("<a href=\"http://127.0.0.1:5000/privacy/en/backend\">here</a>", english.Content.OfType<string>().Last(), StringComparison.Ordinal);
        Assert.Null(turkish.FindToggle(PrivacyManager.AnalyticsToggleId));
        Assert.Null(english.FindToggle(PrivacyManager.NotifsToggleId));
    }

    [Theory]
    [InlineData("{\"advertisingConsent\":1,\"notificationConsent\":2,\"analyticsConsent\":0}", true, 2)]
    [InlineData("{\"advertisingConsent\":2,\"notificationConsent\":1,\"analyticsConsent\":0}", false, 1)]
    [InlineData("{\"advertisingConsent\":", false, 0)]
    [InlineData("", false, 0)]
    public void The_toggle_starts_from_the_stored_record_and_completing_keeps_the_stored_notification_answer(string stored, bool ads, int notifications)
    {
        app.Store(stored);
        app.Start();
        PrivacyManager.Instance!.ShowConsentDialog(true);
        app.Headless.Step();
        Assert.Equal(ads, app.ToggleOn(PrivacyManager.AdsToggleId));
        app.Headless.Driver.Tap(PrivacyManager.AcceptButtonId);
        Assert.Contains($"\"notificationConsent\":{notifications},", app.StoredConsent, StringComparison.Ordinal);
    }

    [Fact]
    public void Both_languages_say_what_this_program_does_in_sound_words_and_name_no_outside_service()
    {
        app.Start();
        var privacy = PrivacyManager.Instance!;
        foreach (var turkish in new[] { true, false })
        {
            var dialog = privacy.ConstructConsentDialog(turkish);
            var words = string.Join("\n", dialog.Content.OfType<string>().Concat(dialog.Toggles.SelectMany(t => new[] { t.OnDescription, t.OffDescription })));
            foreach (var wrong in new[] { "AdMob", "Firebase", "Google", "3. parti", "herhangibir", "bilgilier", ", Bu", "göstermesini", "servcised", "experiences", "bildirim", "notification" })
            {
                Assert.DoesNotContain(wrong, words, StringComparison.OrdinalIgnoreCase);
            }

            Assert.Contains(turkish ? "e-posta adresin ve adın" : "e-mail address and name", words, StringComparison.Ordinal);
            Assert.Contains(turkish ? "yalnızca onay verirsen" : "only with your consent", words, StringComparison.Ordinal);
            Assert.Contains("\"Gizlilik\"", words, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("tr-TR", true)]
    [InlineData("", true)]
    [InlineData("en-US", false)]
    [InlineData("de-DE", false)]
    public void The_dialog_speaks_turkish_unless_the_system_speaks_another_language(string culture, bool turkish) =>
        Assert.Equal(turkish, PrivacyManager.SpeaksTurkish(System.Globalization.CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("close")]
    [InlineData("Escape")]
    public void A_dismissed_dialog_stores_nothing_and_comes_back_at_the_next_answer(string how)
    {
        app.Start();
        app.PickYear(1990);
        app.Headless.Driver.Tap("okButton");
        if (how == "close")
        {
            app.Headless.Driver.Tap(ConsentDialog.DismissButtonName);
        }
        else
        {
            app.Headless.Driver.Key("Escape");
        }

        Assert.Null(app.OpenDialog);
        Assert.Null(app.StoredConsent);
        Assert.Contains("App consent dialog was dismissed.", app.Info);
        Assert.Equal(ConsentStatus.Unknown, app.Toolkit.AdvertisingConsent);
        Assert.True(app.Toolkit.IsRuntimeInitialized);

        app.Gate.SetAge();
        Assert.NotNull(app.OpenDialog);
    }

    [Theory]
    [InlineData(null, ConsentStatus.Unknown)]
    [InlineData(5, ConsentStatus.Granted)]
    [InlineData(1, ConsentStatus.Granted)]
    [InlineData(0, ConsentStatus.Revoked)]
    [InlineData(-1, ConsentStatus.Unknown)]
    public void The_analytics_store_reads_its_integer(int? stored, ConsentStatus expected)
    {
        if (stored is { } value)
        {
            app.Preferences.SetInt(AnalyticsConsentManager.DATA_PRIVACY_CONSENT_KEY, value);
        }

        Assert.Equal(expected, AnalyticsConsentManager.Instance.DataPrivacyConsent);
    }

    [Fact]
    public void The_analytics_store_writes_and_tells_only_when_the_state_changes()
    {
        var store = AnalyticsConsentManager.Instance;
        Assert.Same(store, AnalyticsConsentManager.Instance);
        var told = new List<ConsentStatus>();
        store.DataPrivacyConsentUpdated += told.Add;
        store.GrantDataPrivacyConsent();
        store.GrantDataPrivacyConsent();
        Assert.Equal(1, app.Preferences.GetInt(AnalyticsConsentManager.DATA_PRIVACY_CONSENT_KEY, -9));
        store.RevokeDataPrivacyConsent();
        Assert.Equal(0, app.Preferences.GetInt(AnalyticsConsentManager.DATA_PRIVACY_CONSENT_KEY, -9));
        Assert.Equal([ConsentStatus.Granted, ConsentStatus.Revoked], told);

        // A completed record with analytics granted is forwarded to the store too.
        AppConsent.ApplyAppConsent(new AppConsent { analyticsConsent = ConsentState.Granted });
        Assert.Equal(ConsentStatus.Granted, store.DataPrivacyConsent);
    }

    [Theory]
    [InlineData("initializer", true)]
    [InlineData("no request", true)]
    [InlineData("request", false)]
    public void The_toolkit_starts_on_creation_from_its_initializer_or_a_consent_manager_that_asks_nothing(string what, bool started)
    {
        var obj = app.Headless.Host.CreateObject("starter");
        if (what == "initializer")
        {
            obj.AddComponent<Orvanta.Scripts.Utils.ToolkitInitializer>();
        }
        else
        {
            obj.SetActive(false);
            obj.AddComponent<PrivacyManager>().shouldRequestConsent = what == "request";
            obj.SetActive(true);
        }

        Assert.Equal(started, app.Toolkit.IsRuntimeInitialized);
    }
}
