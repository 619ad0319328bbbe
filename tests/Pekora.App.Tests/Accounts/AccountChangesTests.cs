using MimeKit;
using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;
using Pekora.Platform.Auth;
using static Pekora.App.Tests.Accounts.StartScreenSignInTests;

namespace Pekora.App.Tests.Accounts;

/// <summary>The reset mail from the start screen, and the account changes with their re-authentication.</summary>
public sealed class AccountChangesTests
{
    [Fact]
    public async Task A_reset_request_sends_the_mail_says_so_goes_back_to_start_and_hides_four_seconds_later()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run();
        run.Screen.GoToForgot();
        run.Screen.forgotEmailInput!.Value = "ayse@okul.tr";

        run.Screen.Forgot();
        Assert.Equal("Şifre yenileme bağlantısı e-posta adresine gönderiliyor...\nLütfen bekle.", run.LoadingText);
        Assert.True(run.Headless.RunUntil(() => run.LoadingText == "Şifre yenileme bağlantısı e-posta adresine gönderildi.", 10));
        // The wait is over: the spinner stops with the message.
        Assert.False(run.Find<Orvanta.Scripts.UI.Panels.LoadingPanel>()!.spinner!.IsPlaying);
        var sentAt = run.Headless.Clock.Time;

        Assert.True(run.Screen.startScreen!.ActiveInHierarchy);
        Assert.False(run.Screen.forgotScreen!.ActiveInHierarchy);
        run.Headless.RunFor(3.9);
        Assert.True(run.LoadingShown);
        Assert.True(run.Headless.RunUntil(() => !run.LoadingShown, 1));
        Assert.InRange(run.Headless.Clock.Time - sentAt, 4 - 1e-6, 4.05);

        var mail = await MimeMessage.LoadAsync((await fixture.Server.WaitForMailsAsync(1))[0]);
        Assert.Equal("ayse@okul.tr", mail.To.Mailboxes.Single().Address);
        Assert.Equal("", run.Manager.Error);
    }

    [Fact]
    public async Task A_rejected_reset_request_keeps_the_form_with_the_reason_under_the_address()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();

        run.Screen.GoToForgot();
        run.Screen.forgotEmailInput!.Value = "ayse";
        run.Screen.Forgot();

        var line = run.Screen.forgotEmailError!;
        Assert.True(run.Headless.RunUntil(() => line.GameObject.ActiveInHierarchy, 10));
        Assert.Equal("Bu e-posta adresi geçerli değil. Örnek: ornek@okul.tr", line.Value);
        Assert.False(run.LoadingShown);
        Assert.True(run.Screen.forgotScreen!.ActiveInHierarchy);
    }

    [Fact]
    public async Task With_the_built_in_server_the_forgot_screen_says_no_mail_can_arrive_and_offers_register_and_guest()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run(loadStart: false);
        run.Host.Services.Add(new BuiltInServer());
        run.LoadStart();

        run.Screen.GoToForgot();
        run.Headless.Step();
        run.Headless.Driver.Expect(Orvanta.Scripts.Scenes.StartSceneBuilder.NoMailHint);
        Assert.Null(run.Screen.forgotEmailInput);
        run.Headless.Driver.Tap("forgotRegisterButton");
        Assert.True(run.Screen.registerScreen!.ActiveInHierarchy);
        run.Screen.GoToForgot();
        run.Headless.Driver.Tap("forgotGuestButton");
        Assert.True(run.RunUntilOutcome());
        Assert.True(run.Manager.CurrentUser!.IsAnonymous);
        Assert.Equal(0, fixture.Wire.Count("sendOobCode"));
    }

    [Theory]
    [InlineData("ayse@okul.tr", "")]
    [InlineData("", "dogru-sifre")]
    public async Task A_change_without_stored_credentials_fails_with_the_provider_message_and_calls_nothing(string email, string password)
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        run.Manager.Email = email;
        run.Manager.Password = password;

        foreach (var change in Changes(run.Manager))
        {
            // No frames are run while this waits, so the failure has to arrive without one.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(change);
            // Nobody is signed in here either, yet this message wins over "Not signed in": the
            // credentials are checked before the user.
            Assert.Equal("Wrong Provider to reset password.", error.Message);
        }

        // Counts cannot be negative, so a sum of zero means neither the re-authentication nor the
        // update was sent.
        Assert.Equal(0, fixture.Wire.Count("signInWithPassword") + fixture.Wire.Count("update"));
    }

    [Fact]
    public async Task A_change_with_credentials_but_nobody_signed_in_fails_with_not_signed_in()
    {
        await using var fixture = await AccountFixture.StartAsync();
        using var run = fixture.Run();
        // Filling in both credentials gets past the first check, which leaves the missing user as
        // the reason to fail.
        run.Manager.Email = "ayse@okul.tr";
        run.Manager.Password = "dogru-sifre";

        foreach (var change in Changes(run.Manager))
        {
            Assert.Equal("Not signed in", (await Assert.ThrowsAsync<InvalidOperationException>(change)).Message);
        }
    }

    [Fact]
    public async Task E_mail_and_password_changes_clear_the_record_and_a_display_name_change_keeps_it_and_raises_nothing()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run();
        // Remembering the sign-in creates the record whose survival or removal is checked after
        // the changes below.
        SignIn(run, "ayse@okul.tr", "dogru-sifre", remember: true);
        Assert.True(run.RunUntilOutcome());
        var manager = run.Manager;
        var updates = 0;
        // Attached after the sign-in has ended, so the count covers what the changes raise. It is
        // read once, right after the display name change.
        AuthManager.UserUpdated += _ => updates++;

        Assert.True(await Await(run, manager.ChangeDisplayNameAsync("Ayşe Y.")));
        Assert.True(run.Preferences.HasKey(AuthManager.REMEMBERME));
        Assert.Equal(("Ayşe Y.", "Ayşe Y.", 0), (manager.DisplayName, manager.CurrentUser!.DisplayName, updates));

        Assert.True(await Await(run, manager.ChangeEmailAsync("ayse.yilmaz@okul.tr")));
        Assert.False(run.Preferences.HasKey(AuthManager.REMEMBERME));
        Assert.Equal("ayse.yilmaz@okul.tr", manager.Email);

        // The e-mail change has just removed the record. Without saving it again, the check after
        // the password change would pass whatever that change did.
        manager.SaveUser();
        Assert.True(await Await(run, manager.ChangePasswordAsync("yeni-sifre")));
        Assert.False(run.Preferences.HasKey(AuthManager.REMEMBERME));
        Assert.Equal("yeni-sifre", manager.Password);

        // Asks the server directly, bypassing the manager's own copies, so success proves that the
        // new e-mail and the new password were both stored there.
        var again = await fixture.Server.SignInAsync("ayse.yilmaz@okul.tr", "yeni-sifre");
        Assert.Equal(200, again.Status);
    }

    [Fact]
    public async Task A_change_with_a_wrong_stored_password_fails_with_the_re_authentication_error_and_sets_error()
    {
        await using var fixture = await AccountFixture.StartAsync();
        await fixture.Server.SignUpAsync("ayse@okul.tr", "dogru-sifre");
        using var run = fixture.Run();
        SignIn(run, "ayse@okul.tr", "dogru-sifre");
        Assert.True(run.RunUntilOutcome());
        run.Manager.Password = "yanlis-sifre";

        var error = await Assert.ThrowsAsync<AuthException>(() => Await(run, run.Manager.ChangeEmailAsync("yeni@okul.tr")));

        Assert.Equal(AuthError.WrongPassword, error.ErrorCode);
        Assert.Equal("E-posta veya şifre yanlış.", run.Manager.Error);
        Assert.Equal("ayse@okul.tr", run.Manager.CurrentUser!.Email);
        Assert.Equal("ayse@okul.tr", run.Manager.Email);
    }

    /// <summary>
    /// Delegates rather than started tasks, so an operation begins inside the assertion that
    /// expects its exception.
    /// </summary>
    private static Func<Task>[] Changes(AuthManager manager) =>
        [() => manager.ChangeDisplayNameAsync("Ayşe"), () => manager.ChangeEmailAsync("yeni@okul.tr"), () => manager.ChangePasswordAsync("yeni-sifre")];

    /// <summary>Runs frames until the main-thread result is there, then hands it over.</summary>
    internal static Task<T> Await<T>(AppRun run, Task<T> task)
    {
        // IsCompleted is also true for a failed or cancelled task, so a failure passes this check
        // and surfaces when the caller awaits the returned task. Blocking on the task instead
        // would stop the frames it depends on.
        Assert.True(run.Headless.RunUntil(() => task.IsCompleted, 30), "the result did not arrive");
        return task;
    }

    /// <summary>The same for an operation without a result: its own task, with no hop through the thread pool.</summary>
    internal static Task Await(AppRun run, Task task)
    {
        Assert.True(run.Headless.RunUntil(() => task.IsCompleted, 30), "the operation did not end");
        return task;
    }
}
