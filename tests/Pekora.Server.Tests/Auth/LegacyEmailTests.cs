using Microsoft.Data.Sqlite;

namespace Pekora.Server.Tests.Auth;

public sealed class LegacyEmailTests
{
    [Fact]
    public async Task Accounts_stored_by_earlier_versions_keep_signing_in_even_when_they_fold_together()
    {
        var dir = AuthTestServer.NewDataDir();
        try
        {
            await using (var server = await AuthTestServer.StartAsync(dataDir: dir))
            {
                await server.SignUpAsync("irem@okul.tr", "birinci-sifre");
                await server.SignUpAsync("ayse@okul.tr", "ikinci-sifre");
            }

            // Earlier versions kept "İrem@…" as "İrem@…" (invariant lower case keeps U+0130) and had no folded key.
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir, "auth.db")};Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = """
                    DROP INDEX auth_users_email_key;
                    INSERT INTO auth_users SELECT 'legacy-uid', 'İrem@okul.tr', password_hash, NULL, NULL, 0, 0, 0, 0, NULL FROM auth_users WHERE email = 'irem@okul.tr';
                    UPDATE auth_users SET email_key = NULL;
                    """;
                command.ExecuteNonQuery();
            }

            await using (var server = await AuthTestServer.StartAsync(dataDir: dir))
            {
                var plain = await server.SignInAsync("irem@okul.tr", "birinci-sifre");
                Assert.Equal(200, plain.Status);
                var dotted = await server.SignInAsync("İrem@okul.tr", "birinci-sifre");
                Assert.Equal(200, dotted.Status);
                Assert.Equal("legacy-uid", dotted["localId"]);
                Assert.NotEqual("legacy-uid", plain["localId"]);
                Assert.Equal(200, (await server.SignInAsync("AYSE@okul.tr", "ikinci-sifre")).Status);
                Assert.Equal("EMAIL_EXISTS", (await server.AccountsAsync("signUp", new { email = "IREM@okul.tr", password = "ucuncu-sifre" })).Error);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
