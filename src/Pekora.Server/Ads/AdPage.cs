using System.Text;
using Pekora.Server.Hosting;

namespace Pekora.Server.Ads;

/// <summary>The page a house advertisement leads to: its picture, title and text. Turkish, no script, no outside address.</summary>
internal static class AdPage
{
    public static IResult Show(AdCatalog catalog, string id)
    {
        var creative = catalog.Find(id);
        if (creative is null)
        {
            // The id came from the address: shown encoded, and only when it could be an id at all.
            var named = id.Length <= 48 ? $"“{HtmlPage.Html.Encode(id)}” adlı " : "";
            return HtmlPage.Render(StatusCodes.Status404NotFound, "tr", "Sayfa bulunamadı",
                $"<p>Bu sunucuda {named}bir reklam sayfası yok; reklam kaldırılmış ya da değiştirilmiş olabilir.</p>"
                + "<p>Bu pencereyi kapatıp Pekora'ya dönerek çalışmaya devam edebilirsin.</p>");
        }

        var body = new StringBuilder();
        body.Append("<img src=\"/ads/image/").Append(HtmlPage.Html.Encode(creative.Image)).Append("\" alt=\"\">");
        body.Append("<p class=\"lead\">").Append(HtmlPage.Html.Encode(creative.Title)).Append("</p>");
        if (creative.PageText is { Length: > 0 } text)
        {
            body.Append("<p>").Append(HtmlPage.Html.Encode(text)).Append("</p>");
        }

        return HtmlPage.Render(StatusCodes.Status200OK, "tr", creative.PageTitle ?? creative.Title, body.ToString());
    }
}
