using MimeKit;
using Pekora.Platform.Auth;
using Pekora.Server.Auth;

namespace Pekora.Platform.Tests.Auth;

public sealed class AuthClientAccountTests
{
    [Fact]
    public async Task A_profile_update_changes_the_user_and_survives_a_new_sign_in()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var user = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");

        await user.UpdateUserProfileAsync(new UserProfile { DisplayName = "Ayşe Yılmaz", PhotoUrl = new Uri("https://okul.example/ayse.png") });
        Assert.Equal("Ayşe Yılmaz", user.DisplayName);
        Assert.Equal(new Uri("https://okul.example/ayse.png"), user.PhotoUrl);

        await user.UpdateUserProfileAsync(new UserProfile { DisplayName = "Ayşe Y." });
        Assert.Equal(new Uri("https://okul.example/ayse.png"), user.PhotoUrl);

        auth.SignOut();
        var again = await auth.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        Assert.Equal("Ayşe Y.", again.DisplayName);
        Assert.Equal("Ayşe Y.", again.ProviderData[0].DisplayName);
        Assert.Equal(new Uri("https://okul.example/ayse.png"), again.PhotoUrl);
    }

    [Fact]
    public async Task Password_and_e_mail_changes_need_a_recent_sign_in_and_end_other_sessions()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var other = fixture.NewClient().DefaultInstance;
        var user = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        var otherUser = await other.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");

        fixture.Server.Time.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(AuthError.RequiresRecentLogin, (await Assert.ThrowsAsync<AuthException>(() => user.UpdatePasswordAsync("yeni-sifre"))).ErrorCode);
        Assert.Equal(AuthError.WrongPassword, (await Assert.ThrowsAsync<AuthException>(
            () => user.ReauthenticateAsync(EmailAuthProvider.GetCredential("ogrenci@okul.example", "yanlis-sifre")))).ErrorCode);

        await user.ReauthenticateAsync(EmailAuthProvider.GetCredential("ogrenci@okul.example", "gizli-sifre"));
        Assert.Equal(AuthError.WeakPassword, (await Assert.ThrowsAsync<AuthException>(() => user.UpdatePasswordAsync("kisa"))).ErrorCode);
        await user.UpdatePasswordAsync("yeni-sifre");
        await user.UpdateEmailAsync("yeni@okul.example");
        Assert.Equal("yeni@okul.example", user.Email);

        // This device keeps working with the tokens the change sent back; the other one is signed out at its next refresh.
        Assert.Equal(user.UserId, fixture.Server.Get<IIdTokenVerifier>().Verify(await user.TokenAsync(true))?.Uid);
        await Assert.ThrowsAsync<AuthException>(() => otherUser.TokenAsync(true));
        Assert.Null(other.CurrentUser);

        auth.SignOut();
        Assert.Equal(user.UserId, (await auth.SignInWithEmailAndPasswordAsync("yeni@okul.example", "yeni-sifre")).UserId);
    }

    [Fact]
    public async Task Re_authenticating_as_another_account_is_refused()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        await auth.CreateUserWithEmailAndPasswordAsync("komsu@okul.example", "gizli-sifre");
        var user = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");

        var error = await Assert.ThrowsAsync<AuthException>(() => user.ReauthenticateAsync(EmailAuthProvider.GetCredential("komsu@okul.example", "gizli-sifre")));
        Assert.Equal(AuthError.UserMismatch, error.ErrorCode);
        Assert.Same(user, auth.CurrentUser);
    }

    [Fact]
    public async Task Deleting_the_account_signs_it_out()
    {
        await using var fixture = await AuthClientFixture.StartAsync(dir => new AuthOptions { DataDir = dir, EmailEnumerationProtection = false });
        var auth = fixture.NewClient().DefaultInstance;
        var user = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");

        await user.DeleteAsync();

        Assert.Null(auth.CurrentUser);
        var error = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre"));
        Assert.Equal(AuthError.UserNotFound, error.ErrorCode);
    }

    [Fact]
    public async Task A_reset_mail_is_sent_for_a_known_address_and_quietly_skipped_for_an_unknown_one()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", "gizli-sifre");
        auth.SignOut();

        await auth.SendPasswordResetEmailAsync("kimse@okul.example");
        await auth.SendPasswordResetEmailAsync("ogrenci@okul.example");

        var mail = await MimeMessage.LoadAsync((await fixture.Server.WaitForMailsAsync(1))[0]);
        Assert.Equal("ogrenci@okul.example", mail.To.Mailboxes.Single().Address);
        Assert.Equal(AuthError.InvalidEmail, (await Assert.ThrowsAsync<AuthException>(() => auth.SendPasswordResetEmailAsync("ogrenci"))).ErrorCode);
    }

    [Fact]
    public async Task A_second_named_app_has_its_own_user_and_sends_its_own_key()
    {
        await using var fixture = await AuthClientFixture.StartAsync(dir => new AuthOptions { DataDir = dir, ApiKey = "okul-anahtari" });
        using var apps = fixture.NewClient(apiKey: "eski-anahtar");

        var secondary = apps.Create("Secondary", new AuthAppOptions { ApiKey = "okul-anahtari", AppId = "1:pekora:desktop", ProjectId = "pekora" });
        Assert.Same(secondary, apps.Find("Secondary"));
        Assert.Equal("Secondary", secondary.AppName);

        var user = await secondary.SignInAnonymouslyAsync();
        Assert.Same(user, secondary.CurrentUser);
        Assert.Null(apps.DefaultInstance.CurrentUser);
        Assert.Equal(AuthError.InvalidApiKey, (await Assert.ThrowsAsync<AuthException>(() => apps.DefaultInstance.SignInAnonymouslyAsync())).ErrorCode);

        Assert.Throws<ArgumentException>(() => apps.Create("Third", new AuthAppOptions { ApiKey = "k" }));
        Assert.Throws<InvalidOperationException>(() => apps.Create("Secondary", new AuthAppOptions { ApiKey = "k", AppId = "a", ProjectId = "p" }));
    }
}
