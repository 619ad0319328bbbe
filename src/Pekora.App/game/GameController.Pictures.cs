using System.Collections;
using Pekora.Runtime.Services;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>The cache file of a picture: its link's MD5 hex name in the temporary cache directory.</summary>
    public string CachePathOf(string link) => Pictures().PathOf(link);

    /// <summary>Downloads every picture of the loaded questions once into the cache directory, the bar counting them.</summary>
    public IEnumerator CacheImages() => Pictures().CacheAll(imageLinks, (done, total) => splashProgress?.Show(done, total));

    private PictureCache Pictures() => new(CacheDirectory(), Host.Services.Get<IWebLoader>(), Log);

    private string CacheDirectory() =>
        Host.Paths?.CacheDir ?? throw new InvalidOperationException("The host has no cache directory configured.");
}
