using Orvanta.Scripts.Managers;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Screens;

/// <summary>
/// "Kim çalışıyor?": the pupils of this computer, one row each (a coloured initial, the name, the class), and
/// "Yeni öğrenci". A row's button signs its pupil in; its "Düzenle" renames or removes the profile, each in a modal
/// question that says what is deleted.
/// </summary>
public sealed class ProfilePicker : Component
{
    public const string NoClass = "Sınıf seçilmedi";
    public const string FullNote = "Bu bilgisayarda en fazla 8 öğrenci olabilir. Yeni öğrenci için birini sil.";

    /// <summary>The initials' fills; white bold letters keep at least 4.5:1 on each.</summary>
    public static readonly Color[] InitialColours =
    [
        Color.FromHex("#2F66E0"), Color.FromHex("#178552"), Color.FromHex("#C63345"),
        Color.FromHex("#8E44AD"), Color.FromHex("#A15C00"), Color.FromHex("#0E7490"),
    ];

    public StartScreen? screen;

    /// <summary>One slot per possible profile, filled in list order; unused slots are hidden.</summary>
    public Row[] rows = [];
    public Button? newPupilButton;
    public Text? fullNote;

    public GameObject? editPanel;
    public Text? editTitle;
    public InputField? editNameInput;
    public Text? editNameError;
    public GameObject? removePanel;
    public Text? removeTitle;
    public Text? removeText;

    /// <summary>Places the rows for the canvas's shape; set by the scene.</summary>
    public Action<bool, int>? place;

    private LocalProfile? editing;
    private bool wide;

    public IReadOnlyList<LocalProfile> Shown { get; private set; } = [];

    /// <summary>Fills the rows from the list of profiles.</summary>
    public void Refresh()
    {
        var store = Profiles.Store(Host);
        Shown = store?.Profiles ?? [];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var shown = i < Shown.Count;
            row.root?.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var p = Shown[i];
            row.initial!.Value = Profiles.Initial(p.Name);
            row.initialFill!.Color = InitialColours[((p.Colour % InitialColours.Length) + InitialColours.Length) % InitialColours.Length];
            row.name!.Value = p.Name;
            row.detail!.Value = p.Guest ? "Misafir · " + (p.ClassName.Length > 0 ? p.ClassName : NoClass) : p.ClassName.Length > 0 ? p.ClassName : NoClass;
        }

        var full = store?.IsFull ?? false;
        newPupilButton?.GameObject.SetActive(!full);
        fullNote?.GameObject.SetActive(full);
        place?.Invoke(wide, Shown.Count);
    }

    public void Arrange(bool isWide)
    {
        wide = isWide;
        place?.Invoke(wide, Shown.Count);
    }

    public void Pick(int index)
    {
        if (index < Shown.Count)
        {
            screen?.SignInProfile(Shown[index]);
        }
    }

    public void NewPupil() => screen?.StartNewPupil();

    public void Edit(int index)
    {
        if (index >= Shown.Count)
        {
            return;
        }

        editing = Shown[index];
        editTitle!.Value = "Profili düzenle";
        editNameInput!.Value = editing.Name;
        editNameError?.GameObject.SetActive(false);
        editPanel?.SetActive(true);
    }

    public void SaveName()
    {
        if (editing is null || editNameInput is null)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(editNameInput.Value))
        {
            editNameError!.Value = "Bir ad yazmalısın.";
            editNameError.GameObject.SetActive(true);
            return;
        }

        Profiles.Rename(Host, editing, editNameInput.Value);
        CloseEdit();
        Refresh();
    }

    public void CloseEdit()
    {
        editPanel?.SetActive(false);
    }

    /// <summary>Asks before removing, naming what goes: everything this computer keeps of the pupil.</summary>
    public void AskRemove()
    {
        if (editing is not { } p)
        {
            return;
        }

        removeTitle!.Value = p.Name + " silinsin mi?";
        removeText!.Value = p.Guest
            ? "Bu misafir profilinin bu bilgisayardaki puanları, istatistikleri, konu işaretleri ve ayarları silinir. Bu geri alınamaz."
            : p.Name + " adlı öğrencinin bu bilgisayardaki puanları, istatistikleri, konu işaretleri, ayarları ve hatırlanan girişi silinir. "
              + "Hesabı sunucuda kalır; yeniden giriş yapabilir.";
        editPanel?.SetActive(false);
        removePanel?.SetActive(true);
    }

    public void ConfirmRemove()
    {
        if (editing is { } p)
        {
            Profiles.Remove(Host, p);
        }

        editing = null;
        removePanel?.SetActive(false);
        Refresh();
        if (Shown.Count == 0)
        {
            screen?.StartNewPupil();
        }
    }

    public void CancelRemove()
    {
        removePanel?.SetActive(false);
        editing = null;
    }

    /// <summary>The widgets of one profile's row.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Button? pick;
        public Button? edit;
        public Image? initialFill;
        public Text? initial;
        public Text? name;
        public Text? detail;
    }
}
