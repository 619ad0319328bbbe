using System.Net.Http.Json;
using Pekora.Server.Tests.Support;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Auth;

public sealed class RateLimitTests
{
    [Theory]
    [OnSqliteWith("ogrenci@okul.example"), OnPostgresWith("ogrenci@okul.example")]
    [OnSqliteWith("kimse@okul.example"), OnPostgresWith("kimse@okul.example")]
    public async Task Repeated_wrong_passwords_lock_the_address_for_a_while_whether_or_not_it_has_an_account(string email, StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await server.SignInAsync(email, "yanlis-sifre")).Error);
        }

        var locked = await server.SignInAsync(email, "gizli-sifre");
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER : Too many unsuccessful login attempts. Please try again later.", locked.Message);

        // Another account is not affected, and the lock ends with its window.
        Assert.Equal(200, (await server.SignUpAsync("komsu@okul.example", "gizli-sifre")).Status);
        Assert.Equal(200, (await server.SignInAsync("komsu@okul.example", "gizli-sifre")).Status);
        server.Time.Advance(TimeSpan.FromMinutes(15));
        var after = await server.SignInAsync(email, "gizli-sifre");
        Assert.Equal(email == "ogrenci@okul.example" ? "" : "INVALID_LOGIN_CREDENTIALS", after.Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_successful_sign_in_clears_the_failures(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 4; i++)
            {
                await server.SignInAsync("ogrenci@okul.example", "yanlis-sifre");
            }

            Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Status);
        }
    }

    [Theory]
    [OnSqliteWith("signInWithPassword"), OnPostgresWith("signInWithPassword")]
    [OnSqliteWith("sendOobCode"), OnPostgresWith("sendOobCode")]
    [OnSqliteWith("resetPassword"), OnPostgresWith("resetPassword")]
    [OnSqliteWith("signUp"), OnPostgresWith("signUp")]
    public async Task A_client_address_has_a_budget_of_requests(string method, StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(
            dir => new AuthOptions
            {
                DataDir = dir,
                RateLimits = new AuthRateLimits { AttemptsPerAddress = 3, SignUpsPerAddressPerHour = 3 },
            },
            storage: storage);

        for (var i = 0; i < 4; i++)
        {
            var email = $"kisi{i}@okul.example";
            object body = method switch
            {
                "sendOobCode" => new { requestType = "PASSWORD_RESET", email },
                "resetPassword" => new { oobCode = "tahmin" + i },
                _ => new { email, password = "gizli-sifre", returnSecureToken = true },
            };
            var reply = await server.AccountsAsync(method, body);
            if (i < 3)
            {
                Assert.NotEqual("TOO_MANY_ATTEMPTS_TRY_LATER", reply.Error);
            }
            else
            {
                Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", reply.Error);
            }
        }

        server.Time.Advance(TimeSpan.FromHours(1));
        object again = method == "resetPassword" ? new { oobCode = "tahmin" } : new { requestType = "PASSWORD_RESET", email = "son@okul.example", password = "gizli-sifre" };
        Assert.NotEqual("TOO_MANY_ATTEMPTS_TRY_LATER", (await server.AccountsAsync(method, again)).Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Others_asking_for_someones_reset_mail_never_refuse_the_owner_and_mails_stay_within_budget(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        var reset = new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" };
        for (var other = 2; other <= 7; other++)
        {
            using var stranger = server.ClientFrom($"127.0.0.{other}");
            Assert.Equal(200, (await AuthTestServer.PostAsync(stranger, "/identitytoolkit.googleapis.com/v1/accounts:sendOobCode", JsonContent.Create(reset))).Status);
        }

        // The owner is answered, and the mail the first request sent moments ago carries a code that works.
        Assert.Equal(200, (await server.AccountsAsync("sendOobCode", reset)).Status);
        var code = await server.ResetCodeFromMailAsync(1);
        Assert.Equal(200, (await server.AccountsAsync("resetPassword", new { oobCode = code })).Status);

        // At most one mail a minute and five in the window, however often it is asked for.
        for (var minute = 0; minute < 14; minute++)
        {
            server.Time.Advance(TimeSpan.FromSeconds(61));
            Assert.Equal(200, (await server.AccountsAsync("sendOobCode", reset)).Status);
        }
        await server.WaitForMailsAsync(5);
        Assert.Equal(7 + 14 - 5, server.Logs.Lines.Count(line => line.Contains("no further mail sent", StringComparison.Ordinal)));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Only_failed_sign_ins_spend_an_address_budget_and_successes_have_their_own(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(
            dir => new AuthOptions
            {
                DataDir = dir,
                RateLimits = new AuthRateLimits { AttemptsPerAddress = 3, SignInsPerAddress = 6, SignUpsPerAddressPerHour = 3 },
            },
            storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");

        // A class behind one school address: more successful sign-ins than the failure budget.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Status);
        }
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER : Too many sign-ins from this address. Please try again in a minute.",
            (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Message);

        server.Time.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await server.SignInAsync($"kimse{i}@okul.example", "yanlis-sifre")).Error);
        }
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER : Too many unsuccessful login attempts. Please try again later.",
            (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Message);

        // The guest sign-up budget says what it counts.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(200, (await server.AccountsAsync("signUp", new { returnSecureToken = true })).Status);
        }
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER : Too many new accounts from this address. Please try again later.",
            (await server.AccountsAsync("signUp", new { returnSecureToken = true })).Message);
    }
}
