using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Auth;

public sealed class LogSecrecyTests
{
    // Each store has its own driver and faults, and so its own ways into the log.
    [Theory, OnSqlite, OnPostgres]
    public async Task No_password_token_or_reset_code_reaches_the_server_log(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var secrets = new List<string> { "ilk-Sifre-1", "yanlis-Sifre-2", "ikinci-Sifre-3", "ucuncu-Sifre-4" };

        var signUp = await server.SignUpAsync("ogrenci@okul.example", secrets[0]);
        await server.SignInAsync("ogrenci@okul.example", secrets[1]);
        var signIn = await server.SignInAsync("ogrenci@okul.example", secrets[0]);
        var refresh = await server.RefreshAsync(signIn["refreshToken"]);
        var update = await server.AccountsAsync("update", new { idToken = refresh["id_token"], password = secrets[2], returnSecureToken = true });
        await server.AccountsAsync("lookup", new { idToken = update["idToken"] });
        await server.RefreshAsync(signUp["refreshToken"]);
        await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" });
        var code = await server.ResetCodeFromMailAsync(1);
        await server.Http.GetAsync("/__/auth/action?mode=resetPassword&oobCode=" + code);
        await server.AccountsAsync("resetPassword", new { oobCode = code, newPassword = secrets[3] });
        server.Time.Advance(TimeSpan.FromHours(2));
        await server.AccountsAsync("lookup", new { idToken = update["idToken"] });

        secrets.AddRange([signUp["idToken"], signUp["refreshToken"], signIn["idToken"], signIn["refreshToken"], refresh["id_token"],
            refresh["refresh_token"], update["idToken"], update["refreshToken"], code]);

        // The log must have been written to at all, down to the hosting layer, or the scan proves nothing.
        Assert.Contains(server.Logs.Lines, l => l.Contains("created (password)", StringComparison.Ordinal));
        Assert.Contains(server.Logs.Lines, l => l.Contains("Microsoft.AspNetCore", StringComparison.Ordinal));
        Assert.Empty(server.Logs.LinesContaining(secrets));
    }
}
