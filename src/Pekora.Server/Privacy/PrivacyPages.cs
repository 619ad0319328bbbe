using System.Text;
using Pekora.Server.Hosting;

namespace Pekora.Server.Privacy;

/// <summary>
/// The pages the consent dialog links to: what the house ads and this server do with a pupil's data, in Turkish
/// and English (<c>GET /privacy/{tr|en}/{ads|backend}</c>). Static text, no script, nothing outside this server.
/// </summary>
public static class PrivacyPages
{
    /// <summary>
    /// Keyed by the exact URL segments, so a new entry is reachable without touching the route. The
    /// indexer syntax lets a repeated key silently replace the earlier entry instead of throwing.
    /// These texts state what the server stores and sends, so a change in data handling has to be
    /// matched here in both languages.
    /// </summary>
    private static readonly Dictionary<(string Lang, string Page), (string Title, string[] Paragraphs)> Pages = new()
    {
        [("tr", "ads")] = ("Reklamlar ve verilerin", [
            "Pekora'daki reklamlar bu sunucunun kendi reklamlarıdır: uygulamanın özellikleri ve çalışma ipuçları. Başka bir reklam ağına bağlanılmaz.",
            "Bir reklam istenirken sunucuya yalnızca reklamın yeri (banner, geçiş reklamı, açılış reklamı), ailelere uygun reklam istendiği, kişiselleştirilmemiş reklam istendiği (npa) ve en yüksek içerik derecesi gönderilir. Adın, e-postan, cihazının kimliği ya da konumun gönderilmez.",
            "Sunucu reklam isteğinden hiçbir şey saklamaz, günlüğe yazmaz ve çerez bırakmaz. Her öğrenci reklamları aynı sırayla görür.",
            "Reklam onayını vermezsen uygulama yalnızca kişisel veri kullanmayan reklam ister. Onayını istediğin zaman Profil sayfasındaki \"Gizlilik\" düğmesiyle değiştirebilirsin.",
        ]),
        [("en", "ads")] = ("Advertising and your data", [
            "The advertisements in Pekora are this server's own: the app's features and study tips. No outside ad network is contacted.",
            "An ad request carries only the ad's place (banner, interstitial, app-open), that family-safe ads are wanted, that non-personalised ads are wanted (npa) and the highest content rating. Your name, e-mail, device identifier or location are never sent.",
            "The server keeps nothing of an ad request, writes nothing of it to its log and sets no cookie. Every pupil sees the ads in the same rotation.",
            "Without your advertising consent the app asks only for ads that use no personal data. You can change your consent at any time with the \"Gizlilik\" button on the profile page.",
        ]),
        [("tr", "backend")] = ("Sunucumuz hangi verileri tutar?", [
            "Pekora'nın sunucusu bu bilgisayarda ya da okulunun sunucusunda çalışır; verilerin başka bir şirkete gönderilmez.",
            "Hesabın için e-posta adresin, görünen adın, isteğe bağlı profil resmin ve şifrenin geri çevrilemeyen bir özeti (Argon2id) saklanır; şifrenin kendisi saklanmaz. Giriş için kısa ömürlü anahtarlar verilir.",
            "Paylaştığın puanlar adınla birlikte puan tablosunda tutulur. Şifre sıfırlama e-postaları yalnızca istediğinde gönderilir.",
            "Çok fazla hatalı giriş denemesini durdurmak için bağlantı adresin kısa bir süre yalnızca bellekte tutulur.",
            "Kullanım istatistikleri yalnızca onay verirsen toplanır: rastgele bir kurulum kimliği, oturumların başlangıç zamanı ve süresi. Başka bir şey toplanmaz ve bu verileri istediğin zaman silebilirsin.",
            "Pekora masaüstünde bildirim göndermez; bildirim onayı yalnızca saklanır.",
        ]),
        [("en", "backend")] = ("What our server keeps", [
            "Pekora's server runs on this computer or on your school's server; your data is not sent to any other company.",
            "For your account it keeps your e-mail address, display name, optional profile picture and a one-way hash of your password (Argon2id), never the password itself. Signing in gives short-lived keys.",
            "Scores you publish are kept with your name on the leaderboard. Password-reset mails are sent only when you ask for one.",
            "To stop too many wrong sign-ins, your connection's address is kept in memory for a short while only.",
            "Usage statistics are collected only with your consent: a random installation id, when sessions started and how long they lasted. Nothing else is collected, and you can delete this data at any time.",
            "Pekora sends no notifications on the desktop; the notification consent is only kept.",
        ]),
    };

    public static IEndpointRouteBuilder MapPrivacyPages(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/privacy/{lang}/{page}", (string lang, string page) => Show(lang, page));
        return endpoints;
    }

    private static IResult Show(string lang, string page)
    {
        if (!Pages.TryGetValue((lang, page), out var content))
        {
            return NotFound(lang == "en" ? "en" : "tr", $"/privacy/{lang}/{page}");
        }

        var body = new StringBuilder();
        foreach (var paragraph in content.Paragraphs)
        {
            body.Append("<p>").Append(HtmlPage.Html.Encode(paragraph)).Append("</p>");
        }

        return HtmlPage.Render(StatusCodes.Status200OK, lang, content.Title, body.ToString());
    }

    /// <summary>Names the address that has no page and lists the pages there are, in the asked language.</summary>
    private static IResult NotFound(string lang, string path)
    {
        var body = new StringBuilder("<p>");
        body.Append(HtmlPage.Html.Encode(lang == "en"
            ? $"There is no privacy page at {path} on this server. The privacy pages are:"
            : $"Bu sunucuda {path} adresinde bir gizlilik sayfası yok. Gizlilik sayfaları şunlar:"));
        body.Append("</p><ul>");
        foreach (var ((pageLang, page), content) in Pages.Where(p => p.Key.Lang == lang))
        {
            body.Append("<li><a href=\"/privacy/").Append(pageLang).Append('/').Append(page).Append("\">")
                .Append(HtmlPage.Html.Encode(content.Title)).Append("</a></li>");
        }

        body.Append("</ul>");
        return HtmlPage.Render(StatusCodes.Status404NotFound, lang, lang == "en" ? "Page not found" : "Sayfa bulunamadı", body.ToString());
    }
}
