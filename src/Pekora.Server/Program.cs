/*
 * Hands the arguments to ServerCommandLine, whose task yields the process exit code.
 */
using Pekora.Server.Hosting;

namespace Pekora.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => ServerCommandLine.RunAsync(args);
}
