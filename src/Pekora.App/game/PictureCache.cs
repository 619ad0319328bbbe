using System.Collections;
using Orvanta.Scripts.Utils;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Services;

namespace Orvanta.Scripts.Game;

/// <summary>
/// The device's picture cache: one file per link in the cache directory, named by the link's MD5 hex. Downloads go
/// one after another, each waited for at most 10 s and tried three times; a file is written under a temporary name
/// and renamed, so a crash never leaves half a picture under its final name.
/// </summary>
public sealed class PictureCache(string directory, IWebLoader loader, HostLog log)
{
    private const float DownloadWait = 10f;
    private const float DownloadPoll = 0.2f;

    public string PathOf(string link) => Path.Combine(directory, CryptoUtil.CalculateMD5Hash(link));

    /// <summary>
    /// Downloads every link not cached yet (repeats once); <paramref name="progress"/> hears (done, total) over the
    /// missing ones, from (0, n) to (n, n).
    /// </summary>
    public IEnumerator CacheAll(IEnumerable<string> links, Action<int, int>? progress = null)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The questions still play, without their pictures.
            log.Warning($"Pictures are not cached: {directory} cannot be used ({e.Message})");
            yield break;
        }
        var missing = links.Distinct(StringComparer.Ordinal).Where(link => !File.Exists(PathOf(link))).ToArray();
        for (var i = 0; i < missing.Length; i++)
        {
            progress?.Invoke(i, missing.Length);
            yield return Download(missing[i]);
        }

        if (missing.Length > 0)
        {
            progress?.Invoke(missing.Length, missing.Length);
        }
    }

    // Content stores its own pictures relative to the backend ("media/saat-3.png"); the web loader resolves them.
    private static bool IsWebLink(string link) =>
        Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)
            ? uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps
            : link.Length > 0 && link[0] is not ('/' or '\\') && Uri.TryCreate(link, UriKind.Relative, out _);

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private IEnumerator Download(string link)
    {
        if (!IsWebLink(link))
        {
            // Content must never make the app read local files or speak other protocols.
            log.Warning($"Skipping picture with an unsupported address: {link}");
            yield break;
        }

        var path = PathOf(link);
        for (var retries = 0; ; retries++)
        {
            using var download = loader.Load(link);
            var remaining = DownloadWait;
            while (!download.IsDone && remaining > 0)
            {
                yield return Wait.Seconds(DownloadPoll);
                remaining -= DownloadPoll;
                if (remaining < 0)
                {
                    log.Info("Caching Timed Out");
                }
            }

            if (!download.IsFinished)
            {
                if (retries <= 1)
                {
                    download.Dispose();
                    yield return Wait.Seconds(1);
                    continue;
                }

                log.Info("Caching stopped due to error.");
                yield break;
            }

            var picture = download.Picture;
            if (picture is null || (picture.Width == 8 && picture.Height == 8))
            {
                log.Warning("Unsupported image was downloaded. Deleting file...");
                File.Delete(path);
                yield break;
            }

            try
            {
                WriteAtomically(path, download.Bytes!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"A picture could not be cached ({e.Message})");
            }
            yield break;
        }
    }
}
