/*
 * Builds the object tree of the consent dialog each time it is shown, from the title, content and
 * buttons held at that moment; anything appended later appears only at the next showing. Presses
 * on the drawn controls lead back into the dialog: a button completes it, the close control or
 * Escape dismisses it, and a switch stores its new state. The colour arithmetic at the end keeps
 * button labels readable on whatever fill was asked for.
 */
using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Toolkit.Consent;

/// <summary>The drawn dialog: a tall card over the dimmed screen, its texts and toggles scrolling between title and buttons.</summary>
public sealed partial class ConsentDialog
{
    /// <summary>The name of the close control of a dismissible dialog.</summary>
    public const string DismissButtonName = "consentDialogClose";

    private const float CardWidth = 492;
    private const float CardHeight = 820;
    private const float Inset = 24;
    private const float ButtonHeight = 48;
    private const float ButtonGap = 12;

    /// <summary>
    /// Set when the dialog is shown and cleared when it closes. The object can also be destroyed
    /// from elsewhere, so ask View, which checks for that.
    /// </summary>
    private GameObject? view;

    private GameObject Build(bool dismissible)
    {
        var root = Host.CreateObject("consentDialog");
        // The dialog stays up across a scene change until it is answered or dismissed.
        root.SurvivesSceneLoad = true;
        root.AddComponent<RectTransform>().Fill();
        root.AddComponent<Image>().Color = Palette.Scrim;
        var card = root.CreateChild("card");
        var cardRect = card.AddComponent<RectTransform>();
        // A wide canvas is lower than the card: there it spans the height but for a margin, its texts scrolling.
        root.AddComponent<Arrangement>().Arrange = wide =>
        {
            // Placed in full on every call, so the stretched anchors set below are undone when the
            // canvas turns tall again.
            cardRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
            if (wide)
            {
                cardRect.AnchorMin = new Vector2(0.5f, 0);
                cardRect.AnchorMax = new Vector2(0.5f, 1);
                // With the anchors at top and bottom, the height is relative to the canvas: 720
                // high gives a card of 672.
                cardRect.SizeDelta = new Vector2(CardWidth, -48);
            }
        };
        var face = card.AddComponent<Image>();
        face.Color = Palette.Surface;
        face.CornerRadius = 16;
        face.Shadow = 6;

        var title = AddText(card, "consentTitle", Title, 24, FontStyle.Bold);
        // A dismissible dialog keeps 72 free on the right instead of 24, because the close control
        // covers 16 to 64 from that edge.
        title.Rect.TopStrip(Inset, 36, Inset, dismissible ? Inset + 48 : Inset);
        title.RichText = false;
        title.Wrap = false;
        title.Ellipsis = true;

        // Each button counts with the gap above it: two buttons give 24 + 2 * 60 = 144, which is
        // where the scrolling body must end.
        var footer = Inset + (buttons.Count * (ButtonHeight + ButtonGap));
        BuildBody(card, footer);
        for (var i = 0; i < buttons.Count; i++)
        {
            // Slots count from the bottom, so the index is reversed to keep the first button on
            // top: three buttons get 2, 1, 0.
            AddButton(card, buttons[i], buttons.Count - 1 - i);
        }

        var modal = root.AddComponent<ModalOverlay>();
        modal.CancelOnEscape = dismissible;
        modal.OnCancel.AddListener(Dismiss);
        if (dismissible)
        {
            AddCloseControl(card);
        }

        // Button objects are named by their id, which is how the first one is found here; it must
        // run after the buttons are added.
        modal.MainButton = buttons.Count > 0 ? card.Find(buttons[0].Id)?.GetComponent<Button>() : null;
        return root;
    }

    private void BuildBody(GameObject card, float footer)
    {
        var viewport = card.CreateChild("consentBody");
        // The top offset is the inset, the title's 36 and a gap of 16, 76 in all.
        viewport.AddComponent<RectTransform>().Fill(Inset, Inset + 36 + 16, Inset, footer + 4);
        var scroll = viewport.AddComponent<ScrollView>();
        var column = viewport.CreateChild("content");
        var columnRect = column.AddComponent<RectTransform>();
        columnRect.TopStrip(0, 0);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 12;
        column.AddComponent<ContentSizeFitter>();
        scroll.Content = columnRect;

        var blocks = 0;
        foreach (var item in content)
        {
            if (item is ConsentToggle toggle)
            {
                AddToggle(column, toggle);
            }
            else
            {
                // Content takes only strings and toggles, so the cast holds. Only texts are
                // numbered: text, toggle, text gives consentText1 and consentText2.
                AddText(column, "consentText" + (++blocks), (string)item, 15, FontStyle.Regular);
            }
        }
    }

    private void AddToggle(GameObject column, ConsentToggle toggle)
    {
        var box = column.CreateChild("toggle:" + toggle.Id);
        box.AddComponent<RectTransform>();
        var fill = box.AddComponent<Image>();
        fill.Color = Palette.Background;
        fill.CornerRadius = 12;
        var group = box.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(12, 10, 12, 12);
        group.Spacing = 6;

        // The whole row is the switch, so its title is a target as large as the row.
        var row = box.CreateChild(toggle.Id);
        row.AddComponent<RectTransform>();
        row.AddComponent<LayoutElement>().PreferredHeight = 40;
        var widget = row.AddComponent<Toggle>();
        // Showing the stored state is not a user's change, so it must not raise
        // ToggleStateUpdated.
        widget.SetIsOnWithoutNotify(toggle.IsOn);
        var label = AddText(row, "title", toggle.Title, 16, FontStyle.Bold);
        label.Rect.Fill(36, 0, 0, 0);
        label.VerticalAlign = TextAlign.Center;
        label.RichText = false;

        var description = AddText(box, "description", toggle.Description, 14, FontStyle.Regular);
        description.Color = Palette.TextSecondary;
        widget.OnValueChanged.AddListener(on =>
        {
            // The state is stored first because Description is worked out from IsOn; reading it
            // earlier would show the text of the old state.
            SetToggle(toggle, on);
            description.Value = toggle.Description;
        });
    }

    private void AddButton(GameObject card, ConsentButton button, int fromBottom)
    {
        var obj = card.CreateChild(button.Id);
        obj.AddComponent<RectTransform>().BottomStrip(Inset + (fromBottom * (ButtonHeight + ButtonGap)), ButtonHeight, Inset, Inset);
        var face = obj.AddComponent<Image>();
        face.Color = ReadableBody(button.TitleColor, button.BodyColor);
        face.CornerRadius = 10;
        obj.AddComponent<Button>().OnClick.AddListener(() => Complete(button));
        var label = AddText(obj, "label", button.Title, 16, FontStyle.Bold);
        label.Rect.Fill();
        label.HorizontalAlign = TextAlign.Center;
        label.VerticalAlign = TextAlign.Center;
        label.Color = button.TitleColor;
        label.RichText = false;
    }

    private void AddCloseControl(GameObject card)
    {
        var close = card.CreateChild(DismissButtonName);
        close.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(48, 48));
        var face = close.AddComponent<Image>();
        face.Color = Palette.Surface;
        face.CornerRadius = 24;
        close.AddComponent<Button>().OnClick.AddListener(Dismiss);
        var mark = AddText(close, "label", "×", 28, FontStyle.Bold);
        mark.Rect.Fill();
        mark.HorizontalAlign = TextAlign.Center;
        mark.VerticalAlign = TextAlign.Center;
        mark.Color = Palette.TextSecondary;
        mark.RichText = false;
    }

    /// <summary>
    /// Rich text is on by default so that links in texts and descriptions work; callers showing
    /// plain titles or labels turn it off. Placement is left to the caller or the layout group.
    /// </summary>
    private static Text AddText(GameObject parent, string name, string value, float size, FontStyle style)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Style = style;
        text.RichText = true;
        text.VerticalAlign = TextAlign.Start;
        text.Color = Palette.TextPrimary;
        return text;
    }

    /// <summary>
    /// The button's fill as asked, darkened just enough for its label to keep 4.5:1 (a light blue under white text
    /// would not be readable); the hue stays.
    /// </summary>
    internal static Color ReadableBody(Color title, Color body)
    {
        var shade = body;
        // White on grey 150 starts near 2.96:1 and passes after five steps (142, 134, 127, 120,
        // 114) at about 4.81:1. The cap ends the loop for pairs that darkening cannot bring to
        // 4.5.
        for (var step = 0; step < 40 && Contrast(title, shade) < 4.5; step++)
        {
            shade = new Color((byte)(shade.R * 0.95), (byte)(shade.G * 0.95), (byte)(shade.B * 0.95), shade.A);
        }

        return shade;
    }

    /// <summary>
    /// The order of the colours does not matter. Results run from 1 for equal luminance to 1.05 /
    /// 0.05 = 21 for black and white; alpha is ignored.
    /// </summary>
    internal static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        // Channels are gamma-encoded and must be made linear before weighting. The weights add up
        // to 1, so white gives 1 and black 0.
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }
}
