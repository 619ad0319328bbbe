using Orvanta.Scripts.Game;

namespace Orvanta.Scripts.Scenes;

/// <summary>A small built-in test of Turkish questions for the test screen until the menu and content loading exist.</summary>
public static class SampleQuestions
{
    /// <summary>The sample test; with <paramref name="mediaBase"/> (a server's base address) it ends with two picture questions.</summary>
    public static List<Question> Create(Uri? mediaBase = null)
    {
        List<Question> questions = [.. TextQuestions()];
        if (mediaBase is not null)
        {
            var media = new Uri(mediaBase, "media/");
            questions.Add(WithPictures(
                Make("Resimdeki saat kaçı gösteriyor?", 2, "12.00", "03.30", "03.00", "09.00", "06.15"),
                new Uri(media, "saat-3.png")));
            questions.Add(WithPictures(
                Make("Resimdeki şekillerden hangisinin köşesi yoktur?", 2, "Üçgen", "Kare", "Daire"),
                new Uri(media, "ucgen.png"),
                new Uri(media, "kare.png"),
                new Uri(media, "daire.png"),
                new Uri(media, "ucgen.png")));
            questions.Add(WithPictures(
                Make("Şekilde boyalı kısım bütünün kaçta kaçıdır?", 3, "1/4", "2/4", "1/3", "3/4"),
                new Uri(media, "kesir-3-4.png")));
        }

        return questions;
    }

    private static IEnumerable<Question> TextQuestions() =>
    [
        Make("Türkiye'nin başkenti hangi şehirdir?", 1, "İstanbul", "Ankara", "İzmir", "Bursa"),
        Make("Aşağıdaki kelimelerden hangisi \"ğ\" harfi ile yazılır?", 2, "Çiçek", "Şemsiye", "Dağ", "Üzüm", "Ördek"),
        Make("12 + 15 işleminin sonucu kaçtır?", 0, "27", "26", "37"),
        Make("Güneş sistemimizdeki en büyük gezegen hangisidir?", 3, "Mars", "Venüs", "Dünya", "Jüpiter", "Satürn"),
        Make("Işığın bir ortamdan başka bir ortama geçerken yön değiştirmesine ne ad verilir? Günlük hayatta suya batırılmış bir kalemin kırık görünmesi bu olaya örnektir.", 1, "Yansıma", "Kırılma", "Soğurulma", "Gölge"),
    ];

    private static Question WithPictures(Question question, params Uri[] links)
    {
        question.images = [.. links.Select(link => new QuestionImage { link = link.AbsoluteUri })];
        return question;
    }

    private static Question Make(string title, int correct, params string[] choices) => new()
    {
        title = title,
        answers = [.. choices.Select((choice, i) => new Answer { choice = choice, isCorrect = i == correct })],
        difficulty = "kolay",
    };
}
