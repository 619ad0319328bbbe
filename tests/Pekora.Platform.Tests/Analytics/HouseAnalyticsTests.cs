using System.Net;
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Pekora.Platform.Analytics;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Headless;
using Pekora.Server;
using Pekora.Server.Analytics;

namespace Pekora.Platform.Tests.Analytics;

/// <summary>
/// The analytics client on a headless host against the real server on loopback, whose clock moves with the
/// host's virtual clock, so a two-hour absence takes no real time.
/// </summary>
public sealed class HouseAnalyticsTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-analytics-").FullName;
    private readonly FakeTimeProvider serverTime = new(new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero));
    private readonly HeadlessHost headless = new(start: new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero)) { IoSettleTimeout = TimeSpan.FromSeconds(5) };
    private RunningServer server = null!;
    private SqlitePreferences preferences = null!;
    private HouseAnalytics analytics = null!;

    private AnalyticsStore Store => (AnalyticsStore)server.Services.GetService(typeof(AnalyticsStore))!;

    public async Task InitializeAsync()
    {
        server = await PekoraServer.StartAsync(
            new ServerOptions { DataDirectory = Path.Combine(folder, "server"), Urls = ["http://127.0.0.1:0"] },
            loggerFactory: null,
            builder => builder.Services.AddSingleton<TimeProvider>(serverTime),
            CancellationToken.None);
        preferences = SqlitePreferences.Open(Path.Combine(folder, "app"), headless.Log);
        headless.Host.Services.Add<IPreferences>(preferences);
        analytics = new HouseAnalytics(headless.Host, Http, server.BaseAddress);
        // Time moves only when a test moves it, on both clocks alike.
        headless.Clock.FrameStep = 0;
        headless.Host.Enter();
    }

    public async Task DisposeAsync()
    {
        headless.Host.Shutdown();
        preferences.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_session_outlives_an_absence_shorter_than_the_timeout_and_ends_where_a_longer_one_began()
    {
        analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(120));
        analytics.SetAnalyticsCollectionEnabled(true);
        await analytics.Sent;
        var installation = analytics.InstallationId!;
        Assert.Equal(installation, preferences.GetString(HouseAnalytics.InstallationKey));
        var first = analytics.SessionId;

        Advance(minutes: 30);
        Away(minutes: 119);
        Assert.Equal(first, analytics.SessionId);

        Advance(minutes: 10);
        Away(minutes: 121);
        await analytics.Sent;
        Assert.NotEqual(first, analytics.SessionId);

        // The first session: 30 + 119 + 10 minutes in front, up to where the pupil left; the second is running.
        var day = Assert.Single(Store.Daily());
        Assert.Equal(new DailySessions("2026-03-02", 2, 1, (30 + 119 + 10) * 60_000L), day);

        Advance(minutes: 5);
        analytics.SetAnalyticsCollectionEnabled(false);
        await analytics.Sent;
        Assert.Equal(new DailySessions("2026-03-02", 2, 2, (30 + 119 + 10 + 5) * 60_000L), Assert.Single(Store.Daily()));
        Assert.Equal(2, Store.CountSessions(installation));
    }

    [Fact]
    public async Task Deleting_the_installation_removes_its_sessions_and_the_next_ones_go_under_a_new_id()
    {
        analytics.SetAnalyticsCollectionEnabled(true);
        await analytics.Sent;
        var old = analytics.InstallationId!;
        var deletion = analytics.DeleteInstallationDataAsync();
        Assert.True(headless.RunUntil(() => deletion.IsCompleted, 10));
        Assert.True(deletion.IsCompletedSuccessfully, deletion.Exception?.ToString());
        await analytics.Sent;

        Assert.Equal(0, Store.CountSessions(old));
        Assert.NotEqual(old, analytics.InstallationId);
        Assert.Equal(1, Store.CountSessions(analytics.InstallationId!));
    }

    [Fact]
    public async Task The_daily_report_needs_the_admin_credential_and_bad_ids_are_refused()
    {
        analytics.SetAnalyticsCollectionEnabled(true);
        await analytics.Sent;

        using (var denied = await Http.GetAsync(new Uri(server.BaseAddress, "analytics/v1/daily")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, denied.StatusCode);
        }

        using (var wrong = await Http.GetAsync(new Uri(server.BaseAddress, "analytics/v1/daily?auth=not-the-key")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        using var report = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "analytics/v1/daily"));
        report.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", server.AdminKey);
        using var answer = await Http.SendAsync(report);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var today = Assert.Single(json.RootElement.GetProperty("days").EnumerateArray());
        Assert.Equal(("2026-03-02", 1, 0), (today.GetProperty("day").GetString(), today.GetProperty("sessions").GetInt32(), today.GetProperty("ended").GetInt32()));

        foreach (var body in new[] { "{\"installation_id\":\"short\",\"session_id\":\"aaaaaaaaaaaaaaaaaaaaaa\"}", "{\"installation_id\":\"../../etc/passwd/xxxxxxxxxxxxxxx\",\"session_id\":\"aaaaaaaaaaaaaaaaaaaaaa\"}", "not json" })
        {
            using var bad = await Http.PostAsync(new Uri(server.BaseAddress, "analytics/v1/sessions"), new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        // Another installation cannot end, or take over, this one's session.
        var other = "{\"installation_id\":\"bbbbbbbbbbbbbbbbbbbbbb\",\"duration_ms\":5}";
        using var stolen = await Http.PostAsync(new Uri(server.BaseAddress, $"analytics/v1/sessions/{analytics.SessionId}/end"), new StringContent(other, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.NotFound, stolen.StatusCode);
    }

    [Theory]
    [InlineData("privacy/tr/ads", HttpStatusCode.OK, "lang=\"tr\"", "Reklamlar ve verilerin")]
    [InlineData("privacy/en/backend", HttpStatusCode.OK, "lang=\"en\"", "What our server keeps")]
    [InlineData("privacy/de/ads", HttpStatusCode.NotFound, "lang=\"tr\"", "Sayfa bulunamadı")]
    public async Task The_policy_pages_the_dialog_links_to_are_served_without_script(string path, HttpStatusCode status, string lang, string title)
    {
        using var page = await Http.GetAsync(new Uri(server.BaseAddress, path));
        Assert.Equal(status, page.StatusCode);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains(lang, html, StringComparison.Ordinal);
        Assert.Contains("<h1>" + title + "</h1>", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
    }

    private void Advance(double minutes)
    {
        headless.Clock.AdvanceNextFrame(minutes * 60);
        serverTime.Advance(TimeSpan.FromMinutes(minutes));
        headless.Step();
    }

    private void Away(double minutes)
    {
        headless.Host.SetFocus(false);
        Advance(minutes);
        headless.Host.SetFocus(true);
        headless.Step();
    }
}
