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
                Make("Resimdeki saat kaçı gösteriyor?", 2, "Akrep 3'ü, yelkovan 12'yi gösteriyor: saat tam 3'tür.", "12.00", "03.30", "03.00", "09.00", "06.15"),
                new Uri(media, "saat-3.png")));
            questions.Add(WithPictures(
                Make("Resimdeki şekillerden hangisinin köşesi yoktur?", 2, "Dairenin köşesi yoktur; üçgenin üç, karenin dört köşesi vardır.", "Üçgen", "Kare", "Daire"),
                new Uri(media, "ucgen.png"),
                new Uri(media, "kare.png"),
                new Uri(media, "daire.png"),
                new Uri(media, "ucgen.png")));
            questions.Add(WithPictures(
                Make("Şekilde boyalı kısım bütünün kaçta kaçıdır?", 3, "Şekil 4 eş parçaya bölünmüş, 3 parçası boyanmış: boyalı kısım 3/4'tür.", "1/4", "2/4", "1/3", "3/4"),
                new Uri(media, "kesir-3-4.png")));
        }

        return questions;
    }

    private static IEnumerable<Question> TextQuestions() =>
    [
        Make("Türkiye'nin başkenti hangi şehirdir?", 1, "Ankara, 13 Ekim 1923'te başkent oldu. İstanbul en kalabalık şehrimizdir ama başkent değildir.", "İstanbul", "Ankara", "İzmir", "Bursa"),
        Make("Aşağıdaki kelimelerden hangisi \"ğ\" harfi ile yazılır?", 2, "\"Dağ\" kelimesi \"ğ\" harfiyle biter; öteki kelimelerde bu harf yoktur.", "Çiçek", "Şemsiye", "Dağ", "Üzüm", "Ördek"),
        Make("12 + 15 işleminin sonucu kaçtır?", 0, "Birler: 2 + 5 = 7, onlar: 1 + 1 = 2. Sonuç 27'dir.", "27", "26", "37"),
        Make("Güneş sistemimizdeki en büyük gezegen hangisidir?", 3, "Jüpiter en büyük gezegendir; çapı Dünya'nınkinin yaklaşık 11 katıdır.", "Mars", "Venüs", "Dünya", "Jüpiter", "Satürn"),
        Make("Işığın bir ortamdan başka bir ortama geçerken yön değiştirmesine ne ad verilir? Günlük hayatta suya batırılmış bir kalemin kırık görünmesi bu olaya örnektir.", 1, LongestExplanation, "Yansıma", "Kırılma", "Soğurulma", "Gölge"),
    ];

    private static Question WithPictures(Question question, params Uri[] links)
    {
        question.images = [.. links.Select(link => new QuestionImage { link = link.AbsoluteUri })];
        return question;
    }

    /// <summary>As long as an explanation may be (400 characters): the review's layout is checked with it.</summary>
    public const string LongestExplanation = "Işık, yoğunluğu farklı iki ortamın sınırından geçerken hızı değiştiği için yön değiştirir; buna kırılma denir. Sudaki kalemden gelen ışık sudan havaya geçerken kırılır, bu yüzden gözümüz kalemi olduğu yerden biraz yukarıda görür ve kalem kırık gibi görünür. Yansımada ışık aynı ortama geri döner, soğurulmada madde ışığı içine alır, gölge ise ışığın hiç geçemediği yerde oluşan karanlık bir bölgedir.";

    private static Question Make(string title, int correct, string explanation, params string[] choices) => new()
    {
        title = title,
        explanation = explanation,
        answers = [.. choices.Select((choice, i) => new Answer { choice = choice, isCorrect = i == correct })],
        difficulty = "kolay",
    };
}
