using System.Text;
using Pekora.Platform.Database;
using Pekora.Server.Database.Tree;

namespace Pekora.Platform.Tests.Database;

/// <summary>The client's and the server's trees are one node type underneath: the same JSON and the same equality.</summary>
public sealed class TreeAgreementTests
{
    [Theory]
    [InlineData("""{"b":1,"a":{"y":true,"x":"şık"}}""", """{"a":{"x":"şık","y":true},"b":1}""")]
    // More than half of the slots filled: an array with its gap as null; otherwise an object.
    [InlineData("""{"0":"a","2":"c","1":"b"}""", """["a","b","c"]""")]
    [InlineData("""{"0":"a","3":"d","2":"c"}""", """["a",null,"c","d"]""")]
    [InlineData("""{"0":"a","5":"f"}""", """{"0":"a","5":"f"}""")]
    [InlineData("""{"07":1,"1":2}""", """{"1":2,"07":1}""")]
    [InlineData("""[1.5,1e3,-0.25]""", """[1.5,1000,-0.25]""")]
    public void Both_render_a_tree_as_the_same_json(string input, string expected)
    {
        var client = DataNode.Parse(input).ToJson();
        var server = Encoding.UTF8.GetString(JsonBodyParser.Parse(Encoding.UTF8.GetBytes(input), 0, 0).Serialize(indented: false));

        Assert.Equal(expected, client);
        Assert.Equal(expected, server);
    }

    [Theory]
    [InlineData("""{"a":{"b":[1,2]}}""", """{"a":{"b":{"1":2,"0":1}}}""", true)]
    [InlineData("""{"a":1}""", """{"a":1.5}""", false)]
    [InlineData("""{"a":"1"}""", """{"a":1}""", false)]
    [InlineData("""{"a":{"b":1}}""", """{"a":{"b":1,"c":null}}""", true)]
    public void Both_compare_trees_alike(string left, string right, bool equal)
    {
        Assert.Equal(equal, DataNode.Parse(left).ValueEquals(DataNode.Parse(right)));
        Assert.Equal(equal, JsonBodyParser.Parse(Encoding.UTF8.GetBytes(left), 0, 0).ValueEquals(JsonBodyParser.Parse(Encoding.UTF8.GetBytes(right), 0, 0)));
    }
}
