using System.Numerics;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Screens;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Scenes;

public sealed partial class StartSceneBuilder
{
    private const float RowHeight = 80;
    private const float RowGap = 12;
    private const float ListTop = 144;
    private const float EditWidth = 112;

    /// <summary>"Kim çalışıyor?": a row per pupil (one column, two on a wide canvas), then "Yeni öğrenci".</summary>
    private GameObject BuildProfiles()
    {
        var group = UiFactory.Panel(root, "profilesScreen");
        var picker = group.AddComponent<ProfilePicker>();
        picker.screen = screen;
        UiFactory.Label(group, "profilesTitle", "Kim çalışıyor?", Theme.Title, FontStyle.Bold, TextAlign.Center).Rect.TopStrip(56, 40);
        var hint = UiFactory.Label(group, "profilesHint", "Adına dokun, kaldığın yerden devam et.", Theme.Body, align: TextAlign.Center);
        hint.Color = Palette.TextSecondary;
        hint.Rect.TopStrip(100, 28, Margin, Margin);
        var rows = new ProfilePicker.Row[ProfileStore.MaxProfiles];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = BuildProfileRow(group, picker, i);
            requestButtons.Add(rows[i].pick!);
        }

        picker.rows = rows;
        var add = UiFactory.Button(group, "newPupilButton", "+ Yeni öğrenci", picker.NewPupil, primary: true);
        picker.newPupilButton = add;
        var full = UiFactory.Label(group, "profilesFullNote", ProfilePicker.FullNote, Theme.Body, align: TextAlign.Center);
        full.Color = Palette.TextSecondary;
        picker.fullNote = full;
        picker.place = (wide, count) =>
        {
            var columns = wide ? 2 : 1;
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i].root!.RequireComponent<RectTransform>().Column(i % columns, columns, ListTop + (i / columns * (RowHeight + RowGap)), RowHeight, Margin, RowGap);
            }

            var below = ListTop + ((count + columns - 1) / columns * (RowHeight + RowGap)) + 4;
            var width = wide ? 360 : TestScreenBuilder.Width - (2 * Margin);
            add.GameObject.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, below), new Vector2(width, FieldHeight));
            full.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, below), new Vector2(width, 48));
        };
        group.AddComponent<Arrangement>().Arrange = picker.Arrange;
        UiFactory.ArrowKeysMoveFocus(group);
        screen.profilePicker = picker;
        BuildProfileEdit(group, picker);
        BuildProfileRemove(group, picker);
        return group;
    }

    private static ProfilePicker.Row BuildProfileRow(GameObject group, ProfilePicker picker, int index)
    {
        var row = UiFactory.Panel(group, "profileRow" + index, Palette.Surface, 12);
        var face = row.GetComponent<Image>()!;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        face.Shadow = 2;

        // Two sibling targets, so they never overlap: the pupil's name signs in, "Düzenle" opens the question.
        var pick = UiFactory.Button(row, "profilePick" + index, "", null);
        pick.AddListener(picker.Pick, index);
        pick.Rect.Fill(0, 0, EditWidth + 16, 0);
        foreach (var label in Labels(pick))
        {
            label.GameObject.SetActive(false);
        }

        var pickFace = pick.GameObject.GetComponent<Image>()!;
        pickFace.BorderWidth = 0;
        pickFace.Shadow = 0;
        pickFace.CornerRadius = 12;
        var circle = pick.GameObject.CreateChild("profileInitialFill" + index);
        circle.Place(16, 16, 48, 48);
        var fill = circle.AddComponent<Image>(i => i.CornerRadius = 24);
        var initial = UiFactory.Label(circle, "profileInitial" + index, "", Theme.Title, FontStyle.Bold, TextAlign.Center);
        initial.Color = Palette.Surface;
        initial.VerticalAlign = TextAlign.Center;
        initial.RaycastTarget = false;
        var name = UiFactory.Label(pick.GameObject, "profileName" + index, "", Theme.Body, FontStyle.Bold);
        name.Wrap = false;
        name.Ellipsis = true;
        name.EllipsisAt = EllipsisPosition.WordEnd;
        name.RaycastTarget = false;
        name.Rect.Fill(80, 14, 8, 40);
        var detail = UiFactory.Label(pick.GameObject, "profileClass" + index, "", Theme.Body);
        detail.Color = Palette.TextSecondary;
        detail.Wrap = false;
        detail.Ellipsis = true;
        detail.RaycastTarget = false;
        detail.Rect.Fill(80, 42, 8, 14);
        var edit = UiFactory.Button(row, "profileEdit" + index, "Düzenle", null);
        edit.AddListener(picker.Edit, index);
        edit.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(EditWidth, FieldHeight));
        return new ProfilePicker.Row { root = row, pick = pick, edit = edit, initialFill = fill, initial = initial, name = name, detail = detail };
    }

    /// <summary>The modal question "Profili düzenle": the name, "Kaydet", "Profili sil", "Vazgeç".</summary>
    private static void BuildProfileEdit(GameObject group, ProfilePicker picker)
    {
        var overlay = UiFactory.Panel(group, "profileEditPanel", Palette.Scrim);
        var card = OverlayCard(overlay, "profileEditPanelCard", 376);
        picker.editTitle = UiFactory.Label(card, "profileEditPanelTitle", "Profili düzenle", Theme.Title, FontStyle.Bold, TextAlign.Center);
        picker.editTitle.Rect.TopStrip(20, 36);
        picker.editNameInput = Field(card, "profileNameEditInput", "Adı", "Öğrencinin adı", 72, out var error);
        picker.editNameError = error;
        var save = UiFactory.Button(card, "profileSaveButton", "Kaydet", picker.SaveName, primary: true);
        save.Rect.TopStrip(200, FieldHeight, Inset, Inset);
        picker.editNameInput.OnSubmit.AddListener(_ => save.Click());
        picker.editNameInput.OnValueChanged.AddListener(_ => error.GameObject.SetActive(false));
        Danger(UiFactory.Button(card, "profileRemoveButton", "Profili sil", picker.AskRemove)).Rect.TopStrip(256, FieldHeight, Inset, Inset);
        UiFactory.Button(card, "profileEditCancel", "Vazgeç", picker.CloseEdit).Rect.TopStrip(312, FieldHeight, Inset, Inset);
        overlay.AddComponent<ModalOverlay>(m =>
        {
            m.MainButton = picker.editNameInput;
            m.OnCancel.AddListener(picker.CloseEdit);
        });
        picker.editPanel = overlay;
        overlay.SetActive(false);
    }

    /// <summary>The confirmation that names what goes; "Vazgeç" is the main button, so Enter keeps the profile.</summary>
    private static void BuildProfileRemove(GameObject group, ProfilePicker picker)
    {
        var overlay = UiFactory.Panel(group, "profileRemovePanel", Palette.Scrim);
        var card = OverlayCard(overlay, "profileRemovePanelCard", 336);
        picker.removeTitle = UiFactory.Label(card, "profileRemoveTitle", "", Theme.Title, FontStyle.Bold, TextAlign.Center);
        picker.removeTitle.Wrap = false;
        picker.removeTitle.Ellipsis = true;
        picker.removeTitle.Rect.TopStrip(20, 36, Inset, Inset);
        picker.removeText = UiFactory.Label(card, "profileRemoveText", "", Theme.Body);
        picker.removeText.Rect.TopStrip(68, 136, Inset, Inset);
        picker.removeText.VerticalAlign = TextAlign.Start;
        Danger(UiFactory.Button(card, "profileRemoveConfirm", "Sil", picker.ConfirmRemove)).Rect.TopStrip(216, FieldHeight, Inset, Inset);
        var cancel = UiFactory.Button(card, "profileRemoveCancel", "Vazgeç", picker.CancelRemove, primary: true);
        cancel.Rect.TopStrip(272, FieldHeight, Inset, Inset);
        overlay.AddComponent<ModalOverlay>(m =>
        {
            m.MainButton = cancel;
            m.OnCancel.AddListener(picker.CancelRemove);
        });
        picker.removePanel = overlay;
        overlay.SetActive(false);
    }

    private static List<Text> Labels(Button button)
    {
        var labels = new List<Text>();
        button.GameObject.GetComponentsInChildren(labels);
        return labels;
    }

    /// <summary>A secondary button in the "wrong" text colour: it deletes.</summary>
    private static Button Danger(Button button)
    {
        foreach (var label in Labels(button))
        {
            label.Color = Palette.WrongText;
        }

        button.GameObject.GetComponent<Image>()!.BorderColor = Palette.WrongText;
        return button;
    }

    private static GameObject OverlayCard(GameObject overlay, string name, float height)
    {
        var card = UiFactory.Panel(overlay, name, Palette.Surface, 16);
        card.RequireComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, height));
        card.GetComponent<Image>()!.Shadow = 6;
        return card;
    }
}
