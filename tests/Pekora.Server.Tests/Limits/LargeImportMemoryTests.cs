using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Limits;

/// <summary>Measures this process's managed heap, so nothing else may run beside it.</summary>
[CollectionDefinition("Heap", DisableParallelization = true)]
public sealed class HeapCollection;

[Collection("Heap")]
public sealed class LargeImportMemoryTests
{
    [Theory]
    [InlineData("/x", false)]
    [InlineData("/x", true)]
    [InlineData("/v1", false)]
    public async Task An_import_with_one_huge_text_is_refused_and_the_heap_returns_to_what_it_was(string path, bool escaped)
    {
        await using var server = await TestServer.StartAsync();
        // Warm the route, then measure from a collected heap.
        await PostAsync(server, path, "{}"u8.ToArray());
        var before = GC.GetTotalMemory(forceFullCollection: true);

        var status = await PostAsync(server, path, Body(escaped));
        // The answer can reach the client before the handler has returned; the next request on the same
        // connection is read only once it has.
        Assert.Equal(200, (await server.GetAsync("health")).Status);
        var after = GC.GetTotalMemory(forceFullCollection: true);

        Assert.Equal(400, status);
        Assert.True(after <= before * 1.2 + 8_000_000, $"managed heap {before:N0} B before the import, {after:N0} B after");
    }

    // Made in its own frame and byte by byte (string building borrows pooled buffers, which a pool then keeps), so
    // nothing of the test's is on the heap when it is measured.
    private static byte[] Body(bool escaped)
    {
        var head = "{\"classes\": {\"sinif-1\": {\"name\": \""u8;
        var tail = "\"}}}"u8;
        var piece = escaped ? "\\u00e7"u8 : "a"u8;
        var body = new byte[head.Length + (piece.Length * 20_000_000) + tail.Length];
        head.CopyTo(body);
        for (var i = 0; i < 20_000_000; i++)
        {
            piece.CopyTo(body.AsSpan(head.Length + (i * piece.Length)));
        }
        tail.CopyTo(body.AsSpan(body.Length - tail.Length));
        return body;
    }

    private static async Task<int> PostAsync(TestServer server, string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        using var response = await server.Http.PostAsync($"admin/import?path={path}&auth={server.AdminKey}", content);
        return (int)response.StatusCode;
    }
}
