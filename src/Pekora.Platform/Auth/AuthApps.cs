using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Pekora.Platform.Auth;

/// <summary>
/// The auth clients of the program: the default instance and any further named backend apps. Built once by the
/// composition root; a test builds its own.
/// </summary>
public sealed class AuthApps : IDisposable
{
    public const string DefaultAppName = "[DEFAULT]";

    private readonly HttpClient http;
    private readonly bool ownsHttp;
    private readonly TimeProvider time;
    private readonly ILoggerFactory loggers;
    private readonly SynchronizationContext? events;
    private readonly Dictionary<string, AuthService> apps = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <param name="defaultOptions">The default app; its addresses are also used by named apps that give none.</param>
    /// <param name="http">Shared HTTP client; one with a 30-second timeout is made when null.</param>
    /// <param name="time">Clock for token expiry; the system clock when null.</param>
    /// <param name="loggers">Where the clients log (never a token or password).</param>
    /// <param name="events">
    /// Where notifications are posted (the host's main-thread context); when null they are raised on the thread that caused
    /// them (a request's continuation or the refresh timer).
    /// </param>
    public AuthApps(AuthAppOptions defaultOptions, HttpClient? http = null, TimeProvider? time = null, ILoggerFactory? loggers = null, SynchronizationContext? events = null)
    {
        ArgumentNullException.ThrowIfNull(defaultOptions);
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        this.time = time ?? TimeProvider.System;
        this.loggers = loggers ?? NullLoggerFactory.Instance;
        this.events = events;
        DefaultInstance = Add(DefaultAppName, defaultOptions);
    }

    public IAuthService DefaultInstance { get; }

    /// <summary>
    /// A second backend app from options (API key, app id and project id are required). Base addresses that the options
    /// leave out are those of the default app.
    /// </summary>
    public IAuthService Create(string name, AuthAppOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.ApiKey) || string.IsNullOrEmpty(options.AppId) || string.IsNullOrEmpty(options.ProjectId))
        {
            throw new ArgumentException("A backend app needs an API key, an app id and a project id.", nameof(options));
        }

        var defaults = ((AuthService)DefaultInstance).Options;
        return Add(name, options with
        {
            IdentityBaseAddress = options.IdentityBaseAddress ?? defaults.IdentityBaseAddress,
            TokenBaseAddress = options.TokenBaseAddress ?? defaults.TokenBaseAddress,
        });
    }

    public IAuthService? Find(string name)
    {
        lock (gate)
        {
            return apps.GetValueOrDefault(name);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var app in apps.Values)
            {
                app.Dispose();
            }

            apps.Clear();
        }

        if (ownsHttp)
        {
            http.Dispose();
        }
    }

    private AuthService Add(string name, AuthAppOptions options)
    {
        lock (gate)
        {
            if (apps.ContainsKey(name))
            {
                throw new InvalidOperationException("A backend app named '" + name + "' already exists.");
            }

            var app = new AuthService(name, options, http, time, loggers.CreateLogger("Pekora.Platform.Auth." + name), events);
            apps.Add(name, app);
            return app;
        }
    }
}
