using BenchmarkDotNet.Attributes;
using Orvanta.Scripts.Managers;
using Pekora.Platform.Preferences;

namespace Pekora.Benchmarks.Preferences;

/// <summary>
/// The start of the preferences on a computer of one pupil and of eight, each pupil with a year of statistics: the
/// list is read and one profile chosen. The baseline is the single store an earlier version opened, with one
/// pupil's data in it.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ProfileStartBenchmarks
{
    private string single = "";
    private string shared = "";

    [Params(1, 8)]
    public int Pupils { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var infos = "{\"infos\":[" + string.Join(",", Enumerable.Repeat("{\"class_id\":\"c3\",\"lesson_id\":\"l1\",\"unit_id\":\"u1\",\"topic_id\":\"t1\",\"answered\":true,\"correctlyAnswered\":true}", 4000)) + "]}";
        single = Directory.CreateTempSubdirectory("pekora-profile-bench-").FullName;
        using (var old = SqlitePreferences.Open(single))
        {
            old.SetString(QuestionManager.QUESTION_INFOS, infos);
        }

        shared = Directory.CreateTempSubdirectory("pekora-profile-bench-").FullName;
        using var store = ProfileStore.Open(shared, Profiles.DeviceKeys, Profiles.FirstProfileName);
        for (var i = 0; i < Pupils; i++)
        {
            store.BeginDraft();
            store.SetString(QuestionManager.QUESTION_INFOS, infos);
            store.KeepDraft("Öğrenci " + i, "uid" + i, $"ogrenci{i}@okul.tr", guest: false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(single, recursive: true);
        Directory.Delete(shared, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "one store, as before")]
    public int SingleStore()
    {
        using var old = SqlitePreferences.Open(single);
        return old.GetString(QuestionManager.QUESTION_INFOS).Length;
    }

    [Benchmark(Description = "profile list, then one profile chosen")]
    public int ProfileStart()
    {
        using var store = ProfileStore.Open(shared, Profiles.DeviceKeys, Profiles.FirstProfileName);
        store.Activate(store.Profiles[0].Id);
        return store.GetString(QuestionManager.QUESTION_INFOS).Length + store.Profiles.Count;
    }
}
