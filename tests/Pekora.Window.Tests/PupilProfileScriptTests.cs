using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>"Kim çalışıyor?" in the real program: two pupils on one data folder, the list at three window sizes, its questions, and the next start.</summary>
[Collection("Window")]
public sealed class PupilProfileScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-profiles-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_guest_and_a_registered_pupil_share_the_computer_and_pick_themselves_from_the_list()
    {
        var (code, output) = DesktopProgram.Run(folder, $$"""
            expect "Misafir olarak devam et"
            tap anonymousLoginButton
            expect "Sınıfını seç"
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            tap "3. Sınıf"
            expect "3. Sınıf Dersleri"
            tap "← Geri"
            wait 0.3
            screenshot menu-header.png
            tap switchPupilButton
            expect "Kim çalışıyor?"
            tap newPupilButton
            expect "Misafir olarak devam et"
            tap goToRegisterButton
            tap registerDisplayNameInput
            type Ece Kaya
            tap registerEmailInput
            type ece@okul.tr
            tap registerPasswordInput
            type gizli-şifre
            tap registerButton
            expect "Sınıfını seç"
            # Her own age question, though the guest answered theirs in this run.
            expect "Kaç yaşındasın?"
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            tap switchPupilButton
            expect "Kim çalışıyor?"
            expect "Misafir · 3. Sınıf"
            expect "Sınıf seçilmedi"
            wait 0.3
            screenshot list-540.png
            layout 12
            tap profileEdit1
            expect "Profili düzenle"
            wait 0.3
            screenshot edit-540.png
            layout 12
            tap profileRemoveButton
            expect "Ece Kaya silinsin mi?"
            wait 0.3
            screenshot remove-540.png
            layout 12
            key Escape
            resize 1280x720
            wait 0.3
            screenshot list-1280.png
            layout 12
            resize 400x700
            wait 0.3
            screenshot list-400.png
            layout
            tap profileEdit0
            expect "Profili düzenle"
            wait 0.3
            screenshot edit-400.png
            layout
            key Escape
            quit
            """);
        Assert.True(code == 0, output);

        // The next start lists both; the guest is one click from the menu.
        var (again, second) = DesktopProgram.Run(folder, """
            expect "Kim çalışıyor?"
            expect "Ece Kaya"
            tap "Misafir"
            expect "Sınıfını seç"
            quit
            """, scriptName: "second.txt");
        Assert.True(again == 0, second);

        using var list = SKBitmap.Decode(Path.Combine(folder, "list-540.png"));

        // The first initial's fill is the first colour, the accent blue; the second pupil's the green.
        Assert.True(Pixels.Near(list.At(44, 184), "#2F66E0", 24), $"first initial is {list.At(44, 184)}");
        Assert.True(Pixels.Near(list.At(44, 276), "#178552", 24), $"second initial is {list.At(44, 276)}");
    }
}
