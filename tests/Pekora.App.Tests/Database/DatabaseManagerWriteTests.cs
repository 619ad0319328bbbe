using System.Text.Json;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;

namespace Pekora.App.Tests.Database;

/// <summary>User records, scores and the remote switches against our server in-process, through the account events.</summary>
public sealed class DatabaseManagerWriteTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);
    private BackendFixture backend = null!;

    public async Task InitializeAsync() => backend = await BackendFixture.StartAsync(Start);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task A_sign_in_writes_the_user_record_and_a_registration_stores_the_display_name()
    {
        var user = await backend.SignUpAsync("ayse.yilmaz@ornek.test");
        backend.StartDatabaseManager();

        AuthManager.RaiseUserLoggedIn(user);
        var path = "users/" + user.UserId;
        Assert.True(await backend.EventuallyAsync(() => backend.ReadAsync(path).Result is not null));
        using (var record = JsonDocument.Parse((await backend.ReadAsync(path))!))
        {
            var fields = record.RootElement;
            Assert.Equal("ayse.yilmaz", fields.GetProperty("display_name").GetString());
            Assert.Equal("ayse.yilmaz@ornek.test", fields.GetProperty("email").GetString());
            Assert.Equal("", fields.GetProperty("photo_url").GetString());
            Assert.Equal("password", fields.GetProperty("providers").GetString());
            Assert.Equal(Start.ToUnixTimeMilliseconds(), fields.GetProperty("created_at").GetInt64(), tolerance: 60_000);
        }

        await user.UpdateUserProfileAsync(new Pekora.Platform.Auth.UserProfile { DisplayName = "Ayşe Yılmaz" });
        backend.Enter();
        AuthManager.RaiseUserUpdated(user);
        Assert.True(await backend.EventuallyAsync(() => backend.ReadAsync(path + "/displayName").Result is not null));
        Assert.Equal("\"Ayşe Yılmaz\"", await backend.ReadAsync(path + "/displayName"));
    }

    [Fact]
    public async Task A_sign_in_reported_before_the_backend_is_ready_writes_no_user_record()
    {
        var user = await backend.SignUpAsync("erken@ornek.test");
        backend.Enter();
        var manager = backend.Headless.Host.CreateObject("Managers").AddComponent<DatabaseManager>();
        backend.Headless.RunFor(0.3);

        AuthManager.RaiseUserLoggedIn(user);
        AuthManager.RaiseUserRegistered(user);
        Assert.True(backend.Headless.RunUntil(() => manager.DatabaseOpened, 30));
        backend.Headless.Step(5);
        Assert.Null(await backend.ReadAsync("users/" + user.UserId));

        // Once joined, the same event writes it: the silence above was the missing handler, not a failing write.
        backend.Enter();
        AuthManager.RaiseUserRegistered(user);
        Assert.True(await backend.EventuallyAsync(() => backend.ReadAsync("users/" + user.UserId).Result is not null));
    }

    [Fact]
    public async Task Updating_an_anonymous_account_writes_nothing_and_completes_at_once()
    {
        var user = await backend.Auth.SignInAnonymouslyAsync();
        var manager = backend.StartDatabaseManager();

        var update = manager.UpdateUser(user);

        Assert.True(update.IsCompletedSuccessfully);
        backend.Headless.Step(5);
        Assert.Null(await backend.ReadAsync("users/" + user.UserId));
    }

    [Fact]
    public async Task A_score_is_written_only_with_a_user_and_then_under_one_key_in_both_places()
    {
        var manager = backend.StartDatabaseManager();
        manager.WriteNewScore(55, "genel");
        backend.Headless.Step(5);

        var user = await backend.SignUpAsync("skor@ornek.test");
        await user.UpdateUserProfileAsync(new Pekora.Platform.Auth.UserProfile { DisplayName = "Can" });
        backend.Enter();
        manager.WriteNewScore(90, "genel");

        Assert.True(await backend.EventuallyAsync(() => backend.ReadAsync("user-scores/" + user.UserId).Result is not null));
        using var scores = JsonDocument.Parse((await backend.ReadAsync("scores"))!);
        var score = Assert.Single(scores.RootElement.EnumerateObject());
        using var mine = JsonDocument.Parse((await backend.ReadAsync("user-scores/" + user.UserId))!);
        var copy = Assert.Single(mine.RootElement.EnumerateObject());
        Assert.Equal(score.Name, copy.Name);
        Assert.Equal(score.Value.GetRawText(), copy.Value.GetRawText());
        Assert.Equal(90, score.Value.GetProperty("score").GetInt32());
        Assert.Equal(("Can", "genel", user.UserId), (score.Value.GetProperty("display_name").GetString(),
            score.Value.GetProperty("leaderboard_name").GetString(), score.Value.GetProperty("uid").GetString()));
    }

    [Fact]
    public async Task The_ten_highest_of_twenty_five_scores_come_lowest_first()
    {
        var scores = string.Join(",", Enumerable.Range(0, 25).Select(i =>
            $$"""  "k{{(i * 7) % 25:D2}}": { "created_time": "1767000000000", "display_name": "Öğrenci {{i}}", "leaderboard_name": "genel", "score": {{i * 4}}, "uid": "u{{i}}" }"""));
        await backend.SeedAsync("scores", "{" + scores + "}");
        await backend.SignUpAsync("okur@ornek.test");
        var manager = backend.StartDatabaseManager();

        var best = backend.Await(manager.GetScoresAsync());

        Assert.Equal(Enumerable.Range(15, 10).Select(i => i * 4), best.Select(s => s.score));
        Assert.Equal(("Öğrenci 24", "u24", "genel", "1767000000000"), (best[^1].display_name, best[^1].uid, best[^1].leaderboard_name, best[^1].created_time));
    }

    [Fact]
    public async Task The_switches_follow_the_settings_and_a_missing_switch_is_off_also_after_a_server_restart()
    {
        await backend.SeedAsync("settings", """{ "show_first_ad_android": true, "show_second_ad_android": true }""");
        var manager = backend.StartDatabaseManager();
        Assert.True(await backend.EventuallyAsync(() => manager.ShowFirstAd && manager.ShowSecondAd));

        await backend.SeedAsync("settings", """{ "show_first_ad_android": true }""");
        Assert.True(await backend.EventuallyAsync(() => manager.ShowFirstAd && !manager.ShowSecondAd));

        await backend.RestartServerAsync();
        await backend.SeedAsync("settings", """{ "show_first_ad_android": false, "show_second_ad_android": "true" }""");
        Assert.True(await backend.EventuallyAsync(() => !manager.ShowFirstAd && manager.ShowSecondAd));
    }

    [Fact]
    public async Task A_settings_value_of_the_wrong_kind_is_logged_and_keeps_the_switches()
    {
        await backend.SeedAsync("settings", """{ "show_first_ad_android": true, "show_second_ad_android": true }""");
        var manager = backend.StartDatabaseManager();
        Assert.True(await backend.EventuallyAsync(() => manager.ShowFirstAd && manager.ShowSecondAd));

        await backend.SeedAsync("settings", """{ "show_first_ad_android": false, "show_second_ad_android": "belki" }""");
        Assert.True(await backend.EventuallyAsync(() => backend.Headless.LogLines(Pekora.Runtime.Logging.LogLevelKind.Error).Count > 0));

        Assert.True(manager.ShowFirstAd && manager.ShowSecondAd);
        Assert.Contains("show_second_ad_android", backend.Headless.LogLines(Pekora.Runtime.Logging.LogLevelKind.Error)[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_destroyed_manager_leaves_the_account_events_and_the_settings()
    {
        var user = await backend.SignUpAsync("ayrilan@ornek.test");
        var manager = backend.StartDatabaseManager();
        backend.Headless.Host.Destroy(manager.GameObject);

        AuthManager.RaiseUserLoggedIn(user);
        await backend.SeedAsync("settings", """{ "show_first_ad_android": true }""");
        backend.Headless.Step(10);

        Assert.Null(DatabaseManager.Instance);
        Assert.False(manager.ShowFirstAd);
        Assert.Null(await backend.ReadAsync("users/" + user.UserId));
    }
}
