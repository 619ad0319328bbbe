using Pekora.Platform.Preferences;

// Writes preferences one by one into the store in the given folder and reports each write on standard output only
// after it returned, so the parent knows exactly which writes the store has acknowledged when it kills this process.
if (args.Length != 2 || !int.TryParse(args[1], out var count))
{
    Console.Error.WriteLine("usage: Pekora.PrefsCrashChild <data folder> <write count>");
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
