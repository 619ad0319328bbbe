namespace Orvanta.Scripts.Consents;

/// <summary>The dialog's texts in both languages; links point at the pages of the backend this run talks to.</summary>
public sealed partial class PrivacyManager
{
    private static string Disclaimer(bool tr) => tr
        ? "<b>Pekora hangi bilgileri kullanır?</b>\nPekora yalnızca kendi sunucusuyla konuşur: okulunun sunucusu ya da bu bilgisayarda çalışan Pekora sunucusu. "
            + "Başka bir şirkete veri gönderilmez.\n"
            + "• Hesabın için e-posta adresin ve adın bu sunucuda saklanır; test sonuçların ve puanların da orada tutulur.\n"
            + "• Kullanım istatistikleri (oturumların ne zaman başladığı ve ne kadar sürdüğü) yalnızca onay verirsen gönderilir.\n"
            + "• Reklamlar Pekora sunucusunun kendi tanıtımlarıdır; cihazına bir kimlik verilmez.\n---------\n"
        : "<b>What does Pekora use?</b>\nPekora talks only to its own server: your school's server or the Pekora server running on this computer. "
            + "No data goes to any other company.\n"
            + "• For your account, your e-mail address and name are kept on that server, and so are your test results and points.\n"
            + "• Usage statistics (when your sessions started and how long they lasted) are sent only with your consent.\n"
            + "• The advertisements are the Pekora server's own; your device is given no identifier.\n---------\n";

    private string AdsOnDescription(bool tr) => tr
        ? "Pekora sunucusunun tanıtımlarını görürsün. Reklam isteğinde adın, e-postan ya da cihazına ait bir kimlik gönderilmez. Ayrıntılar: " + Link("Reklamlar ve verilerin", AdsPolicy(tr))
        : "You see the Pekora server's own advertisements. An ad request carries no name, e-mail or device identifier. Details: " + Link("Advertising and your data", AdsPolicy(tr));

    private string AdsOffDescription(bool tr) => tr
        ? "Yine Pekora sunucusunun tanıtımlarını görürsün; yalnızca kişisel veri kullanmayan reklam istenir. Ayrıntılar: " + Link("Reklamlar ve verilerin", AdsPolicy(tr))
        : "You still see the Pekora server's own advertisements; only ads that use no personal data are asked for. Details: " + Link("Advertising and your data", AdsPolicy(tr));

    private string Closing(bool tr) => tr
        ? "Sunucunun neleri sakladığını " + Link("buradan", BackendPolicy(tr)) + " okuyabilirsin. Onay vermek için aşağıdaki düğmeye tıkla. "
            + "Onayını istediğin zaman Profil sayfasındaki \"Gizlilik\" düğmesiyle değiştirebilirsin."
        : "You can read what the server keeps " + Link("here", BackendPolicy(tr)) + ". Click the button below to confirm your consent. "
            + "You can change it at any time with the \"Gizlilik\" button on the profile page.";

    /// <summary>
    /// Label and target are inserted as they are, without escaping, so neither may contain quotes
    /// or angle brackets of its own.
    /// </summary>
    private static string Link(string label, string target) => "<a href=\"" + target + "\">" + label + "</a>";

    /// <summary>Our server's page on what the house ads do with data, in the dialog's language.</summary>
    private string AdsPolicy(bool tr) => PolicyPage(tr ? "tr/ads" : "en/ads");

    /// <summary>Our server's page on what the backend keeps and why.</summary>
    private string BackendPolicy(bool tr) => PolicyPage(tr ? "tr/backend" : "en/backend");

    /// <summary>
    /// The base must be absolute and its path should end in a slash, because Uri resolution
    /// replaces whatever follows the last slash: "/api/" with "en/ads" gives "/api/privacy/en/ads",
    /// but "/api" gives "/privacy/en/ads". Without a base the link is just the relative
    /// "privacy/en/ads".
    /// </summary>
    private string PolicyPage(string page) => policyPagesBase is { } root ? new Uri(root, PolicyPath + page).AbsoluteUri : PolicyPath + page;
}
