using Microsoft.AspNetCore.Connections;

namespace Pekora.Server.Hosting;

/// <summary>
/// Faults of one request that are the client's or the network's (a body that trickles or breaks off, a client that
/// leaves): logged as one debug line each, so two thousand slow clients do not fill the log with stack traces.
/// </summary>
internal static partial class RequestFaults
{

    /// <summary>
    /// Catches, for every route, a body Kestrel refused (too large, too slow, broken off) and a client that went away:
    /// the status Kestrel chose with a one-word JSON error and one rate-limited debug line, never the host's
    /// "unhandled exception" with its stack.
    /// </summary>
    public static IApplicationBuilder UseRequestFaults(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            LogBadBody(context, e);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = e.StatusCode;
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "{\"error\":\"Payload too large\"}" : "{\"error\":\"Bad request\"}")
                    .ConfigureAwait(false);
            }
        }
        catch (Exception e) when (IsClientGone(context, e))
        {
            LogClientGone(context);
        }
    });

    public static bool IsClientGone(HttpContext context, Exception e) =>
        e is ConnectionResetException or ConnectionAbortedException
        || (e is OperationCanceledException && context.RequestAborted.IsCancellationRequested)
        || (e is IOException && context.RequestAborted.IsCancellationRequested);

    public static void LogBadBody(HttpContext context, BadHttpRequestException e)
    {
        if (TakeLine(context))
        {
            LogBadBodyLine(Logger(context), context.Request.Method, context.Request.Path.Value ?? "", e.StatusCode, e.Message);
        }
    }

    // A host without the budget (a test's bare auth host) logs every line.
    private static bool TakeLine(HttpContext context) =>
        context.RequestServices.GetService<RefusedBodyLines>()?.Take(context.RequestServices.GetRequiredService<TimeProvider>()) ?? true;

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

/// <summary>
/// Refused bodies cost a client nothing to send: one server logs at most this many of them a minute, whatever the
/// level. One per server, so servers in one process (the tests') each keep their own count.
/// </summary>
internal sealed class RefusedBodyLines
{
    private const int LinesPerMinute = 20;
    private long minute;
    private int linesThisMinute;

    public bool Take(TimeProvider time)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        if (Interlocked.Exchange(ref minute, now) != now)
        {
            Interlocked.Exchange(ref linesThisMinute, 0);
        }
        return Interlocked.Increment(ref linesThisMinute) <= LinesPerMinute;
    }
}
