using SkiaSharp;

namespace Pekora.Window.Tests;

/// <summary>The start flow in the real program: a new pupil registers, signs out, signs in remembered, and is signed in at the next start.</summary>
[Collection("Window")]
public sealed class AccountScriptTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-accounts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_new_pupil_registers_signs_out_signs_in_remembered_and_the_next_start_reaches_main_without_typing()
    {
        var (code, output) = DesktopProgram.Run(folder, $$"""
            expect "Bilgini sına, puanını topla!"
            screenshot splash.png
            expect "Misafir olarak devam et"
            screenshot start.png
            tap goToRegisterButton
            tap registerButton
            expect "Adını yaz."
            expect "E-posta adresini yaz."
            expect "Şifreni yaz."
            screenshot register-blank.png
            tap registerDisplayNameInput
            type Ayşe Yılmaz
            tap registerEmailInput
            type ayse@okul.tr
            tap registerPasswordInput
            type gizli-şifre
            screenshot register.png
            tap registerButton
            screenshot loading.png
            expect "Ayşe Yılmaz"
            {{DesktopProgram.YoungPupilAnswersTheAgeQuestion}}
            screenshot main.png
            tap profileButton
            expect "Ayşe Yılmaz"
            screenshot profile.png
            tap logoutButton
            # Signed out, the pupil is listed on this computer; signing in anew joins that profile.
            expect "Kim çalışıyor?"
            expect "Ayşe Yılmaz"
            tap newPupilButton
            expect "Misafir olarak devam et"
            tap goToLoginButton
            tap goToForgotButton
            expect "Yeni hesapla kayıt ol"
            screenshot forgot.png
            key Escape
            tap goToLoginButton
            tap loginEmailInput
            type ayse@okul.tr
            tap loginPasswordInput
            type yanlış
            key Enter
            expect "E-posta veya şifre yanlış."
            screenshot error.png
            tap loginPasswordInput
            key Ctrl+A
            type gizli-şifre
            tap loginToggle
            screenshot login.png
            tap loginButton
            expect "Hoş geldin, Ayşe Yılmaz"
            screenshot welcome.png
            expect "Sınıfını seç"
            expect "Ayşe Yılmaz"
            quit
            """);
        Assert.True(code == 0, output);

        var (again, secondOutput) = DesktopProgram.Run(folder, """
            # After the splash the remembered pupil is one click away; each step waits for its text.
            expect "Kim çalışıyor?"
            tap "Ayşe Yılmaz"
            expect "Giriş yapılıyor..."
            expect "Sınıfını seç"
            expect "Ayşe Yılmaz"
            screenshot remembered.png
            quit
            """, scriptName: "second.txt");
        Assert.True(again == 0, secondOutput);
        // The script runner echoes its own steps; the program's log lines must not hold the password.
        var logLines = (output + secondOutput).Split('\n').Where(l => !l.StartsWith("script:", StringComparison.Ordinal));
        Assert.DoesNotContain(logLines, l => l.Contains("gizli-şifre", StringComparison.Ordinal));

        // The error card's border and text carry the "wrong" colours; the splash shows the accent mark in the middle.
        using (var error = SKBitmap.Decode(Path.Combine(folder, "error.png")))
        {
            var text = Enumerable.Range(880, 40).SelectMany(y => Enumerable.Range(180, 180).Select(x => error.At(x, y)));
            Assert.True(text.Any(p => Pixels.Near(p, "#C63345", 24)), "no error text at the bottom");
            // The 1.5-px border blends with the card in a scaled-down window, so it is found by its red cast.
            Assert.True(Enumerable.Range(856, 16).Select(y => error.At(270, y)).Any(p => p.Red - p.Green >= 48 && p.Red - p.Blue >= 40), "no error border at the bottom");
        }

        // A blank registration names each field in the error colour under it, and went nowhere.
        using (var blank = SKBitmap.Decode(Path.Combine(folder, "register-blank.png")))
        {
            Assert.True(blank.CountNear(40, 240, 460, 320, "#C63345", 60) > 60, "no error lines under the blank fields");
        }

        Assert.DoesNotContain("Attempting to create user ...", output, StringComparison.Ordinal);

        using (var splash = SKBitmap.Decode(Path.Combine(folder, "splash.png")))
        {
            Assert.True(Pixels.Near(splash.At(230, 330), "#2F66E0", 12), $"the mark is {splash.At(230, 330)}");
        }
    }
}
