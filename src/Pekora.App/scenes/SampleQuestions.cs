using Orvanta.Scripts.Game;

namespace Orvanta.Scripts.Scenes;

/// <summary>A small built-in test of Turkish questions for the test screen until the menu and content loading exist.</summary>
public static class SampleQuestions
{
    public static List<Question> Create() =>
    [
        Make("Türkiye'nin başkenti hangi şehirdir?", 1, "İstanbul", "Ankara", "İzmir", "Bursa"),
        Make("Aşağıdaki kelimelerden hangisi \"ğ\" harfi ile yazılır?", 2, "Çiçek", "Şemsiye", "Dağ", "Üzüm", "Ördek"),
        Make("12 + 15 işleminin sonucu kaçtır?", 0, "27", "26", "37"),
        Make("Güneş sistemimizdeki en büyük gezegen hangisidir?", 3, "Mars", "Venüs", "Dünya", "Jüpiter", "Satürn"),
        Make("Işığın bir ortamdan başka bir ortama geçerken yön değiştirmesine ne ad verilir? Günlük hayatta suya batırılmış bir kalemin kırık görünmesi bu olaya örnektir.", 1, "Yansıma", "Kırılma", "Soğurulma", "Gölge"),
    ];

    private static Question Make(string title, int correct, params string[] choices) => new()
    {
        title = title,
        answers = [.. choices.Select((choice, i) => new Answer { choice = choice, isCorrect = i == correct })],
        difficulty = "kolay",
    };
}
