using Orvanta.Scripts.Managers;
using Orvanta.Scripts.Scenes;
using Pekora.App.Tests.Support;
using Pekora.Platform.Auth;
using Pekora.Platform.Backend;
using Pekora.Runtime.Logging;
using static Pekora.App.Tests.Accounts.AccountChangesTests;
using static Pekora.App.Tests.Accounts.StartScreenSignInTests;

namespace Pekora.App.Tests.Accounts;

/// <summary>The account manager on its own: the name rule, e-mail letter case, failures before set-up, and its log.</summary>
public sealed class AuthManagerTests
{
    [Fact]
    public async Task The_name_is_ogrenci_then_the_e_mail_before_the_at_sign_then_the_display_name()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run();
        var manager = run.Manager;
        Assert.Equal("Öğrenci", manager.Name);

        manager.Email = "ayse@okul.tr";
        manager.Password = "dogru-sifre";
        await Await(run, manager.SigninWithEmailAsync(false));
        // The account was signed up without a display name, so the name falls back to the part of
        // the address before the at sign.
        Assert.Equal("ayse", manager.Name);

        await Await(run, manager.UpdateUserProfileAsync("Ayşe Yılmaz"));
        // Once there is a display name it takes precedence, although the e-mail is still set.
        Assert.Equal("Ayşe Yılmaz", manager.Name);
        // Contains on a collection compares whole entries, so the leading spaces are part of what
        // is checked here and in the next two lines.
        Assert.Contains("  Display Name: Ayşe Yılmaz", run.Headless.LogLines(LogLevelKind.Info));
        Assert.Contains("  Email Verified: False", run.Headless.LogLines(LogLevelKind.Info));
        Assert.Contains("      Provider ID: password", run.Headless.LogLines(LogLevelKind.Info));
    }

    [Fact]
    public async Task The_profile_picture_is_downloaded_kept_when_a_download_fails_and_reset_for_a_user_without_one()
    {
        await using var pictures = await PictureServer.StartAsync();
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        var manager = run.Manager;
        // Kept as a reference, because the checks below compare sprite instances to tell the
        // default picture from a downloaded one.
        var fallback = manager.defaultProfilePictureSprite;
        Assert.NotNull(fallback);
        Assert.Same(fallback, manager.ProfileSprite);

        async Task SignInWithPhoto(string email, string? photo)
        {
            var account = await fixture.Server.SignUpAsync(email, "gizli-sifre");
            if (photo is not null)
            {
                // The photo address is put on the account at the server before the sign-in, using
                // the token from the sign-up, so the user already has it when the app signs in.
                var update = await fixture.Server.AccountsAsync("update", new { idToken = account["idToken"], photoUrl = pictures.Url(photo), returnSecureToken = true });
                Assert.Equal(200, update.Status);
            }

            // Skipped on the first call, when nobody is signed in. Later calls must be back on the
            // start scene, because SignIn works through that screen.
            if (manager.CurrentUser is not null)
            {
                manager.SignOut();
                Assert.True(run.Headless.RunUntil(() => run.Scene == StartSceneBuilder.SceneName && manager.CurrentUser is null, 5));
                run.Headless.Step();
            }

            SignIn(run, email, "gizli-sifre");
            Assert.True(run.RunUntilOutcome());
            // The second and third calls are checked with no further wait, so their result must be
            // in place once these ten steps have run.
            run.Headless.Step(10);
        }

        await SignInWithPhoto("resimli@okul.tr", "/pic/32/ayse");
        // The log is passed as the failure message, so a picture that does not arrive can be
        // diagnosed from the test output.
        Assert.True(run.Headless.RunUntil(() => manager.ProfileSprite != fallback, 10), string.Join("\n", run.Headless.Log.Entries.Select(e => e.Level + " " + e.Message)));
        // Matches the 32 in the requested path, which ties the sprite to this download.
        Assert.Equal(32, manager.ProfileSprite!.Width);
        var downloaded = manager.ProfileSprite;

        await SignInWithPhoto("bozuk@okul.tr", "/missing/ayse");
        // A failed download leaves the previous user's picture in place instead of going back to
        // the default. The error entry checked next is the sign that the download was tried.
        Assert.Same(downloaded, manager.ProfileSprite);
        Assert.NotEmpty(run.Headless.LogLines(LogLevelKind.Error));

        // Runs last on purpose: the sprite is still the downloaded one, so getting the default
        // back proves a reset.
        await SignInWithPhoto("resimsiz@okul.tr", null);
        Assert.Same(fallback, manager.ProfileSprite);
    }

    [Theory]
    [InlineData("AYŞE@okul.tr", "ayşe@okul.tr")]
    [InlineData("isik@x.tr", "ISIK@x.tr")]
    [InlineData("ISIK@x.tr", "isik@x.tr")]
    public async Task E_mail_letter_case_neither_splits_nor_merges_accounts_under_the_turkish_culture(string registered, string typed)
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        run.Screen.GoToRegister();
        run.Screen.registerDisplayNameInput!.Value = "Işık";
        run.Screen.registerEmailInput!.Value = registered;
        run.Screen.registerPasswordInput!.Value = "gizli-sifre";
        run.Screen.Register();
        Assert.True(run.RunUntilOutcome());
        var id = run.Manager.CurrentUser!.UserId;
        run.Manager.SignOut();
        Assert.True(run.Headless.RunUntil(() => run.Scene == StartSceneBuilder.SceneName && run.Screen.startScreen!.ActiveInHierarchy, 5));

        SignIn(run, typed, "gizli-sifre");
        Assert.True(run.RunUntilOutcome());

        Assert.Equal(id, run.Manager.CurrentUser!.UserId);
        Assert.False(run.ErrorShown);

        // Registering the other spelling is refused: it is the same account.
        run.Manager.Email = typed;
        run.Manager.Password = "gizli-sifre";
        var again = run.Manager.CreateUserWithEmailAsync();
        Assert.True(run.Headless.RunUntil(() => again.IsCompleted, 30));
        Assert.Equal(AuthError.EmailAlreadyInUse, Assert.IsType<AuthException>(again.Exception!.InnerException).ErrorCode);
    }

    [Fact]
    public async Task Before_the_auth_service_is_set_up_operations_fail_clearly_and_raise_their_events_with_none()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run(loadStart: false);
        run.Host.Services.Add<IBackendDependencyCheck>(new UnavailableCheck());
        run.Host.Enter();
        var loggedIn = new List<IAuthUser?>();
        var registered = new List<IAuthUser?>();
        AuthManager.UserLoggedIn += loggedIn.Add;
        AuthManager.UserRegistered += registered.Add;
        run.Host.Scenes.Load(StartSceneBuilder.SceneName);
        run.Headless.RunFor(1);
        var manager = run.Manager;
        Assert.False(manager.IsInitialized);

        SignIn(run, "ayse@okul.tr", "dogru-sifre");
        run.Headless.Step(2);
        Assert.Equal("Sunucuya ulaşılamıyor. İnternet bağlantını kontrol et.", run.ErrorText);
        var registration = manager.CreateUserWithEmailAsync();
        var anonymous = manager.SigninAnonymouslyAsync();
        var reset = manager.SendPasswordResetEmailAsync();
        manager.SignOut();
        manager.GetUserToken();
        run.Headless.Step(2);

        Assert.Equal([null, null], loggedIn);
        Assert.Equal([null], registered);
        Assert.Equal(AuthError.NetworkRequestFailed, Assert.IsType<AuthException>(registration.Exception!.InnerException).ErrorCode);
        Assert.True(anonymous.IsCompletedSuccessfully);
        Assert.Equal(AuthError.NetworkRequestFailed, Assert.IsType<AuthException>(reset.Exception!.InnerException).ErrorCode);
        Assert.Contains(run.Headless.LogLines(LogLevelKind.Warning), l => l.Contains("The auth service is not set up", StringComparison.Ordinal));
        Assert.Equal(0, fixture.Wire.Count("signInWithPassword"));
    }

    [Fact]
    public async Task No_log_line_of_the_program_its_client_or_the_server_holds_a_password_or_a_token()
    {
        // Declared outside both runs, so its log lines and collected tokens can still be read
        // after they are disposed.
        await using var fixture = await AccountFixture.StartAsync();
        using (var run = fixture.Run())
        {
            run.Screen.GoToRegister();
            run.Screen.registerDisplayNameInput!.Value = "Ayşe";
            run.Screen.registerEmailInput!.Value = "ayse@okul.tr";
            run.Screen.registerPasswordInput!.Value = "Gizli-Şifre-1";
            run.Screen.Register();
            Assert.True(run.Headless.RunUntil(() => run.Scene == "Main", 15));
            run.Manager.GetUserToken();
            // A change needs both stored credentials and re-authenticates with them, so they are
            // set to the registered values first.
            run.Manager.Email = "ayse@okul.tr";
            run.Manager.Password = "Gizli-Şifre-1";
            Assert.True(await Await(run, run.Manager.ChangePasswordAsync("Yeni-Şifre-2")));
            run.Manager.SignOut();
            Assert.True(run.Headless.RunUntil(() => run.Scene == StartSceneBuilder.SceneName, 5));
            // A wrong password is used so that the failure path, which logs the exception, is
            // among the scanned lines.
            SignIn(run, "ayse@okul.tr", "Yanlış-Şifre-3", remember: true);
            Assert.True(run.RunUntilOutcome());
        }

        using (var second = fixture.Run())
        {
            // Reaches an outcome without any form input, which brings the start-up path of a later
            // run into the scan.
            Assert.True(second.RunUntilOutcome());
        }

        string[] secrets = ["Gizli-Şifre-1", "Yeni-Şifre-2", "Yanlış-Şifre-3", .. fixture.Wire.Tokens];
        // Guards the scan itself: with no tokens collected, the leak check would pass without
        // having looked for one.
        Assert.True(fixture.Wire.Tokens.Count >= 4, "the wire scan saw no tokens");
        var leaks = fixture.AllLogLines().Where(line => secrets.Any(s => line.Contains(s, StringComparison.Ordinal))).ToList();
        Assert.Empty(leaks);
        // Shows that the rejected sign-in did reach the log, so the empty leak list does not come
        // from missing lines.
        Assert.Contains(fixture.AllLogLines(), l => l.Contains("AuthError.WrongPassword: Pekora.Platform.Auth.AuthException", StringComparison.Ordinal));
    }

    private sealed class UnavailableCheck : IBackendDependencyCheck
    {
        /// <summary>
        /// Answers at once with a completed task, so the set-up is refused without waiting on the
        /// network.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependenciesAsync(CancellationToken cancellationToken = default) => Task.FromResult(DependencyStatus.Unreachable);
    }
}
