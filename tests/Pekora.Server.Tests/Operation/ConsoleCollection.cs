namespace Pekora.Server.Tests.Operation;

/// <summary>
/// Tests that redirect the process's console read what the command line writes there, so they run alone: any
/// other test's command-line run would write into their capture.
/// </summary>
[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection;

/// <summary>The server's command line run in this process, with what it writes to the console.</summary>
internal static class ServerConsole
{
    public static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        try
        {
            Console.SetOut(output);
            Console.SetError(errors);
            var code = await Pekora.Server.Hosting.ServerCommandLine.RunAsync(args);
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}
