using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Pekora.Server.Hosting;

/// <summary>The one shell of this server's own HTML pages (ad pages, privacy pages): brand, title, card, no script.</summary>
internal static class HtmlPage
{
    public static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    /// <param name="body">Already encoded HTML.</param>
    /// <param name="extraStyle">CSS rules a page adds to the shared ones.</param>
    public static IResult Render(int status, string lang, string title, string body, string extraStyle = "") => Results.Content(
        $$"""
        <!DOCTYPE html>
        <html lang="{{lang}}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Html.Encode(title)}} – Pekora</title>
        <style>
        body { font-family: "DejaVu Sans", "Noto Sans", sans-serif; background: #F4F6FB; color: #1D2433; margin: 0; }
        main { max-width: 540px; margin: 32px auto; background: #FFFFFF; border: 1px solid #E3E7F0; border-radius: 12px; padding: 24px; }
        h1 { font-size: 24px; margin: 0 0 16px; } p { font-size: 16px; line-height: 1.35; color: #5B6478; }
        {{extraStyle}}.brand { color: #2F66E0; font-weight: bold; font-size: 14px; margin-bottom: 8px; }
        </style></head>
        <body><main><div class="brand">Pekora</div><h1>{{Html.Encode(title)}}</h1>{{body}}</main></body></html>
        """,
        "text/html; charset=utf-8",
        Encoding.UTF8,
        status);
}
