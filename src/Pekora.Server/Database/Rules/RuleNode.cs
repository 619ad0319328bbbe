using System.Text.Json;

namespace Pekora.Server.Database.Rules;

/// <summary>The rules of one level of the tree: its own expressions and the rules of its children.</summary>
internal sealed class RuleNode
{
    /// <summary>
    /// Holds literal keys only; the wildcard child is kept apart so that Child can try it second.
    /// Ordinal comparison makes "Users" and "users" different keys.
    /// </summary>
    private readonly Dictionary<string, RuleNode> children = new(StringComparer.Ordinal);

    public RuleExpr? Read { get; private set; }

    public RuleExpr? Write { get; private set; }

    public RuleExpr? Validate { get; private set; }

    public IReadOnlyList<string> IndexOn { get; private set; } = [];

    /// <summary>The "$name" child that matches any key not named literally, with its variable name.</summary>
    public (string Variable, RuleNode Node)? Wildcard { get; private set; }

    public bool HasChildRules => children.Count > 0 || Wildcard is not null;

    /// <summary>The rules for a child key, binding the wildcard's variable where it applies.</summary>
    public RuleNode? Child(string key, out string? variable)
    {
        variable = null;
        // A literal name wins over the wildcard, and the two are not merged. With children "admin"
        // and "$uid", the key "admin" gives the literal node and a null variable, while "bob"
        // gives the wildcard node and "$uid".
        if (children.TryGetValue(key, out var literal))
        {
            return literal;
        }
        if (Wildcard is { } wildcard)
        {
            variable = wildcard.Variable;
            return wildcard.Node;
        }
        return null;
    }

    /// <summary>Parses a rules document ({"rules": {...}}); throws <see cref="RuleSyntaxException"/> with the faulty location.</summary>
    public static RuleNode ParseDocument(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new RuleSyntaxException("the rules document is not valid JSON: " + e.Message);
        }
        using var _ = document;
        try
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("rules", out var rules)
                || rules.ValueKind != JsonValueKind.Object)
            {
                throw new RuleSyntaxException("the rules document must be an object with a \"rules\" object");
            }
            return Parse(rules, "/");
        }
        catch (InvalidOperationException e)
        {
            // The parser checks escapes only when a text is read: a lone surrogate (\ud800) fails here.
            throw new RuleSyntaxException("the rules document holds a text that cannot be read: " + e.Message);
        }
    }

    private static RuleNode Parse(JsonElement element, string location)
    {
        var node = new RuleNode();
        foreach (var property in element.EnumerateObject())
        {
            // Trimming keeps the root from doubling the slash: "/" and "users" give "/users", then
            // "$uid" gives "/users/$uid".
            var where = location.TrimEnd('/') + "/" + property.Name;
            switch (property.Name)
            {
                case ".read":
                    node.Read = ParseExpression(property.Value, where);
                    break;
                case ".write":
                    node.Write = ParseExpression(property.Value, where);
                    break;
                case ".validate":
                    node.Validate = ParseExpression(property.Value, where);
                    break;
                case ".indexOn":
                    // A single string and an array are both accepted: "age" and ["age"] give the
                    // same one-item list.
                    node.IndexOn = property.Value.ValueKind == JsonValueKind.Array
                        ? property.Value.EnumerateArray().Select(item => item.GetString() ?? "").ToArray()
                        : [property.Value.GetString() ?? ""];
                    break;
                case var name when name.StartsWith('$'):
                    // Child could not choose between two wildcards for the same key.
                    if (node.Wildcard is not null)
                    {
                        throw new RuleSyntaxException($"{location}: only one wildcard child is allowed");
                    }
                    node.Wildcard = (name, Parse(RequireObject(property.Value, where), where));
                    break;
                // Must stay below the known names. It makes a misspelt ".reads" fail the load
                // instead of becoming a child rule.
                case var name when name.StartsWith('.'):
                    throw new RuleSyntaxException($"{where}: unknown rule type");
                default:
                    // A repeated key replaces the earlier node whole; their rules are not
                    // combined.
                    node.children[property.Name] = Parse(RequireObject(property.Value, where), where);
                    break;
            }
        }
        return node;
    }

    private static JsonElement RequireObject(JsonElement element, string where) =>
        element.ValueKind == JsonValueKind.Object ? element : throw new RuleSyntaxException($"{where}: expected an object");

    private static RuleExpr ParseExpression(JsonElement element, string where)
    {
        try
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => new LiteralExpr(true),
                JsonValueKind.False => new LiteralExpr(false),
                JsonValueKind.String => RuleParser.Parse(element.GetString()!),
                _ => throw new RuleSyntaxException("expected a boolean or an expression string"),
            };
        }
        catch (RuleSyntaxException e)
        {
            // The inner message does not say where the expression stands, so it is thrown again
            // with the location in front, as in "/users/.read: expected a boolean or an expression
            // string".
            throw new RuleSyntaxException($"{where}: {e.Message}");
        }
    }
}
