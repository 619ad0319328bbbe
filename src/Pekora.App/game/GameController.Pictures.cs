using System.Collections;
using Orvanta.Scripts.Utils;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    private const float DownloadWait = 10f;
    private const float DownloadPoll = 0.2f;

    /// <summary>The cache file of a picture: its link's MD5 hex name in the temporary cache directory.</summary>
    public string CachePathOf(string link) => Path.Combine(CacheDirectory(), CryptoUtil.CalculateMD5Hash(link));

    /// <summary>Downloads every picture of the loaded questions once into the cache directory, one after another.</summary>
    public IEnumerator CacheImages()
    {
        var loader = Host.Services.Get<IWebLoader>();
        Directory.CreateDirectory(CacheDirectory());
        var links = imageLinks.Distinct(StringComparer.Ordinal).ToArray();
        var missing = links.Where(link => !File.Exists(CachePathOf(link))).ToArray();
        var done = 0;
        // The bar counts only what has to come over the network; cached pictures take no time.
        if (missing.Length > 0)
        {
            splashProgress?.Show(0, missing.Length);
        }

        foreach (var link in missing)
        {
            var path = CachePathOf(link);
            if (done > 0)
            {
                splashProgress?.Show(done, missing.Length);
            }

            done++;

            if (!IsWebLink(link))
            {
                // Content must never make the app read local files or speak other protocols.
                Log.Warning($"Skipping picture with an unsupported address: {link}");
                continue;
            }

            var retries = 0;
            while (true)
            {
                using var download = loader.Load(link);
                var remaining = DownloadWait;
                while (!download.IsDone && remaining > 0)
                {
                    yield return Wait.Seconds(DownloadPoll);
                    remaining -= DownloadPoll;
                    if (remaining < 0)
                    {
                        Log.Info("Caching Timed Out");
                    }
                }

                if (!download.IsFinished)
                {
                    if (retries <= 1)
                    {
                        download.Dispose();
                        yield return Wait.Seconds(1);
                        retries++;
                        continue;
                    }

                    Log.Info("Caching stopped due to error.");
                    break;
                }

                var picture = download.Picture;
                if (picture is null || (picture.Width == 8 && picture.Height == 8))
                {
                    Log.Warning("Unsupported image was downloaded. Deleting file...");
                    File.Delete(path);
                    break;
                }

                WriteAtomically(path, download.Bytes!);
                break;
            }
        }

        if (missing.Length > 0)
        {
            splashProgress?.Show(missing.Length, missing.Length);
        }
    }

    /// <summary>Loads the question's cached pictures into drawables; a failed load shows the question as text.</summary>
    private IEnumerator LoadPictures(Question question)
    {
        var loader = Host.Services.Get<IWebLoader>();
        foreach (var image in question.images)
        {
            if (image.sprite is not null)
            {
                continue;
            }

            var path = CachePathOf(image.link);
            if (!File.Exists(path))
            {
                continue;
            }

            using var load = loader.Load(new Uri(Path.GetFullPath(path)).AbsoluteUri);
            yield return load;
            if (load.IsFinished && load.Picture is { } picture)
            {
                image.texture = picture;
                image.sprite = new Sprite(picture);
            }
            else
            {
                textOnly = true;
            }
        }
    }

    /// <summary>
    /// Frees the drawables of the test just left, and their textures; a later visit reads the cache files again.
    /// </summary>
    private void ReleasePictures()
    {
        foreach (var image in gameQuestions.SelectMany(q => q.images))
        {
            image.sprite?.Release();
            image.sprite = null;
            image.texture = null;
        }
    }

    // Content stores its own pictures relative to the backend ("media/saat-3.png"); the web loader resolves them.
    private static bool IsWebLink(string link) =>
        Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)
            ? uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps
            : link.Length > 0 && link[0] is not ('/' or '\\') && Uri.TryCreate(link, UriKind.Relative, out _);

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // A crash mid-write must never leave a half picture under the final name.
        var temporary = path + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private string CacheDirectory() =>
        Host.Paths?.CacheDir ?? throw new InvalidOperationException("The host has no cache directory configured.");
}
