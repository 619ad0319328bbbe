using System.Text;
using Pekora.Server.Hosting;

namespace Pekora.Server.Ads;

/// <summary>The page a house advertisement leads to: its picture, title and text. Turkish, no script, no outside address.</summary>
internal static class AdPage
{
    public static IResult Show(AdCatalog catalog, string id, HttpContext context)
    {
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'";
        var creative = catalog.Find(id);
        if (creative is null)
        {
            return Page(StatusCodes.Status404NotFound, "Sayfa bulunamadı", "<p>Aradığınız sayfa bu sunucuda yok.</p>");
        }

        var body = new StringBuilder();
        body.Append("<img src=\"/ads/image/").Append(HtmlPage.Html.Encode(creative.Image)).Append("\" alt=\"\">");
        body.Append("<p class=\"lead\">").Append(HtmlPage.Html.Encode(creative.Title)).Append("</p>");
        if (creative.PageText is { Length: > 0 } text)
        {
            body.Append("<p>").Append(HtmlPage.Html.Encode(text)).Append("</p>");
        }

        return Page(StatusCodes.Status200OK, creative.PageTitle ?? creative.Title, body.ToString());
    }

    // The picture fills the card and the ad's own line stands out from the text.
    private static IResult Page(int status, string title, string body) => HtmlPage.Render(
        status, "tr", title, body, "p.lead { color: #1D2433; font-weight: bold; } img { width: 100%; border-radius: 12px; }\n");
}
