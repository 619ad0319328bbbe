namespace Pekora.Server.Ads;

/// <summary>The built-in house advertisements: the app's own features and short study tips, all for children.</summary>
internal static class AdDefaults
{
    public static readonly AdCreative[] Creatives =
    [
        new()
        {
            Id = "gunluk-test",
            Format = AdFormats.Banner,
            Title = "Her gün bir test çöz, puanını yükselt!",
            Image = "ad-gunluk-test.png",
            PageTitle = "Her gün bir test",
            PageText = "Her gün kısa bir test çözmek, öğrendiklerini unutmamana yardım eder. Menüden sınıfını ve dersini seç, "
                + "bir konu belirle ve teste başla. Doğru cevapların puanına eklenir; toplam puanını profil sayfanda görebilirsin.",
        },
        new()
        {
            Id = "inceleme",
            Format = AdFormats.Banner,
            Title = "Yanlışlarından öğren: testi bitirince incele.",
            Image = "ad-inceleme.png",
            PageTitle = "Testini incele",
            PageText = "Test bittiğinde sonuç ekranındaki inceleme düğmesine bas. Her sorunun doğru cevabı işaretlenir; boş bıraktığın "
                + "sorular da gösterilir. Yanlış yaptığın soruları bir kez daha okumak, konuyu pekiştirmenin en kolay yoludur.",
        },
        new()
        {
            Id = "puan",
            Format = AdFormats.Banner,
            Title = "Toplam puanını profil sayfanda takip et.",
            Image = "ad-puan.png",
            PageTitle = "Puanların",
            PageText = "Çözdüğün her test toplam puanına eklenir. Profil sayfanda toplam puanını, cevapladığın soruların sayısını, "
                + "doğru ve yanlış cevaplarını görebilirsin. Menüdeki işaretler hangi konuları çözdüğünü gösterir.",
        },
        new()
        {
            Id = "kesirler",
            Format = AdFormats.Interstitial,
            Title = "Kesirleri pastayla düşün!",
            Image = "ad-kesirler.png",
            PageTitle = "Kesirler",
            PageText = "Bir pastayı dört eşit dilime böldüğünü düşün. Bir dilim pastanın dörtte biri, yani 1/4'üdür; üç dilim ise 3/4'üdür. "
                + "Paydaki sayı kaç dilim aldığını, paydadaki sayı pastanın kaç eşit parçaya bölündüğünü gösterir.",
        },
        new()
        {
            Id = "okuma",
            Format = AdFormats.Interstitial,
            Title = "Her gün 20 dakika kitap oku.",
            Image = "ad-okuma.png",
            PageTitle = "Okuma saati",
            PageText = "Her gün biraz okumak kelime hazineni geliştirir ve soruları daha kolay anlamanı sağlar. Sevdiğin bir kitabı seç, "
                + "sessiz bir köşe bul ve her gün aynı saatte 20 dakika oku. Okuduklarını ailene anlatmak da çok eğlencelidir.",
        },
        new()
        {
            Id = "hos-geldin",
            Format = AdFormats.AppOpen,
            Title = "Tekrar hoş geldin! Bugün hangi konuyu çalışacaksın?",
            Image = "ad-hos-geldin.png",
            PageTitle = "Pekora ile çalış",
            PageText = "Pekora'da sınıfını, dersini ve konunu seçerek teste başlayabilirsin. Soruların arasında ileri geri gidebilir, "
                + "testi bitirdiğinde puanını görebilir ve her soruyu doğru cevabıyla inceleyebilirsin.",
        },
    ];
}
