using Pekora.Platform.Preferences;

// Writes preferences one by one into the store in the given folder and reports each write on standard output only
// after it returned, so the parent knows exactly which writes the store has acknowledged when it kills this process.
// With "migrate", opens the profiles of the folder and stops at the named moment of the migration, to be killed there.
if (args is ["migrate", var dataDir, var stopAt, .. var deviceKeys])
{
    using var profiles = ProfileStore.Open(dataDir, deviceKeys.ToHashSet(StringComparer.Ordinal), "Öğrenci", step: name =>
    {
        if (name == stopAt)
        {
            Console.Out.WriteLine("at " + name);
            Console.Out.Flush();

            // Waits for the kill; the parent never answers.
            Console.In.ReadLine();
        }
    });
    Console.Out.WriteLine("done");
    return 0;
}

if (args.Length != 2 || !int.TryParse(args[1], out var count))
{
    Console.Error.WriteLine("usage: Pekora.PrefsCrashChild <data folder> <write count> | migrate <data folder> <step> <device key>...");
    return 2;
}

using var preferences = SqlitePreferences.Open(args[0]);
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
output.WriteLine("ready");
for (var i = 0; i < count; i++)
{
    if (i % 2 == 0)
    {
        preferences.SetString($"PEKORA_KEY_{i}", $"değer-{i}-{new string('ş', i % 50)}");
    }
    else
    {
        preferences.SetInt($"PEKORA_KEY_{i}", i * 7);
    }

    output.WriteLine(i);
}

return 0;
