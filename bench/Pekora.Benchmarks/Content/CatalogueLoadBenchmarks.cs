/*
 * Times how long five JSON catalogue texts take to become records, setting the application's
 * serializer beside a plain source-generated bind and a bare document parse. Setup builds the
 * texts once for each Catalogue value and keeps them as strings and as UTF-8 bytes, so encoding
 * stays out of the timed methods. The binding methods address the texts by position (classes,
 * lessons, units, topics, counts), so an index and its record type must stay paired.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Orvanta.Scripts.Database;
using Pekora.Platform.Json;

namespace Pekora.Benchmarks.Content;

/// <summary>The plain source-generated bind the serializer is measured against: same records, no rules of ours.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BaseEntryWrapper))]
[JsonSerializable(typeof(LessonEntryWrapper))]
[JsonSerializable(typeof(UnitEntryWrapper))]
[JsonSerializable(typeof(TopicEntryWrapper))]
[JsonSerializable(typeof(QuestionCountsEntry))]
internal sealed partial class PlainBindContext : JsonSerializerContext
{
}

/// <summary>
/// The cache's synchronous start-up load: the five catalogue texts read into records. Run with
/// <c>--filter *CatalogueLoad*</c>; MB/s is <see cref="CatalogueTexts.ByteCount"/> over the mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class CatalogueLoadBenchmarks
{
    private readonly IJsonObjectSerializer serializer = ContentJsonContext.CreateSerializer();
    private string[] texts = [];
    private byte[][] utf8 = [];

    [Params("10MB", "sample")]
    public string Catalogue { get; set; } = "10MB";

    [GlobalSetup]
    public void Setup()
    {
        // Any value other than "10MB" selects the sample, so a further Params value needs its own
        // branch here.
        var catalogue = Catalogue == "10MB" ? CatalogueTexts.TenMegabytes() : CatalogueTexts.Sample();
        texts = catalogue.Texts;
        // Utf8 encodes the texts again on each read, which is why the arrays are stored here and
        // not fetched inside a benchmark.
        utf8 = catalogue.Utf8;
        Console.WriteLine($"// {Catalogue} catalogue: {catalogue.ByteCount:N0} bytes of UTF-8");
    }

    [Benchmark(Baseline = true, Description = "plain source-generated bind (UTF-8)")]
    public object PlainBind()
    {
        var o = PlainBindContext.Default;
        // The five records are returned as one boxed tuple, so the binding can't be dropped as
        // unused work; the box adds one small allocation to the memory figure.
        return (JsonSerializer.Deserialize(utf8[0], o.BaseEntryWrapper)!, JsonSerializer.Deserialize(utf8[1], o.LessonEntryWrapper)!,
            JsonSerializer.Deserialize(utf8[2], o.UnitEntryWrapper)!, JsonSerializer.Deserialize(utf8[3], o.TopicEntryWrapper)!,
            JsonSerializer.Deserialize(utf8[4], o.QuestionCountsEntry)!);
    }

    [Benchmark(Description = "plain source-generated bind (string)")]
    public object PlainBindFromString()
    {
        var o = PlainBindContext.Default;
        return (JsonSerializer.Deserialize(texts[0], o.BaseEntryWrapper)!, JsonSerializer.Deserialize(texts[1], o.LessonEntryWrapper)!,
            JsonSerializer.Deserialize(texts[2], o.UnitEntryWrapper)!, JsonSerializer.Deserialize(texts[3], o.TopicEntryWrapper)!,
            JsonSerializer.Deserialize(texts[4], o.QuestionCountsEntry)!);
    }

    /// <summary>
    /// Load throws when a text reads as null, so a serializer that yields nothing stops the run
    /// instead of posting a fast time.
    /// </summary>
    [Benchmark(Description = "JsonObjectSerializer (string, as stored)")]
    public void Serializer() => CatalogueTexts.Load(serializer, texts);

    [Benchmark(Description = "JsonObjectSerializer (UTF-8)")]
    public void SerializerFromUtf8()
    {
        serializer.FromJson<BaseEntryWrapper>(utf8[0]);
        serializer.FromJson<LessonEntryWrapper>(utf8[1]);
        serializer.FromJson<UnitEntryWrapper>(utf8[2]);
        serializer.FromJson<TopicEntryWrapper>(utf8[3]);
        serializer.FromJson<QuestionCountsEntry>(utf8[4]);
    }

    [Benchmark(Description = "JsonDocument.Parse (UTF-8)")]
    public int DocumentParse()
    {
        var total = 0;
        foreach (var bytes in utf8)
        {
            using var document = JsonDocument.Parse(bytes);
            // The sum makes the result depend on each parse. Only the names at the top level are
            // counted, so the root must be an object and the entries below it aren't visited.
            total += document.RootElement.GetPropertyCount();
        }

        return total;
    }
}
