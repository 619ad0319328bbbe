using Pekora.SampleArt.Checking;

namespace Pekora.Content.Tests;

/// <summary>The checks' own reading of numbers, arithmetic and clock times, as the questions write them.</summary>
public sealed class ArithmeticTests
{
    [Theory]
    [InlineData("48 + 12 ÷ 4 − 3 işleminin sonucu kaçtır?", 48)]
    [InlineData("(20 − 8) × 3 işleminin sonucu kaçtır?", 36)]
    [InlineData("(−8) + (+5) işleminin sonucu kaçtır?", -3)]
    [InlineData("(−36) ÷ (+9) kaç eder?", -4)]
    [InlineData("1/2 ÷ 1/4 işleminin sonucu kaçtır?", 2)]
    [InlineData("2 tam 1/4 + 3/4 kaç eder?", 3)]
    [InlineData("0,5 × 0,2 kaç eder?", 0.1)]
    [InlineData("12 345 + 2 000 işleminin sonucu kaçtır?", 14345)]
    [InlineData("√49 + 2³ kaç eder?", 15)]
    [InlineData("(2³)² ifadesinin değeri kaçtır?", 64)]
    [InlineData("(−2)³ ifadesinin değeri kaçtır?", -8)]
    [InlineData("10⁻² ifadesinin ondalık gösterimi hangisidir?", 0.01)]
    [InlineData("2^5 kaç eder?", 32)]
    [InlineData("|−9| − 4 kaç eder?", 5)]
    [InlineData("2√3 × √3 kaç eder?", 6)]
    [InlineData("%75 hangi kesre eşittir?", 0.75)]
    [InlineData("60'ın 2/3'ü kaçtır?", 40)]
    [InlineData("240 sayısının %25'i kaçtır?", 60)]
    [InlineData("29 ÷ 4 işleminde kalan kaçtır?", 1)]
    [InlineData("29 ÷ 4 işleminde bölüm kaçtır?", 7)]
    [InlineData("3 hektar kaç metrekaredir?", 30000)]
    [InlineData("80 mm kaç santimetredir?", 8)]
    [InlineData("2,5 kg kaç gramdır?", 2500)]
    [InlineData("3 saat kaç dakikadır?", 180)]
    [InlineData("1 500 ml kaç litredir?", 1.5)]
    [InlineData("Ölçüsü 72° olan açının tümleri kaç derecedir?", 18)]
    [InlineData("x = 4 için 2x + 7 ifadesinin değeri kaçtır?", 15)]
    [InlineData("−3/5 rasyonel sayısının ondalık gösterimi hangisidir?", -0.6)]
    [InlineData("2 tam 1/4 kesrinin bileşik kesir olarak yazılışı hangisidir?", 2.25)]
    [InlineData("Hangisi 1/2'ye denk bir kesirdir?", 0.5)]
    public void TheQuestionsArithmeticIsWorkedOut(string question, double value)
    {
        var result = Working.FromText(question);

        Assert.NotNull(result);
        Assert.True(result.Accepts(value), $"worked out {result.Value}, not {value}");
    }

    [Theory]
    [InlineData("3x + 5 = 20 denkleminde x kaçtır?", 5, 15)]
    [InlineData("2(x + 3) = 14 ise x kaçtır?", 4, 3)]
    [InlineData("12 ÷ ? = 4 işleminde ? yerine hangi sayı gelmelidir?", 3, 4)]
    [InlineData("5 + ? = 11 işleminde ? yerine hangi sayı gelmelidir?", 6, 16)]
    [InlineData("x² = 49 ise x hangisi olabilir?", -7, 49)]
    public void AnEquationIsCheckedByPuttingTheValueIn(string question, double solution, double wrong)
    {
        var result = Working.FromText(question);

        Assert.NotNull(result);
        Assert.True(result.Accepts(solution));
        Assert.False(result.Accepts(wrong));
    }

    [Theory]
    [InlineData("Hangisi 2 + 3 işleminin sonucundan büyüktür?")]
    [InlineData("298 + 403 işleminin sonucu en yakın yüzlüğe yuvarlanırsa kaç olur?")]
    [InlineData("17 ÷ 5 işleminde kalan ile bölümün toplamı kaçtır?")]
    [InlineData("Ali 3 + 4 kalem aldı, 2 tanesini verdi. Kaç kalemi kaldı?")]
    [InlineData("2, 4, 6, 8, ... Bu örüntüde sıradaki sayı hangisidir?")]
    [InlineData("3/4 ile 2/3 kesirlerinden hangisi daha büyüktür?")]
    [InlineData("4 + 4 + 4 = 12 eşitliğinin çarpma ile yazılışı hangisidir?")]
    [InlineData("3 metre kaç kilogramdır?")]
    [InlineData("Hangisi x ≥ −1 eşitsizliğini sağlamaz?")]
    [InlineData("Çevre uzunlukları eşit olan bir kare ile bir eşkenar üçgenden karenin bir kenarı 6 cm ise üçgenin bir kenarı kaç santimetredir?")]
    [InlineData("Hangisi 1/2'ye denk değildir?")]
    [InlineData("5/8 kesrine denk kesirlerden paydası 24 olan hangisidir?")]
    [InlineData("4 500 000 sayısının bilimsel gösterimi hangisidir?")]
    public void WhatIsNotPlainlyAskedIsLeftAlone(string question)
    {
        Assert.Null(Working.FromText(question));
    }

    [Theory]
    [InlineData("4/6", 4.0 / 6, "")]
    [InlineData("−3/4", -0.75, "")]
    [InlineData("0,05", 0.05, "")]
    [InlineData("%5", 0.05, "")]
    [InlineData("1 000", 1000, "")]
    [InlineData("2 tam 1/4", 2.25, "")]
    [InlineData("2√3", 3.4641016151377544, "")]
    [InlineData("60°", 60, "°")]
    [InlineData("26 cm", 26, "cm")]
    [InlineData("−5 °C", -5, "°c")]
    public void AChoiceWrittenAsANumberHasItsValue(string choice, double value, string unit)
    {
        Assert.True(Arithmetic.TryNumber(choice, out var read, out var readUnit));
        Assert.True(Arithmetic.Same(value, read), $"{read}");
        Assert.Equal(unit, readUnit);
    }

    [Theory]
    [InlineData("3 × 4")]
    [InlineData("2² × 3 × 5")]
    [InlineData("4 + 8")]
    [InlineData("Saat 3")]
    [InlineData("3 saat 20 dakika")]
    [InlineData("0,222…")]
    [InlineData("x + 3")]
    public void OperationsAndWordsAreNotNumbers(string choice)
    {
        Assert.False(Arithmetic.TryNumber(choice, out _, out _));
    }

    [Theory]
    [InlineData("Saat 3", 3, 0)]
    [InlineData("Saat iki buçuk", 2, 30)]
    [InlineData("Sekizi çeyrek geçiyor", 8, 15)]
    [InlineData("On ikiye çeyrek var", 11, 45)]
    [InlineData("Bire on var", 0, 50)]
    [InlineData("Onu beş geçiyor", 10, 5)]
    [InlineData("On biri yirmi beş geçiyor", 11, 25)]
    [InlineData("15.00", 3, 0)]
    [InlineData("9:40", 9, 40)]
    public void ATimeIsReadAsTheHandsShowIt(string text, int hour, int minute)
    {
        Assert.True(ClockWords.TryRead(text, out var h, out var m));
        Assert.Equal((hour, minute), (h, m));
    }
}
