using Pekora.Platform.Tests.Database.Support;

namespace Pekora.Platform.Tests.Database;

public class DatabaseClientTests
{
    [Fact]
    public async Task Reads_of_missing_paths_give_an_empty_snapshot()
    {
        await using var server = await DatabaseServer.StartAsync();
        var snapshot = await server.Client().GetReference("v1/classes/none").GetValueAsync();
        Assert.Equal("none", snapshot.Key);
        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.Value);
        Assert.Empty(snapshot.Children);
    }

    [Fact]
    public async Task Nested_writes_read_back_as_written()
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        var topic = admin.GetReference("v1/topics/u1/t1");
        await topic.SetValueAsync(new Dictionary<string, object?>
        {
            ["name"] = "Kesirler",
            ["unit_id"] = "u1",
            ["questions"] = new Dictionary<string, object?>
            {
                ["q1"] = new Dictionary<string, object?> { ["title"] = "1/2 + 1/4 = ?", ["score"] = 5, ["weight"] = 0.5 },
            },
        });
        await topic.Child("questions/q2").SetRawJsonValueAsync("{\"title\":\"İkinci\",\"score\":7}");
        await topic.Child("flags").SetValueAsync(new object?[] { true, false });

        var snapshot = await server.Client().GetReference("v1/topics/u1").GetValueAsync();
        var read = snapshot.Child("t1");
        Assert.Equal("Kesirler", read.Child("name").Value);
        Assert.Equal(5L, read.Child("questions/q1/score").Value);
        Assert.Equal(0.5, read.Child("questions/q1/weight").Value);
        Assert.Equal("İkinci", read.Child("questions").Child("q2").Child("title").Value);
        Assert.Equal(new object?[] { true, false }, Assert.IsAssignableFrom<IReadOnlyList<object?>>(read.Child("flags").Value));
        Assert.Equal(["flags", "name", "questions", "unit_id"], read.Children.Select(c => c.Key));

        await topic.Child("questions/q1").RemoveValueAsync();
        Assert.False((await topic.Child("questions/q1").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Push_keys_are_made_on_the_client_and_sort_in_creation_order()
    {
        await using var server = await DatabaseServer.StartAsync();
        var banners = server.Admin().GetReference("banners");
        var unused = banners.Push();
        Assert.Equal(20, unused.Key!.Length);
        Assert.False((await banners.GetValueAsync()).Exists);

        var created = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            var child = banners.Push();
            created.Add(child.Key!);
            await child.SetValueAsync(new Dictionary<string, object?> { ["n"] = i, ["show_banner"] = false });
        }
        var snapshot = await server.Client().GetReference("banners").GetValueAsync();
        Assert.Equal(created, snapshot.Children.Select(c => c.Key));
        Assert.Equal(Enumerable.Range(0, 30).Select(i => (object)(long)i), snapshot.Children.Select(c => c.Child("n").Value));
    }

    [Theory]
    [InlineData("a b")]
    [InlineData("100%?&=+")]
    [InlineData("Işık ÇĞÜ")]
    [InlineData("😀 emoji")]
    public async Task Keys_with_url_characters_survive_the_round_trip(string key)
    {
        await using var server = await DatabaseServer.StartAsync();
        await server.Admin().GetReference("v1").Child(key).SetValueAsync(key);
        var snapshot = await server.Client().GetReference("v1").GetValueAsync();
        var child = Assert.Single(snapshot.Children);
        Assert.Equal(key, child.Key);
        Assert.Equal(key, child.Value);
        Assert.Equal(key, (await server.Client().GetReference("v1").Child(key).GetValueAsync()).Value);
    }

    [Fact]
    public async Task Keys_come_back_in_the_database_order()
    {
        await using var server = await DatabaseServer.StartAsync();
        var keys = new[] { "10", "9", "a", "-1", "007", "7", "2147483648", "B", "_" };
        await server.Admin().GetReference("v1/order").SetValueAsync(keys.ToDictionary(k => k, object? (k) => k));
        var snapshot = await server.Client().GetReference("v1/order").GetValueAsync();
        Assert.Equal(["-1", "7", "007", "9", "10", "2147483648", "B", "_", "a"], snapshot.Children.Select(c => c.Key));
    }

    [Fact]
    public async Task Order_by_score_limited_to_the_last_ten_gives_the_highest_in_ascending_order()
    {
        await using var server = await DatabaseServer.StartAsync();
        var admin = server.Admin();
        var scores = Enumerable.Range(0, 25).Select(i => (i * 37) % 101).ToList();
        var update = new Dictionary<string, object?>();
        for (var i = 0; i < scores.Count; i++)
        {
            update[$"scores/s{i}"] = Score($"u{i}", scores[i]);
        }
        await admin.RootReference.UpdateChildrenAsync(update);

        var user = server.Client(server.Token("u1"));
        var snapshot = await user.GetReference("scores").OrderByChild("score").LimitToLast(10).GetValueAsync();

        Assert.Equal(scores.Order().TakeLast(10).Select(s => (object)(long)s), snapshot.Children.Select(c => c.Child("score").Value));
        Assert.Equal(10, snapshot.ChildrenCount);
        Assert.All(snapshot.Children, c => Assert.Equal(5, c.ChildrenCount));
    }

    [Fact]
    public async Task Queries_by_key_and_value_with_bounds()
    {
        await using var server = await DatabaseServer.StartAsync();
        await server.Admin().GetReference("v1/n").SetValueAsync(new Dictionary<string, object?> { ["a"] = 3, ["b"] = 1, ["c"] = 2, ["d"] = "x" });
        var n = server.Client().GetReference("v1/n");
        Assert.Equal(["b", "c", "a"], (await n.OrderByValue().EndAt(3).GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal(["b", "c"], (await n.OrderByKey().StartAt("b").LimitToFirst(2).GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal(["d"], (await n.OrderByValue().EqualTo("x").GetValueAsync()).Children.Select(c => c.Key));
    }

    internal static Dictionary<string, object?> Score(string uid, int score) => new()
    {
        ["uid"] = uid,
        ["display_name"] = "Oyuncu " + uid,
        ["score"] = score,
        ["leaderboard_name"] = "genel",
        ["created_time"] = "1767225600000",
    };
}
