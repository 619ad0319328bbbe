using System.Text;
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

    public void Dispose() => shots.Dispose();

    [Fact]
    public async Task Outcome_codes_from_the_server_show_as_a_caption_on_the_topic_cards()
    {
        await using var server = await PekoraServer.StartEmbeddedAsync(Path.Combine(shots.Path, "server"));
        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            foreach (var (unit, topic, codes) in new[]
            {
                ("s3-2-01-carpma-ve-bolme", "s3-2-01-01-carpma-islemi", """["M.3.1.4.1","M.3.1.4.2","M.3.1.4.3"]"""),
                ("s3-2-02-kesirler", "s3-2-02-01-kesirleri-taniyalim", """["M.3.1.6.1"]"""),
            })
            {
                foreach (var path in new[] { $"v1/topic-ids/{topic}/outcomes.json", $"v1/topics/{unit}/{topic}/outcomes.json" })
                {
                    using var put = await http.PutAsync($"{path}?auth={server.AdminKey}", new StringContent(codes, Encoding.UTF8, "application/json"));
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

        var (code, output) = DesktopProgram.Run(shots.Path, $"""
            expect "Misafir olarak devam et"
            tap anonymousLoginButton
            expect "Kaç yaşındasın?"
            {DesktopProgram.YoungPupilAnswersTheAgeQuestion}
            wait 0.5
            tap "3. Sınıf"
            expect "3. Sınıf Dersleri"
            tap "Matematik"
            expect "M.3.1.4.1, M.3.1.4.2, M.3.1.4.3"
            expect "M.3.1.6.1"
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
