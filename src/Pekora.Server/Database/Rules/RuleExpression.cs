namespace Pekora.Server.Database.Rules;

/// <summary>A parsed rule expression.</summary>
internal abstract record RuleExpr;

internal sealed record LiteralExpr(object? Value) : RuleExpr;

/// <summary>auth, data, newData, root, now or a $wildcard.</summary>
internal sealed record VariableExpr(string Name) : RuleExpr;

internal sealed record MemberExpr(RuleExpr Target, string Name) : RuleExpr;

internal sealed record CallExpr(RuleExpr Target, string Method, IReadOnlyList<RuleExpr> Arguments) : RuleExpr;

internal sealed record ArrayExpr(IReadOnlyList<RuleExpr> Items) : RuleExpr;

internal sealed record UnaryExpr(string Operator, RuleExpr Operand) : RuleExpr;

internal sealed record BinaryExpr(string Operator, RuleExpr Left, RuleExpr Right) : RuleExpr;

internal sealed record ConditionalExpr(RuleExpr Condition, RuleExpr WhenTrue, RuleExpr WhenFalse) : RuleExpr;

/// <summary>Recursive-descent parser for the rule expression subset.</summary>
internal sealed class RuleParser
{
    private static readonly string[][] BinaryLevels =
    [
        ["||"],
        ["&&"],
        ["===", "!==", "==", "!="],
        ["<", "<=", ">", ">="],
        ["+", "-"],
    ];

    private readonly List<RuleToken> tokens;
    private int position;

    private RuleParser(List<RuleToken> tokens)
    {
        this.tokens = tokens;
    }

    public static RuleExpr Parse(string source)
    {
        var parser = new RuleParser(RuleLexer.Tokenize(source));
        var expr = parser.ParseConditional();
        if (parser.Current.Kind != TokenKind.End)
        {
            throw new RuleSyntaxException($"unexpected '{parser.Current.Text}' at {parser.Current.Position}");
        }
        return expr;
    }

    private RuleToken Current => tokens[position];

    private RuleExpr ParseConditional()
    {
        var condition = ParseBinary(0);
        if (!TryTake("?"))
        {
            return condition;
        }
        var whenTrue = ParseConditional();
        Expect(":");
        return new ConditionalExpr(condition, whenTrue, ParseConditional());
    }

    private RuleExpr ParseBinary(int level)
    {
        if (level == BinaryLevels.Length)
        {
            return ParseUnary();
        }
        var left = ParseBinary(level + 1);
        while (Current.Kind == TokenKind.Operator && BinaryLevels[level].Contains(Current.Text, StringComparer.Ordinal))
        {
            var op = tokens[position++].Text;
            left = new BinaryExpr(op, left, ParseBinary(level + 1));
        }
        return left;
    }

    // Every nesting (brackets, arguments, operands of ! and -) passes here; deeper than this would overflow the stack.
    private const int MaxNesting = 100;

    private int nesting;

    private RuleExpr ParseUnary()
    {
        if (++nesting > MaxNesting)
        {
            throw new RuleSyntaxException($"the expression nests deeper than {MaxNesting} levels at {Current.Position}");
        }
        try
        {
            if (TryTake("!"))
            {
                return new UnaryExpr("!", ParseUnary());
            }
            if (TryTake("-"))
            {
                return new UnaryExpr("-", ParseUnary());
            }
            return ParsePostfix(ParsePrimary());
        }
        finally
        {
            nesting--;
        }
    }

    private RuleExpr ParsePostfix(RuleExpr target)
    {
        while (true)
        {
            if (TryTake("."))
            {
                var name = TakeIdentifier();
                if (TryTake("("))
                {
                    target = new CallExpr(target, name, ParseArguments(")"));
                }
                else
                {
                    target = new MemberExpr(target, name);
                }
            }
            else if (TryTake("["))
            {
                var index = ParseConditional();
                Expect("]");
                target = index is LiteralExpr { Value: string key }
                    ? new MemberExpr(target, key)
                    : throw new RuleSyntaxException("only literal member names are supported in []");
            }
            else
            {
                return target;
            }
        }
    }

    private RuleExpr ParsePrimary()
    {
        var token = tokens[position++];
        switch (token.Kind)
        {
            case TokenKind.Number:
                return new LiteralExpr(token.Number);
            case TokenKind.String:
                return new LiteralExpr(token.Text);
            case TokenKind.Identifier:
                return token.Text switch
                {
                    "true" => new LiteralExpr(true),
                    "false" => new LiteralExpr(false),
                    "null" => new LiteralExpr(null),
                    "auth" or "data" or "newData" or "root" or "now" => new VariableExpr(token.Text),
                    _ when token.Text.StartsWith('$') => new VariableExpr(token.Text),
                    _ => throw new RuleSyntaxException($"unknown name '{token.Text}' at {token.Position}"),
                };
            case TokenKind.Operator when token.Text == "(":
                var inner = ParseConditional();
                Expect(")");
                return inner;
            case TokenKind.Operator when token.Text == "[":
                return new ArrayExpr(ParseArguments("]"));
            default:
                throw new RuleSyntaxException($"unexpected '{token.Text}' at {token.Position}");
        }
    }

    private List<RuleExpr> ParseArguments(string close)
    {
        var items = new List<RuleExpr>();
        if (TryTake(close))
        {
            return items;
        }
        do
        {
            items.Add(ParseConditional());
        }
        while (TryTake(","));
        Expect(close);
        return items;
    }

    private string TakeIdentifier()
    {
        var token = tokens[position++];
        return token.Kind == TokenKind.Identifier
            ? token.Text
            : throw new RuleSyntaxException($"expected a name at {token.Position}");
    }

    private bool TryTake(string op)
    {
        if (Current.Kind == TokenKind.Operator && string.Equals(Current.Text, op, StringComparison.Ordinal))
        {
            position++;
            return true;
        }
        return false;
    }

    private void Expect(string op)
    {
        if (!TryTake(op))
        {
            throw new RuleSyntaxException($"expected '{op}' at {Current.Position}");
        }
    }
}
