using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Pekora.Server;
using Pekora.Server.Content;

namespace Pekora.Content.Tests;

/// <summary>The operator's commands, run as the server executable in a process of its own, and the online import.</summary>
public sealed class ContentCommandTests
{
    [Fact]
    public async Task An_export_import_round_trip_changes_nothing()
    {
        var folder = Repository.NewFolder();
        try
        {
            await (await PekoraServer.StartEmbeddedAsync(Path.Combine(folder, "data"))).DisposeAsync();
            var first = Path.Combine(folder, "first.json");
            var second = Path.Combine(folder, "second.json");

            Assert.Equal(0, (await RunAsync("export", first, "--data-dir", Path.Combine(folder, "data"))).Code);
            var import = await RunAsync("import", first, "--path", "/v1", "--data-dir", Path.Combine(folder, "data"));
            Assert.True(import.Code == 0, import.Error);
            Assert.Contains("8 classes", import.Output, StringComparison.Ordinal);
            Assert.Equal(0, (await RunAsync("export", second, "--data-dir", Path.Combine(folder, "data"))).Code);

            var exported = await File.ReadAllBytesAsync(first);
            Assert.Equal(exported, await File.ReadAllBytesAsync(second));
            // The seed is already in the exported form, so an operator's edit shows as a plain diff against it.
            Assert.Equal(ContentSeeder.ReadSeed(), exported);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_file_with_problems_is_refused_and_the_stored_content_stays()
    {
        var folder = Repository.NewFolder();
        try
        {
            var data = Path.Combine(folder, "data");
            await (await PekoraServer.StartEmbeddedAsync(data)).DisposeAsync();
            var content = ContentFixture.Clean();
            ContentImportTests.Break(content, "two-correct");
            ContentImportTests.Break(content, "picture-not-on-server");
            var file = Path.Combine(folder, "broken.json");
            await File.WriteAllTextAsync(file, content.ToJsonString());

            var validate = await RunAsync("validate", file, "--data-dir", data);
            var import = await RunAsync("import", file, "--path", "/v1", "--data-dir", data);

            foreach (var run in new[] { validate, import })
            {
                Assert.Equal(1, run.Code);
                Assert.Contains("2 problem(s)", run.Error, StringComparison.Ordinal);
                Assert.Contains("topics/u1/t1/questions/q01/answers: has 2 correct choices", run.Error, StringComparison.Ordinal);
                Assert.Contains("topics/u1/t1/questions/q01/image_url: 'media/yok.png'", run.Error, StringComparison.Ordinal);
            }
            var after = Path.Combine(folder, "after.json");
            Assert.Equal(0, (await RunAsync("export", after, "--data-dir", data)).Code);
            Assert.Equal(ContentSeeder.ReadSeed(), await File.ReadAllBytesAsync(after));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_online_import_checks_the_content_too()
    {
        var folder = Repository.NewFolder();
        try
        {
            await using var server = await PekoraServer.StartEmbeddedAsync(folder);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var broken = ContentFixture.Clean();
            ContentImportTests.Break(broken, "topic-without-unit");

            using var refused = await http.PostAsync($"admin/import?path=/v1&auth={server.AdminKey}", Json(broken));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            var problems = JsonNode.Parse(await refused.Content.ReadAsStringAsync())!["problems"]!.AsArray().Select(p => p!.GetValue<string>());
            Assert.Contains("topics/u9: no unit 'u9' in units", problems);
            Assert.Equal(8, JsonNode.Parse(await http.GetStringAsync("v1/classes.json?shallow=true"))!.AsObject().Count);

            using var accepted = await http.PostAsync($"admin/import?path=/v1&auth={server.AdminKey}", Json(ContentFixture.Clean()));
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
            Assert.Equal("{\"questions_count\":2}", await http.GetStringAsync("v1/counts/classes/sinif-1.json"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static StringContent Json(JsonObject content) => new(content.ToJsonString(), Encoding.UTF8, "application/json");

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pekora.Server.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output, await error);
    }
}
