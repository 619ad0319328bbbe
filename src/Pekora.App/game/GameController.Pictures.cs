using System.Collections;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>The cache file of a picture: its link's MD5 hex name in the temporary cache directory.</summary>
    public string CachePathOf(string link) => Pictures().PathOf(link);

    /// <summary>Downloads every picture of the loaded questions once into the cache directory, the bar counting them.</summary>
    public IEnumerator CacheImages() => Pictures().CacheAll(imageLinks, (done, total) => splashProgress?.Show(done, total));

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

    private PictureCache Pictures() => new(CacheDirectory(), Host.Services.Get<IWebLoader>(), Log);

    private string CacheDirectory() =>
        Host.Paths?.CacheDir ?? throw new InvalidOperationException("The host has no cache directory configured.");
}
