using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI.Menu;

namespace Orvanta.Scripts.UI;

public sealed partial class UIManager
{
    /// <summary>Fills the class slots from the cache in its order; slots beyond the classes are hidden.</summary>
    private void InitClasses()
    {
        var cache = CacheManager.Instance;
        classesFromLoadedCache = cache is { Initialized: true };
        var classes = cache?.Classes ?? [];
        for (var i = 0; i < classList.Length; i++)
        {
            var slot = classList[i];
            if (i < classes.Count)
            {
                slot.GameObject.SetActive(true);
                slot.SetEntry(classes[i]);
            }
            else
            {
                slot.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Fills the lesson slots with the chosen class's lessons and shows the lesson panel.</summary>
    private void InitLessons()
    {
        var classId = selectedClass?.Entry?.id;
        if (selectedClass?.Entry?.name is { Length: > 0 } className)
        {
            Profiles.NoteClass(Host, className);
        }

        var lessons = (CacheManager.Instance?.Lessons ?? []).Where(l => string.Equals(l.class_id, classId, StringComparison.Ordinal)).ToList();
        for (var i = 0; i < lessonList.Length; i++)
        {
            var slot = lessonList[i];
            if (i < lessons.Count)
            {
                slot.GameObject.SetActive(true);
                slot.SetEntry(lessons[i]);
            }
            else
            {
                slot.GameObject.SetActive(false);
            }
        }

        GoToDecision((int)DecisionIndex.Lesson);
    }

    /// <summary>Builds a unit item per unit of the chosen lesson, each with its topic items, and shows the topic panel.</summary>
    private void InitTopics()
    {
        var cache = CacheManager.Instance;
        var classId = selectedClass?.Entry?.id;
        var lessonId = selectedLesson?.Entry?.id;
        if (unitsContainer is not null)
        {
            foreach (var child in unitsContainer.Children.ToArray())
            {
                Destroy(child);
            }
        }

        if (unitsContainer is not null && unitTemplate is not null && topicTemplate is not null && cache is not null)
        {
            var units = cache.Units.Where(u => string.Equals(u.class_id, classId, StringComparison.Ordinal) && string.Equals(u.lesson_id, lessonId, StringComparison.Ordinal));
            foreach (var unit in units)
            {
                var unitItem = Host.Copy(unitTemplate, unitsContainer).GetComponent<UnitUI>()!;
                unitItem.SetEntry(unit);
                // Templates are kept hidden; a copy is shown once it holds its record, so its marker follows it.
                unitItem.GameObject.SetActive(true);
                foreach (var topic in cache.Topics.Where(t => string.Equals(t.unit_id, unit.id, StringComparison.Ordinal)))
                {
                    var topicItem = Host.Copy(topicTemplate, unitItem.topicsTransform ?? unitItem.GameObject).GetComponent<TopicUI>()!;
                    topicItem.SetEntry(topic);
                    topicItem.unit = unitItem;
                    topicItem.GameObject.SetActive(true);
                }
            }
        }

        GoToDecision((int)DecisionIndex.Topic);
    }
}
