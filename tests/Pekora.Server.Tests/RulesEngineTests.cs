using System.Text;
using Pekora.Server.Database.Rules;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Tests;

public class RulesEngineTests
{
    private const string Rules = """
        {
          "rules": {
            "open": { ".read": true, ".write": "auth != null", "locked": { ".write": false } },
            "items": {
              "$id": {
                ".write": "auth.uid === 'u1'",
                ".validate": "newData.hasChildren(['n']) && newData.child('n').isNumber() && newData.child('n').val() < 10",
                "n": { ".validate": "newData.val() >= 0" }
              }
            },
            "clock": { ".write": "newData.val() <= now && auth.token.firebase.sign_in_provider !== 'anonymous'" }
          }
        }
        """;

    private static readonly RulesEngine Engine = new(RuleNode.ParseDocument(Rules));
    private static readonly Credential U1 = Credential.User("u1", "password", DateTimeOffset.MaxValue);
    private static readonly Credential U2Anonymous = Credential.User("u2", "anonymous", DateTimeOffset.MaxValue);

    private static Node Json(string json) => JsonBodyParser.Parse(Encoding.UTF8.GetBytes(json), 0, 0);

    private static DbPath P(string path) => DbPath.TryParse(path, out _)!;

    private static bool Write(Credential who, Node root, params (string Path, string Json)[] entries)
    {
        var newRoot = entries.Aggregate(root, (tree, entry) => tree.SetPath(P(entry.Path), Json(entry.Json)));
        return Engine.CanWrite(root, newRoot, entries.Select(entry => P(entry.Path)).ToList(), who, 1000);
    }

    [Theory]
    [InlineData("open", true)]
    [InlineData("open/locked/deep", true)]
    [InlineData("items", false)]
    [InlineData("", false)]
    public void Reads_cascade_down_from_a_grant(string path, bool allowed)
    {
        Assert.Equal(allowed, Engine.CanRead(Node.Null, P(path), Credential.Anonymous, 0));
    }

    [Fact]
    public void A_write_grant_above_cannot_be_taken_back_below()
    {
        Assert.True(Write(U2Anonymous, Node.Null, ("open/locked/x", "1")));
        Assert.False(Write(Credential.Anonymous, Node.Null, ("open/x", "1")));
    }

    [Fact]
    public void A_write_above_the_grants_is_allowed_only_when_every_changed_child_is_granted()
    {
        var root = Json("{\"items\":{\"a\":{\"n\":1}}}");
        Assert.True(Write(U1, root, ("items", "{\"a\":{\"n\":1},\"b\":{\"n\":2}}")));
        Assert.False(Write(U2Anonymous, root, ("items", "{\"a\":{\"n\":1},\"b\":{\"n\":2}}")));
        Assert.False(Write(U1, root, ("items", "5")));
        Assert.False(Write(U2Anonymous, root, ("items/a", "{\"n\":1}")));
    }

    [Theory]
    [InlineData("items/a", "{\"n\":3}", true)]
    [InlineData("items/a", "{\"n\":12}", false)]
    [InlineData("items/a", "{\"n\":-1}", false)]
    [InlineData("items/a", "{\"m\":1}", false)]
    [InlineData("items/a/n", "\"text\"", false)]
    [InlineData("items/a/n", "4", true)]
    [InlineData("items/a", "null", true)]
    public void Validate_rules_apply_on_every_changed_location_including_ancestors(string path, string json, bool allowed)
    {
        Assert.Equal(allowed, Write(U1, Json("{\"items\":{\"a\":{\"n\":1}}}"), (path, json)));
    }

    [Fact]
    public void A_multi_path_write_fails_as_a_whole_when_one_path_is_refused()
    {
        Assert.True(Write(U1, Node.Null, ("items/a", "{\"n\":1}"), ("open/b", "2")));
        Assert.False(Write(U1, Node.Null, ("items/a", "{\"n\":1}"), ("closed/b", "2")));
    }

    [Fact]
    public void Now_and_token_claims_are_available_to_expressions()
    {
        Assert.True(Write(U1, Node.Null, ("clock", "999")));
        Assert.False(Write(U1, Node.Null, ("clock", "1001")));
        Assert.False(Write(U2Anonymous, Node.Null, ("clock", "999")));
    }

    [Theory]
    [InlineData("{\"rules\":{\"a\":{\".read\":\"auth.uid ===\"}}}")]
    [InlineData("{\"rules\":{\"a\":{\".read\":\"unknownName\"}}}")]
    [InlineData("{\"rules\":{\"a\":{\".bogus\":true}}}")]
    [InlineData("{\"rules\":{\"$a\":{},\"$b\":{}}}")]
    [InlineData("{\"norules\":{}}")]
    [InlineData("{\"rules\":{\"a\":{\".read\":\"\\ud800 == 1\"}}}")]
    [InlineData("{\"rules\":{\"a\\ud800\":{\".read\":true}}}")]
    [InlineData("{\"rul\\ud800es\":{}}")]
    [InlineData("{\"rules\":{\"a\":{\".read\":\"data.val() == 1..2\"}}}")]
    public void Faulty_rules_documents_are_refused_at_start(string document)
    {
        Assert.Throws<RuleSyntaxException>(() => RuleNode.ParseDocument(document));
    }

    [Theory]
    [InlineData("(", "1", ")", 99, true)]
    [InlineData("(", "1", ")", 100, false)]
    [InlineData("[", "1", "]", 20000, false)]
    [InlineData("!", "true", "", 20000, false)]
    [InlineData("$uid.beginsWith(", "'u'", ")", 20000, false)]
    public void Expressions_nest_at_most_a_hundred_levels(string open, string inner, string close, int levels, bool parses)
    {
        var source = string.Concat(Enumerable.Repeat(open, levels)) + inner + string.Concat(Enumerable.Repeat(close, levels));
        if (parses)
        {
            Assert.NotNull(RuleParser.Parse(source));
        }
        else
        {
            Assert.Contains("nests deeper", Assert.Throws<RuleSyntaxException>(() => RuleParser.Parse(source)).Message, StringComparison.Ordinal);
        }
    }
}
