using Pekora.LoadBench;

// Load tools for the server benchmark (loopback only, bounded in time); bench/server-load/run.sh drives them.
return args.FirstOrDefault() switch
{
    "payload" => Payloads.Write(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)),
    "bare" => await BareServer.RunAsync(Options.Parse(args)),
    "writes" => await WriteLoad.RunAsync(Options.Parse(args)),
    "floor" => SqliteFloor.Run(Options.Parse(args)),
    "reads" => await ReadLoad.RunAsync(Options.Parse(args)),
    "fanout" => await FanOut.RunAsync(Options.Parse(args)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        Pekora.LoadBench payload FILE BYTES
        Pekora.LoadBench bare --port P --dir DIR [--listeners]   (bare Kestrel: the files of DIR from memory, and an SSE loop)
        Pekora.LoadBench writes --url BASE[,BASE…] --auth KEY[,KEY…] --connections 64 --seconds 10
        Pekora.LoadBench floor --dir DIR --batch 64 --seconds 10   (one thread straight on SQLite: the floor for durable small writes)
        Pekora.LoadBench reads --url URL[,URL…] --connections 64 --seconds 10
        Pekora.LoadBench fanout --url STREAM_URL[,STREAM_URL…] --write-url BASE --auth KEY --listeners 1000 --writes 40
        """);
    return 2;
}
