using Pekora.Server.Tests.Support;
namespace Pekora.Server.Tests.Auth;

public sealed class ProfileAndCredentialTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Display_name_and_photo_are_set_and_removed(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var idToken = (await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre"))["idToken"];

        var set = await server.AccountsAsync("update", new { idToken, displayName = "Ayşe Yılmaz", photoUrl = "https://okul.example/ayse.png", returnSecureToken = true });
        Assert.Equal(200, set.Status);
        Assert.Equal("Ayşe Yılmaz", set["displayName"]);
        Assert.Equal("https://okul.example/ayse.png", set["photoUrl"]);
        Assert.False(set.Body.TryGetProperty("refreshToken", out _));

        var user = (await server.AccountsAsync("lookup", new { idToken })).Body.GetProperty("users")[0];
        Assert.Equal("Ayşe Yılmaz", user.GetProperty("displayName").GetString());
        Assert.Equal("Ayşe Yılmaz", user.GetProperty("providerUserInfo")[0].GetProperty("displayName").GetString());

        var removed = await server.AccountsAsync("update", new { idToken, deleteAttribute = new[] { "PHOTO_URL" } });
        Assert.Equal("Ayşe Yılmaz", removed["displayName"]);
        Assert.False(removed.Body.TryGetProperty("photoUrl", out _));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("resim.png")]
    public async Task A_photo_address_must_be_a_web_address(string photoUrl)
    {
        await using var server = await AuthTestServer.StartAsync();
        var idToken = (await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre"))["idToken"];
        Assert.Equal("INVALID_PHOTO_URL", (await server.AccountsAsync("update", new { idToken, photoUrl })).Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_password_change_needs_a_recent_sign_in_and_ends_the_other_sessions(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        var otherDevice = await server.SignInAsync("ogrenci@okul.example", "gizli-sifre");

        server.Time.Advance(TimeSpan.FromMinutes(6));
        var refreshed = await server.RefreshAsync(signUp["refreshToken"]);
        var tooOld = await server.AccountsAsync("update", new { idToken = refreshed["id_token"], password = "yeni-sifre" });
        Assert.Equal("CREDENTIAL_TOO_OLD_LOGIN_AGAIN", tooOld.Error);

        // Re-authentication is a fresh sign-in; its token is recent enough.
        var again = await server.SignInAsync("ogrenci@okul.example", "gizli-sifre");
        Assert.Equal("WEAK_PASSWORD", (await server.AccountsAsync("update", new { idToken = again["idToken"], password = "kisa" })).Error);
        var changed = await server.AccountsAsync("update", new { idToken = again["idToken"], password = "yeni-sifre", returnSecureToken = true });
        Assert.Equal(200, changed.Status);

        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(refreshed["refresh_token"])).Error);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(otherDevice["refreshToken"])).Error);
        Assert.Equal("TOKEN_EXPIRED", (await server.AccountsAsync("lookup", new { idToken = otherDevice["idToken"] })).Error);

        Assert.Equal(200, (await server.RefreshAsync(changed["refreshToken"])).Status);
        Assert.Equal(200, (await server.AccountsAsync("lookup", new { idToken = changed["idToken"] })).Status);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Error);
        Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "yeni-sifre")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_e_mail_change_moves_the_sign_in_and_refuses_a_taken_address(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("komsu@okul.example", "gizli-sifre");
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");

        Assert.Equal("EMAIL_EXISTS", (await server.AccountsAsync("update", new { idToken = signUp["idToken"], email = "Komsu@okul.example" })).Error);
        Assert.Equal("INVALID_EMAIL", (await server.AccountsAsync("update", new { idToken = signUp["idToken"], email = "komsu" })).Error);

        var changed = await server.AccountsAsync("update", new { idToken = signUp["idToken"], email = "yeni@okul.example", returnSecureToken = true });
        Assert.Equal(200, changed.Status);
        Assert.Equal("yeni@okul.example", changed["email"]);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(signUp["refreshToken"])).Error);
        Assert.Equal(signUp["localId"], (await server.SignInAsync("yeni@okul.example", "gizli-sifre"))["localId"]);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Signing_out_of_all_sessions_kills_every_refresh_token(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var a = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        var b = await server.SignInAsync("ogrenci@okul.example", "gizli-sifre");

        Assert.Equal(200, (await server.AccountsAsync("revokeRefreshTokens", new { idToken = a["idToken"] })).Status);

        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(a["refreshToken"])).Error);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(b["refreshToken"])).Error);
        Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Deleting_an_account_needs_a_recent_sign_in(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        server.Time.Advance(TimeSpan.FromMinutes(10));
        var refreshed = await server.RefreshAsync(signUp["refreshToken"]);
        Assert.Equal("CREDENTIAL_TOO_OLD_LOGIN_AGAIN", (await server.AccountsAsync("delete", new { idToken = refreshed["id_token"] })).Error);
    }
}
