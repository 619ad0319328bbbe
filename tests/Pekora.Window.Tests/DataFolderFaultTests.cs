namespace Pekora.Window.Tests;

/// <summary>The real program on a data folder an earlier version, a stray file or another tool left behind.</summary>
[Collection("Window")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderFaultTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string folder = Directory.CreateTempSubdirectory("pekora-folder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("cache/startup")]
    [InlineData("cache")]
    public void An_unusable_cache_path_is_logged_and_skipped_and_the_files_are_the_users_only(string plainFile)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, plainFile))!);
        File.WriteAllText(Path.Combine(data, plainFile), "kein Ordner");
        // A data folder an earlier version made readable by everyone.
        Directory.CreateDirectory(Path.Combine(data, "data"));
        File.SetUnixFileMode(Path.Combine(data, "data"), OwnerOnly | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var (code, output) = DesktopProgram.Run(folder, $$"""
            tap anonymousLoginButton
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            tap "Deneme testi"
            tap alertButton
            expect "Soru : 1/8"
            quit
            """);

        Assert.True(code == 0, output);
        Assert.Contains("cannot be used", output, StringComparison.Ordinal);
        Assert.Contains("is now the user's only (700)", output, StringComparison.Ordinal);
        Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(data, "data")));
        foreach (var file in new[] { "prefs.db", "server/server.lock", "server/pekora.db", "server/auth.db" })
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(data, "data", file)));
        }
    }
}
