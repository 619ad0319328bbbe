using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Rules;

/// <summary>A rule variable bound to a location of one version of the tree (data, newData, root).</summary>
internal sealed record RuleSnapshot(Node Root, DbPath Path)
{
    public Node Node { get; } = Root.GetPath(Path);
}

/// <summary>What one rule expression sees.</summary>
internal sealed record RuleContext(
    Node OldRoot,
    Node NewRoot,
    DbPath Path,
    IReadOnlyDictionary<string, string> Variables,
    IReadOnlyDictionary<string, object?>? Auth,
    long Now);

internal sealed class RuleEvaluationException(string message) : Exception(message);

/// <summary>Evaluates rule expressions; an expression that fails to evaluate counts as false.</summary>
internal static class RuleEvaluator
{
    public static bool IsTrue(RuleExpr expr, RuleContext context)
    {
        try
        {
            return Evaluate(expr, context) is true;
        }
        catch (RuleEvaluationException)
        {
            return false;
        }
    }

    private static object? Evaluate(RuleExpr expr, RuleContext context) => expr switch
    {
        LiteralExpr literal => literal.Value,
        VariableExpr variable => Variable(variable.Name, context),
        MemberExpr member => Member(Evaluate(member.Target, context), member.Name),
        CallExpr call => Call(Evaluate(call.Target, context), call.Method, call.Arguments, context),
        ArrayExpr array => array.Items.Select(item => Evaluate(item, context)).ToList(),
        UnaryExpr { Operator: "!" } unary => !AsBool(Evaluate(unary.Operand, context)),
        UnaryExpr unary => -AsNumber(Evaluate(unary.Operand, context)),
        BinaryExpr { Operator: "&&" } binary => AsBool(Evaluate(binary.Left, context)) && AsBool(Evaluate(binary.Right, context)),
        BinaryExpr { Operator: "||" } binary => AsBool(Evaluate(binary.Left, context)) || AsBool(Evaluate(binary.Right, context)),
        BinaryExpr binary => Binary(binary.Operator, Evaluate(binary.Left, context), Evaluate(binary.Right, context)),
        ConditionalExpr conditional => AsBool(Evaluate(conditional.Condition, context))
            ? Evaluate(conditional.WhenTrue, context)
            : Evaluate(conditional.WhenFalse, context),
        _ => throw new RuleEvaluationException("unknown expression"),
    };

    private static object? Variable(string name, RuleContext context) => name switch
    {
        "auth" => context.Auth,
        "now" => (double)context.Now,
        "data" => new RuleSnapshot(context.OldRoot, context.Path),
        "newData" => new RuleSnapshot(context.NewRoot, context.Path),
        "root" => new RuleSnapshot(context.OldRoot, DbPath.Root),
        _ => context.Variables.TryGetValue(name, out var value)
            ? value
            : throw new RuleEvaluationException($"unbound variable {name}"),
    };

    private static object? Member(object? target, string name) => target switch
    {
        IReadOnlyDictionary<string, object?> map => map.TryGetValue(name, out var value) ? value : null,
        string text when name == "length" => (double)text.Length,
        _ => throw new RuleEvaluationException($"no member {name}"),
    };

    private static object? Call(object? target, string method, IReadOnlyList<RuleExpr> arguments, RuleContext context)
    {
        var args = arguments.Select(argument => Evaluate(argument, context)).ToList();
        if (target is string text)
        {
            return method switch
            {
                "contains" => text.Contains(AsString(Single(args)), StringComparison.Ordinal),
                "beginsWith" => text.StartsWith(AsString(Single(args)), StringComparison.Ordinal),
                "endsWith" => text.EndsWith(AsString(Single(args)), StringComparison.Ordinal),
                _ => throw new RuleEvaluationException($"no string method {method}"),
            };
        }
        if (target is not RuleSnapshot snapshot)
        {
            throw new RuleEvaluationException($"{method}() needs a data snapshot");
        }
        var node = snapshot.Node;
        return method switch
        {
            "child" => new RuleSnapshot(snapshot.Root, snapshot.Path.Append(ParseRelative(AsString(Single(args))))),
            "parent" => new RuleSnapshot(snapshot.Root, snapshot.Path.Parent()),
            "exists" => !node.IsNull,
            "val" => ToRuleValue(node),
            "hasChild" => !node.GetPath(ParseRelative(AsString(Single(args)))).IsNull,
            "hasChildren" when args.Count == 0 => node.Children is not null,
            "hasChildren" => args[0] is List<object?> names && names.All(n => !node.GetPath(ParseRelative(AsString(n))).IsNull),
            "numChildren" => (double)(node.Children?.Count ?? 0),
            "isNumber" => node.Leaf is long or double,
            "isString" => node.Leaf is string,
            "isBoolean" => node.Leaf is bool,
            _ => throw new RuleEvaluationException($"no snapshot method {method}"),
        };
    }

    private static object? Single(List<object?> args) =>
        args.Count == 1 ? args[0] : throw new RuleEvaluationException("expected one argument");

    private static DbPath ParseRelative(string path) =>
        DbPath.TryParse(path, out _) ?? throw new RuleEvaluationException("invalid child path");

    /// <summary>Numbers compare as doubles in rules; branches have no comparable value.</summary>
    private static object? ToRuleValue(Node node) => node.Leaf switch
    {
        long whole => (double)whole,
        null when node.Children is not null => node,
        var leaf => leaf,
    };

    private static object Binary(string op, object? left, object? right)
    {
        switch (op)
        {
            case "===" or "==":
                return StrictEquals(left, right);
            case "!==" or "!=":
                return !StrictEquals(left, right);
            case "+" when left is string || right is string:
                return string.Concat(AsString(left), AsString(right));
            case "+":
                return AsNumber(left) + AsNumber(right);
            case "-":
                return AsNumber(left) - AsNumber(right);
        }
        var order = (left, right) switch
        {
            (double a, double b) => a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            _ => throw new RuleEvaluationException("only numbers or strings can be ordered"),
        };
        return op switch
        {
            "<" => order < 0,
            "<=" => order <= 0,
            ">" => order > 0,
            ">=" => order >= 0,
            _ => throw new RuleEvaluationException($"unknown operator {op}"),
        };
    }

    private static bool StrictEquals(object? left, object? right) => (left, right) switch
    {
        (null, null) => true,
        (double a, double b) => a == b,
        (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
        (bool a, bool b) => a == b,
        _ => ReferenceEquals(left, right),
    };

    private static bool AsBool(object? value) =>
        value is bool flag ? flag : throw new RuleEvaluationException("expected a boolean");

    private static double AsNumber(object? value) =>
        value is double number ? number : throw new RuleEvaluationException("expected a number");

    private static string AsString(object? value) =>
        value is string text ? text : throw new RuleEvaluationException("expected a string");
}
