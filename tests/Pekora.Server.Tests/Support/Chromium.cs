using System.Diagnostics;

namespace Pekora.Server.Tests.Support;

/// <summary>
/// Debian's chromium, headless, taking a screenshot of one page: found on PATH or named by PEKORA_CHROMIUM.
/// Tests that need it skip with <see cref="Unavailable"/> as the reason where it is not installed.
/// </summary>
internal static class Chromium
{
    public static string? Program { get; } = Find();

    public static string? Unavailable => Program is null ? "chromium is not installed (apt-get install chromium, or set PEKORA_CHROMIUM)" : null;

    /// <summary>A PNG of <paramref name="url"/> in a window <paramref name="width"/>×<paramref name="height"/>.</summary>
    public static async Task<byte[]> ScreenshotAsync(Uri url, int width, int height)
    {
        var profile = Directory.CreateTempSubdirectory("pekora-chromium-").FullName;
        try
        {
            var shot = Path.Combine(profile, "shot.png");
            var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException(Unavailable))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in new[]
            {
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile,
                $"--window-size={width},{height}", "--screenshot=" + shot,
            })
            {
                start.ArgumentList.Add(argument);
            }

            // Chromium's sandbox refuses to start as root; an ordinary user keeps it.
            if (Environment.UserName == "root")
            {
                start.ArgumentList.Add("--no-sandbox");
            }

            start.ArgumentList.Add(url.AbsoluteUri);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            if (!File.Exists(shot))
            {
                throw new InvalidOperationException($"chromium took no screenshot (exit {process.ExitCode}): {await output}{await errors}");
            }

            return await File.ReadAllBytesAsync(shot);
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable("PEKORA_CHROMIUM") is { Length: > 0 } named)
        {
            return File.Exists(named) ? named : null;
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(folder => new[] { Path.Combine(folder, "chromium"), Path.Combine(folder, "chromium-browser") })
            .FirstOrDefault(File.Exists);
    }
}

/// <summary>A theory that needs chromium; skipped with the reason where it is not installed.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        Skip = Chromium.Unavailable!;
    }
}
