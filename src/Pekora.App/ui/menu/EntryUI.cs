using System.Collections;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Menu;

/// <summary>
/// A menu entry bound to a content record: shows its name, marks it when the statistics hold results for it,
/// and on a tap plays a short selection step before telling the menu.
/// </summary>
public abstract class EntryUI<T> : Component
    where T : class, IBaseEntry
{
    public GameObject? selected;
    public Text? normalText;
    public Text? selectedText;
    public float selectionDelay = 0.25f;
    public bool hasInfo;

    /// <summary>Optional: the lesson's accent stripe of the card.</summary>
    public Image? accentStripe;

    public T? Entry { get; set; }

    public virtual void SetEntry(T entry)
    {
        Entry = entry;
        if (normalText is not null)
        {
            normalText.Value = entry.Name;
        }

        if (selectedText is not null)
        {
            selectedText.Value = entry.Name;
        }

        if (accentStripe is not null)
        {
            accentStripe.Color = Theme.LessonAccent(LessonName(entry));
        }
    }

    /// <summary>The name of the lesson the entry belongs to, for its accent; none above the lesson level.</summary>
    protected virtual string? LessonName(T entry) => null;

    /// <summary>The cached lesson's name by id.</summary>
    protected static string? LessonNameOf(string? lessonId) =>
        CacheManager.Instance?.Lessons.Find(l => string.Equals(l.id, lessonId, StringComparison.Ordinal))?.name;

    /// <summary>Bound to the item's button.</summary>
    public virtual void Select() => StartRoutine(SelectRoutine());

    public abstract IEnumerator SelectRoutine();

    public abstract void UpdateInfo();

    protected override void OnEnabled() => RefreshMarker();

    protected override void OnDisabled() => RefreshMarker();

    /// <summary>Whether any statistics record matches this entry, by the given id of the record.</summary>
    protected bool AnyInfo(Func<QuestionInfo, string> id) =>
        Entry is { } entry && QuestionManager.Instance is { } stats && stats.QuestionInfos.Any(i => string.Equals(id(i), entry.Id, StringComparison.Ordinal));

    private void RefreshMarker()
    {
        UpdateInfo();
        // An item being destroyed (the next lesson's rebuild) is disabled after its children are gone.
        if (selected is { IsDestroyed: false })
        {
            selected.SetActive(hasInfo);
        }
    }
}
