/*
 * Checks how the loader turns a link into an address when it has a backend address and when it has
 * none. Most cases call TryResolve directly, so no server is started. A relative link must stay
 * below the backend's path, an absolute one is kept as it is, and a backend that is not an
 * absolute web address is refused by the constructor.
 */
using Pekora.Platform.Web;

namespace Pekora.Platform.Tests.Web;

public sealed class RelativeLinkTests
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// Plain URI resolution would drop the last segment of a base without a trailing slash, turning
    /// /okul plus media/kare.png into /media/kare.png. The loader has to give the same result with
    /// and without the slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/", "media/saat-3.png", "http://127.0.0.1:5000/media/saat-3.png")]
    [InlineData("http://127.0.0.1:5000", "media/saat-3.png", "http://127.0.0.1:5000/media/saat-3.png")]
    [InlineData("http://127.0.0.1:5000/okul/", "media/kare.png", "http://127.0.0.1:5000/okul/media/kare.png")]
    [InlineData("http://127.0.0.1:5000/okul", "media/kare.png", "http://127.0.0.1:5000/okul/media/kare.png")]
    [InlineData("http://127.0.0.1:5000/", "https://resim.example/a.png", "https://resim.example/a.png")]
    public void Relative_links_resolve_below_the_backend_and_absolute_ones_stay(string backend, string link, string expected)
    {
        var loader = new HttpWebLoader(Http, new SkiaPictureDecoder(), backendAddress: new Uri(backend));

        Assert.True(loader.TryResolve(link, out var resolved, out var error));
        Assert.Equal(expected, resolved.AbsoluteUri);
        Assert.Null(error);
    }

    /// <summary>
    /// From /okul/ both dotted links would end at /gizli.png, outside the backend's path; the empty
    /// link is refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("../gizli.png")]
    [InlineData("media/../../gizli.png")]
    [InlineData("")]
    public void A_relative_link_that_leaves_the_backend_is_refused(string link)
    {
        var loader = new HttpWebLoader(Http, new SkiaPictureDecoder(), backendAddress: new Uri("http://127.0.0.1:5000/okul/"));

        Assert.False(loader.TryResolve(link, out _, out var error));
        Assert.Contains("not an address below the backend", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_backend_a_relative_link_fails_its_download()
    {
        var loader = new HttpWebLoader(Http, new SkiaPictureDecoder());

        using var download = loader.Load("media/saat-3.png");
        // The failure may arrive after Load returns, so the test waits up to ten seconds for it.
        Assert.True(SpinWait.SpinUntil(() => download.IsDone, TimeSpan.FromSeconds(10)));
        Assert.False(download.IsFinished);
        Assert.Equal("not an absolute address: media/saat-3.png", download.Error);
    }

    [Theory]
    [InlineData("media/x.png")]
    [InlineData("ftp://127.0.0.1/")]
    public void The_backend_must_be_an_absolute_web_address(string backend)
    {
        // RelativeOrAbsolute lets the relative text become a Uri, so the exception comes from the
        // loader and not from parsing.
        var address = new Uri(backend, UriKind.RelativeOrAbsolute);
        Assert.Throws<ArgumentException>(() => new HttpWebLoader(Http, new SkiaPictureDecoder(), backendAddress: address));
    }
}
