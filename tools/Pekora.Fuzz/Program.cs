using System.Globalization;
using System.Runtime.InteropServices;
using Pekora.Fuzz;
using SharpFuzz;

// The application runs under the Turkish culture; its parsers are fuzzed under it too.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");

if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Pekora.Fuzz TARGET          fuzz TARGET under afl-fuzz");
    Console.Error.WriteLine("       Pekora.Fuzz TARGET FILE     run one file through TARGET");
    Console.Error.WriteLine("       Pekora.Fuzz --list");
    return 2;
}

// Instrumented code may run only once SharpFuzz has set up the coverage map, so the targets are made inside its
// callback (their set-up runs our parsers too).
FuzzTargets? targets = null;
FuzzTarget Chosen()
{
    targets ??= new FuzzTargets();
    return targets.Find(args[0]) ?? throw new ArgumentException($"unknown target '{args[0]}'; see --list");
}

if (args[0] == "--list" || args.Length == 2)
{
    // Outside afl-fuzz the instrumentation writes to a map of its own.
    unsafe
    {
        SharpFuzz.Common.Trace.SharedMem = (byte*)NativeMemory.AllocZeroed(1 << 16);
    }
    if (args.Length == 2)
    {
        Chosen().Execute(File.ReadAllBytes(args[1]));
    }
    else
    {
        targets = new FuzzTargets();
        foreach (var target in targets.All)
        {
            Console.WriteLine($"{target.Name}\t{target.Feeds}");
        }
    }
}
else
{
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Chosen().Execute(copy.ToArray());
    });
}
targets?.Dispose();
return 0;
