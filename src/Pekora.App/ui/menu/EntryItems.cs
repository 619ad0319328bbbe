using System.Collections;
using System.Numerics;
using Orvanta.Scripts.Database;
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
        var rect = GameObject.RequireComponent<RectTransform>().Rect;
        defaultSizeDelta = new Vector2(rect.Width, rect.Height);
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
    public UnitUI? unit;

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
