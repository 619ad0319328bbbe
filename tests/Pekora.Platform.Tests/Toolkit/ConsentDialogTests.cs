using Pekora.Platform.Ads;
using Pekora.Platform.Preferences;
using Pekora.Platform.Tests.Backend;
using Pekora.Platform.Toolkit;
using Pekora.Platform.Toolkit.Consent;
using Pekora.Platform.Web;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Tests.Toolkit;

/// <summary>The toolkit's consent dialog on a headless host, driven by taps and keys as a pupil would.</summary>
public sealed class ConsentDialogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-consent-").FullName;
    private readonly HeadlessHost headless = new();
    private readonly SqlitePreferences preferences;
    private readonly DesktopToolkit toolkit;

    public ConsentDialogTests()
    {
        preferences = SqlitePreferences.Open(folder, headless.Log);
        headless.Host.Services.Add<IPreferences>(preferences);
        toolkit = new DesktopToolkit(headless.Host);
        headless.Host.Enter();
    }

    public void Dispose()
    {
        headless.Host.Shutdown();
        preferences.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Toggles_links_and_the_button_report_what_the_pupil_did_and_the_dialog_can_be_shown_again()
    {
        var dialog = Dialog();
        var changes = new List<(string, bool)>();
        ConsentDialogResults? results = null;
        dialog.ToggleStateUpdated += (_, id, on) => changes.Add((id, on));
        dialog.Completed += (_, r) => results = r;
        dialog.Show(dismissible: false);
        headless.Step();

        // Modal: the button has the focus, and Escape does not close a dialog that must be answered.
        Assert.True(dialog.IsShowing);
        Assert.Equal("ok", (InputRouter.For(headless.Host).Focused?.GameObject.Name));
        headless.Driver.Key("Escape");
        Assert.True(dialog.IsShowing);

        headless.Driver.Tap("ads");
        Assert.Equal("Ads off text", Description("ads"));
        headless.Driver.Tap("notifs");
        headless.Driver.Tap("notifs");
        Assert.Equal([("ads", false), ("notifs", true), ("notifs", false)], changes);

        TapLink(dialog.View!.Find("toggle:notifs")!.Find("description")!.GetComponent<Text>()!);
        Assert.Equal(["http://127.0.0.1/privacy/en/backend"], headless.Urls.Opened);

        headless.Driver.Tap("ok");
        Assert.False(dialog.IsShowing);
        Assert.Equal("ok", results!.ButtonId);
        Assert.Equal([new("ads", false), new("notifs", false)], results.ToggleValues!);

        // Shown again, it starts where the pupil left it.
        dialog.Show(dismissible: true);
        headless.Step();
        Assert.False(dialog.View!.Find("ads")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(2, dialog.ShownCount);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("tap")]
    public void A_dismissible_dialog_closes_without_an_answer(string how)
    {
        var dialog = Dialog();
        var dismissed = 0;
        var completed = 0;
        dialog.Dismissed += _ => dismissed++;
        dialog.Completed += (_, _) => completed++;
        dialog.Show(dismissible: true);
        headless.Step();
        if (how == "tap")
        {
            headless.Driver.Tap(ConsentDialog.DismissButtonName);
        }
        else
        {
            headless.Driver.Key("Escape");
        }

        Assert.False(dialog.IsShowing);
        Assert.Equal((1, 0), (dismissed, completed));
    }

    [Fact]
    public void A_light_button_fill_is_darkened_until_its_white_label_is_readable()
    {
        var asked = new Color(66, 179, 255);
        var drawn = ConsentDialog.ReadableBody(Color.White, asked);
        Assert.InRange(ConsentDialog.Contrast(Color.White, drawn), 4.5, 5.5);
        Assert.True(drawn.B > drawn.G && drawn.G > drawn.R, "the hue changed");
        Assert.Equal(Palette.Accent, ConsentDialog.ReadableBody(Color.White, Palette.Accent));
    }

    [Fact]
    public void Module_consents_are_stored_and_the_ads_module_gets_them_once_the_runtime_starts()
    {
        using var http = new HttpClient();
        var ads = new HouseAdsSdk(headless.Host, new HouseAdClient(http, new Uri("http://127.0.0.1:9/"), new SkiaPictureDecoder()));
        headless.Host.Services.Add<IAdsSdk>(ads);
        Assert.Equal((ConsentStatus.Unknown, ConsentStatus.Unknown), (toolkit.AdvertisingConsent, toolkit.NotificationConsent));

        toolkit.GrantAdvertisingConsent();
        toolkit.RevokeNotificationConsent();
        Assert.Equal((1, 0), (preferences.GetInt(ModuleConsent.AdvertisingKey, -9), preferences.GetInt(ModuleConsent.NotificationKey, -9)));
        // Until the runtime starts, no ad may use personal data, whatever is stored.
        Assert.False(ads.PersonalizedAdsConsent);

        toolkit.InitializeRuntime();
        Assert.True(toolkit.IsRuntimeInitialized);
        Assert.True(ads.PersonalizedAdsConsent);
        toolkit.RevokeAdvertisingConsent();
        Assert.False(ads.PersonalizedAdsConsent);
        Assert.Equal(ConsentStatus.Revoked, new DesktopToolkit(headless.Host).AdvertisingConsent);
    }

    [Theory]
    [InlineData(false, "/ads/v1/banner?unit=u&npa=1")]
    [InlineData(true, "/ads/v1/banner?unit=u")]
    public async Task Without_advertising_consent_a_request_asks_for_non_personalised_ads(bool consent, string expected)
    {
        await using var stub = new LoopbackHttpStub(LoopbackHttpStub.Response(404, "application/json", "{\"error\":\"No fill\"}"));
        using var http = new HttpClient();
        var ads = new HouseAdsSdk(headless.Host, new HouseAdClient(http, stub.Base, new SkiaPictureDecoder())) { PersonalizedAdsConsent = consent };
        var banner = ads.CreateBanner("u", AdSize.Banner, AdPosition.Bottom);
        var failed = false;
        banner.OnAdFailedToLoad += (_, _) => failed = true;
        banner.LoadAd(new AdRequest());
        Assert.True(headless.RunUntil(() => failed, 10), "the load did not end");
        Assert.Equal($"GET {expected} HTTP/1.1", stub.RequestLine);
    }

    [Theory]
    [InlineData(null, "Europe/Berlin", "tr-TR", EeaRegionStatus.InEea)]
    [InlineData(null, "Europe/Istanbul", "de-DE", EeaRegionStatus.NotInEea)]
    [InlineData(null, "UTC", "fr-FR", EeaRegionStatus.InEea)]
    [InlineData(null, "UTC", "tr-TR", EeaRegionStatus.NotInEea)]
    [InlineData(null, "UTC", "", EeaRegionStatus.Unknown)]
    [InlineData("eea", "Europe/Istanbul", "tr-TR", EeaRegionStatus.InEea)]
    [InlineData("other", "Europe/Paris", "fr-FR", EeaRegionStatus.NotInEea)]
    public void The_region_comes_from_the_zone_then_the_locale_unless_a_setting_decides(string? setting, string zone, string culture, EeaRegionStatus expected)
    {
        Assert.Equal(expected, RegionLookup.Lookup(setting, zone, culture));
        Assert.Equal(RegionLookup.Lookup(setting, zone, culture), RegionLookup.Lookup(setting, zone, culture));
        Assert.Throws<ArgumentException>(() => RegionLookup.Lookup("europe", zone, culture));
    }

    private ConsentDialog Dialog()
    {
        var dialog = toolkit.CreateConsentDialog();
        dialog.Title = "Consent";
        dialog.AppendButton(new ConsentButton { Id = "ok", Title = "Accept" });
        dialog.AppendText("<b>Read</b> this.");
        dialog.AppendToggle(new ConsentToggle { Id = "ads", Title = "Ads", OnDescription = "Ads on text", OffDescription = "Ads off text", ToggleDescription = true, IsOn = true });
        dialog.AppendToggle(new ConsentToggle { Id = "notifs", Title = "Notifications", OnDescription = "See <a href=\"http://127.0.0.1/privacy/en/backend\">the policy</a>." });
        return dialog;
    }

    private string Description(string id) => headless.Host.Roots.Single(r => r.Name == "consentDialog").Find("toggle:" + id)!.Find("description")!.GetComponent<Text>()!.Value;

    /// <summary>Clicks the first point of the text that lies on a link.</summary>
    private void TapLink(Text text)
    {
        var rect = text.Rect.Rect;
        for (var y = rect.Y; y < rect.Bottom; y += 2)
        {
            for (var x = rect.X; x < rect.Right; x += 2)
            {
                if (text.LinkAt(x, y) is not null)
                {
                    headless.Input.PointerDown(x, y);
                    headless.Input.PointerUp(x, y);
                    headless.Step();
                    return;
                }
            }
        }

        Assert.Fail("no link in the text");
    }
}
