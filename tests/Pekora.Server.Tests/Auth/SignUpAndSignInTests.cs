using Pekora.Server.Tests.Support;
using System.Globalization;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Auth;

public sealed class SignUpAndSignInTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task A_registered_account_signs_in_and_its_tokens_name_it(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        Assert.Equal("ogrenci@okul.example", signUp["email"]);
        Assert.Equal("3600", signUp["expiresIn"]);
        var uid = signUp["localId"];

        var signIn = await server.SignInAsync("ogrenci@okul.example", "gizli-sifre");
        Assert.Equal(200, signIn.Status);
        Assert.Equal(uid, signIn["localId"]);
        Assert.True(signIn.Body.GetProperty("registered").GetBoolean());
        Assert.NotEqual(signUp["refreshToken"], signIn["refreshToken"]);

        var verified = server.Get<IIdTokenVerifier>().Verify(signIn["idToken"]);
        Assert.NotNull(verified);
        Assert.Equal(uid, verified.Uid);
        Assert.Equal("password", verified.Provider);
        Assert.Equal(server.Time.GetUtcNow().AddHours(1).ToUnixTimeSeconds(), verified.ExpiresAt.ToUnixTimeSeconds());

        var lookup = await server.AccountsAsync("lookup", new { idToken = signIn["idToken"] });
        var user = lookup.Body.GetProperty("users")[0];
        Assert.Equal(uid, user.GetProperty("localId").GetString());
        Assert.Equal("ogrenci@okul.example", user.GetProperty("email").GetString());
        Assert.False(user.GetProperty("emailVerified").GetBoolean());
        Assert.Equal("password", user.GetProperty("providerUserInfo")[0].GetProperty("providerId").GetString());
        Assert.False(user.TryGetProperty("passwordHash", out _));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_anonymous_account_has_no_email_and_the_anonymous_provider(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var reply = await server.AccountsAsync("signUp", new { returnSecureToken = true });
        Assert.Equal(200, reply.Status);
        Assert.Equal("", reply["email"]);
        var verified = server.Get<IIdTokenVerifier>().Verify(reply["idToken"]);
        Assert.Equal("anonymous", verified?.Provider);

        var lookup = await server.AccountsAsync("lookup", new { idToken = reply["idToken"] });
        Assert.Equal(0, lookup.Body.GetProperty("users")[0].GetProperty("providerUserInfo").GetArrayLength());
    }

    [Theory]
    [OnSqliteWith(true, "wrong", "INVALID_LOGIN_CREDENTIALS"), OnPostgresWith(true, "wrong", "INVALID_LOGIN_CREDENTIALS")]
    [OnSqliteWith(true, "unknown", "INVALID_LOGIN_CREDENTIALS"), OnPostgresWith(true, "unknown", "INVALID_LOGIN_CREDENTIALS")]
    [OnSqliteWith(false, "wrong", "INVALID_PASSWORD"), OnPostgresWith(false, "wrong", "INVALID_PASSWORD")]
    [OnSqliteWith(false, "unknown", "EMAIL_NOT_FOUND"), OnPostgresWith(false, "unknown", "EMAIL_NOT_FOUND")]
    public async Task A_failed_sign_in_tells_apart_only_what_enumeration_protection_allows(bool protection, string kind, string expected, StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, EmailEnumerationProtection = protection }, storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");

        var reply = kind == "wrong"
            ? await server.SignInAsync("ogrenci@okul.example", "yanlis-sifre")
            : await server.SignInAsync("kimse@okul.example", "gizli-sifre");

        Assert.Equal(400, reply.Status);
        Assert.Equal(expected, reply.Error);
        Assert.Equal(400, reply.Body.GetProperty("error").GetProperty("code").GetInt32());
        Assert.Equal(expected, reply.Body.GetProperty("error").GetProperty("errors")[0].GetProperty("message").GetString());
    }

    [Theory]
    [OnSqliteWith("yeni@okul.example", "12345", 6, "WEAK_PASSWORD : Password should be at least 6 characters")]
    [OnSqliteWith("yeni@okul.example", "1234567", 8, "WEAK_PASSWORD : Password should be at least 8 characters")]
    [OnSqliteWith("yeni@okul.example", "", 6, "MISSING_PASSWORD")]
    [OnSqliteWith("", "gizli-sifre", 6, "MISSING_EMAIL")]
    [OnSqliteWith("yeni@okul", "gizli-sifre", 6, "INVALID_EMAIL")]
    [OnSqliteWith("yeni okul@okul.example", "gizli-sifre", 6, "INVALID_EMAIL")]
    [OnSqliteWith("ESKI@Okul.Example", "gizli-sifre", 6, "EMAIL_EXISTS"), OnPostgresWith("ESKI@Okul.Example", "gizli-sifre", 6, "EMAIL_EXISTS")]
    public async Task Sign_up_refusals_carry_their_codes(string email, string password, int minLength, string expected, StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, MinPasswordLength = minLength }, storage: storage);
        await server.SignUpAsync("eski@okul.example", "gizli-sifre");

        var reply = await server.AccountsAsync("signUp", new { email, password, returnSecureToken = true });

        Assert.Equal(400, reply.Status);
        Assert.Equal(expected, expected.Contains(' ', StringComparison.Ordinal) ? reply.Message : reply.Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Sign_ups_can_be_switched_off_by_kind(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, AllowAnonymousSignUp = false }, storage: storage);
        Assert.Equal("OPERATION_NOT_ALLOWED", (await server.AccountsAsync("signUp", new { returnSecureToken = true })).Error);
        Assert.Equal(200, (await server.AccountsAsync("signUp", new { email = "a@okul.example", password = "gizli-sifre" })).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task E_mail_addresses_match_without_case_also_under_the_Turkish_culture(StorageKind storage)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            await using var server = await AuthTestServer.StartAsync(storage: storage);
            await server.SignUpAsync("FIKRI.ISIK@OKUL.EXAMPLE", "gizli-sifre");
            var reply = await server.SignInAsync("fikri.isik@okul.example", "gizli-sifre");
            Assert.Equal(200, reply.Status);
            Assert.Equal("fikri.isik@okul.example", reply["email"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_deleted_account_cannot_sign_in_or_refresh(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, EmailEnumerationProtection = false }, storage: storage);
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");

        var deleted = await server.AccountsAsync("delete", new { idToken = signUp["idToken"] });
        Assert.Equal(200, deleted.Status);

        Assert.Equal("EMAIL_NOT_FOUND", (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Error);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(signUp["refreshToken"])).Error);
        Assert.Equal("USER_NOT_FOUND", (await server.AccountsAsync("lookup", new { idToken = signUp["idToken"] })).Error);
    }

    [Theory]
    [InlineData(null, "API_KEY_INVALID")]
    [InlineData("baska-anahtar", "API_KEY_INVALID")]
    [InlineData("okul-anahtari", "")]
    public async Task A_configured_api_key_is_required(string? key, string expected)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, ApiKey = "okul-anahtari" });
        var query = key is null ? "" : "?key=" + key;
        var reply = await server.PostAsync(
            "/identitytoolkit.googleapis.com/v1/accounts:signUp" + query, System.Net.Http.Json.JsonContent.Create(new { returnSecureToken = true }));
        Assert.Equal(expected, reply.Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_body_that_is_not_json_is_refused_with_a_code(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var reply = await server.PostAsync("/identitytoolkit.googleapis.com/v1/accounts:signUp", new StringContent("{email:"));
        Assert.Equal(400, reply.Status);
        Assert.Equal("INVALID_JSON", reply.Error);
    }
}
