namespace Pekora.Platform.Database;

/// <summary>Where the database is and how the client talks to it.</summary>
public sealed class RealtimeDatabaseOptions
{
    /// <summary>The database's base address, e.g. http://127.0.0.1:40123/ (paths are appended with ".json").</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Sent as <c>key=</c> when set (compatible hosted services want it).</summary>
    public string? ApiKey { get; init; }

    /// <summary>How long a one-time read or a write may take before it fails with <see cref="DatabaseErrorCode.Timeout"/>.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>First delay before a dropped stream reconnects; doubles per failed attempt, with jitter.</summary>
    public TimeSpan ReconnectMinDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A stream silent this long (the server sends keep-alives every 30 s) is taken as dropped.</summary>
    public TimeSpan StreamIdleTimeout { get; init; } = TimeSpan.FromSeconds(75);

    /// <summary>The ID token of the signed-in user; may also be set later on the client.</summary>
    public IDatabaseTokenSource? TokenSource { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>A handler of the caller's (tests, proxies); the client makes its own when null.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
}
