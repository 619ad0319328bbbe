using Pekora.Server.Tests.Support;
using System.Net.Http.Json;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Auth;

public sealed class AccountAbuseTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task An_account_without_a_password_cannot_claim_an_address_on_its_own(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var anonymous = await server.AccountsAsync("signUp", new { returnSecureToken = true });
        var squat = await server.AccountsAsync("update", new { idToken = anonymous["idToken"], email = "irem@okul.tr", returnSecureToken = true });
        Assert.Equal("MISSING_PASSWORD", squat.Error);

        // The owner is not kept out, and an anonymous account still becomes an e-mail account with both at once.
        Assert.Equal(200, (await server.SignUpAsync("irem@okul.tr", "gizli-sifre")).Status);
        var other = await server.AccountsAsync("signUp", new { returnSecureToken = true });
        var upgrade = await server.AccountsAsync("update", new { idToken = other["idToken"], email = "ali@okul.tr", password = "ali-sifresi", returnSecureToken = true });
        Assert.Equal(200, upgrade.Status);
        Assert.Equal(200, (await server.SignInAsync("ali@okul.tr", "ali-sifresi")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Wrong_passwords_from_one_address_do_not_lock_the_owner_out_elsewhere(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("irem@okul.tr", "gizli-sifre");
        using var classmate = server.ClientFrom("127.0.0.2");
        async Task<AuthTestServer.Reply> SignInFrom(HttpClient http, string password) => await AuthTestServer.PostAsync(
            http, "/identitytoolkit.googleapis.com/v1/accounts:signInWithPassword",
            JsonContent.Create(new { email = "irem@okul.tr", password, returnSecureToken = true }));

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await SignInFrom(classmate, "tahmin" + i)).Error);
        }

        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", (await SignInFrom(classmate, "gizli-sifre")).Error);
        Assert.Equal(200, (await server.SignInAsync("irem@okul.tr", "gizli-sifre")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Many_failures_from_everywhere_slow_an_account_down_instead_of_refusing_it(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions
        {
            DataDir = dir,
            RateLimits = new AuthRateLimits { SlowDownAfterFailures = 1 },
        }, storage: storage);
        await server.SignUpAsync("irem@okul.tr", "gizli-sifre");
        for (var i = 0; i < 4; i++)
        {
            using var client = server.ClientFrom($"127.0.0.{10 + i}");
            var guess = AuthTestServer.PostAsync(client, "/identitytoolkit.googleapis.com/v1/accounts:signInWithPassword",
                JsonContent.Create(new { email = "irem@okul.tr", password = "tahmin", returnSecureToken = true }));
            // Guesses past the first wait too; the clock is moved until each is answered.
            while (!guess.IsCompleted)
            {
                server.Time.Advance(TimeSpan.FromSeconds(1));
                await Task.WhenAny(guess, Task.Delay(20));
            }
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await guess).Error);
        }

        // Three failures past the threshold: the next attempt waits 8 s of the server's clock, then goes through with
        // the right password. It ends once that clock moved, long before 8 s of real time: a wait on the wall clock fails.
        var attempt = server.SignInAsync("irem@okul.tr", "gizli-sifre");
        await Task.WhenAny(attempt, Task.Delay(300));
        Assert.False(attempt.IsCompleted);
        server.Time.Advance(TimeSpan.FromSeconds(8));
        Assert.Equal(200, (await attempt.WaitAsync(TimeSpan.FromSeconds(4))).Status);
    }

    // The folded key is unique in the store, which refuses the second spelling.
    [Theory]
    [OnSqliteWith("İREM@okul.tr", "irem@okul.tr"), OnPostgresWith("İREM@okul.tr", "irem@okul.tr")]
    [OnSqliteWith("IREM@okul.tr", "ırem@okul.tr"), OnPostgresWith("IREM@okul.tr", "ırem@okul.tr")]
    [OnSqliteWith("AYŞE@okul.tr", "ayşe@okul.tr"), OnPostgresWith("AYŞE@okul.tr", "ayşe@okul.tr")]
    [OnSqliteWith("s\u0327ık@okul.tr", "şık@okul.tr"), OnPostgresWith("s\u0327ık@okul.tr", "şık@okul.tr")]
    [OnSqliteWith(" Ali@Okul.TR ", "ali@okul.tr"), OnPostgresWith(" Ali@Okul.TR ", "ali@okul.tr")]
    public async Task Spellings_of_one_address_are_one_account(string first, string second, StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var created = await server.SignUpAsync(first, "gizli-sifre");
        Assert.Equal("EMAIL_EXISTS", (await server.AccountsAsync("signUp", new { email = second, password = "baska-sifre", returnSecureToken = true })).Error);
        var signIn = await server.SignInAsync(second, "gizli-sifre");
        Assert.Equal(200, signIn.Status);
        Assert.Equal(created["localId"], signIn["localId"]);
    }

    [Theory]
    [InlineData("ir\u200Bem@okul.tr")]
    [InlineData("irem\u202E@okul.tr")]
    [InlineData("ir\u00ADem@okul.tr")]
    [InlineData("irem@ok\uFEFFul.tr")]
    [InlineData("ir\uD800em@okul.tr")]
    [InlineData("a@b@c.co")]
    [InlineData("irem@okul")]
    [InlineData("\"irem\"@okul.tr")]
    public async Task Invisible_characters_and_addresses_the_mailer_cannot_use_are_refused(string email)
    {
        await using var server = await AuthTestServer.StartAsync();
        Assert.Equal("INVALID_EMAIL", (await server.AccountsAsync("signUp", new { email, password = "gizli-sifre", returnSecureToken = true })).Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Sign_up_checks_the_display_name_and_bounds_the_password(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var longName = new string('a', 9000);
        Assert.Equal("INVALID_DISPLAY_NAME", (await server.AccountsAsync("signUp", new { email = "a@okul.tr", password = "gizli-sifre", displayName = longName })).Error);
        Assert.Equal("INVALID_DISPLAY_NAME", (await server.AccountsAsync("signUp", new { email = "a@okul.tr", password = "gizli-sifre", displayName = "Ali\u0007" })).Error);
        Assert.Equal("INVALID_DISPLAY_NAME", (await server.AccountsAsync("signUp", new { displayName = longName })).Error);

        var tooLong = await server.AccountsAsync("signUp", new { email = "a@okul.tr", password = new string('ş', 129) });
        Assert.Equal("WEAK_PASSWORD : Password should be at most 128 characters", tooLong.Message);
        Assert.Equal(200, (await server.AccountsAsync("signUp", new { email = "a@okul.tr", password = new string('ş', 128), displayName = "Ali Yılmaz" })).Status);
    }

    [Theory]
    [InlineData("", "", "MISSING_EMAIL")]
    [InlineData("", null, "MISSING_EMAIL")]
    [InlineData(null, "", "MISSING_EMAIL")]
    [InlineData(null, "gizli-sifre", "MISSING_EMAIL")]
    [InlineData("irem@okul.tr", null, "MISSING_PASSWORD")]
    [InlineData("irem@okul.tr", "", "MISSING_PASSWORD")]
    public async Task A_sign_up_with_an_email_or_a_password_is_a_registration_never_a_guest(string? email, string? password, string code)
    {
        await using var server = await AuthTestServer.StartAsync();
        var reply = await server.AccountsAsync("signUp", new { email, password, returnSecureToken = true });
        Assert.Equal(code, reply.Error);
    }
}
