using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Ads;

/// <summary>
/// A full-window advertisement on a root of its own, drawn above everything shown before it: the creative's
/// picture and title on a card, "Daha fazla bilgi" opening its page, and a close control (also Escape).
/// The backdrop catches every pointer event, so nothing behind it can be tapped.
/// </summary>
internal sealed class AdOverlay
{
    private const float CardWidth = 460;

    public const string NoBrowser = "Tarayıcı açılamadı. Sayfayı görmek için bu adresi bir tarayıcıya yaz: ";

    private readonly Host host;

    /// <param name="backCaption">A second, wide close button under the main one (the app-open ad's way back), or none.</param>
    /// <param name="open">Opens the creative's page; false when no browser could be opened.</param>
    public AdOverlay(Host host, string name, HouseCreative ad, string? backCaption, Func<bool> open, Action close)
    {
        this.host = host;
        Root = host.CreateObject(name);
        Root.SurvivesSceneLoad = true;
        Root.AddComponent<RectTransform>().Fill();
        Root.AddComponent<Image>().Color = Palette.AdBackdrop;

        var card = Root.CreateChild("adCard");
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, backCaption is null ? 556 : 612));
        var face = card.AddComponent<Image>();
        face.Color = Palette.Surface;
        face.CornerRadius = 16;

        Strip(ThemedWidgets.LineLabel(card, "adBadge", "Reklam", 14, FontStyle.Regular, Palette.TextSecondary, TextAlign.Start), 16, 48, right: 136);
        var closeButton = ThemedWidgets.Button(card, "closeAd", "Kapat", primary: false, close);
        closeButton.GameObject.RequireComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(112, 48));

        var picture = card.CreateChild("adPicture");
        picture.AddComponent<RectTransform>().TopStrip(80, 280, 24, 24);
        var image = picture.AddComponent<Image>();
        image.Sprite = new Sprite(ad.Picture);
        image.PreserveAspect = true;
        image.CornerRadius = 12;
        image.RaycastTarget = false;

        var title = ThemedWidgets.LineLabel(card, "adTitle", ad.Title, 24, FontStyle.Bold, Palette.TextPrimary, TextAlign.Center);
        title.Wrap = true;
        title.Ellipsis = false;
        Strip(title, 376, 96);

        var height = backCaption is null ? 556f : 612f;
        // Said on the card when no browser could be opened: where the page is, to type it in elsewhere.
        var note = ThemedWidgets.LineLabel(card, "adNoBrowser", NoBrowser + ad.Target.AbsoluteUri, 14, FontStyle.Regular, Palette.TextSecondary, TextAlign.Center);
        note.Wrap = true;
        note.Ellipsis = false;
        note.RaycastTarget = true;
        Strip(note, height - 8, 64);
        note.GameObject.SetActive(false);
        var action = ThemedWidgets.Button(card, "openAd", "Daha fazla bilgi", primary: true, () =>
        {
            if (!open() && !note.GameObject.ActiveSelf)
            {
                note.GameObject.SetActive(true);
                card.GetComponent<RectTransform>()!.SizeDelta = new Vector2(CardWidth, height + 64);
            }
        });
        action.GameObject.RequireComponent<RectTransform>().TopStrip(484, 48, 24, 24);
        if (backCaption is not null)
        {
            var back = ThemedWidgets.Button(card, "backToApp", backCaption, primary: false, close);
            back.GameObject.RequireComponent<RectTransform>().TopStrip(540, 48, 24, 24);
        }

        // Modal like every overlay of the app, and above any that is open already (the test's wait for its
        // advertisement is one): input reaches only its buttons, the focus goes to "Kapat" and back when it
        // closes, and Escape closes it.
        Root.AddComponent<ModalOverlay>(m =>
        {
            m.MainButton = closeButton;
            m.OnCancel.AddListener(close);
        });
    }

    public GameObject Root { get; }

    public void Close()
    {
        if (!Root.IsDestroyed)
        {
            host.Destroy(Root);
        }
    }

    private static void Strip(Text text, float top, float height, float right = 24) =>
        text.GameObject.RequireComponent<RectTransform>().TopStrip(top, height, 24, right);
}
