/*
 * Starts the server DLL under the dotnet host on a free loopback port and hands it out once its
 * health endpoint answers. StartAsync picks the port, launches the process, begins draining both
 * output pipes and then polls; the caller gets an instance only after a successful probe. Standard
 * error is collected along the way, so that an early exit can be reported with the server's own
 * words. Kill ends the process abruptly, and Dispose falls back on it when the server is still
 * running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pekora.Server.Tests.Support;

/// <summary>The server executable in a process of its own, as an operator runs it.</summary>
internal sealed class StandaloneServer : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Concurrent because the process's read callbacks add lines on other threads while the health
    /// loop may be joining them into a message.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> errors;

    private StandaloneServer(Process process, Uri baseAddress, System.Collections.Concurrent.ConcurrentQueue<string> errors)
    {
        this.process = process;
        this.errors = errors;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <param name="arguments">More of the command line, e.g. the storage options.</param>
    public static async Task<StandaloneServer> StartAsync(string dataDirectory, params string[] arguments)
    {
        var port = FreePort();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "Pekora.Server.dll"), "--data-dir", dataDirectory, "--urls", $"http://127.0.0.1:{port}", .. arguments])
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
        // Standard output is read and thrown away: a redirected pipe that nobody drains fills up,
        // and the server would then block on its next write.
        process.OutputDataReceived += (_, _) => { };
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new StandaloneServer(process, new Uri($"http://127.0.0.1:{port}/"), errors);
        await server.WaitUntilHealthyAsync();
        return server;
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: false);
        process.WaitForExit();
    }

    private async Task WaitUntilHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
        // The pauses alone come to 150 × 100 ms = 15 s; the time spent in the probes is added to
        // that.
        for (var attempt = 0; attempt < 150; attempt++)
        {
            if (process.HasExited)
            {
                // HasExited can turn true while error lines are still on their way. The overload
                // without a timeout also waits for the end of the redirected streams, so the
                // message below holds all of them.
                process.WaitForExit();
                throw new InvalidOperationException($"The server exited with code {process.ExitCode}: {string.Join(" | ", errors)}");
            }
            try
            {
                if ((await http.GetAsync("health")).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet, or a probe that a busy machine answered too slowly (a first start stores the catalogue).
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("The server did not become healthy within 15 s.");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is read before the listener is disposed on
        // return, which releases the port for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
    }
}
