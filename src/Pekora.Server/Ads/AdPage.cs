using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Pekora.Server.Ads;

/// <summary>The page a house advertisement leads to: its picture, title and text. Turkish, no script, no outside address.</summary>
internal static class AdPage
{
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    public static IResult Show(AdCatalog catalog, string id, HttpContext context)
    {
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'";
        var creative = catalog.Find(id);
        if (creative is null)
        {
            return Page(StatusCodes.Status404NotFound, "Sayfa bulunamadı", "<p>Aradığınız sayfa bu sunucuda yok.</p>");
        }

        var body = new StringBuilder();
        body.Append("<img src=\"/ads/image/").Append(Html.Encode(creative.Image)).Append("\" alt=\"\">");
        body.Append("<p class=\"lead\">").Append(Html.Encode(creative.Title)).Append("</p>");
        if (creative.PageText is { Length: > 0 } text)
        {
            body.Append("<p>").Append(Html.Encode(text)).Append("</p>");
        }

        return Page(StatusCodes.Status200OK, creative.PageTitle ?? creative.Title, body.ToString());
    }

    private static IResult Page(int status, string title, string body) => Results.Content(
        $$"""
        <!DOCTYPE html>
        <html lang="tr"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Html.Encode(title)}} – Pekora</title>
        <style>
        body { font-family: "DejaVu Sans", "Noto Sans", sans-serif; background: #F4F6FB; color: #1D2433; margin: 0; }
        main { max-width: 540px; margin: 32px auto; background: #FFFFFF; border: 1px solid #E3E7F0; border-radius: 12px; padding: 24px; }
        h1 { font-size: 24px; margin: 0 0 16px; } p { font-size: 16px; line-height: 1.35; color: #5B6478; }
        p.lead { color: #1D2433; font-weight: bold; } img { width: 100%; border-radius: 12px; }
        .brand { color: #2F66E0; font-weight: bold; font-size: 14px; margin-bottom: 8px; }
        </style></head>
        <body><main><div class="brand">Pekora</div><h1>{{Html.Encode(title)}}</h1>{{body}}</main></body></html>
        """,
        "text/html; charset=utf-8",
        Encoding.UTF8,
        status);
}
