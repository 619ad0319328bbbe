using Orvanta.Scripts.Database;

namespace Pekora.App.Tests.Database;

public class EntryRecordsTests
{
    [Fact]
    public void Hashes_follow_the_id_and_for_lessons_the_id_and_class_id()
    {
        static int Hash(string text) => StringComparer.Ordinal.GetHashCode(text);

        Assert.Equal(Hash("c1"), new BaseEntry { id = "c1", name = "a" }.GetHashCode());
        Assert.Equal(Hash("u1"), new UnitEntry { id = "u1", class_id = "c1", lesson_id = "l1" }.GetHashCode());
        Assert.Equal(Hash("t1"), new TopicEntry { id = "t1", unit_id = "u1" }.GetHashCode());
        Assert.Equal(Hash("l1") ^ Hash("c1"), new LessonEntry { id = "l1", class_id = "c1" }.GetHashCode());
        Assert.NotEqual(new LessonEntry { id = "l1", class_id = "c1" }.GetHashCode(), new LessonEntry { id = "l1", class_id = "c2" }.GetHashCode());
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
    public void Every_content_level_exposes_its_id_and_name_through_the_shared_interface()
    {
        IBaseEntry[] entries = [new BaseEntry(), new LessonEntry(), new UnitEntry(), new TopicEntry()];

        foreach (var entry in entries)
        {
            entry.Id = "k";
            entry.Name = "Ad";
            Assert.Equal(("k", "Ad"), (entry.Id, entry.Name));
        }

        Assert.Equal("k", ((BaseEntry)entries[0]).id);
        Assert.Equal("Ad", ((TopicEntry)entries[3]).name);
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
