using BenchmarkDotNet.Attributes;
using Pekora.Platform.Preferences;

namespace Pekora.Benchmarks.Preferences;

/// <summary>
/// Durable preference writes: each set is a committed, synced transaction (WAL, synchronous FULL). Writes per second
/// is one over the mean per operation. The store lives in the temporary folder, so the figure is that disk's fsync.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PreferenceWriteBenchmarks
{
    private const int Batch = 200;

    private string folder = "";
    private SqlitePreferences? preferences;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("pekora-prefs-bench-").FullName;
        preferences = SqlitePreferences.Open(folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        preferences?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "SetString, small value")]
    public void SetString()
    {
        for (var i = 0; i < Batch; i++)
        {
            // A new value every time: SQLite skips the commit of a write that changes nothing.
            var n = next++;
            preferences!.SetString($"PEKORA_KEY_{n % 1000}", $"{{\"advertisingConsent\":1,\"notificationConsent\":{n}}}");
        }
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "SetInt")]
    public void SetInt()
    {
        for (var i = 0; i < Batch; i++)
        {
            preferences!.SetInt("PEKORA_TOTAL_POINTS_V1", next++);
        }
    }
}
