using Pekora.Server.Hosting;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Operation;

// Both redirect the console, which is the whole process's: never at the same time.
[Collection("Console")]
public class SettingsTests
{
    [Fact]
    public void The_settings_file_the_environment_and_the_command_line_override_each_other_in_that_order()
    {
        var folder = Directory.CreateDirectory(TestServer.NewDataDirectory()).FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, ServerSettings.FileName), """
                {
                  "Server": { "MaxWriteLeaves": 111, "MaxSubtreeLeaves": 222, "StrictIndexes": true, "KeepAliveInterval": "00:00:45" },
                  "Auth": { "ApiKey": "okul-anahtari", "PublicBaseAddress": "https://quiz.okul.example", "Smtp": { "Host": "127.0.0.1", "Port": 2525 },
                            "RateLimits": { "AttemptsPerAddress": 30 }, "SigningKeyRotationAge": "30.00:00:00" }
                }
                """);
            Environment.SetEnvironmentVariable("PEKORA_Server__MaxSubtreeLeaves", "333");
            // Another program's variable with the prefix but no section is not a setting and stops nothing.
            Environment.SetEnvironmentVariable("PEKORA_KEEP_SHOTS", "1");
            var (server, auth) = ServerSettings.Load(folder, ["Server:MaxBodyBytes=2048", "Auth:MinPasswordLength=8"]);

            Assert.Equal(111, server.MaxWriteLeaves);
            Assert.Equal(333, server.MaxSubtreeLeaves);
            Assert.Equal(2048, server.MaxBodyBytes);
            Assert.True(server.StrictIndexes);
            Assert.Equal(TimeSpan.FromSeconds(45), server.KeepAliveInterval);
            Assert.Equal(folder, server.DataDirectory);
            Assert.Equal("okul-anahtari", auth.ApiKey);
            Assert.Equal(new Uri("https://quiz.okul.example"), auth.PublicBaseAddress);
            Assert.Equal(2525, auth.Smtp!.Port);
            Assert.Equal(30, auth.RateLimits.AttemptsPerAddress);
            Assert.Equal(8, auth.MinPasswordLength);
            Assert.Equal(TimeSpan.FromDays(30), auth.SigningKeyRotationAge);
            Assert.Equal(Path.Combine(folder, "auth.db"), auth.DatabasePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PEKORA_Server__MaxSubtreeLeaves", null);
            Environment.SetEnvironmentVariable("PEKORA_KEEP_SHOTS", null);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("Server:MaxBodyBytes=-1", "Server:MaxBodyBytes must be positive")]
    [InlineData("Server:MaxBodyBytes=çok", "MaxBodyBytes")]
    [InlineData("Server:MaxBodyByte=10", "MaxBodyByte")]
    [InlineData("Auth:PublicBaseAddress=ftp://okul.example", "Auth:PublicBaseAddress")]
    [InlineData("Auth:MaxPasswordLength=3", "Auth:MaxPasswordLength")]
    [InlineData("Auth:SigningKeyRotationAge=00:30:00", "Auth:SigningKeyRotationAge must be at least Auth:IdTokenLifetime")]
    [InlineData("Auth:SigningKeyPublishLead=00:00:01", "Auth:SigningKeyPublishLead")]
    [InlineData("Sever:Urls:0=http://127.0.0.1:1", "Sever")]
    [InlineData("MaxBodyBytes", "KEY=VALUE")]
    public async Task Settings_that_cannot_be_used_stop_the_start_with_one_line(string set, string named)
    {
        var folder = TestServer.NewDataDirectory();
        var (code, _, errors) = await ServerConsole.RunAsync("--data-dir", folder, "--set", set);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.Trim().Split('\n'));
        Assert.StartsWith("Pekora.Server: settings: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "pekora.db")));
    }

    [Theory]
    [InlineData("{not json", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[1, 2]", "is not valid JSON")]
    [InlineData("{\"Server\": 5}", "'Server' must be an object")]
    [InlineData("{\"Server\": {\"MaxBodyBytes\": \"x\"}}", "Server:MaxBodyBytes")]
    public async Task A_settings_file_that_cannot_be_used_stops_the_start_with_one_line(string text, string named)
    {
        var folder = TestServer.NewDataDirectory();
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, ServerSettings.FileName), text);
        var (code, output, errors) = await ServerConsole.RunAsync("--data-dir", folder);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.Trim().Split('\n'));
        Assert.StartsWith("Pekora.Server: settings: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output + errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "pekora.db")));
    }

    [Fact]
    public async Task Help_shows_the_usage_and_a_misspelt_option_is_refused_with_it()
    {
        var (code, output, _) = await ServerConsole.RunAsync("--help");
        Assert.Equal(0, code);
        Assert.Contains("--data-dir", output, StringComparison.Ordinal);
        Assert.Contains("import", output, StringComparison.Ordinal);
        Assert.Contains("--set", output, StringComparison.Ordinal);

        var folder = TestServer.NewDataDirectory();
        var (refused, refusedOutput, errors) = await ServerConsole.RunAsync("--dat-dir", folder);
        Assert.NotEqual(0, refused);
        Assert.Contains("--dat-dir", errors, StringComparison.Ordinal);
        Assert.Contains("--data-dir", refusedOutput + errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder));

        var (importWithoutPath, _, importErrors) = await ServerConsole.RunAsync("import", "katalog.json", "--data-dir", folder);
        Assert.NotEqual(0, importWithoutPath);
        Assert.Contains("--path", importErrors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--storage|postgres", "Server:Storage postgres needs Server:Postgres")]
    [InlineData("--storage|postgres|--postgres|Host=127.0.0.1;Passwort=gizli-123", "Server:Postgres is not a valid connection string")]
    [InlineData("--storage|oracle", "--storage")]
    public async Task A_postgres_storage_without_a_usable_connection_string_is_refused_without_echoing_it(string arguments, string message)
    {
        var folder = Directory.CreateDirectory(TestServer.NewDataDirectory()).FullName;
        try
        {
            var (code, output, errors) = await ServerConsole.RunAsync(["--data-dir", folder, .. arguments.Split('|')]);
            Assert.Equal(2, code);
            Assert.Contains(message, errors + output, StringComparison.Ordinal);
            Assert.DoesNotContain("gizli-123", errors + output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_storage_comes_from_the_environment_and_the_auth_store_follows_it()
    {
        var folder = Directory.CreateDirectory(TestServer.NewDataDirectory()).FullName;
        try
        {
            Environment.SetEnvironmentVariable("PEKORA_Server__Storage", "postgres");
            Environment.SetEnvironmentVariable("PEKORA_Server__Postgres", "Host=127.0.0.1;Database=pekora");
            var (server, auth) = ServerSettings.Load(folder, []);
            Assert.Equal(StorageKind.Postgres, server.Storage);
            Assert.Equal("Host=127.0.0.1;Database=pekora", server.Postgres);
            Assert.Equal(server.Postgres, auth.Postgres);

            // The command line's choice wins, and SQLite leaves the auth store in the data folder.
            (server, auth) = ServerSettings.Load(folder, ["Server:Storage=sqlite"]);
            Assert.Equal(StorageKind.Sqlite, server.Storage);
            Assert.Null(auth.Postgres);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PEKORA_Server__Storage", null);
            Environment.SetEnvironmentVariable("PEKORA_Server__Postgres", null);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_settings_file_named_on_the_command_line_replaces_the_data_folders_and_must_exist()
    {
        var folder = Directory.CreateDirectory(TestServer.NewDataDirectory()).FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, ServerSettings.FileName), """{ "Server": { "MaxWriteLeaves": 111 } }""");
            var etc = Path.Combine(folder, "etc-settings.json");
            File.WriteAllText(etc, """{ "Server": { "MaxSubtreeLeaves": 222 } }""");

            var (server, _) = ServerSettings.Load(folder, [], etc);
            Assert.Equal(222, server.MaxSubtreeLeaves);
            Assert.NotEqual(111, server.MaxWriteLeaves);

            var missing = Path.Combine(folder, "yok.json");
            var (code, _, errors) = await ServerConsole.RunAsync("--data-dir", folder, "--settings", missing);
            Assert.Equal(2, code);
            Assert.Contains($"Pekora.Server: settings: the settings file {missing} does not exist", errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
