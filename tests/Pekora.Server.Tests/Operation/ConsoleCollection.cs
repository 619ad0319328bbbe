namespace Pekora.Server.Tests.Operation;

/// <summary>
/// Tests that redirect the process's console read what the command line writes there, so they run alone: any
/// other test's command-line run would write into their capture.
/// </summary>
[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection;
