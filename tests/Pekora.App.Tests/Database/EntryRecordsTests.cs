using Orvanta.Scripts.Database;

namespace Pekora.App.Tests.Database;

public class EntryRecordsTests
{
    [Fact]
    public void A_lesson_is_one_key_per_class_and_other_records_one_key_per_id()
    {
        // Lesson ids repeat across classes ("turkce" in every class): as keys they must stay apart.
        var lessons = new HashSet<int>
        {
            new LessonEntry { id = "turkce", class_id = "sinif-1" }.GetHashCode(),
            new LessonEntry { id = "turkce", class_id = "sinif-2" }.GetHashCode(),
        };
        Assert.Equal(2, lessons.Count);
        Assert.Equal(new LessonEntry { id = "turkce", class_id = "sinif-1" }.GetHashCode(), new LessonEntry { id = "turkce", class_id = "sinif-1", name = "Türkçe" }.GetHashCode());
        Assert.Equal(new TopicEntry { id = "t1", unit_id = "u1" }.GetHashCode(), new TopicEntry { id = "t1", unit_id = "u2" }.GetHashCode());
    }

    [Fact]
    public void Records_are_the_same_only_when_they_are_the_same_object()
    {
        var first = new BaseEntry { id = "c1", name = "1. Sınıf" };
        var twin = new BaseEntry { id = "c1", name = "1. Sınıf" };
        var map = new Dictionary<BaseEntry, int> { [first] = 1 };

        Assert.NotEqual(first, twin);
        Assert.False(map.ContainsKey(twin));
        Assert.True(map.ContainsKey(first));
    }

    [Fact]
    public void Key_value_maps_hold_exactly_the_fields_with_their_declared_types()
    {
        Assert.Equal(
            new Dictionary<string, object> { ["id"] = "c1", ["name"] = "Ad" },
            new BaseEntry { id = "c1", name = "Ad" }.ToDictionary());
        Assert.Equal(
            new Dictionary<string, object> { ["title"] = "T", ["answers"] = "A", ["score"] = 5, ["difficulty"] = "D", ["image_url"] = "", ["image_urls"] = "x;y", ["explanation"] = "E" },
            new QuestionEntry { title = "T", answers = "A", score = 5, difficulty = "D", image_urls = "x;y", explanation = "E" }.ToDictionary());
        Assert.Equal(
            new Dictionary<string, object> { ["title"] = "", ["description"] = "", ["image_url"] = "i", ["android_url"] = "", ["ios_url"] = "", ["show_banner"] = true },
            new BannerEntry { image_url = "i", show_banner = true }.ToDictionary());
        Assert.Equal(
            new Dictionary<string, object> { ["display_name"] = "Ayşe", ["email"] = "a@b.c", ["photo_url"] = "", ["phone_number"] = "", ["providers"] = "password", ["created_at"] = 17L },
            new UserEntry("Ayşe", "a@b.c", "", "", "password", 17).ToDictionary());
        Assert.Equal(
            new Dictionary<string, object> { ["uid"] = "u", ["display_name"] = "Ali", ["score"] = 90, ["leaderboard_name"] = "genel", ["created_time"] = "12" },
            new LeaderBoardEntry { uid = "u", display_name = "Ali", score = 90, leaderboard_name = "genel", created_time = "12" }.ToDictionary());

        Assert.IsType<int>(new QuestionEntry().ToDictionary()["score"]);
        Assert.IsType<long>(new UserEntry().ToDictionary()["created_at"]);
    }

    [Fact]
    public void Key_value_maps_write_absent_text_as_empty_text() =>
        Assert.Equal("", new BaseEntry { id = "c", name = null! }.ToDictionary()["name"]);
}
