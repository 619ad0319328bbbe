using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Orvanta.Scripts.Utils;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Logging;
using static Pekora.App.Tests.Accounts.StartScreenSignInTests;

namespace Pekora.App.Tests.Accounts;

/// <summary>The remembered sign-in across starts of the program on one data folder.</summary>
public sealed class RememberMeTests
{
    [Fact]
    public async Task A_remembered_user_is_signed_in_at_the_next_start_without_typing_and_the_record_is_not_stored_again()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        string stored;
        using (var first = fixture.Run())
        {
            SignIn(first, "ayse@okul.tr", "dogru-sifre", remember: true);
            Assert.True(first.RunUntilOutcome());
            stored = first.Preferences.GetString(AuthManager.REMEMBERME);
            Assert.DoesNotContain("dogru-sifre", stored, StringComparison.Ordinal);
        }

        using var second = fixture.Run();
        Assert.True(second.Headless.RunUntil(() => second.Scene == "Main", 10));
        Assert.Equal("ayse@okul.tr", second.Manager.CurrentUser!.Email);
        Assert.Equal(stored, second.Preferences.GetString(AuthManager.REMEMBERME));
        Assert.Equal(2, fixture.Wire.Count("signInWithPassword"));
    }

    [Fact]
    public async Task Remember_me_on_stores_the_record_before_the_outcome_so_a_wrong_password_is_tried_again_next_start()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using (var first = fixture.Run())
        {
            SignIn(first, "ayse@okul.tr", "yanlis-sifre", remember: true);
            Assert.True(first.Preferences.HasKey(AuthManager.REMEMBERME));
            Assert.True(first.RunUntilOutcome());
            Assert.Equal("E-posta veya şifre yanlış.", first.ErrorText);
        }

        using var second = fixture.Run();
        Assert.True(second.RunUntilOutcome());
        Assert.Equal("E-posta veya şifre yanlış.", second.ErrorText);
        Assert.Equal("yanlis-sifre", second.Manager.Password);
    }

    [Fact]
    public async Task Remember_me_off_neither_saves_nor_clears_a_record()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        await fixture.Server.SignUpAsync("can@okul.tr", "dogru-sifre");
        using var run = fixture.Run();
        run.Manager.Email = "ayse@okul.tr";
        run.Manager.Password = "dogru-sifre";
        run.Manager.SaveUser();
        var record = run.Preferences.GetString(AuthManager.REMEMBERME);

        SignIn(run, "can@okul.tr", "dogru-sifre", remember: false);
        Assert.True(run.RunUntilOutcome());

        Assert.Equal("can@okul.tr", run.Manager.CurrentUser!.Email);
        Assert.Equal(record, run.Preferences.GetString(AuthManager.REMEMBERME));
    }

    [Fact]
    public async Task A_record_under_the_old_key_only_is_dropped_and_nobody_is_signed_in()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run(loadStart: false);
        run.Host.Enter();
        run.Preferences.SetString(AuthManager.REMEMBERME_OLD_KEY, StringCipherUtil.Instance.Encrypt("{\"email\":\"ayse@okul.tr\",\"password\":\"dogru-sifre\"}")!);
        var tried = new List<LoginType>();
        AuthManager.TryToLogin += tried.Add;

        run.LoadStart();
        run.Headless.RunFor(2);

        Assert.Empty(tried);
        Assert.False(run.Preferences.HasKey(AuthManager.REMEMBERME_OLD_KEY));
        Assert.Equal(0, fixture.Wire.Count("signInWithPassword"));
    }

    [Theory]
    [InlineData("bu-base64-değil")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("c2hvcnQ=")]
    public async Task A_damaged_record_counts_as_none_is_deleted_and_a_warning_is_logged(string damaged)
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run(loadStart: false);
        run.Preferences.SetString(AuthManager.REMEMBERME, damaged);
        var tried = new List<LoginType>();
        run.Host.Enter();
        AuthManager.TryToLogin += tried.Add;

        run.LoadStart();
        run.Headless.RunFor(1);

        Assert.Empty(tried);
        Assert.False(run.Preferences.HasKey(AuthManager.REMEMBERME));
        Assert.Contains("The remembered sign-in could not be read and was deleted.", run.Headless.LogLines(LogLevelKind.Warning));
        Assert.Empty(run.Headless.LogLines(LogLevelKind.Error));
    }

    [Fact]
    public async Task A_record_written_with_other_key_material_is_dropped_too()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using (var first = fixture.Run())
        {
            SignIn(first, "ayse@okul.tr", "dogru-sifre", remember: true);
            Assert.True(first.RunUntilOutcome());
        }

        // A new key file, as after the old one was damaged and replaced.
        File.Delete(Path.Combine(fixture.Root, "data", CipherKeyFile.FileName));
        using var second = fixture.Run();
        second.Headless.RunFor(1);

        Assert.Equal(StartSceneBuilder.SceneName, second.Scene);
        Assert.False(second.Preferences.HasKey(AuthManager.REMEMBERME));
        Assert.Contains("The remembered sign-in could not be read and was deleted.", second.Headless.LogLines(LogLevelKind.Warning));
    }

    [Fact]
    public async Task Signing_out_clears_the_record_and_returns_to_the_start_scene()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run();
        SignIn(run, "ayse@okul.tr", "dogru-sifre", remember: true);
        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 10));
        run.Preferences.SetString(AuthManager.REMEMBERME_OLD_KEY, "eski");

        run.Headless.Driver.Tap("profileButton");
        run.Headless.Driver.Tap("logoutButton");

        Assert.True(run.Headless.RunUntil(() => run.Scene == StartSceneBuilder.SceneName, 5));
        Assert.False(run.Preferences.HasKey(AuthManager.REMEMBERME));
        Assert.False(run.Preferences.HasKey(AuthManager.REMEMBERME_OLD_KEY));
        Assert.Null(run.Manager.CurrentUser);
        Assert.Equal("Öğrenci", run.Manager.Name);
        Assert.False(run.LoadingShown);
        Assert.Contains(run.Headless.LogLines(LogLevelKind.Info), l => l.StartsWith("Signed out ", StringComparison.Ordinal));

        // The start screen works again: a second sign-in reaches the main scene.
        SignIn(run, "ayse@okul.tr", "dogru-sifre");
        Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 10));
    }

    [Fact]
    public async Task The_age_question_is_asked_once_per_pupil_and_only_the_answer_under_or_over_the_border_is_kept()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        AgeGateManager First(AppRun run)
        {
            run.Host.Scenes.Register("Main", (_, root) => TestScreenBuilder.Build(root, askPrivacy: true));
            SignIn(run, "ayse@okul.tr", "dogru-sifre", remember: true);
            Assert.True(run.Headless.RunUntil(() => run.Scene == "Main" && AgeGateManager.Instance is not null, 10));
            run.Headless.Step(2);
            return AgeGateManager.Instance!;
        }

        using (var first = fixture.Run())
        {
            var gate = First(first);
            Assert.True(gate.panel!.ActiveInHierarchy);
            gate.yearInput!.Value = gate.yearInput.Options.ToList().IndexOf("2015");
            first.Headless.Driver.Tap("okButton");
            Assert.True(gate.IsAgeUnder13);
            var key = AgeGateManager.UnderBorderKey + first.Manager.CurrentUser!.UserId;
            Assert.Equal(1, first.Preferences.GetInt(key));
        }

        // Nothing on this computer holds the year of birth.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(fixture.Root, "data", "prefs.db") + ";Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT count(*) FROM prefs WHERE CAST(value AS TEXT) LIKE '%2015%' OR key LIKE '%2015%'";
            Assert.Equal(0L, (long)query.ExecuteScalar()!);
        }

        using var second = fixture.Run();
        var again = First(second);
        Assert.False(again.panel!.ActiveInHierarchy);
        Assert.True(again.AnsweredBefore);
        Assert.True(again.IsAgeUnder13);
    }
}
