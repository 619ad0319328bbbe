using System.Text;
using System.Text.Json;
using Pekora.App.Tests.Support;
using Pekora.Server;

namespace Pekora.Window.Tests;

/// <summary>
/// Topics with learning outcome codes in the real window: a school's server carries them, a first run downloads the
/// lists, the next run's menu shows the codes under the topics' names at three window shapes, each audited.
/// </summary>
[Collection("Window")]
public sealed class TopicCardWindowTests : IDisposable
{
    private readonly ShotFolder shots = new("pekora-topic-window-", "topic-");

    // Two topics of one lesson with the seed's codes reversed: a caption that only the server's record can give.
    private static readonly (SeedTopic Topic, string[] Codes)[] Served =
        [.. new[] { SeedCatalogue.First, SeedCatalogue.WithPictures }.Select(t => (t, t.Outcomes.Reverse().ToArray()))];

    public void Dispose() => shots.Dispose();

    [Fact]
    public async Task Outcome_codes_from_the_server_show_as_a_caption_on_the_topic_cards()
    {
        Assert.All(Served, s => Assert.True(s.Codes.Length > 1, $"{s.Topic.Crumbs} has too few codes to reverse"));
        await using var server = await PekoraServer.StartEmbeddedAsync(Path.Combine(shots.Path, "server"));
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            foreach (var (topic, codes) in Served)
            {
                var json = JsonSerializer.Serialize(codes);
                foreach (var path in new[] { $"v1/topic-ids/{topic.TopicId}/outcomes.json", $"v1/topics/{topic.UnitId}/{topic.TopicId}/outcomes.json" })
                {
                    using var put = await http.PutAsync($"{path}?auth={server.AdminKey}", new StringContent(json, Encoding.UTF8, "application/json"));
                    Assert.True(put.IsSuccessStatusCode, $"{path}: {(int)put.StatusCode}");
                }
            }
        }

        var backend = new[] { "--backend", server.BaseAddress.AbsoluteUri };
        // The first run signs in, which downloads the catalogue's lists; they are shown from the next start on.
        var (first, firstOutput) = DesktopProgram.Run(shots.Path, $"""
            expect "Misafir olarak devam et"
            tap anonymousLoginButton
            expect "Kaç yaşındasın?"
            {DesktopProgram.YoungPupilAnswersTheAgeQuestion}
            wait 3
            quit
            """, extra: backend);
        Assert.True(first == 0, firstOutput);

        // The second start lists the guest who played on this computer.
        var (code, output) = DesktopProgram.Run(shots.Path, $"""
            tap "Misafir"
            expect "Kaç yaşındasın?"
            {DesktopProgram.YoungPupilAnswersTheAgeQuestion}
            wait 0.5
            tap "{Served[0].Topic.ClassName}"
            expect "{Served[0].Topic.ClassName} Dersleri"
            tap "{Served[0].Topic.LessonName}"
            expect "{string.Join(", ", Served[0].Codes)}"
            expect "{string.Join(", ", Served[1].Codes)}"
            wait 2
            layout 14
            screenshot default.png
            resize 400x700
            wait 0.5
            layout
            screenshot small.png
            resize 1280x720
            wait 0.5
            layout 14
            screenshot wide.png
            quit
            """, scriptName: "second.txt", extra: backend);

        Assert.True(code == 0, output);
        Assert.Contains("script: all steps passed", output, StringComparison.Ordinal);
    }
}
