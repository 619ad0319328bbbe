using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Npgsql;
using Pekora.Server.Auth;
using Pekora.Server.Tests.Cluster;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Auth;

/// <summary>The signing key set of one server, in its data folder or in the shared table: rotation, age, migration.</summary>
public sealed class SigningKeyTests
{
    private static readonly TimeSpan Lead = TimeSpan.FromMinutes(5);

    [Theory, OnSqlite, OnPostgres]
    public async Task A_key_stored_by_an_earlier_version_is_key_1_and_its_tokens_verify_through_a_rotation_and_a_restart(StorageKind storage)
    {
        using var legacy = RSA.Create(2048);
        var legacyKid = Base64UrlEncoder.Encode(SHA256.HashData(legacy.ExportSubjectPublicKeyInfo()).AsSpan(0, 16).ToArray());
        var folder = TestServer.NewDataDirectory();
        Directory.CreateDirectory(folder);
        var keyFile = Path.Combine(folder, "auth-signing-key.pem");
        string? postgres = null;
        if (storage == StorageKind.Sqlite)
        {
            // Earlier versions kept one bare PKCS#8 block.
            await File.WriteAllTextAsync(keyFile, legacy.ExportPkcs8PrivateKeyPem());
        }
        else
        {
            postgres = PostgresCluster.Shared.NewDatabase();
            using var connection = new NpgsqlConnection(postgres);
            connection.Open();
            using var command = new NpgsqlCommand("""
                CREATE TABLE auth_signing_keys (id text PRIMARY KEY, pem text NOT NULL, created_at bigint NOT NULL);
                INSERT INTO auth_signing_keys (id, pem, created_at) VALUES ('current', @pem, 1);
                """, connection);
            command.Parameters.AddWithValue("pem", legacy.ExportPkcs8PrivateKeyPem());
            command.ExecuteNonQuery();
        }
        var time = TestServer.NewFakeTime();
        try
        {
            await using var server = await TestServer.StartAsync(time, dataDirectory: folder, storage: storage, postgres: postgres);
            var old = server.Token("elif");
            Assert.Equal(legacyKid, new JsonWebToken(old).Kid);
            Assert.Equal(200, (await server.GetAsync($"users/elif.json?auth={old}")).Status);

            var rotation = await KeyRotationTests.RotateAsync(server);
            Assert.Equal(2, rotation.GetProperty("key").GetProperty("number").GetInt32());
            await server.RestartAsync();
            var list = (await KeyRotationTests.ListAsync(server)).GetProperty("keys").EnumerateArray().ToList();
            Assert.Equal([1, 2], list.Select(k => k.GetProperty("number").GetInt32()));
            Assert.Equal(legacyKid, list[0].GetProperty("kid").GetString());
            Assert.Equal(["signing", "pending"], KeyRotationTests.States(await KeyRotationTests.ListAsync(server)));
            Assert.Equal(legacyKid, new JsonWebToken(server.Token("elif")).Kid);

            time.Advance(Lead);
            var fresh = server.Token("elif");
            Assert.Equal(rotation.GetProperty("key").GetProperty("kid").GetString(), new JsonWebToken(fresh).Kid);
            Assert.Equal(200, (await server.GetAsync($"users/elif.json?auth={old}")).Status);
            Assert.Equal(200, (await server.GetAsync($"users/elif.json?auth={fresh}")).Status);
            if (storage == StorageKind.Sqlite)
            {
                var text = await File.ReadAllTextAsync(keyFile);
                Assert.Equal(2, text.Split("-----BEGIN PRIVATE KEY-----").Length - 1);
                Assert.Contains("Key: 2\n", text, StringComparison.Ordinal);
                if (!OperatingSystem.IsWindows())
                {
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
                }
                Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
            }
        }
        finally
        {
            if (postgres is not null)
            {
                PostgresCluster.Shared.DropDatabase(postgres);
            }
            // The server removes its folder when it stops; this is for a start that failed.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task With_a_rotation_age_a_new_key_is_published_once_the_signing_key_is_that_old_and_signs_after_the_lead(StorageKind storage)
    {
        await using var server = await AuthTestServer.StartAsync(
            d => new AuthOptions { DataDir = d, SigningKeyRotationAge = TimeSpan.FromHours(2) }, storage: storage);
        var tokens = server.Get<IdTokenService>();
        var first = Kid((await server.SignUpAsync("ogrenci@okul.example", "gizli-sifre"))["idToken"]);

        server.Time.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1));
        var refresh = (await server.SignInAsync("ogrenci@okul.example", "gizli-sifre"))["refreshToken"];
        Assert.Equal([SigningKeyState.Signing], tokens.Keys.List().Select(k => k.State));

        // The token that finds the key old publishes the next one and is still signed with the old key.
        server.Time.Advance(TimeSpan.FromSeconds(1));
        var due = await server.RefreshAsync(refresh);
        Assert.Equal(first, Kid(due["id_token"]));
        Assert.Equal([SigningKeyState.Signing, SigningKeyState.Pending], tokens.Keys.List().Select(k => k.State));
        Assert.Contains(server.Logs.Lines, l => l.Contains("Published token signing key 2", StringComparison.Ordinal));

        server.Time.Advance(Lead);
        var next = await server.RefreshAsync(due["refresh_token"]);
        Assert.NotEqual(first, Kid(next["id_token"]));
        Assert.NotNull(tokens.Verify(due["id_token"]));
        Assert.NotNull(tokens.Verify(next["id_token"]));
        Assert.Equal([SigningKeyState.Retiring, SigningKeyState.Signing], tokens.Keys.List().Select(k => k.State));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("PRIVATE KEY", StringComparison.Ordinal));
    }

    private static string Kid(string token) => new JsonWebToken(token).Kid;
}
