using Orvanta.Scripts.Database;
using Pekora.App.Tests.Support;

namespace Pekora.App.Tests.Database;

/// <summary>Reads against our server in-process: records come back in the database's key order, or the read fails once.</summary>
public sealed class DatabaseManagerReadTests : IAsyncLifetime
{
    // Written in an order unlike the key order, so the results show the database's order and not the seed's.
    private const string Content = """
        {
          "classes": { "b-sinif": { "name": "2. Sınıf" }, "a-sinif": { "name": "1. Sınıf" } },
          "lessons": {
            "b-sinif": { "ingilizce": { "name": "İngilizce" }, "fen": { "name": "Fen Bilimleri" } },
            "a-sinif": { "turkce": { "name": "Türkçe" }, "matematik": { "name": "Matematik", "class_id": "yanlış" } }
          },
          "units": {
            "a-sinif": {
              "matematik": { "u-sayilar": { "name": "Sayılar" }, "u-geometri": { "name": "Geometri" } },
              "hayat": { "u-aile": { "name": "Ailem" }, "u-okul": { "name": "Okulum" }, "u-bozuk": { "name": "Bozuk" } }
            }
          },
          "unit-ids": {
            "u-sayilar": { "class_id": "a-sinif", "lesson_id": "matematik", "name": "Sayılar" },
            "u-geometri": { "class_id": "a-sinif", "lesson_id": "matematik", "name": "Geometri" }
          },
          "topics": {
            "u-sayilar": {
              "t-toplama": { "name": "Toplama", "unit_id": "u-sayilar", "questions": {
                "q2": { "title": "5 + 4 kaçtır?", "answers": "[]", "score": 7.5, "difficulty": "kolay" },
                "q1": { "title": "2 + 3 kaçtır?", "answers": "[]", "score": 5, "difficulty": "kolay", "image_url": "media/kare.png" } } },
              "t-bos": { "name": "Boş konu", "unit_id": "u-sayilar" }
            },
            "u-geometri": { "t-ucgen": { "name": "Üçgenler", "unit_id": "u-geometri" } },
            "u-aile": { "t-aile": { "name": "Aile", "unit_id": "u-aile" } },
            "u-okul": { "t-okul": { "name": "Okul", "unit_id": "u-okul" } },
            "u-bozuk": { "t-bozuk": { "name": 42, "unit_id": "u-bozuk" } }
          },
          "topic-ids": {
            "t-toplama": { "name": "Toplama", "unit_id": "u-sayilar" },
            "t-bos": { "name": "Boş konu", "unit_id": "u-sayilar" },
            "t-ucgen": { "name": "Üçgenler", "unit_id": "u-geometri" }
          },
          "counts": { "classes": { "a-sinif": { "questions_count": 2 } }, "topics": { "t-toplama": { "questions_count": 2 } } }
        }
        """;

    private BackendFixture backend = null!;

    public async Task InitializeAsync()
    {
        backend = await BackendFixture.StartAsync();
        await backend.SeedAsync("v1", Content);
        await backend.SeedAsync("banners", """{ "-b1": { "title": "Yeni konular", "description": "Kesirler geldi", "image_url": "media/kesir-3-4.png", "show_banner": true } }""");
    }

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public void Catalogue_reads_return_the_records_in_the_database_order()
    {
        var manager = backend.StartDatabaseManager();

        var classes = backend.Await(manager.GetAllClassesAsync());
        Assert.Equal([("a-sinif", "1. Sınıf"), ("b-sinif", "2. Sınıf")], classes.Select(c => (c.id, c.name)));

        var units = backend.Await(manager.GetAllUnitsAsync());
        Assert.Equal([("u-geometri", "a-sinif", "matematik", "Geometri"), ("u-sayilar", "a-sinif", "matematik", "Sayılar")],
            units.Select(u => (u.id, u.class_id, u.lesson_id, u.name)));

        var topics = backend.Await(manager.GetAllTopicsAsync());
        Assert.Equal(["t-bos", "t-toplama", "t-ucgen"], topics.Select(t => t.id));
        Assert.All(topics, t => Assert.Empty(t.questions));

        var counts = backend.Await(manager.GetAllQuestionsCountAsync());
        Assert.Equal(("a-sinif", 2), (counts.classes.Single().id, counts.classes.Single().questions_count));
        Assert.Empty(counts.lessons);
        Assert.Empty(counts.units);

        var lessons = backend.Await(manager.GetLessonsAsync(classes[0]));
        Assert.Equal(["matematik", "turkce"], lessons.Select(l => l.id));

        var banner = Assert.Single(backend.Await(manager.GetBanners()));
        Assert.Equal(("Yeni konular", "media/kesir-3-4.png", true), (banner.title, banner.image_url, banner.show_banner));
    }

    [Fact]
    public void All_lessons_of_two_classes_carry_their_class_key_first_class_first()
    {
        var manager = backend.StartDatabaseManager();

        var lessons = backend.Await(manager.GetAllLessonsAsync());

        Assert.Equal(
            [("matematik", "a-sinif"), ("turkce", "a-sinif"), ("fen", "b-sinif"), ("ingilizce", "b-sinif")],
            lessons.Select(l => (l.id, l.class_id)));
    }

    [Fact]
    public void A_topic_questions_come_in_key_order_and_a_topic_without_questions_gives_an_empty_list()
    {
        var manager = backend.StartDatabaseManager();
        var unit = new BaseEntry { id = "u-sayilar" };

        var questions = backend.Await(manager.GetQuestions(unit, new TopicEntry { id = "t-toplama" }));
        Assert.Equal([("2 + 3 kaçtır?", 5, "media/kare.png"), ("5 + 4 kaçtır?", 8, "")], questions.Select(q => (q.title, q.score, q.image_url)));

        var none = manager.GetQuestions(unit, new TopicEntry { id = "t-bos" });
        Assert.Empty(backend.Await(none));
        Assert.True(none.IsCompletedSuccessfully);
    }

    [Fact]
    public void Units_and_topics_of_a_lesson_with_their_questions_and_an_empty_map_without_units()
    {
        var manager = backend.StartDatabaseManager();
        var schoolClass = new BaseEntry { id = "a-sinif" };

        var map = backend.Await(manager.GetUnitsAndTopics(schoolClass, new BaseEntry { id = "matematik" }));
        Assert.Equal(["u-geometri", "u-sayilar"], map.Keys.Select(u => u.id).Order(StringComparer.Ordinal));
        var sayilar = map.Single(p => p.Key.id == "u-sayilar");
        Assert.Equal("Sayılar", sayilar.Key.name);
        Assert.Equal(["t-bos", "t-toplama"], sayilar.Value.Select(t => t.id));
        Assert.Equal(2, sayilar.Value[1].questions.Count);

        var empty = backend.Await(manager.GetUnitsAndTopics(schoolClass, new BaseEntry { id = "turkce" }));
        Assert.Empty(empty);
    }

    [Fact]
    public void One_failing_unit_of_three_fails_the_whole_units_and_topics_read()
    {
        var manager = backend.StartDatabaseManager();

        var read = manager.GetUnitsAndTopics(new BaseEntry { id = "a-sinif" }, new BaseEntry { id = "hayat" });
        Assert.True(backend.Headless.RunUntil(() => read.IsCompleted, 60));

        Assert.True(read.IsFaulted);
        var error = Assert.IsType<EntryConversionException>(read.Exception!.InnerException);
        Assert.Contains("t-bozuk", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("u-sayilar/t-toplama")]
    public void An_id_that_is_not_one_key_fails_the_read_instead_of_reading_another_node(string unitId)
    {
        var manager = backend.StartDatabaseManager();

        var read = manager.GetQuestions(new BaseEntry { id = unitId }, new TopicEntry { id = "t-toplama" });
        Assert.True(backend.Headless.RunUntil(() => read.IsCompleted, 10));

        Assert.IsType<ArgumentException>(read.Exception?.InnerException);
    }

    [Fact]
    public async Task A_read_of_a_stopped_server_fails_once_with_the_database_error()
    {
        var manager = backend.StartDatabaseManager();
        await backend.StopServerAsync();

        var read = manager.GetAllClassesAsync();
        Assert.True(backend.Headless.RunUntil(() => read.IsCompleted, 60));

        Assert.True(read.IsFaulted);
        Assert.IsType<Pekora.Platform.Database.DatabaseException>(read.Exception!.InnerException);
    }
}
