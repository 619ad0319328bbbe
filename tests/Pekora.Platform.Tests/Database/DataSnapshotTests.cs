using System.Globalization;
using Pekora.Platform.Database;

namespace Pekora.Platform.Tests.Database;

public class DataSnapshotTests
{
    [Fact]
    public void Values_map_to_plain_types()
    {
        var snapshot = DataSnapshot.FromJson("node", "{\"s\":\"şık\",\"i\":7,\"d\":7.5,\"w\":2.0,\"t\":true,\"m\":{\"b\":1,\"a\":2},\"l\":[\"x\",null,\"z\"],\"n\":null}");

        Assert.Equal("node", snapshot.Key);
        Assert.Equal("şık", snapshot.Child("s").Value);
        Assert.Equal(7L, snapshot.Child("i").Value);
        Assert.Equal(7.5, snapshot.Child("d").Value);
        Assert.Equal(2L, snapshot.Child("w").Value);
        Assert.Equal(true, snapshot.Child("t").Value);
        var map = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(snapshot.Child("m").Value);
        Assert.Equal(["a", "b"], map.Keys);
        var list = Assert.IsAssignableFrom<IReadOnlyList<object?>>(snapshot.Child("l").Value);
        Assert.Equal(["x", null, "z"], list);
        Assert.False(snapshot.HasChild("n"));
        Assert.Equal(7, snapshot.ChildrenCount);
    }

    [Theory]
    [InlineData("10 9 a -1 007 7 2147483648", "-1 7 007 9 10 2147483648 a")]
    [InlineData("b B _ - 0", "0 - B _ b")]
    [InlineData("ı i İ I", "I i İ ı")]
    public void Children_come_in_the_database_key_order_under_any_culture(string keys, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var json = "{" + string.Join(',', keys.Split(' ').Select(k => $"\"{k}\":true")) + "}";
            var snapshot = DataSnapshot.FromJson(null, json);
            Assert.Equal(expected, string.Join(' ', snapshot.Children.Select(child => child.Key)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Missing_children_are_empty_snapshots_with_their_key()
    {
        var snapshot = DataSnapshot.FromJson("topic", "{\"name\":\"Kesirler\",\"questions\":{\"q1\":{\"score\":5}}}");
        var missing = snapshot.Child("questions/q2/score");
        Assert.Equal("score", missing.Key);
        Assert.False(missing.Exists);
        Assert.Null(missing.Value);
        Assert.Null(missing.GetRawJsonValue());
        Assert.Empty(missing.Children);
        Assert.False(missing.HasChildren);
        Assert.True(snapshot.HasChild("questions/q1/score"));
        Assert.Equal(5L, snapshot.Child("questions").Child("q1").Child("score").Value);
    }

    [Theory]
    [InlineData("{\"a\":{}}", null)]
    [InlineData("[]", null)]
    [InlineData("{\"0\":\"a\",\"1\":\"b\"}", "[\"a\",\"b\"]")]
    [InlineData("{\"0\":\"a\",\"3\":\"b\"}", "{\"0\":\"a\",\"3\":\"b\"}")]
    [InlineData("{\"b\":1,\"a\":[1,2]}", "{\"a\":[1,2],\"b\":1}")]
    public void Raw_json_is_rendered_as_the_database_stores_it(string json, string? expected)
    {
        Assert.Equal(expected, DataSnapshot.FromJson("k", json).GetRawJsonValue());
    }

    [Fact]
    public void Invalid_json_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => DataSnapshot.FromJson("k", "{\"a\":"));
    }
}
