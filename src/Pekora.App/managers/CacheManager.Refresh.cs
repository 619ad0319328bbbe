using Pekora.Runtime.Threading;
using System.Collections;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Utils;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Managers;

public sealed partial class CacheManager
{
    /// <summary>
    /// Downloads every expired list into the store, side by side; memory keeps what the start-up load read. A failed
    /// or cancelled download stores nothing, and the next sign-in tries again while the list is still expired.
    /// </summary>
    private IEnumerator DownloadNewEntries()
    {
        var database = DatabaseManager.Instance;
        if (database is not null)
        {
            Refresh(classes.timestamp, CLASSES, database.GetAllClassesAsync, list => new BaseEntryWrapper { timestamp = DateTimeUtil.GetUtcNowTime(), entries = list });
            Refresh(lessons.timestamp, LESSONS, database.GetAllLessonsAsync, list => new LessonEntryWrapper { timestamp = DateTimeUtil.GetUtcNowTime(), entries = list });
            Refresh(units.timestamp, UNITS, database.GetAllUnitsAsync, list => new UnitEntryWrapper { timestamp = DateTimeUtil.GetUtcNowTime(), entries = list });
            Refresh(topics.timestamp, TOPICS, database.GetAllTopicsAsync, list => new TopicEntryWrapper { timestamp = DateTimeUtil.GetUtcNowTime(), entries = list });
        }
        else
        {
            Log.Warning("The content cache has no database layer to refresh its lists from.");
        }

        if (DateTimeUtil.Expired(questions.Timestamp, cacheExpiredInDays))
        {
            // The store is emptied, memory is not: a topic added afterwards rewrites the store from memory.
            Store(QUESTIONS, Serializer.ToJson(new QuestionsEntryWrapper { timestamp = DateTimeUtil.GetUtcNowTime() }));
        }

        yield return Wait.EndOfFrame;
    }

    private void Refresh<TEntry, TWrapper>(long timestamp, string key, Func<Task<List<TEntry>>> download, Func<List<TEntry>, TWrapper> wrap)
    {
        if (!DateTimeUtil.Expired(timestamp, cacheExpiredInDays))
        {
            return;
        }

        download().ContinueOnMainThread(read =>
        {
            if (read.IsCompletedSuccessfully && State != Pekora.Runtime.Core.ComponentState.Destroyed)
            {
                Store(key, Serializer.ToJson(wrap(read.Result)));
            }
        });
    }
}
