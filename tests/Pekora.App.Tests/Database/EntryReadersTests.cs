using Orvanta.Scripts.Database;
using Pekora.Platform.Database;

namespace Pekora.App.Tests.Database;

public class EntryReadersTests
{
    private static DataSnapshot Node(string key, string json) => DataSnapshot.FromJson(key, json.Replace('\'', '"'));

    [Theory]
    [InlineData("7.5", 8)]
    [InlineData("6.5", 6)]
    [InlineData("-2.5", -2)]
    [InlineData("3.2", 3)]
    [InlineData("'12'", 12)]
    [InlineData("' -4 '", -4)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("true", 1)]
    [InlineData(null, 0)]
    public void Integer_fields_convert_numbers_and_decimal_text(string? score, int expected)
    {
        var json = score is null ? "{'title':'t'}" : $"{{'title':'t','score':{score}}}";

        Assert.Equal(expected, Node("q", json).ToQuestionEntry().score);
    }

    [Theory]
    [InlineData("2147483648")]
    [InlineData("2147483647.5")]
    [InlineData("-1e20")]
    [InlineData("'12.5'")]
    [InlineData("'on iki'")]
    [InlineData("''")]
    [InlineData("{'a':1}")]
    [InlineData("[1,2]")]
    public void Integer_fields_that_cannot_be_converted_are_conversion_errors(string score) =>
        Assert.Throws<EntryConversionException>(() => Node("q", $"{{'score':{score}}}").ToQuestionEntry());

    [Theory]
    [InlineData("12")]
    [InlineData("1.5")]
    [InlineData("true")]
    [InlineData("{'tr':'Soru'}")]
    public void A_text_field_holding_anything_but_text_is_a_conversion_error(string title)
    {
        var error = Assert.Throws<EntryConversionException>(() => Node("q7", $"{{'title':{title}}}").ToQuestionEntry());

        Assert.Contains("\"title\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"q7\"", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("2", true)]
    [InlineData("-0.5", true)]
    [InlineData("'TRUE'", true)]
    [InlineData("'False'", false)]
    public void Boolean_fields_take_booleans_numbers_and_true_false_text(string? value, bool expected)
    {
        var json = value is null ? "{'title':'x'}" : $"{{'show_banner':{value}}}";

        Assert.Equal(expected, Node("b", json).ToBannerEntry().show_banner);
    }

    [Theory]
    [InlineData("'evet'")]
    [InlineData("'1'")]
    [InlineData("{'a':true}")]
    public void Boolean_fields_reject_other_values(string value) =>
        Assert.Throws<EntryConversionException>(() => Node("b", $"{{'show_banner':{value}}}").ToBannerEntry());

    [Fact]
    public void A_conversion_error_fails_the_whole_list()
    {
        var node = Node("questions", "{'q1':{'title':'Bir','score':1},'q2':{'title':'İki','score':'çok'},'q3':{'title':'Üç'}}");

        Assert.Throws<EntryConversionException>(() => node.ToQuestionsEntries());
    }

    [Fact]
    public void Ids_come_from_node_keys_and_missing_children_give_empty_values()
    {
        var classes = Node("classes", "{'c1':{'name':'1. Sınıf','id':'wrong'},'c2':{'order':3}}").ToBaseEntries();

        Assert.Equal([("c1", "1. Sınıf"), ("c2", "")], classes.Select(c => (c.id, c.name)));
    }

    [Fact]
    public void Lessons_carry_the_class_id_passed_in_whatever_their_node_holds()
    {
        var lessons = Node("c1", "{'l1':{'name':'Matematik','class_id':'c9'},'l2':{'name':'Türkçe'}}").ToLessonEntries("c1");

        Assert.Equal([("l1", "c1", "Matematik"), ("l2", "c1", "Türkçe")], lessons.Select(l => (l.id, l.class_id, l.name)));
    }

    [Fact]
    public void Units_come_from_the_flat_index()
    {
        var unit = Assert.Single(Node("unit-ids", "{'u1':{'class_id':'c1','lesson_id':'l1','name':'Kesirler'}}").ToUnitEntries());

        Assert.Equal(("u1", "c1", "l1", "Kesirler"), (unit.id, unit.class_id, unit.lesson_id, unit.name));
    }

    [Fact]
    public void Topics_read_their_questions_in_delivered_order_and_without_a_questions_child_have_none()
    {
        var topics = Node("u1", """
            {'t1':{'name':'Çarpma','unit_id':'u1','questions':{
                'b':{'title':'İkinci','answers':'[]','score':5,'difficulty':'kolay','image_url':'','image_urls':'a;b'},
                'a':{'title':'Birinci','score':2.5}}},
             't2':{'name':'Bölme','unit_id':'u1'}}
            """).ToTopicEntries();

        Assert.Equal(["t1", "t2"], topics.Select(t => t.id));
        Assert.Equal([("Birinci", 2), ("İkinci", 5)], topics[0].questions.Select(q => (q.title, q.score)));
        Assert.Equal(("[]", "kolay", "a;b"), (topics[0].questions[1].answers, topics[0].questions[1].difficulty, topics[0].questions[1].image_urls));
        Assert.NotNull(topics[1].questions);
        Assert.Empty(topics[1].questions);
    }

    [Fact]
    public void Topics_read_their_outcome_codes_and_questions_their_explanation_where_the_nodes_carry_them()
    {
        var topics = Node("u1", """
            {'t1':{'name':'Üslü İfadeler','unit_id':'u1','outcomes':['M.8.1.2.1','M.8.1.2.2'],
                'questions':{'q01':{'title':'2⁵ kaçtır?','explanation':'2 beş kez çarpılır: 32.'}}},
             't2':{'name':'Eski','unit_id':'u1','questions':{'q01':{'title':'Eski soru'}}}}
            """).ToTopicEntries();

        Assert.Equal(["M.8.1.2.1", "M.8.1.2.2"], topics[0].outcomes);
        Assert.Equal("2 beş kez çarpılır: 32.", topics[0].questions.Single().explanation);
        Assert.Empty(topics[1].outcomes);
        Assert.Equal("", topics[1].questions.Single().explanation);
    }

    [Fact]
    public void Lists_of_a_node_without_children_are_empty()
    {
        var absent = Node("nothing", "null");

        Assert.Empty(absent.ToBaseEntries());
        Assert.Empty(absent.ToTopicEntries());
        Assert.Empty(absent.ToBannerEntries());
        Assert.Empty(Node("leaf", "'text'").ToQuestionsEntries());
    }

    [Fact]
    public void Counts_read_every_level_and_a_missing_level_is_empty()
    {
        var only = Node("counts", "{'topics':{'t1':{'questions_count':12},'t2':{'questions_count':'3'},'t3':{'order':1}}}").ToQuestionCountsEntry();

        Assert.Empty(only.classes);
        Assert.Empty(only.lessons);
        Assert.Empty(only.units);
        Assert.Equal([("t1", 12), ("t2", 3), ("t3", 0)], only.topics.Select(c => (c.id, c.questions_count)));

        var all = Node("counts", "{'classes':{'c':{'questions_count':4}},'lessons':{'l':{'questions_count':3}},'units':{'u':{'questions_count':2}}}").ToQuestionCountsEntry();
        Assert.Equal([4, 3, 2], new[] { all.classes, all.lessons, all.units }.Select(level => Assert.Single(level).questions_count));
    }

    [Fact]
    public void Banners_read_all_their_fields()
    {
        var banner = Assert.Single(Node("banners", "{'-N1':{'title':'Yeni','description':'Açıklama','image_url':'i','android_url':'a','ios_url':'o','show_banner':true}}").ToBannerEntries());

        Assert.Equal(("Yeni", "Açıklama", "i", "a", "o", true), (banner.title, banner.description, banner.image_url, banner.android_url, banner.ios_url, banner.show_banner));
    }

    [Fact]
    public void A_score_node_is_read_by_position_in_key_order()
    {
        var entry = Node("-Nk", "{'uid':'u-1','score':85.5,'leaderboard_name':'genel','display_name':'Ayşe','created_time':'1767600000000'}").ToLeaderBoardEntry();

        Assert.Equal(("1767600000000", "Ayşe", "genel", 86, "u-1"), (entry.created_time, entry.display_name, entry.leaderboard_name, entry.score, entry.uid));
    }

    [Theory]
    [InlineData("{'uid':'u','score':5,'leaderboard_name':'g','created_time':'1'}")]
    [InlineData("{}")]
    public void A_score_node_with_fewer_than_five_children_fails(string json) =>
        Assert.Throws<EntryConversionException>(() => Node("-Nk", json).ToLeaderBoardEntry());
}
