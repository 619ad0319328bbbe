namespace Pekora.Server.Hosting;

/// <summary>
/// A start-up the operator must fix first (a damaged file, say). The message is one line naming the file and the way
/// out; the command line prints it without a stack trace.
/// </summary>
public sealed class StartupRefusedException(string message) : InvalidOperationException(message);
