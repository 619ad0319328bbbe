using Orvanta.Scripts.Database;
using Pekora.Platform.Json;

namespace Pekora.App.Tests.Database;

public class EntryJsonTests
{
    private const string DefaultJsonEntries = "{\"timestamp\":0, \"entries\":[]}";

    private static readonly IJsonObjectSerializer Json = ContentJsonContext.CreateSerializer();

    [Fact]
    public void The_default_wrapper_text_reads_as_every_wrapper()
    {
        Assert.Empty(Check(Json.FromJson<BaseEntryWrapper>(DefaultJsonEntries), w => w.timestamp).entries);
        Assert.Empty(Check(Json.FromJson<LessonEntryWrapper>(DefaultJsonEntries), w => w.timestamp).entries);
        Assert.Empty(Check(Json.FromJson<UnitEntryWrapper>(DefaultJsonEntries), w => w.timestamp).entries);
        Assert.Empty(Check(Json.FromJson<TopicEntryWrapper>(DefaultJsonEntries), w => w.timestamp).entries);
        Assert.Empty(Check(Json.FromJson<QuestionsEntryWrapper>(DefaultJsonEntries), w => w.timestamp).entries);

        static T Check<T>(T? wrapper, Func<T, long> stamp)
        {
            Assert.NotNull(wrapper);
            Assert.Equal(0, stamp(wrapper));
            return wrapper;
        }
    }

    [Fact]
    public void The_default_wrapper_text_reads_as_counts_with_four_empty_lists()
    {
        var counts = Json.FromJson<QuestionCountsEntry>(DefaultJsonEntries);

        Assert.NotNull(counts);
        Assert.All(new[] { counts.classes, counts.lessons, counts.units, counts.topics }, level => Assert.Empty(Assert.IsType<List<BaseCount>>(level)));
    }

    [Fact]
    public void Records_are_written_compactly_in_field_order()
    {
        var classes = new BaseEntryWrapper { timestamp = 1767600000000, entries = [new BaseEntry { id = "c1", name = "1. Sınıf" }] };
        var counts = new QuestionCountsEntry { units = [new BaseCount { id = "u1", questions_count = 4 }] };
        var topics = new TopicEntryWrapper { entries = [new TopicEntry { id = "t", name = "Ç", unit_id = "u", questions = [new QuestionEntry { title = "Soru", score = 3 }] }] };

        Assert.Equal("{\"timestamp\":1767600000000,\"entries\":[{\"id\":\"c1\",\"name\":\"1. Sınıf\"}]}", Json.ToJson(classes));
        Assert.Equal("{\"classes\":[],\"lessons\":[],\"units\":[{\"id\":\"u1\",\"questions_count\":4}],\"topics\":[]}", Json.ToJson(counts));
        Assert.Equal(
            "{\"timestamp\":0,\"entries\":[{\"id\":\"t\",\"name\":\"Ç\",\"unit_id\":\"u\",\"questions\":[{\"title\":\"Soru\",\"answers\":\"\",\"score\":3,\"difficulty\":\"\",\"image_url\":\"\",\"image_urls\":\"\",\"explanation\":\"\"}],\"outcomes\":[]}]}",
            Json.ToJson(topics));
        Assert.Equal(
            "{\"display_name\":\"Ali\",\"email\":\"\",\"photo_url\":\"\",\"phone_number\":\"\",\"providers\":\"anonymous\",\"created_at\":5}",
            Json.ToJson(new UserEntry("Ali", "", "", "", "anonymous", 5)));
        Assert.Equal(
            "{\"created_time\":\"9\",\"display_name\":\"\",\"leaderboard_name\":\"\",\"score\":0,\"uid\":\"u\"}",
            Json.ToJson(new LeaderBoardEntry { created_time = "9", uid = "u" }));
    }

    [Fact]
    public void Stored_lessons_and_questions_round_trip()
    {
        var lessons = new LessonEntryWrapper { timestamp = 42, entries = [new LessonEntry { id = "l1", class_id = "c1", name = "Hayat Bilgisi" }] };
        var questions = new QuestionsEntryWrapper
        {
            timestamp = 7,
            entries = [new QuestionsEntry { unit_id = "u", topic_id = "t", questions = [new QuestionEntry { title = "İğne?", answers = "[{\"a\":1}]", image_urls = "x" }] }],
        };

        Assert.Equal(Json.ToJson(lessons), Json.ToJson(Json.FromJson<LessonEntryWrapper>(Json.ToJson(lessons))));
        Assert.Equal(Json.ToJson(questions), Json.ToJson(Json.FromJson<QuestionsEntryWrapper>(Json.ToJson(questions))));
    }

    [Fact]
    public void Records_stored_before_explanations_and_outcome_codes_still_load_and_new_ones_keep_them()
    {
        const string Old = "{\"timestamp\":3,\"entries\":[{\"id\":\"t\",\"name\":\"Toplama\",\"unit_id\":\"u\",\"questions\":[{\"title\":\"2 + 2?\",\"answers\":\"[]\",\"score\":5,\"difficulty\":\"kolay\",\"image_url\":\"\",\"image_urls\":\"\"}]}]}";
        var old = Assert.Single(Json.FromJson<TopicEntryWrapper>(Old)!.entries);
        var topics = new TopicEntryWrapper
        {
            entries = [new TopicEntry { id = "t", outcomes = ["M.8.1.1.1", "M.8.1.1.2"], questions = [new QuestionEntry { explanation = "2 ile 2'nin toplamı 4'tür." }] }],
        };

        Assert.Equal(("", 0), (old.questions.Single().explanation, old.outcomes.Count));
        var again = Assert.Single(Json.FromJson<TopicEntryWrapper>(Json.ToJson(topics))!.entries);
        Assert.Equal(["M.8.1.1.1", "M.8.1.1.2"], again.outcomes);
        Assert.Equal("2 ile 2'nin toplamı 4'tür.", again.questions.Single().explanation);
    }

    [Fact]
    public void Text_that_is_not_json_for_the_record_is_an_error_naming_it()
    {
        var error = Assert.Throws<JsonReadException>(() => Json.FromJson<UnitEntryWrapper>("{\"timestamp\":0,\"entries\":[{\"id\":\"u\""));

        Assert.StartsWith("Invalid JSON for UnitEntryWrapper", error.Message, StringComparison.Ordinal);
    }
}
