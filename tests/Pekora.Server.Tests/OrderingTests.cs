using Pekora.Server.Database.Tree;
using Pekora.Protocol;

namespace Pekora.Server.Tests;

public class OrderingTests
{
    [Theory]
    [InlineData("10 9 a -1 007 7 2147483648", "-1 7 007 9 10 2147483648 a")]
    [InlineData("b B _ - 0", "0 - B _ b")]
    [InlineData("-2147483648 2147483647 -2147483649 00 0", "-2147483648 0 00 2147483647 -2147483649")]
    public void Keys_sort_integers_first_then_ordinally(string keys, string expected)
    {
        var sorted = keys.Split(' ').Order(KeyOrder.Instance);
        Assert.Equal(expected, string.Join(' ', sorted));
    }

    [Fact]
    public void Values_sort_by_kind_then_value()
    {
        var values = new[] { "null", "false", "true", "3", "-1", "\"10\"", "\"9\"", "{\"a\":1}", "2.5" }
            .Select(json => (json, node: JsonBodyParser.Parse(System.Text.Encoding.UTF8.GetBytes(json), 0, 0)));
        var sorted = values.OrderBy(v => v.node, Comparer<Node>.Create(ValueOrder.Compare)).Select(v => v.json);
        Assert.Equal("null false true -1 2.5 3 \"10\" \"9\" {\"a\":1}", string.Join(' ', sorted));
    }

    [Fact]
    public void Push_keys_increase_strictly_within_one_millisecond_and_across_time()
    {
        var time = Support.TestServer.NewFakeTime();
        var generator = new PushKeyGenerator(time);
        var keys = new List<string>();
        for (var i = 0; i < 500; i++)
        {
            keys.Add(generator.Next());
            if (i % 100 == 0)
            {
                time.Advance(TimeSpan.FromMilliseconds(1));
            }
        }
        Assert.All(keys, key => Assert.Equal(20, key.Length));
        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }
}
