using System.Diagnostics;
using Pekora.Platform.Preferences;

namespace Pekora.Platform.Tests.Preferences;

/// <summary>An earlier version's store migrated in a child process killed with SIGKILL at each moment of the migration.</summary>
public sealed class ProfileMigrationCrashTests : IDisposable
{
    private static readonly HashSet<string> DeviceKeys = ["PEKORA_CLASSES_V1"];

    private static readonly (string Key, object Value)[] PupilData =
    [
        ("PEKORA_QUESTION_INFOS_V1", "{\"infos\":[{\"class_id\":\"c3\",\"lesson_id\":\"l1\",\"unit_id\":\"u1\",\"topic_id\":\"t1\",\"answered\":true,\"correctlyAnswered\":true}]}"),
        ("PEKORA_TOTAL_POINTS_V1", 44L),
        ("PEKORA_HIGHSCORE_V1", 25L),
        ("PEKORA_REMEMBER_ME_NEW", "c2lmcmVsaQ=="),
        ("EM_AppConsent", "{\"advertisingConsent\":0}"),
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("pekora-migration-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> Steps => [.. ProfileStore.MigrationSteps];

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task A_kill_at_any_moment_leaves_one_layout_whole_and_the_next_start_loses_nothing(string step)
    {
        using (var old = SqlitePreferences.Open(folder))
        {
            old.SetString("PEKORA_CLASSES_V1", "{\"timestamp\":1,\"entries\":[]}");
            old.Commit([.. PupilData.Select(d => new KeyValuePair<string, object?>(d.Key, d.Value))]);
        }

        await RunChildAndKillAt(step);

        using (var device = SqlitePreferences.Open(folder))
        {
            var listed = device.HasKey(ProfileStore.ProfilesKey);
            var inDevice = PupilData.Count(d => device.HasKey(d.Key));

            // Old: every key still in the computer's store and no list; new: none there and a list.
            Assert.Equal(listed ? 0 : PupilData.Length, inDevice);
            Assert.Equal(step == "listed", listed);
        }

        using var profiles = ProfileStore.Open(folder, DeviceKeys, "Öğrenci");
        var only = Assert.Single(profiles.Profiles);
        Assert.Equal("Öğrenci", only.Name);
        Assert.Equal([only.Id], Directory.GetDirectories(Path.Combine(folder, ProfileStore.FolderName)).Select(Path.GetFileName));
        Assert.False(profiles.HasKey("PEKORA_TOTAL_POINTS_V1"));
        profiles.Activate(only.Id);
        foreach (var (key, value) in PupilData)
        {
            Assert.Equal(value, value is long ? (long)profiles.GetInt(key, -1) : profiles.GetString(key, "missing"));
        }

        Assert.Equal("{\"timestamp\":1,\"entries\":[]}", profiles.GetString("PEKORA_CLASSES_V1"));
    }

    private async Task RunChildAndKillAt(string step)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "Pekora.PrefsCrashChild.dll"), "migrate", folder, step, .. DeviceKeys])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.True(line == "at " + step, $"The child said \"{line}\": {(process.HasExited ? await errors : "")}");

            // SIGKILL on Unix: no clean-up, no closing of the stores.
            process.Kill();
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(128 + 9, process.ExitCode);
        }
    }
}
