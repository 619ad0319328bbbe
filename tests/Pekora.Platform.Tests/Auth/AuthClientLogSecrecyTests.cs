using Pekora.Platform.Auth;

namespace Pekora.Platform.Tests.Auth;

public sealed class AuthClientLogSecrecyTests
{
    [Fact]
    public async Task No_password_token_or_reset_code_reaches_the_client_or_server_log()
    {
        await using var fixture = await AuthClientFixture.StartAsync();
        var auth = fixture.NewClient().DefaultInstance;
        var other = fixture.NewClient().DefaultInstance;
        string[] passwords = ["ilk-Sifre-1", "yanlis-Sifre-2", "ikinci-Sifre-3", "ucuncu-Sifre-4"];

        var user = await auth.CreateUserWithEmailAndPasswordAsync("ogrenci@okul.example", passwords[0]);
        await Assert.ThrowsAsync<AuthException>(() => other.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", passwords[1]));
        var otherUser = await other.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", passwords[0]);
        await user.UpdateUserProfileAsync(new UserProfile { DisplayName = "Ayşe" });
        fixture.Server.Time.Advance(TimeSpan.FromMinutes(56));
        await user.TokenAsync(true);
        await user.ReauthenticateAsync(EmailAuthProvider.GetCredential("ogrenci@okul.example", passwords[0]));
        await user.UpdatePasswordAsync(passwords[2]);
        await Assert.ThrowsAsync<AuthException>(() => otherUser.TokenAsync(true));
        await auth.SendPasswordResetEmailAsync("ogrenci@okul.example");
        var code = await fixture.Server.ResetCodeFromMailAsync(1);
        await fixture.Server.AccountsAsync("resetPassword", new { oobCode = code, newPassword = passwords[3] });
        await Assert.ThrowsAsync<AuthException>(() => user.TokenAsync(true));
        await auth.SignInWithEmailAndPasswordAsync("ogrenci@okul.example", passwords[3]);
        auth.SignOut();

        var secrets = fixture.WireSecrets.Concat(passwords).Append(code).ToList();
        Assert.True(fixture.WireSecrets.Count > 10);
        Assert.NotEmpty(fixture.ClientLogs.Lines);
        Assert.Empty(fixture.ClientLogs.LinesContaining(secrets));
        Assert.Empty(fixture.Server.Logs.LinesContaining(secrets));
    }
}
