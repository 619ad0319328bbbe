using System.Text;
using Orvanta.Scripts.Database;
using Pekora.Platform.Json;

namespace Pekora.Benchmarks.Content;

/// <summary>
/// Catalogue texts as the cache finds them in the preferences store: classes, lessons, units and topics wrappers plus
/// the question counts, with Turkish names and questions whose answers are embedded JSON text.
/// </summary>
public sealed class CatalogueTexts
{
    /// <summary>
    /// Most of these words hold letters outside ASCII, so character and byte lengths differ:
    /// "çarpma" is 6 characters but 7 bytes in UTF-8.
    /// </summary>
    private static readonly string[] Words =
    [
        "çarpma", "bölme", "kesirler", "ölçüler", "şekiller", "doğal", "sayılar", "ığdır", "güneş", "sistemi",
        "hücre", "bölünme", "üçgenler", "dörtgenler", "işlemler", "çözümleme", "öğrenme", "İstanbul", "Ağrı", "göç",
    ];

    private CatalogueTexts(string[] texts) => Texts = texts;

    /// <summary>Texts made elsewhere (the generator's built-in files), in the order below.</summary>
    public static CatalogueTexts Of(string[] texts) => new(texts);

    /// <summary>Classes, lessons, units, topics, counts.</summary>
    public string[] Texts { get; }

    /// <summary>
    /// Encodes the texts anew and returns fresh arrays on each read, so code that times something
    /// should read it once and hold the result.
    /// </summary>
    public byte[][] Utf8 => [.. Texts.Select(Encoding.UTF8.GetBytes)];

    /// <summary>
    /// Only counts the bytes, without building the encoded arrays; the cast makes the sum run in
    /// long.
    /// </summary>
    public long ByteCount => Texts.Sum(t => (long)Encoding.UTF8.GetByteCount(t));

    /// <summary>A catalogue with <paramref name="questionsPerTopic"/> questions carried by each topic.</summary>
    public static CatalogueTexts Build(int classes, int lessonsPerClass, int unitsPerLesson, int topicsPerUnit, int questionsPerTopic)
    {
        // The fixed seed gives the same names for the same sizes, which keeps runs comparable.
        // Names are drawn in loop order, so adding or moving a Name call changes the ones drawn
        // after it.
        var random = new Random(42);
        // Draws the given number of words, repeats allowed, and joins them with single spaces.
        string Name(int words) => string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[random.Next(Words.Length)]));

        var classList = new BaseEntryWrapper { timestamp = 1_767_600_000_000 };
        var lessonList = new LessonEntryWrapper { timestamp = 1_767_600_000_000 };
        var unitList = new UnitEntryWrapper { timestamp = 1_767_600_000_000 };
        var topicList = new TopicEntryWrapper { timestamp = 1_767_600_000_000 };
        var counts = new QuestionCountsEntry();
        for (var c = 0; c < classes; c++)
        {
            // Ids grow by appending each level to its parent's id, counting from zero: the fourth
            // topic of the third unit in the second lesson of the first class is c0l1u2t3. The
            // letters between the numbers keep the ids unique.
            var classId = $"c{c}";
            classList.entries.Add(new BaseEntry { id = classId, name = $"{c + 1}. Sınıf" });
            // The count is worked out from the sizes of the levels below, not by counting records,
            // so it has to follow the loops. For Build(12, 8, 6, 10, 3) a class has 8 × 6 × 10 × 3
            // = 1,440 questions, a lesson 180 and a unit 30.
            counts.classes.Add(new BaseCount { id = classId, questions_count = lessonsPerClass * unitsPerLesson * topicsPerUnit * questionsPerTopic });
            for (var l = 0; l < lessonsPerClass; l++)
            {
                var lessonId = $"{classId}l{l}";
                lessonList.entries.Add(new LessonEntry { id = lessonId, class_id = classId, name = Name(2) });
                counts.lessons.Add(new BaseCount { id = lessonId, questions_count = unitsPerLesson * topicsPerUnit * questionsPerTopic });
                for (var u = 0; u < unitsPerLesson; u++)
                {
                    var unitId = $"{lessonId}u{u}";
                    unitList.entries.Add(new UnitEntry { id = unitId, class_id = classId, lesson_id = lessonId, name = Name(3) });
                    counts.units.Add(new BaseCount { id = unitId, questions_count = topicsPerUnit * questionsPerTopic });
                    for (var t = 0; t < topicsPerUnit; t++)
                    {
                        var topic = new TopicEntry { id = $"{unitId}t{t}", name = Name(5), unit_id = unitId };
                        // With questionsPerTopic at 0, as in Sample, this loop adds nothing and
                        // the counts at all levels come out as 0.
                        for (var q = 0; q < questionsPerTopic; q++)
                        {
                            // The answers are JSON held in a string field, so their quotes are
                            // escaped when the topic is serialized and must be unescaped on
                            // reading. The first of the four choices is the correct one. With
                            // three questions per topic, only question 0 gets a picture address,
                            // since q % 3 is 0 just there.
                            topic.questions.Add(new QuestionEntry
                            {
                                title = Name(18) + "?",
                                answers = "[" + string.Join(',', Enumerable.Range(0, 4).Select(a => $"{{\"text\":\"{Name(3)}\",\"correct\":{(a == 0 ? "true" : "false")}}}")) + "]",
                                score = 5,
                                difficulty = "orta",
                                image_url = q % 3 == 0 ? $"https://resim.example/{unitId}/{t}/{q}.png" : "",
                            });
                        }

                        topicList.entries.Add(topic);
                        counts.topics.Add(new BaseCount { id = topic.id, questions_count = questionsPerTopic });
                    }
                }
            }
        }

        var json = ContentJsonContext.CreateSerializer();
        // The order of this array is the contract that Load and the benchmarks rely on when they
        // pick a text by index.
        return new CatalogueTexts([json.ToJson(classList), json.ToJson(lessonList), json.ToJson(unitList), json.ToJson(topicList), json.ToJson(counts)]);
    }

    /// <summary>
    /// The question bundles of <paramref name="topics"/> played topics with <paramref name="questionsPerTopic"/>
    /// questions each, as the cache stores them under its questions key.
    /// </summary>
    public static string PlayedQuestions(int topics, int questionsPerTopic)
    {
        // This generator is separate from the one in Build, so changes to the catalogue sizes
        // leave the played questions as they are.
        var random = new Random(7);
        string Name(int words) => string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[random.Next(Words.Length)]));
        var wrapper = new QuestionsEntryWrapper { timestamp = 1_767_600_000_000 };
        for (var t = 0; t < topics; t++)
        {
            // Ten topics in a row share a unit: t0 to t9 belong to u0, and t10 starts u1. Passing
            // Name along lets one random sequence run on through the topics, so they don't repeat
            // each other's text.
            wrapper.entries.Add(new QuestionsEntry { unit_id = $"u{t / 10}", topic_id = $"t{t}", questions = Questions(Name, questionsPerTopic, $"t{t}") });
        }

        return ContentJsonContext.CreateSerializer().ToJson(wrapper);
    }

    /// <summary>One topic's questions in the shape the catalogue uses: Turkish text, four choices, a picture on every third.</summary>
    public static List<QuestionEntry> Questions(Func<int, string> name, int count, string picturePrefix) =>
    [
        .. Enumerable.Range(0, count).Select(q => new QuestionEntry
        {
            title = name(18) + "?",
            answers = "[" + string.Join(',', Enumerable.Range(0, 4).Select(a => $"{{\"choice\":\"{name(3)}\",\"isCorrect\":{(a == 0 ? "true" : "false")}}}")) + "]",
            score = 5,
            difficulty = "orta",
            image_url = q % 3 == 0 ? $"media/{picturePrefix}-{q}.png" : "",
        }),
    ];

    /// <summary>About 10 MB: 12 classes, 96 lessons, 576 units and 5,760 topics carrying three questions each.</summary>
    public static CatalogueTexts TenMegabytes() => Build(12, 8, 6, 10, 3);

    /// <summary>A school-sized sample as shipped with the application: 480 topics without questions.</summary>
    public static CatalogueTexts Sample() => Build(4, 5, 4, 6, 0);

    /// <summary>
    /// Expects at least five texts in the order of Texts and reads each as its matching record
    /// type. The records are checked and then let go, so nothing is kept between calls.
    /// </summary>
    public static void Load(IJsonObjectSerializer json, string[] texts)
    {
        Keep(json.FromJson<BaseEntryWrapper>(texts[0]));
        Keep(json.FromJson<LessonEntryWrapper>(texts[1]));
        Keep(json.FromJson<UnitEntryWrapper>(texts[2]));
        Keep(json.FromJson<TopicEntryWrapper>(texts[3]));
        Keep(json.FromJson<QuestionCountsEntry>(texts[4]));
    }

    /// <summary>
    /// Taking object? lets one check serve the five record types; a null becomes an exception here
    /// rather than passing as a finished load.
    /// </summary>
    private static void Keep(object? record)
    {
        if (record is null)
        {
            throw new InvalidOperationException("A catalogue text read as nothing.");
        }
    }
}
