using System.Net.Http.Json;
using Microsoft.Extensions.Time.Testing;
using Pekora.Server.Analytics;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests;

/// <summary>What one client can make the analytics store keep: new installations per address, and rows in all.</summary>
public sealed class AnalyticsBudgetTests
{
    [Fact]
    public async Task An_address_starts_a_bounded_number_of_new_installations_a_day_and_known_ones_go_on()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 9, 14, 8, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(time, options: folder => new ServerOptions
        {
            DataDirectory = folder, Urls = ["http://127.0.0.1:0"], AnalyticsNewInstallationsPerAddressPerDay = 3,
        });

        async Task<int> StartAsync(int installation, int session)
        {
            using var response = await server.Http.PostAsJsonAsync("analytics/v1/sessions",
                new Dictionary<string, string> { ["installation_id"] = Id("kurulum", installation), ["session_id"] = Id("oturum", session) });
            return (int)response.StatusCode;
        }

        var answers = new List<int>();
        for (var i = 1; i <= 4; i++)
        {
            answers.Add(await StartAsync(i, i));
        }
        Assert.Equal([200, 200, 200, 429], answers);
        // An installation it already has is no new one.
        Assert.Equal(200, await StartAsync(1, 5));
        time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(200, await StartAsync(4, 6));
    }

    [Fact]
    public void Past_its_row_budget_the_store_rolls_the_oldest_days_up_into_their_totals()
    {
        var folder = Directory.CreateTempSubdirectory("pekora-analytics-").FullName;
        try
        {
            var path = Path.Combine(folder, "analytics.db");
            var store = new AnalyticsStore(path, maxSessions: 100);
            var day = new DateTimeOffset(2026, 9, 14, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
            for (var i = 0; i < 120; i++)
            {
                var started = day + (i / 40) * 86_400_000L + i * 1000L;
                Assert.Equal(SessionOutcome.Recorded, store.Start(Id("kurulum", i % 7), Id("oturum", i), started));
                Assert.Equal(SessionOutcome.Recorded, store.End(Id("kurulum", i % 7), Id("oturum", i), 60_000, started + 120_000));
            }

            // The first day became one row of totals; what the operator reads is unchanged.
            var daily = store.Daily();
            Assert.Equal(["2026-09-14", "2026-09-15", "2026-09-16"], daily.Select(d => d.Day));
            Assert.All(daily, d => Assert.Equal((40L, 40L, 40 * 60_000L), (d.Sessions, d.Ended, d.TotalDurationMs)));
            var rows = Enumerable.Range(0, 7).Sum(i => store.CountSessions(Id("kurulum", i)));
            Assert.Equal(80, rows);

            // A store opened again counts its rows afresh and keeps its totals.
            Assert.Equal(daily, new AnalyticsStore(path, maxSessions: 100).Daily());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Id(string prefix, int n) => $"{prefix}-{n:D4}-0123456789abcdef";
}
