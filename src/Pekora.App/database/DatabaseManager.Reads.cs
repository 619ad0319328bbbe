using Pekora.Platform.Database;
using Pekora.Runtime.Threading;

namespace Orvanta.Scripts.Database;

public sealed partial class DatabaseManager
{
    public Task<List<BannerEntry>> GetBanners() => Read(Database.GetReference("banners"), EntryReaders.ToBannerEntries);

    public Task<List<BaseEntry>> GetAllClassesAsync() => Read(Content("classes"), EntryReaders.ToBaseEntries);

    /// <summary>Every lesson, grouped by class in class order; each carries its class's key.</summary>
    public Task<List<LessonEntry>> GetAllLessonsAsync() => Read(Content("lessons"), node =>
    {
        var all = new List<LessonEntry>();
        foreach (var schoolClass in node.Children)
        {
            all.AddRange(schoolClass.ToLessonEntries(schoolClass.Key ?? ""));
        }

        return all;
    });

    public Task<List<UnitEntry>> GetAllUnitsAsync() => Read(Content("unit-ids"), EntryReaders.ToUnitEntries);

    public Task<List<TopicEntry>> GetAllTopicsAsync() => Read(Content("topic-ids"), EntryReaders.ToTopicEntries);

    public Task<QuestionCountsEntry> GetAllQuestionsCountAsync() => Read(Content("counts"), EntryReaders.ToQuestionCountsEntry);

    /// <summary>The lessons of one class as ids and names.</summary>
    public Task<List<BaseEntry>> GetLessonsAsync(BaseEntry selectedClass) =>
        Read(() => Content("lessons").Child(Key(selectedClass.id)), EntryReaders.ToBaseEntries);

    /// <summary>
    /// The units of one lesson, each with its topics (and their questions). Entries are added as the unit reads
    /// complete; one failed or cancelled unit read fails the whole result.
    /// </summary>
    public Task<Dictionary<BaseEntry, List<TopicEntry>>> GetUnitsAndTopics(IBaseEntry selectedClass, IBaseEntry selectedLesson)
    {
        var result = new TaskCompletionSource<Dictionary<BaseEntry, List<TopicEntry>>>();
        var map = new Dictionary<BaseEntry, List<TopicEntry>>();
        Read(() => Content("units").Child(Key(selectedClass.Id)).Child(Key(selectedLesson.Id)), EntryReaders.ToBaseEntries).ContinueOnMainThread(read =>
        {
            if (!TaskCompletion(read, result))
            {
                return;
            }

            var units = read.Result;
            if (units.Count == 0)
            {
                result.SetResult(map);
                return;
            }

            // Each unit's pair is added as its read completes; the result waits for the last one.
            var remaining = units.Count;
            Exception? failure = null;
            var cancelled = false;
            foreach (var unit in units)
            {
                SetTopicsAsync(unit).ContinueOnMainThread(done =>
                {
                    if (done.IsCompletedSuccessfully)
                    {
                        map[done.Result.Unit] = done.Result.Topics;
                    }
                    else if (done.IsFaulted)
                    {
                        failure ??= done.Exception!.InnerException;
                    }
                    else
                    {
                        cancelled = true;
                    }

                    if (--remaining > 0)
                    {
                        return;
                    }

                    if (failure is not null)
                    {
                        result.SetException(failure);
                    }
                    else if (cancelled)
                    {
                        result.SetCanceled();
                    }
                    else
                    {
                        result.SetResult(map);
                    }
                });
            }
        });
        return result.Task;
    }

    /// <summary>One unit's topics, paired with the unit record passed in.</summary>
    public Task<(BaseEntry Unit, List<TopicEntry> Topics)> SetTopicsAsync(BaseEntry unit) =>
        Read(() => Content("topics").Child(Key(unit.id)), node => (unit, node.ToTopicEntries()));

    /// <summary>The questions of one topic; a topic without a questions node gives an empty list.</summary>
    public Task<List<QuestionEntry>> GetQuestions(IBaseEntry selectedUnit, IBaseEntry selectedTopic) =>
        Read(() => Content("topics").Child(Key(selectedUnit.Id)).Child(Key(selectedTopic.Id)).Child("questions"), EntryReaders.ToQuestionsEntries);

    /// <summary>The ten highest scores in the order the query delivers them (lowest first); empty records are skipped.</summary>
    public Task<List<LeaderBoardEntry>> GetScoresAsync()
    {
        var scores = new List<LeaderBoardEntry>();
        return Read(() => Database.GetReference("scores").OrderByChild("score").LimitToLast(10), node =>
        {
            foreach (var child in node.Children)
            {
                if (child.Exists)
                {
                    scores.Add(child.ToLeaderBoardEntry());
                }
            }

            return scores;
        });
    }

    /// <summary>
    /// Cancels <paramref name="result"/> and answers false for a cancelled read, fails it with the read's error and
    /// answers false for a failed one; otherwise answers true and leaves it for the caller to complete.
    /// </summary>
    private static bool TaskCompletion<T>(Task read, TaskCompletionSource<T> result)
    {
        if (read.IsCanceled)
        {
            result.SetCanceled();
            return false;
        }

        if (read.IsFaulted)
        {
            result.SetException(read.Exception!.InnerExceptions);
            return false;
        }

        return true;
    }

    private IDatabaseReference Content(string node) => Database.GetReference(prefix + node);

    /// <summary>An id used as one key of a path: an empty id or one with a slash would address another node.</summary>
    private static string Key(string? id) =>
        string.IsNullOrEmpty(id) || id.Contains('/', StringComparison.Ordinal)
            ? throw new ArgumentException($"\"{id}\" cannot be a key of the database tree.", nameof(id))
            : id;

    private Task<T> Read<T>(IDatabaseQuery query, Func<IDataSnapshot, T> convert) => Read(() => query, convert);

    /// <summary>
    /// A one-time read whose result completes exactly once on the main thread: converted, failed (with the
    /// database's or the conversion's error) or cancelled. A path that cannot be made fails the result too.
    /// </summary>
    private Task<T> Read<T>(Func<IDatabaseQuery> query, Func<IDataSnapshot, T> convert)
    {
        // Completed on the main thread; continuations run inline there, so a main-thread continuation is posted at
        // once rather than after a hop through the thread pool.
        var result = new TaskCompletionSource<T>();
        Task<IDataSnapshot> read;
        try
        {
            read = query().GetValueAsync();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            read = Task.FromException<IDataSnapshot>(e);
        }

        read.ContinueOnMainThread(done =>
        {
            if (!TaskCompletion(done, result))
            {
                return;
            }

            try
            {
                result.SetResult(convert(done.Result));
            }
            catch (Exception e) when (e is EntryConversionException or OverflowException)
            {
                result.SetException(e);
            }
        });
        return result.Task;
    }
}
