using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Auth;

public sealed class TokenLifetimeTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task The_database_refuses_a_token_once_its_sessions_are_revoked_in_the_same_second(StorageKind storage)
    {
        // The test never advances this clock, which keeps sign-up, revocation and the new sign-in
        // within one second. Comparing times in whole seconds alone could not tell the old token
        // from the fresh one here.
        var time = TestServer.NewFakeTime();
        await using var server = await TestServer.StartAsync(time, storage: storage);
        var (uid, token) = await server.SignUpAsync("irem@okul.tr");
        Assert.Equal(200, (await server.PutAsync($"users/{uid}.json?auth={token}", "{\"ad\":\"İrem\"}")).Status);

        // Revoked within the second the token was issued in: it still stops counting.
        var (status, _) = await server.AccountsAsync("revokeRefreshTokens", new { idToken = token });
        Assert.Equal(200, status);
        Assert.Equal(401, (await server.GetAsync($"users/{uid}.json?auth={token}")).Status);

        // A sign-in right after, in that same second, is honoured.
        var (signInStatus, body) = await server.AccountsAsync("signInWithPassword", new { email = "irem@okul.tr", password = "gizli-parola", returnSecureToken = true });
        Assert.Equal(200, signInStatus);
        var fresh = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("idToken").GetString();
        Assert.Equal(200, (await server.GetAsync($"users/{uid}.json?auth={fresh}")).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Deleting_an_account_ends_its_tokens_and_removes_its_record(StorageKind storage)
    {
        await using var server = await TestServer.StartAsync(storage: storage);
        var (uid, token) = await server.SignUpAsync("irem@okul.tr");
        var (other, otherToken) = await server.SignUpAsync("ali@okul.tr");
        Assert.Equal(200, (await server.PutAsync($"users/{uid}.json?auth={token}", "{\"ad\":\"İrem\"}")).Status);
        Assert.Equal(200, (await server.PutAsync($"users/{other}.json?auth={otherToken}", "{\"ad\":\"Ali\"}")).Status);

        Assert.Equal(200, (await server.AccountsAsync("delete", new { idToken = token })).Status);

        Assert.Equal(401, (await server.GetAsync($"users/{uid}.json?auth={token}")).Status);
        Assert.Equal(401, (await server.PutAsync($"users/{uid}.json?auth={token}", "{\"ad\":\"geri\"}")).Status);
        // The admin read answers "null" for a path without data, so this shows both that the
        // record went and that the refused write of "geri" left nothing. Ali's record, read next,
        // guards against a deletion that reaches too far.
        Assert.Equal("null", await server.AdminGetAsync($"users/{uid}"));
        Assert.Equal("{\"ad\":\"Ali\"}", await server.AdminGetAsync($"users/{other}"));
    }
}
