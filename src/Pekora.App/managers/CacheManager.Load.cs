using System.Collections;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Orvanta.Scripts.Database;
using Pekora.Platform.Json;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Services;

namespace Orvanta.Scripts.Managers;

public sealed partial class CacheManager
{
    private static readonly ITextResources AppResources = new EmbeddedTextResources(typeof(CacheManager).Assembly);

    private static readonly byte[] DefaultEntriesUtf8 = Encoding.UTF8.GetBytes(DEFAULT_JSON_ENTRIES);

    // The start-up reader: the stored forms as they are, except that a topic's question list is skipped unread.
    // Skipping is a fast scan; building every question of every topic was most of the start-up time.
    private static readonly IJsonObjectSerializer LoadJson = new JsonObjectSerializer(
        ((IJsonTypeInfoResolver)ContentJsonContext.Default).WithAddedModifier(static type =>
        {
            if (type.Type == typeof(TopicEntry) && type.Properties.FirstOrDefault(p => p.Name == "questions") is { } questionList)
            {
                type.Properties.Remove(questionList);
            }
        }));

    /// <summary>The JSON text of one list: the stored copy, else the built-in file, else an empty wrapper.</summary>
    public string GetOfflineEntries(string key, string offlinePath) => Encoding.UTF8.GetString(OfflineEntries(key, offlinePath).Utf8.Span);

    private (ReadOnlyMemory<byte> Utf8, string Source) OfflineEntries(string key, string offlinePath)
    {
        if (Preferences.TryGetUtf8(key, out var stored) && !stored.IsEmpty)
        {
            return (stored, "stored list " + key);
        }

        if (BuiltIn.TryLoad(offlinePath, out var builtIn))
        {
            return (builtIn, "built-in file " + offlinePath);
        }

        Log.Error("There is no JSON in this path: " + offlinePath);
        return (DefaultEntriesUtf8, "empty list for " + offlinePath);
    }

    /// <summary>
    /// The start-up load, all in its first step. A stored list that is not valid JSON for its record is dropped from
    /// the store and the built-in file read instead (the next refresh stores the server's again), so a damaged copy
    /// never empties the menu. A built-in file that cannot be read stops the load there: the lists before stay
    /// loaded, the later ones empty, and <see cref="Initialized"/> false.
    /// </summary>
    private IEnumerator Init()
    {
        classes.entries.Clear();
        lessons.entries.Clear();
        units.entries.Clear();
        topics.entries.Clear();
        try
        {
            if (Read<BaseEntryWrapper>(CLASSES, offlineClassesPath) is { } readClasses)
            {
                classes.timestamp = readClasses.timestamp;
                classes.entries.AddRange(readClasses.entries.Where(NotNull));
            }

            if (Read<LessonEntryWrapper>(LESSONS, offlineLessonsPath) is { } readLessons)
            {
                lessons.timestamp = readLessons.timestamp;
                lessons.entries.AddRange(readLessons.entries.Where(NotNull));
            }

            if (Read<UnitEntryWrapper>(UNITS, offlineUnitsPath) is { } readUnits)
            {
                units.timestamp = readUnits.timestamp;
                units.entries.AddRange(readUnits.entries.Where(NotNull));
            }

            if (Read<TopicEntryWrapper>(TOPICS, offlineTopicsPath) is { } readTopics)
            {
                topics.timestamp = readTopics.timestamp;
                topics.entries.AddRange(readTopics.entries.Where(NotNull));
            }

            // No built-in file exists for questions; they stay unread until a topic is opened.
            var storedQuestions = Preferences.TryGetUtf8(QUESTIONS, out var questionsText) && !questionsText.IsEmpty
                ? questionsText
                : DefaultEntriesUtf8;
            try
            {
                if (StoredQuestions.Index(storedQuestions) is { } indexed)
                {
                    questions = indexed;
                }
            }
            catch (JsonReadException e)
            {
                // Topics' questions are downloaded again as they are opened.
                Drop(QUESTIONS, e);
                questions = StoredQuestions.Empty();
            }

            if (Read<QuestionCountsEntry>(QUESTION_COUNTS, offlineQuestionCountsPath) is { } readCounts)
            {
                questionCounts = readCounts;
            }

            Initialized = true;
        }
        catch (JsonReadException)
        {
            // Logged with its key or file where it was found.
        }

        yield return Wait.EndOfFrame;
    }

    private T? Read<T>(string key, string offlinePath)
        where T : class
    {
        var (utf8, source) = OfflineEntries(key, offlinePath);
        try
        {
            return LoadJson.FromJson<T>(utf8.Span);
        }
        catch (JsonReadException e) when (source.StartsWith("stored", StringComparison.Ordinal))
        {
            Drop(key, e);
            return Read<T>(key, offlinePath);
        }
        catch (JsonReadException e)
        {
            Log.Error($"The content cache cannot read the {source}; the lists after it stay empty: {e.Message}", e);
            throw;
        }
    }

    private void Drop(string key, JsonReadException e)
    {
        Log.Error($"The content cache cannot read the stored list {key}; it is dropped and read again: {e.Message}", e);
        Preferences.DeleteKey(key);
    }

    // A null in a list is no record; the menus must never meet one.
    private static bool NotNull<T>(T entry)
        where T : class => entry is not null;
}
