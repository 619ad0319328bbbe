using Orvanta.Scripts.Managers;
using Microsoft.Extensions.Logging;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;

namespace Pekora.Desktop;

/// <summary>
/// What the program needs beside its window: the console log, the backend (the embedded server's start begins
/// here) and the preferences. Made on a worker while the window opens on the main thread.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    private DesktopServices(ILoggerFactory logging, Backend? backend, ProfileStore? preferences)
    {
        Logging = logging;
        Backend = backend;
        Preferences = preferences;
    }

    public ILoggerFactory Logging { get; }

    /// <summary>Null when the shared address was refused (the reason is printed).</summary>
    public Backend? Backend { get; }

    public ProfileStore? Preferences { get; }

    public static Task<ILoggerFactory> StartLogging() =>
        Task.Run(() => LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information)));

    public static Task<DesktopServices> Start(DesktopOptions options, HostPaths paths, Task<ILoggerFactory> logging, HostLog log) => Task.Run(async () =>
    {
        var factory = await logging.ConfigureAwait(false);
        var backend = Backend.Start(options.Backend, paths, factory);
        return new DesktopServices(factory, backend, backend is null ? null : ProfileStore.Open(paths.DataDir, Profiles.DeviceKeys, Profiles.FirstProfileName, log));
    });

    /// <summary>The preferences first (flushed), then the backend (the server stops), then the log.</summary>
    public void Dispose()
    {
        StartupTrace.Mark("shutdown: closing the preferences");
        Preferences?.Dispose();
        StartupTrace.Mark("shutdown: stopping the backend");
        Backend?.Dispose();
        StartupTrace.Mark("shutdown: closing the log");
        Logging.Dispose();
    }
}
