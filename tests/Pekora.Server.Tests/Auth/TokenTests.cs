using Pekora.Server.Tests.Support;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Pekora.Server.Auth;

namespace Pekora.Server.Tests.Auth;

public sealed class TokenTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task A_refresh_token_is_rotated_on_use_and_a_reused_one_ends_its_whole_family(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        // A second device of the same pupil: another family, which a replay on the first must not end.
        var otherDevice = await server.SignInAsync("ogrenci@okul.example", "gizli-sifre");

        var first = await server.RefreshAsync(signUp["refreshToken"]);
        Assert.Equal(200, first.Status);
        Assert.Equal("Bearer", first["token_type"]);
        Assert.Equal("3600", first["expires_in"]);
        Assert.Equal(signUp["localId"], first["user_id"]);
        Assert.Equal("pekora", first["project_id"]);
        Assert.Equal(first["id_token"], first["access_token"]);
        Assert.NotEqual(signUp["refreshToken"], first["refresh_token"]);

        // The rotated token works once more, here sent as JSON instead of a form.
        var second = await server.PostAsync("/securetoken.googleapis.com/v1/token",
            System.Net.Http.Json.JsonContent.Create(new { grant_type = "refresh_token", refresh_token = first["refresh_token"] }));
        Assert.Equal(200, second.Status);
        Assert.Equal(signUp["localId"], server.Get<IIdTokenVerifier>().Verify(second["id_token"])?.Uid);

        // A used token comes back (a stolen copy, or the thief's after the owner's): it is refused, and so is the
        // newest token of its sign-in, whoever holds it.
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(signUp["refreshToken"])).Error);
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync(second["refresh_token"])).Error);
        Assert.Contains(server.Logs.Lines, line => line.Contains("was used again after its swap", StringComparison.Ordinal));
        Assert.Equal(200, (await server.RefreshAsync(otherDevice["refreshToken"])).Status);
    }

    /// <summary>
    /// Each row runs once per storage kind. A null token means the field is missing, which has
    /// another code than a token that is present but unknown. The row with the wrong grant type
    /// does send a token, so its error can only come from the grant type.
    /// </summary>
    [Theory]
    [OnSqliteWith("refresh_token", null, "MISSING_REFRESH_TOKEN"), OnPostgresWith("refresh_token", null, "MISSING_REFRESH_TOKEN")]
    [OnSqliteWith("authorization_code", "x", "INVALID_GRANT_TYPE"), OnPostgresWith("authorization_code", "x", "INVALID_GRANT_TYPE")]
    [OnSqliteWith("refresh_token", "never-issued", "INVALID_REFRESH_TOKEN"), OnPostgresWith("refresh_token", "never-issued", "INVALID_REFRESH_TOKEN")]
    public async Task Bad_refresh_requests_carry_their_codes(string grantType, string? refreshToken, string expected, StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var form = new Dictionary<string, string> { ["grant_type"] = grantType };
        // Null leaves the field out of the form altogether; adding it with an empty value would be
        // a different request from the one this row describes.
        if (refreshToken is not null)
        {
            form["refresh_token"] = refreshToken;
        }

        var reply = await server.PostAsync("/securetoken.googleapis.com/v1/token", new FormUrlEncodedContent(form));
        Assert.Equal(expected, reply.Error);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_id_token_expires_after_an_hour_and_a_refresh_gives_a_fresh_one(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var verifier = server.Get<IIdTokenVerifier>();
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        var idToken = signUp["idToken"];
        Assert.NotNull(verifier.Verify(idToken));

        // Together the two steps pin the edge. At 59 minutes (3540 s) the token is still valid,
        // and at exactly 60 minutes (3600 s) it is refused, so the expiry second itself no longer
        // counts and the verifier grants no extra minutes for clock differences.
        server.Time.Advance(TimeSpan.FromMinutes(59));
        Assert.NotNull(verifier.Verify(idToken));

        server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Null(verifier.Verify(idToken));
        Assert.Equal("TOKEN_EXPIRED", (await server.AccountsAsync("lookup", new { idToken })).Error);

        // The refresh token comes from the same sign-up as the expired ID token and still works,
        // so its life is not tied to that hour.
        var refreshed = await server.RefreshAsync(signUp["refreshToken"]);
        Assert.NotNull(verifier.Verify(refreshed["id_token"]));
        Assert.Equal(200, (await server.AccountsAsync("lookup", new { idToken = refreshed["id_token"] })).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Forged_tampered_and_foreign_tokens_are_refused(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var verifier = server.Get<IIdTokenVerifier>();
        var genuine = (await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre"))["idToken"];
        // Times come from the server's own clock, so the forged claims are current. A refusal then
        // cannot be put down to expiry and has to come from the signature or the key.
        var now = server.Time.GetUtcNow().ToUnixTimeSeconds();
        var claims = new Dictionary<string, object>
        {
            ["user_id"] = "someone-else", ["sub"] = "someone-else", ["iat"] = now, ["exp"] = now + 3600, ["auth_time"] = now,
            ["firebase"] = new Dictionary<string, object> { ["sign_in_provider"] = "password" },
        };

        // A key pair the server has never seen. Issuer, audience and claims are all as the server
        // expects, which leaves the signing key as the thing that is wrong with this token.
        using var otherKey = RSA.Create(2048);
        var forged = Sign(claims, "https://securetoken.google.com/pekora", "pekora", new RsaSecurityKey(otherKey) { KeyId = "k" });
        var parts = genuine.Split('.');
        // Genuine header and signature around the forged payload. The signature covers header and
        // payload together, so exchanging the middle part must break it.
        var swappedPayload = parts[0] + "." + forged.Split('.')[1] + "." + parts[2];
        // The payload is genuine and only the signature is empty, so a verifier that skipped the
        // check for a missing signature would let it through.
        var unsigned = parts[0] + "." + parts[1] + ".";
        // The header itself announces that no signature is used. The algorithm named by a token
        // must not decide whether its signature is checked.
        var noneAlg = Base64UrlEncoder.Encode("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + parts[1] + ".";

        foreach (var token in new[] { forged, swappedPayload, unsigned, noneAlg, "", "not.a.token", genuine + "x" })
        {
            Assert.Null(verifier.Verify(token));
            Assert.Equal("INVALID_ID_TOKEN", (await server.AccountsAsync("lookup", new { idToken = token })).Error);
        }

        // The untouched token still verifies after the loop, so the refusals above were not caused
        // by a verifier that refuses everything or by a token that had run out.
        Assert.NotNull(verifier.Verify(genuine));
    }

    [Fact]
    public async Task Tokens_for_another_project_are_refused()
    {
        // The folder is created here and handed to both servers, so they share one signing key.
        // The first server is disposed before the second starts; only the project differs between
        // them.
        var dir = AuthTestServer.NewDataDir();
        string token;
        await using (var other = await AuthTestServer.StartAsync(d => new AuthOptions { DataDir = d, ProjectId = "baska-okul" }, dir))
        {
            token = (await other.SignUpAsync("ogrenci@okul.example", "gizli-sifre"))["idToken"];
        }

        // Same signing key (same data folder), different issuer and audience.
        await using var server = await AuthTestServer.StartAsync(d => new AuthOptions { DataDir = d }, dir);
        Assert.Null(server.Get<IIdTokenVerifier>().Verify(token));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The first server is disposed before the second opens the same folder, so whatever the second
    /// knows was read from disk. The old ID token needs the key, the password sign-in needs the
    /// account, and the refresh needs the stored refresh token.
    /// </summary>
    [Fact]
    public async Task Accounts_and_the_signing_key_survive_a_restart_and_the_key_file_is_private()
    {
        var dir = AuthTestServer.NewDataDir();
        AuthTestServer.Reply signUp;
        await using (var first = await AuthTestServer.StartAsync(dataDir: dir))
        {
            signUp = await first.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        }

        var keyFile = Path.Combine(dir, "auth-signing-key.pem");
        Assert.True(File.Exists(keyFile));
        // Unix file modes cannot be read on Windows, where the call throws. Elsewhere the mode
        // must equal owner read and write exactly (0600), so one additional bit for group or
        // others fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        await using (var second = await AuthTestServer.StartAsync(dataDir: dir))
        {
            Assert.Equal(signUp["localId"], second.Get<IIdTokenVerifier>().Verify(signUp["idToken"])?.Uid);
            Assert.Equal(200, (await second.SignInAsync("ogrenci@okul.example", "gizli-sifre")).Status);
            Assert.Equal(200, (await second.RefreshAsync(signUp["refreshToken"])).Status);
            // A second check on the key: a start that generated a new one would write this line to
            // its log.
            Assert.DoesNotContain(second.Logs.Lines, l => l.Contains("Created a new token signing key", StringComparison.Ordinal));
        }

        Directory.Delete(dir, recursive: true);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_token_carries_the_claims_the_rules_and_clients_read(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(storage: storage);
        var signUp = await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre");
        // This constructor only decodes the token and checks no signature, so the assertions below
        // are about content alone.
        var jwt = new JsonWebToken(signUp["idToken"]);
        Assert.Equal("RS256", jwt.Alg);
        Assert.False(string.IsNullOrEmpty(jwt.Kid));
        Assert.Equal("https://securetoken.google.com/pekora", jwt.Issuer);
        Assert.Equal(["pekora"], jwt.Audiences);
        Assert.Equal(signUp["localId"], jwt.Subject);
        Assert.Equal(signUp["localId"], jwt.GetPayloadValue<string>("user_id"));
        // Compares the two claims with each other instead of with a clock: a token issued at
        // second 1000 has to carry an expiry of 4600.
        Assert.Equal(jwt.GetPayloadValue<long>("iat") + 3600, jwt.GetPayloadValue<long>("exp"));
        Assert.Equal("ogrenci@okul.example", jwt.GetPayloadValue<string>("email"));
        Assert.Equal("password", jwt.GetPayloadValue<System.Text.Json.JsonElement>("firebase").GetProperty("sign_in_provider").GetString());
    }

    /// <summary>
    /// Builds a signed token from the claims as given. Default times are switched off so that the
    /// handler adds none of its own, and the iat and exp in the dictionary are the ones that count.
    /// </summary>
    private static string Sign(Dictionary<string, object> claims, string issuer, string audience, SecurityKey key) =>
        new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Claims = claims,
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.RsaSha256),
        });
}
