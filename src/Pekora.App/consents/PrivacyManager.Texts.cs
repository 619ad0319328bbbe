/*
 * Supplies the rich-text strings that ConstructConsentDialog puts into the dialog, each picked by
 * one flag: true gives Turkish, false English. The disclaimer and the closing are fixed text,
 * while the toggle descriptions embed links that Link builds from a label and an address. Those
 * addresses run through AdsPolicy or BackendPolicy to PolicyPage, which joins them to the
 * instance's policyPagesBase. The strings are made while a dialog is built and the dialog is then
 * kept, so the base has to be set before the first show in that language.
 */
namespace Orvanta.Scripts.Consents;

/// <summary>The dialog's texts in both languages; links point at the pages of the backend this run talks to.</summary>
public sealed partial class PrivacyManager
{
    /// <summary>
    /// The dashes and the last line break set this text off from the advertising toggle, which is
    /// appended right after it.
    /// </summary>
    private static string Disclaimer(bool tr) => tr
        ? "<i><b>Yükümlülük:</b> Pekora size ait herhangibir veri toplamıyor, Bu uygulamada kullanılan 3. parti altyapılar tarafından kullanılan bilgilier için sizi uyarıyor. Aşağıdaki önemli noktaları inceleyebilirsiniz.\n3. parti altyapılar neden verilerinizi kullanıyor? Kendi hizmetlerini geliştirmek, kişisel reklamların göstermesini sağlamak.</i>\n<b>3. parti altyapılar aşağıdaki bilgileri toplar ve kullanır:</b>\n---------\n"
        : "<i><b>Disclaimer:</b> It's important that you understand what information Pekora collects, uses and how you can control it. We explain it in detail and you can review the key points below.\nWhy does Pekora use your data? To give you a customized Pekora experiences, improve our servcised, understand how users use Pekora, show ads.</i>\n<b>Pekora collects and uses are:</b>\n---------\n";

    private string AdsOnDescription(bool tr) => tr
        ? "İlgili reklamları belirli aralıklarla alacaksınız! Reklam sağlayıcılarımız veri toplayacak ve cihazınızda benzersiz bir kimlik oluşturacak. Reklam verileri ile politikaları " + Link(" AdMob ", AdsPolicy(tr)) + " adresinden inceleyebilirsiniz."
        : "You will receive relevant ads! Our ad providers will collect data and use a unique identifier on your device. You can review their policies: " + Link("AdMob", AdsPolicy(tr));

    private string AdsOffDescription(bool tr) => tr
        ? "Reklam sağlayıcılarımız, size alakalı reklamları göstermek için verileri toplayacak ve cihazınızda benzersiz bir kimlik oluşturup kullanacaktır. İşte politikaları: " + Link(" AdMob ", AdsPolicy(tr))
        : "Our ad providers will collect data and use a unique identifier on your device to show you relevant ads. Here're their policies: " + Link("AdMob", AdsPolicy(tr)) + " ";

    /// <summary>
    /// The notification toggle gets this description only; unlike advertising, it has no separate
    /// text for the off state.
    /// </summary>
    private string NotificationsOnDescription(bool tr) => tr
        ? "Servis sağlayıcımız Firebase, verileri toplayacak ve uzaktan bildirimleri göndermek için cihazınızda benzersiz bir kimlik oluşturup kullanacaktır. " + Link(" Firebase Gizlilik Politikası ", BackendPolicy(tr)) + " adresinden hakkında daha detaylı bilgi edinebilirsiniz."
        : "Our service provider, Firebase, will collect data and use a unique identifier on your device to send you push notifications. You can learn about " + Link("Firebase Privacy Policy", BackendPolicy(tr)) + ".";

    private static string Closing(bool tr) => tr
        ? "Onay vermek için aşağıdaki düğmeye tıklayın. Bu izinleri istediğiniz zaman bu uygulamanın \"Profil\" sayfasından değiştirebilirsiniz."
        : "Click the below button to confirm your consent. You can change this consent at any time in the \"Privacy\" page of this app.";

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
