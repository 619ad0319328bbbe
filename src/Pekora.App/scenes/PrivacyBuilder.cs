using System.Numerics;
using Orvanta.Scripts.Consents;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

/// <summary>
/// The consent manager and the age gate with its question, for the screen the pupil first reaches after signing
/// in. The gate's panel is a modal card over that screen; the gate shows it on its first frame, once per pupil (a
/// later copy of the gate gives way to the first, and its panel stays hidden).
/// </summary>
public static class PrivacyBuilder
{
    public const string Placeholder = "Doğum yılını seç";

    /// <param name="backend">The backend's address; the consent dialog's links lead to its policy pages.</param>
    public static AgeGateManager Build(GameObject root, Uri? backend)
    {
        var managers = root.CreateChild("PrivacyManagers");
        managers.AddComponent<PrivacyManager>().policyPagesBase = backend;
        var gate = managers.AddComponent<AgeGateManager>();

        var panel = UiFactory.Panel(root, "ageGatePanel", Palette.Scrim);
        var modal = panel.AddComponent<ModalOverlay>();
        // The question must be answered: Escape does not close it.
        modal.CancelOnEscape = false;
        var card = panel.CreateChild("card");
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 356));
        var face = card.AddComponent<Image>();
        face.Color = Palette.Surface;
        face.CornerRadius = 16;
        face.Shadow = 6;
        var title = UiFactory.Label(card, "ageGateTitle", "Kaç yaşındasın?", Theme.Title, FontStyle.Bold, TextAlign.Center);
        title.Rect.TopStrip(24, 36, 24, 24);
        var message = UiFactory.Label(card, "ageGateMessage", "Doğduğun yılı seç. Bu bilgi kaydedilmez; yalnızca sana uygun ayarları seçmek için sorulur.", Theme.Body, align: TextAlign.Center);
        message.Color = Palette.TextSecondary;
        message.Rect.TopStrip(72, 72, 24, 24);

        var yearObject = card.CreateChild("yearInput");
        yearObject.AddComponent<RectTransform>().TopStrip(164, Theme.ButtonHeight, 24, 24);
        var years = yearObject.AddComponent<Dropdown>();
        years.AddOptions([Placeholder]);

        var ok = UiFactory.Button(card, "okButton", "Tamam", gate.SetAge, primary: true);
        ok.Rect.TopStrip(260, Theme.ButtonHeight, 24, 24);
        // The gate never hides its question; closing it after the answer is this screen's part.
        ok.OnClick.AddListener(() => panel.SetActive(false));
        UiFactory.SetInteractable(ok, false);
        modal.MainButton = years;

        gate.panel = panel;
        gate.yearInput = years;
        gate.okButton = ok;
        panel.SetActive(false);
        return gate;
    }
}
