using Pekora.Server.Tests.Support;
using System.Net;
using MimeKit;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Auth;

public sealed class PasswordResetTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task The_reset_flow_runs_from_the_request_through_the_mail_and_page_to_a_sign_in(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");

        var request = await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "Ogrenci@okul.example" });
        Assert.Equal(200, request.Status);
        Assert.Equal("ogrenci@okul.example", request["email"]);

        var mail = await MimeMessage.LoadAsync((await server.WaitForMailsAsync(1))[0]);
        Assert.Equal("Pekora şifre sıfırlama", mail.Subject);
        Assert.Equal("ogrenci@okul.example", mail.To.Mailboxes.Single().Address);
        Assert.Contains("şifresini sıfırlamak", mail.TextBody ?? "", StringComparison.Ordinal);
        var link = await server.ResetLinkFromMailAsync(1);
        Assert.Equal(server.BaseAddress.Authority, link.Authority);
        var code = await server.ResetCodeFromMailAsync(1);

        var page = await server.Http.GetAsync(link.PathAndQuery);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("no-store", page.Headers.CacheControl?.ToString());
        Assert.Contains("Yeni şifre belirleyin", html, StringComparison.Ordinal);
        Assert.Contains("ogrenci@okul.example", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);

        var mismatch = await SubmitAsync(server, code, "yeni-sifre", "baska-sifre");
        Assert.Contains("iki şifre aynı değil", mismatch, StringComparison.Ordinal);
        var weak = await SubmitAsync(server, code, "kisa", "kisa");
        Assert.Contains("Şifre çok basit", weak, StringComparison.Ordinal);

        var done = await SubmitAsync(server, code, "yeni-sifre", "yeni-sifre");
        Assert.Contains("Şifreniz değiştirildi", done, StringComparison.Ordinal);

        Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "yeni-sifre")).Status);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", (await server.SignInAsync("ogrenci@okul.example", "eski-sifre")).Error);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(signUp["refreshToken"])).Error);

        // Single use: the page and the REST method both refuse the code now.
        Assert.Contains("daha önce kullanılmış", await SubmitAsync(server, code, "ucuncu-sifre", "ucuncu-sifre"), StringComparison.Ordinal);
        Assert.Equal("INVALID_OOB_CODE", (await server.AccountsAsync("resetPassword", new { oobCode = code })).Error);
        Assert.Equal("INVALID_OOB_CODE", (await server.AccountsAsync("resetPassword", new { oobCode = code, newPassword = "ucuncu-sifre" })).Error);

        var lookup = await server.AccountsAsync("lookup", new { idToken = (await server.SignInAsync("ogrenci@okul.example", "yeni-sifre"))["idToken"] });
        Assert.True(lookup.Body.GetProperty("users")[0].GetProperty("emailVerified").GetBoolean());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_rest_method_checks_and_applies_a_code(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");
        await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" });
        var code = await server.ResetCodeFromMailAsync(1);

        var check = await server.AccountsAsync("resetPassword", new { oobCode = code });
        Assert.Equal("ogrenci@okul.example", check["email"]);
        Assert.Equal("PASSWORD_RESET", check["requestType"]);
        Assert.Equal("WEAK_PASSWORD", (await server.AccountsAsync("resetPassword", new { oobCode = code, newPassword = "123" })).Error);
        Assert.Equal(200, (await server.AccountsAsync("resetPassword", new { oobCode = code, newPassword = "yeni-sifre" })).Status);
        Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "yeni-sifre")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_code_expires_after_an_hour(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");
        await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" });
        var code = await server.ResetCodeFromMailAsync(1);

        server.Time.Advance(TimeSpan.FromMinutes(61));

        Assert.Equal("EXPIRED_OOB_CODE", (await server.AccountsAsync("resetPassword", new { oobCode = code, newPassword = "yeni-sifre" })).Error);
        var page = await (await server.Http.GetAsync("/__/auth/action?mode=resetPassword&oobCode=" + code)).Content.ReadAsStringAsync();
        Assert.Contains("süresi dolmuş", page, StringComparison.Ordinal);
        Assert.Equal(200, (await server.SignInAsync("ogrenci@okul.example", "eski-sifre")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task With_protection_an_unknown_address_is_answered_alike_and_gets_no_mail(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");

        var unknown = await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "kimse@okul.example" });
        Assert.Equal(200, unknown.Status);
        Assert.Equal("kimse@okul.example", unknown["email"]);

        // Requests are handled in order: once the known address's mail is out, the unknown one was passed over.
        await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" });
        var mail = await MimeMessage.LoadAsync((await server.WaitForMailsAsync(1))[0]);
        Assert.Equal("ogrenci@okul.example", mail.To.Mailboxes.Single().Address);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Without_protection_an_unknown_address_is_refused(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, EmailEnumerationProtection = false }, storage: storage);
        var reply = await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "kimse@okul.example" });
        Assert.Equal("EMAIL_NOT_FOUND", reply.Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_link_uses_the_configured_public_address_and_never_the_Host_header(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(dir => new AuthOptions { DataDir = dir, PublicBaseAddress = new Uri("https://quiz.okul.example") }, storage: storage);
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/identitytoolkit.googleapis.com/v1/accounts:sendOobCode")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" }),
        };
        request.Headers.Host = "saldirgan.example";
        (await server.Http.SendAsync(request)).EnsureSuccessStatusCode();

        Assert.StartsWith("https://quiz.okul.example/__/auth/action?", (await server.ResetLinkFromMailAsync(1)).AbsoluteUri, StringComparison.Ordinal);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Outbox_mails_are_readable_only_by_the_server_user(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        // A folder an earlier version made for everyone to read is narrowed with the next mail.
        Directory.CreateDirectory(server.OutboxDir);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(server.OutboxDir, (UnixFileMode)0b111_101_101);
        }
        await server.SignUpAsync("ogrenci@okul.example", "eski-sifre");
        await server.AccountsAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "ogrenci@okul.example" });
        var file = (await server.WaitForMailsAsync(1))[0];
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.OutboxDir));
        }
    }

    private static async Task<string> SubmitAsync(AuthTestServer server, string code, string password, string again)
    {
        using var response = await server.Http.PostAsync("/__/auth/action", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["oobCode"] = code,
            ["newPassword"] = password,
            ["newPasswordAgain"] = again,
        }));
        return await response.Content.ReadAsStringAsync();
    }
}
