using System.Diagnostics;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Logging;

namespace Pekora.Platform.Tests.Preferences;

public sealed class PreferencesCrashTests : IDisposable
{
    private const int Writes = 1000;
    private const int KillAfter = 300;

    private readonly string folder = Directory.CreateTempSubdirectory("pekora-prefs-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Every_write_that_returned_before_a_kill_is_there_after_restart()
    {
        var acknowledged = await RunChildAndKill();

        Assert.InRange(acknowledged, KillAfter - 1, Writes - 2);
        var log = new HostLog(capture: true);
        using var prefs = SqlitePreferences.Open(folder, log);
        Assert.Empty(log.Entries);
        for (var i = 0; i <= acknowledged; i++)
        {
            if (i % 2 == 0)
            {
                Assert.Equal($"değer-{i}-{new string('ş', i % 50)}", prefs.GetString($"PEKORA_KEY_{i}", "missing"));
            }
            else
            {
                Assert.Equal(i * 7, prefs.GetInt($"PEKORA_KEY_{i}", -1));
            }
        }

        // The write in flight at the kill may or may not have landed; nothing after it can have.
        Assert.False(prefs.HasKey($"PEKORA_KEY_{acknowledged + 2}"));
    }

    /// <summary>Starts the writer, kills it with SIGKILL once it has acknowledged enough writes, and returns the last acknowledged index.</summary>
    private async Task<int> RunChildAndKill()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Pekora.PrefsCrashChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(Writes.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var last = -1;
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line == "ready")
                {
                    continue;
                }

                last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                if (last + 1 >= KillAfter)
                {
                    // SIGKILL on Unix: no clean-up, no closing of the store.
                    process.Kill();
                    break;
                }
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        await process.WaitForExitAsync(timeout.Token);
        var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        Assert.True(last + 1 >= KillAfter, $"The writer stopped after {last + 1} writes: {errors}");
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(128 + 9, process.ExitCode);
        }

        return last;
    }
}
