using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Pekora.Server.Hosting;

/// <summary>
/// The one shell of this server's own HTML pages (ad pages, privacy pages, the password reset page): the Pekora
/// mark, a title and a card, styled by the one stylesheet at <see cref="StylePath"/>, with no script.
/// </summary>
internal static class HtmlPage
{
    public static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    public const string StylePath = "/assets/pekora.css";
    public const string IconPath = "/favicon.ico";

    /// <summary>What every page allows itself: this server's stylesheet and pictures (the icon among them), nothing else.</summary>
    public const string Policy = "default-src 'none'; img-src 'self'; style-src 'self'";

    // LOOK.md's palette and type: background, white card with its border, 16 px body at 1.35, 24 px titles, the
    // accent for links and buttons (48 high, radius 10), and the splash's mark. Side margins keep the card off a
    // phone's edges; long words wrap inside it.
    internal const string Stylesheet = """
        html { -webkit-text-size-adjust: 100%; text-size-adjust: 100%; }
        body { font-family: "DejaVu Sans", "Noto Sans", sans-serif; font-size: 16px; line-height: 1.35; background: #F4F6FB; color: #1D2433; margin: 0; padding: 16px; }
        main { max-width: 540px; margin: 16px auto; box-sizing: border-box; background: #FFFFFF; border: 1px solid #E3E7F0; border-radius: 12px; box-shadow: 0 2px 8px rgba(29, 36, 51, 0.08); padding: 24px; overflow-wrap: anywhere; }
        @media (max-width: 480px) { body { padding: 12px; } main { margin: 0 auto; padding: 16px; } }
        header { display: flex; align-items: center; gap: 12px; margin-bottom: 16px; }
        .mark { display: inline-flex; align-items: center; justify-content: center; width: 40px; height: 40px; border-radius: 11px; background: #2F66E0; color: #FFFFFF; font-weight: bold; font-size: 24px; line-height: 1; flex: none; }
        .name { color: #2F66E0; font-weight: bold; font-size: 20px; }
        h1 { font-size: 24px; line-height: 1.25; margin: 0 0 16px; }
        p { margin: 0 0 16px; color: #5B6478; }
        main > :last-child { margin-bottom: 0; }
        p.lead { color: #1D2433; font-weight: bold; }
        p.error { color: #C63345; font-weight: bold; }
        a { color: #2F66E0; }
        a:focus-visible, input:focus-visible, button:focus-visible { outline: 3px solid #2F66E0; outline-offset: 2px; }
        ul { margin: 0 0 16px; padding-left: 24px; } li { margin: 4px 0; }
        img { display: block; width: 100%; height: auto; border-radius: 12px; margin-bottom: 16px; }
        label { display: block; margin: 0 0 16px; font-weight: bold; }
        input { display: block; width: 100%; box-sizing: border-box; min-height: 48px; margin-top: 8px; padding: 8px 12px; font: inherit; font-weight: normal; color: #1D2433; background: #FFFFFF; border: 1px solid #8390A6; border-radius: 10px; }
        button { min-height: 48px; padding: 0 24px; font: inherit; font-weight: bold; color: #FFFFFF; background: #2F66E0; border: 0; border-radius: 10px; cursor: pointer; }
        button:hover, button:active { background: #2452BD; }
        """;

    /// <param name="body">Already encoded HTML.</param>
    /// <param name="holdsSecret">The address carries a single-use code: kept out of caches and out of any Referer.</param>
    public static IResult Render(int status, string lang, string title, string body, bool holdsSecret = false) =>
        new PageResult(status, holdsSecret, $$"""
            <!DOCTYPE html>
            <html lang="{{lang}}"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Html.Encode(title)}} – Pekora</title>
            <link rel="icon" href="{{IconPath}}" sizes="16x16 32x32 48x48">
            <link rel="stylesheet" href="{{StylePath}}">
            </head>
            <body><main><header><span class="mark" aria-hidden="true">P</span><span class="name">Pekora</span></header>
            <h1>{{Html.Encode(title)}}</h1>
            {{body}}
            </main></body></html>
            """);

    /// <summary>The stylesheet and the icon: the same for every page, so browsers keep them for a day.</summary>
    public static IEndpointRouteBuilder MapPageAssets(this IEndpointRouteBuilder endpoints)
    {
        var css = Encoding.UTF8.GetBytes(Stylesheet);
        var icon = Icon();
        endpoints.MapGet(StylePath, (HttpContext context) => Asset(context, css, "text/css; charset=utf-8"));
        endpoints.MapGet(IconPath, (HttpContext context) => Asset(context, icon, "image/x-icon"));
        return endpoints;
    }

    private static IResult Asset(HttpContext context, byte[] bytes, string type)
    {
        context.Response.Headers.CacheControl = "public, max-age=86400";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Bytes(bytes, type);
    }

    private static byte[] Icon()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pekora.Server.favicon.ico")
            ?? throw new InvalidOperationException("The server was built without its icon.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed class PageResult(int status, bool holdsSecret, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.Headers.ContentSecurityPolicy = holdsSecret ? Policy + "; form-action 'self'; frame-ancestors 'none'" : Policy;
            if (holdsSecret)
            {
                response.Headers.CacheControl = "no-store";
                response.Headers["Referrer-Policy"] = "no-referrer";
                response.Headers["X-Frame-Options"] = "DENY";
            }

            return response.WriteAsync(html, httpContext.RequestAborted);
        }
    }
}
