/*
 * Pins down how JsonBodyParser turns request bytes into a Node: which keys and texts it refuses
 * and with what message, how deep a tree may go, and what the stored form looks like. Tests go
 * through one helper and compare either the exception's message or the JSON written back from the
 * node.
 */
using System.Text;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Tests;

public class BodyParserTests
{
    /// <summary>
    /// The last argument is the time that a server timestamp resolves to, so the expected value
    /// there is 1234.
    /// </summary>
    private static Node Parse(string json, int baseDepth = 0) => JsonBodyParser.Parse(Encoding.UTF8.GetBytes(json), baseDepth, 1234);

    /// <summary>
    /// Positions are line:column, both counted from 1, and point at the key's opening quote.
    /// Columns count characters, not UTF-8 bytes: in the row with "ş" the inner key is at 7,
    /// although that letter takes two bytes. The last row shows that an escaped control character
    /// is refused too.
    /// </summary>
    [Theory]
    [InlineData("{\"a.b\":1}", "1:2")]
    [InlineData("{\"ok\":{\n  \"$x\":1}}", "2:3")]
    [InlineData("{\"ok\":1,\"\":2}", "1:9")]
    [InlineData("{\"ş\":{\"a/b\":true}}", "1:7")]
    [InlineData("{\"a\\u0001\":1}", "1:2")]
    public void Forbidden_keys_are_reported_with_their_position(string json, string position)
    {
        var error = Assert.Throws<BadDataException>(() => Parse(json));
        Assert.Equal($"Invalid data; couldn't parse key beginning at {position}. Key value can't be empty or contain $ # [ ] / or .", error.Message);
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,2")]
    [InlineData("{'a':1}")]
    [InlineData("1 2")]
    [InlineData("")]
    [InlineData("NaN")]
    public void Malformed_json_is_refused(string json)
    {
        var error = Assert.Throws<BadDataException>(() => Parse(json));
        Assert.Equal(JsonBodyParser.ParseErrorMessage, error.Message);
    }

    [Fact]
    public void Depth_counts_the_written_path_too()
    {
        // Thirty levels of objects: below a path of depth 2 they reach 32, which is allowed, and
        // below depth 3 they reach 33, which is not.
        var nested = string.Concat(Enumerable.Repeat("{\"a\":", 30)) + "1" + new string('}', 30);
        Assert.NotNull(Parse(nested, baseDepth: 2));
        var error = Assert.Throws<BadDataException>(() => Parse(nested, baseDepth: 3));
        Assert.Contains("deeper than 32", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Nulls_and_empty_containers_vanish_and_arrays_become_integer_keys()
    {
        // Emptiness spreads upwards: "e" holds only an empty object, so it vanishes as well. The
        // null inside "d" leaves no child, just a gap between keys 0 and 2 that is written as null
        // again.
        var node = Parse("{\"a\":null,\"b\":{},\"c\":[],\"d\":[\"x\",null,\"z\"],\"e\":{\"f\":{}}}");
        Assert.Equal("{\"d\":[\"x\",null,\"z\"]}", Encoding.UTF8.GetString(node.GetJsonBytes()));
        Assert.Equal(["0", "2"], node.GetChild("d").Children!.Keys);
    }

    [Fact]
    public void Server_timestamps_are_resolved_and_other_server_values_refused()
    {
        Assert.Equal("{\"t\":1234}", Encoding.UTF8.GetString(Parse("{\"t\":{\".sv\":\"timestamp\"}}").GetJsonBytes()));
        Assert.Throws<BadDataException>(() => Parse("{\"t\":{\".sv\":\"increment\"}}"));
        // The ".sv" object must hold nothing else; a second key beside it makes the whole body
        // invalid.
        Assert.Throws<BadDataException>(() => Parse("{\"t\":{\".sv\":\"timestamp\",\"x\":1}}"));
    }

    /// <summary>
    /// Integer keys come first in numeric order, so 9 precedes 10 and both precede "b". Keys 0 and
    /// 1 are written as an array, whereas 0 and 5 leave too many gaps and stay an object.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1")]
    [InlineData("1e3", "1000")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("\"İı\"", "\"İı\"")]
    [InlineData("{\"b\":1,\"10\":2,\"9\":3}", "{\"9\":3,\"10\":2,\"b\":1}")]
    [InlineData("{\"0\":\"a\",\"1\":\"b\"}", "[\"a\",\"b\"]")]
    [InlineData("{\"0\":\"a\",\"5\":\"b\"}", "{\"0\":\"a\",\"5\":\"b\"}")]
    public void Values_are_stored_in_canonical_form(string json, string stored)
    {
        Assert.Equal(stored, Encoding.UTF8.GetString(Parse(json).GetJsonBytes()));
    }
}
