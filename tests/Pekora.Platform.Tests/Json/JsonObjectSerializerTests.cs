using System.Text;
using System.Text.Json.Serialization;
using Pekora.Platform.Json;

namespace Pekora.Platform.Tests.Json;

public enum Shade
{
    Light = 1,
    Dark = 2,
}

public sealed class Item
{
    public string id = "";
    public int count;
}

public sealed class Sample
{
    public string title = "";
    public long stamp;
    public bool flag;
    public Shade shade;
    public List<Item> items = [];
    public double ratio;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Sample))]
internal sealed partial class SampleContext : JsonSerializerContext
{
}

public class JsonObjectSerializerTests
{
    public static TheoryData<string> Serializers => ["generated", "reflection"];

    private static JsonObjectSerializer Create(string kind) =>
        kind == "generated" ? new JsonObjectSerializer(SampleContext.Default) : new JsonObjectSerializer();

    [Theory]
    [MemberData(nameof(Serializers))]
    public void Writes_fields_by_name_in_declaration_order_without_white_space(string kind)
    {
        var sample = new Sample
        {
            title = "Çığ ölçüsü \"İ\"",
            stamp = 1_700_000_000_123,
            flag = true,
            shade = Shade.Dark,
            items = [new Item { id = "a", count = 3 }],
            ratio = 0.5,
        };

        var json = Create(kind).ToJson(sample);

        Assert.Equal(
            "{\"title\":\"Çığ ölçüsü \\\"İ\\\"\",\"stamp\":1700000000123,\"flag\":true,\"shade\":2,\"items\":[{\"id\":\"a\",\"count\":3}],\"ratio\":0.5}",
            json);
    }

    [Theory]
    [MemberData(nameof(Serializers))]
    public void Writes_absent_text_and_lists_as_empty_values(string kind)
    {
        var sample = new Sample { title = null!, items = null! };

        Assert.Equal("{\"title\":\"\",\"stamp\":0,\"flag\":false,\"shade\":0,\"items\":[],\"ratio\":0}", Create(kind).ToJson(sample));
    }

    [Theory]
    [MemberData(nameof(Serializers))]
    public void Reads_members_in_any_order_with_white_space_and_ignores_unknown_ones(string kind)
    {
        const string json = " {\n \"items\" : [ {\"count\":7, \"id\":\"x\", \"extra\":{\"deep\":[1,2]}} ],\r\n\t\"unknown\": null, \"shade\":1, \"title\":\"Türkçe ş\", \"flag\": true, \"stamp\": -5 } ";

        var sample = Create(kind).FromJson<Sample>(json);

        Assert.NotNull(sample);
        Assert.Equal("Türkçe ş", sample.title);
        Assert.Equal(-5, sample.stamp);
        Assert.True(sample.flag);
        Assert.Equal(Shade.Light, sample.shade);
        var item = Assert.Single(sample.items);
        Assert.Equal(("x", 7), (item.id, item.count));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"title\":null,\"items\":null}")]
    public void Missing_or_null_members_take_their_empty_values(string json)
    {
        foreach (var kind in new[] { "generated", "reflection" })
        {
            var sample = Create(kind).FromJson<Sample>(json);

            Assert.NotNull(sample);
            Assert.Equal("", sample.title);
            Assert.Equal(0, sample.stamp);
            Assert.False(sample.flag);
            Assert.Equal((Shade)0, sample.shade);
            Assert.NotNull(sample.items);
            Assert.Empty(sample.items);
        }
    }

    [Fact]
    public void Round_trips_through_text_and_utf8_bytes()
    {
        var serializer = Create("generated");
        var original = new Sample { title = "Ğüzel ıİ", stamp = long.MinValue, items = [new Item { id = "ö", count = int.MaxValue }] };
        var json = serializer.ToJson(original);

        foreach (var copy in new[] { serializer.FromJson<Sample>(json), serializer.FromJson<Sample>(Encoding.UTF8.GetBytes(json)) })
        {
            Assert.NotNull(copy);
            Assert.Equal(json, serializer.ToJson(copy));
        }
    }

    [Theory]
    [InlineData("", "Sample")]
    [InlineData("{\"title\":\"open", "Sample")]
    [InlineData("{\"stamp\":\"12\"}", "Sample")]
    [InlineData("{\"items\":{}}", "Sample")]
    [InlineData("[1,2]", "Sample")]
    [InlineData("{} trailing", "Sample")]
    public void Invalid_json_is_an_error_that_names_the_record(string json, string named)
    {
        var error = Assert.Throws<JsonReadException>(() => Create("generated").FromJson<Sample>(json));

        Assert.Equal(typeof(Sample), error.Target);
        Assert.StartsWith($"Invalid JSON for {named}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_json_null_literal_reads_as_no_record() =>
        Assert.Null(Create("generated").FromJson<Sample>("null"));
}
