using Pekora.AttackBench;

// The bounded attack benchmark: starts the given server build on loopback with a fresh data folder, runs each attack
// with a deadline, prints the figures and stops the server. Run it once against a build without the limits and once
// against the current one (bench/attack/run.sh does both) to compare.
if (args.Length < 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("Pekora.AttackBench SERVER_DLL [writer|memory|queries]...");
    return 2;
}
var sections = args.Length > 1 ? args[1..] : ["writer", "memory", "queries"];
foreach (var section in sections)
{
    // Each attack on a fresh server, so one's leftovers (memory not yet collected, rows) do not colour the next.
    var attacks = section switch
    {
        "writer" => WriterHold.Attacks,
        "memory" => MemoryAttacks.Attacks,
        "queries" => QueryFanOut.Attacks,
        _ => throw new ArgumentException("unknown section " + section),
    };
    foreach (var attack in attacks)
    {
        await using var server = await ServerProcess.StartAsync(args[0]);
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        Console.WriteLine($"{section}: {await attack(server, deadline.Token)}");
    }
}
return 0;
