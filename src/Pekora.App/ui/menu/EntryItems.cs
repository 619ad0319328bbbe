using System.Collections;
using System.Numerics;
using System.Globalization;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.Runtime.Core;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Menu;

/// <summary>A class slot of the menu.</summary>
public sealed class ClassUI : EntryUI<BaseEntry>
{
    public override IEnumerator SelectRoutine()
    {
        ShowOnlyMine(UIManager.Instance?.classList ?? []);
        yield return Wait.Seconds(selectionDelay);
        if (UIManager.Instance is { } menu)
        {
            menu.SelectedClass = this;
        }
    }

    public override void UpdateInfo() => hasInfo = AnyInfo(i => i.class_id);

    private void ShowOnlyMine(IEnumerable<ClassUI> items)
    {
        foreach (var item in items)
        {
            if (!item.hasInfo)
            {
                item.selected?.SetActive(false);
            }
        }

        selected?.SetActive(true);
    }
}

/// <summary>A lesson slot of the menu.</summary>
public sealed class LessonUI : EntryUI<LessonEntry>
{
    public Text? questionNumberText;

    public override void SetEntry(LessonEntry entry)
    {
        base.SetEntry(entry);
        QuestionCountText.Write(questionNumberText, CacheManager.Instance?.QuestionCounts.lessons, entry.id);
    }

    protected override string? LessonName(LessonEntry entry) => entry.name;

    public override IEnumerator SelectRoutine()
    {
        foreach (var item in UIManager.Instance?.lessonList ?? [])
        {
            if (!item.hasInfo)
            {
                item.selected?.SetActive(false);
            }
        }

        selected?.SetActive(true);
        yield return Wait.Seconds(selectionDelay);
        if (UIManager.Instance is { } menu)
        {
            menu.SelectedLesson = this;
        }
    }

    public override void UpdateInfo() => hasInfo = AnyInfo(i => i.lesson_id);
}

/// <summary>A unit item, copied per unit; it grows by the height of its topic list.</summary>
public sealed class UnitUI : EntryUI<UnitEntry>
{
    public GameObject? topicsTransform;
    public bool updateSizeDelta;
    public Vector2 defaultSizeDelta;

    protected override string? LessonName(UnitEntry entry) => LessonNameOf(entry.lesson_id);

    public override IEnumerator SelectRoutine()
    {
        yield return Wait.EndOfFrame;
        if (UIManager.Instance is { } menu)
        {
            menu.SelectedUnit = this;
        }
    }

    /// <summary>A unit never carries a statistics marker.</summary>
    public override void UpdateInfo() => hasInfo = false;

    protected override void OnFirstFrame()
    {
        // The size the item was made with; its laid-out rectangle may not exist yet in the frame it appeared.
        defaultSizeDelta = GameObject.RequireComponent<RectTransform>().SizeDelta;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        updateSizeDelta = true;
    }

    protected override void OnLateUpdate()
    {
        if (!updateSizeDelta)
        {
            return;
        }

        var topics = topicsTransform is null ? 0 : UiLayout.RectOf(topicsTransform).Height;
        GameObject.RequireComponent<RectTransform>().SizeDelta = new Vector2(defaultSizeDelta.X, defaultSizeDelta.Y + topics);
        updateSizeDelta = false;
    }
}

/// <summary>A topic item, copied per topic under its unit item.</summary>
public sealed class TopicUI : EntryUI<TopicEntry>
{
    public Text? questionNumberText;

    /// <summary>Optional: the learning outcome codes the topic practises, as a caption under its name; hidden when it has none.</summary>
    public Text? outcomesText;
    public UnitUI? unit;

    public override void SetEntry(TopicEntry entry)
    {
        base.SetEntry(entry);
        QuestionCountText.Write(questionNumberText, CacheManager.Instance?.QuestionCounts.topics, entry.id);
        if (outcomesText is not null)
        {
            var codes = entry.outcomes?.Where(code => !string.IsNullOrWhiteSpace(code)).ToList() ?? [];
            outcomesText.Value = string.Join(", ", codes);
            outcomesText.GameObject.SetActive(codes.Count > 0);
        }
    }

    protected override string? LessonName(TopicEntry entry) =>
        LessonNameOf(CacheManager.Instance?.Units.Find(u => string.Equals(u.id, entry.unit_id, StringComparison.Ordinal))?.lesson_id);

    public override IEnumerator SelectRoutine()
    {
        foreach (var child in unit?.topicsTransform?.Children ?? [])
        {
            if (child.GetComponent<TopicUI>() is { hasInfo: false } item)
            {
                item.selected?.SetActive(false);
            }
        }

        selected?.SetActive(true);
        yield return Wait.Seconds(selectionDelay);
        if (UIManager.Instance is { } menu)
        {
            menu.SelectedTopic = this;
        }
    }

    public override void UpdateInfo() => hasInfo = AnyInfo(i => i.topic_id);
}

/// <summary>"25 Soru" from the cache's count record of an entry, "0 Soru" when it has none.</summary>
internal static class QuestionCountText
{
    public static void Write(Text? target, List<BaseCount>? counts, string id)
    {
        if (target is null)
        {
            return;
        }

        var count = counts?.Find(c => string.Equals(c.id, id, StringComparison.Ordinal))?.questions_count ?? 0;
        target.Value = count.ToString(CultureInfo.InvariantCulture) + " Soru";
    }
}
