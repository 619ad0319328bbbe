using System.Text.Json;
using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;
using Pekora.Platform.Analytics;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Consents;

/// <summary>The analytics manager as the managers' root carries it, against our server in-process.</summary>
public sealed class AnalyticsStartTests
{
    private static readonly HttpClient Http = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Analytics_starts_only_with_the_stored_consent(bool granted)
    {
        await using var backend = await BackendFixture.StartAsync();
        backend.Enter();
        var host = backend.Headless.Host;
        var service = new HouseAnalytics(host, Http, backend.Server.BaseAddress);
        host.Services.Add<IAnalyticsService>(service);
        if (granted)
        {
            AnalyticsConsentManager.Instance.GrantDataPrivacyConsent();
        }

        var managers = host.CreateObject("Managers");
        var analytics = managers.AddComponent<AnalyticsManager>();
        managers.AddComponent<AnalyticsStarter>();
        backend.Headless.RunUntil(() => analytics.Initialized, 5);
        await service.Sent;

        Assert.Equal(granted, analytics.Initialized);
        Assert.Equal(granted, backend.Headless.LogLines(LogLevelKind.Info).Contains("Analytics is ready."));
        Assert.Equal(granted, service.CollectionEnabled);
        Assert.Equal(granted ? TimeSpan.FromMinutes(120) : TimeSpan.FromMinutes(30), service.SessionTimeout);
        Assert.Equal(granted, backend.Preferences.HasKey(HouseAnalytics.InstallationKey));
        Assert.Equal(granted ? 1 : 0, await SessionsTodayAsync(backend));

        // Granted later in the run, it starts then; revoked, collection stops at once.
        AnalyticsConsentManager.Instance.GrantDataPrivacyConsent();
        Assert.True(backend.Headless.RunUntil(() => analytics.Initialized, 5));
        Assert.True(service.CollectionEnabled);
        AnalyticsConsentManager.Instance.RevokeDataPrivacyConsent();
        Assert.False(service.CollectionEnabled);
    }

    [Fact]
    public async Task Deleting_the_analytics_data_removes_the_sessions_and_the_next_one_has_a_new_id()
    {
        await using var backend = await BackendFixture.StartAsync();
        backend.Enter();
        var host = backend.Headless.Host;
        var service = new HouseAnalytics(host, Http, backend.Server.BaseAddress);
        host.Services.Add<IAnalyticsService>(service);
        AnalyticsConsentManager.Instance.GrantDataPrivacyConsent();
        var managers = host.CreateObject("Managers");
        var analytics = managers.AddComponent<AnalyticsManager>();
        managers.AddComponent<AnalyticsStarter>();
        Assert.True(backend.Headless.RunUntil(() => analytics.Initialized, 5));
        await service.Sent;
        var before = service.InstallationId;

        var deletion = analytics.DeleteAnalyticsDataAsync();
        Assert.True(backend.Headless.RunUntil(() => deletion.IsCompleted, 10));
        Assert.True(deletion.IsCompletedSuccessfully, deletion.Exception?.ToString());
        await service.Sent;
        Assert.NotEqual(before, service.InstallationId);
        Assert.Contains("The analytics data of this installation was deleted.", backend.Headless.LogLines(LogLevelKind.Info));
        // Only the new installation's running session is left on the server.
        Assert.Equal(1, await SessionsTodayAsync(backend));

        await backend.StopServerAsync();
        var failed = analytics.DeleteAnalyticsDataAsync();
        Assert.True(backend.Headless.RunUntil(() => failed.IsCompleted, 30));
        Assert.True(failed.IsFaulted);
        Assert.True(
            backend.Headless.RunUntil(() => backend.Headless.LogLines(LogLevelKind.Warning).Any(l => l.StartsWith("The analytics data could not be deleted:", StringComparison.Ordinal)), 5),
            "the failed deletion was not logged");
    }

    private static async Task<int> SessionsTodayAsync(BackendFixture backend)
    {
        var text = await Http.GetStringAsync(new Uri(backend.Server.BaseAddress, "analytics/v1/daily?auth=" + Uri.EscapeDataString(backend.Server.AdminKey)));
        using var json = JsonDocument.Parse(text);
        return json.RootElement.GetProperty("days").EnumerateArray().Sum(d => d.GetProperty("sessions").GetInt32());
    }
}
