using Microsoft.AspNetCore.Connections;

namespace Pekora.Server.Hosting;

/// <summary>
/// Faults of one request that are the client's or the network's (a body that trickles or breaks off, a client that
/// leaves): logged as one debug line each, so two thousand slow clients do not fill the log with stack traces.
/// </summary>
internal static partial class RequestFaults
{
    public static bool IsClientGone(HttpContext context, Exception e) =>
        e is ConnectionResetException or ConnectionAbortedException
        || (e is OperationCanceledException && context.RequestAborted.IsCancellationRequested)
        || (e is IOException && context.RequestAborted.IsCancellationRequested);

    public static void LogBadBody(HttpContext context, BadHttpRequestException e) =>
        LogBadBodyLine(Logger(context), context.Request.Method, context.Request.Path.Value ?? "", e.StatusCode, e.Message);

    public static void LogClientGone(HttpContext context) =>
        LogClientGoneLine(Logger(context), context.Request.Method, context.Request.Path.Value ?? "");

    public static void LogStorageFault(HttpContext context, Exception e) =>
        LogStorageFaultLine(Logger(context), e, context.Request.Path.Value ?? "");

    private static ILogger Logger(HttpContext context) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Pekora.Server.Requests");

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path}: request body refused ({Status}): {Reason}")]
    private static partial void LogBadBodyLine(ILogger logger, string method, string path, int status, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path}: the client went away")]
    private static partial void LogClientGoneLine(ILogger logger, string method, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "Storage fault while answering {Path}; answered 503")]
    private static partial void LogStorageFaultLine(ILogger logger, Exception exception, string path);
}
