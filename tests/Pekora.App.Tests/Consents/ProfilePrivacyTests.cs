using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.UI.Menu;
using Pekora.App.Tests.Support;
using Pekora.Platform.Analytics;
using Pekora.Platform.Toolkit;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Consents;

/// <summary>The profile page's privacy controls against our server in-process.</summary>
public sealed class ProfilePrivacyTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task Gizlilik_opens_the_turkish_dialog_and_the_deletion_says_whether_the_server_deleted_the_data()
    {
        await using var backend = await BackendFixture.StartAsync();
        backend.Enter();
        var host = backend.Headless.Host;
        host.Services.Add<IMobileToolkit>(new DesktopToolkit(host));
        var service = new HouseAnalytics(host, Http, backend.Server.BaseAddress);
        host.Services.Add<IAnalyticsService>(service);
        AnalyticsConsentManager.Instance.GrantDataPrivacyConsent();
        var managers = host.CreateObject("Managers");
        var analytics = managers.AddComponent<AnalyticsManager>();
        managers.AddComponent<AnalyticsStarter>();
        var root = host.CreateObject("profile");
        root.AddComponent<RectTransform>().Fill();
        PrivacyBuilder.Build(root, backend.Server.BaseAddress);
        var privacy = root.AddComponent<ProfilePrivacy>();
        var status = root.CreateChild("status").AddComponent<Text>();
        privacy.statusText = status;
        privacy.deleteButton = root.CreateChild("delete").AddComponent<Button>();
        Assert.True(backend.Headless.RunUntil(() => analytics.Initialized, 5));

        privacy.ShowConsent();
        backend.Headless.Step(2);
        Assert.True(PrivacyManager.mConsentDialogLocalized is { IsShowing: true });

        privacy.DeleteUsageData();
        Assert.False(privacy.deleteButton.Interactable);
        Assert.True(backend.Headless.RunUntil(() => status.Value.Length > 0, 10));
        Assert.Equal(ProfilePrivacy.Deleted, status.Value);
        Assert.True(privacy.deleteButton.Interactable);

        await backend.StopServerAsync();
        privacy.DeleteUsageData();
        Assert.True(backend.Headless.RunUntil(() => status.Value == ProfilePrivacy.NotDeleted, 30));
    }
}
