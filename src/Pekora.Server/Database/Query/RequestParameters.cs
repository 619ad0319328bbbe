using System.Text;
using System.Text.Json;
using Pekora.Server.Database.Tree;
using Pekora.Protocol;

namespace Pekora.Server.Database.Query;

internal enum PrintMode
{
    Compact,
    Pretty,
    Silent,
}

/// <summary>The query-string parameters of a database request, checked as the protocol requires.</summary>
internal sealed class RequestParameters
{
    private static readonly HashSet<string> Known = new(
        [
            QueryParameters.Auth, "key", QueryParameters.Print, QueryParameters.Shallow, "format", "timeout", "writeSizeLimit",
            QueryParameters.OrderBy, .. QueryParameters.Constraints,
        ],
        StringComparer.Ordinal);

    /// <summary>No parameters at all: the common plain read.</summary>
    public static RequestParameters None { get; } = new();

    public string? Auth { get; private init; }

    public PrintMode Print { get; private init; }

    public bool Shallow { get; private init; }

    public DatabaseQuery? Query { get; private init; }

    /// <summary>The parameters, or null with the 400 message in <paramref name="error"/>.</summary>
    public static RequestParameters? Parse(IQueryCollection query, out string? error)
    {
        error = null;
        if (query.Count == 0)
        {
            return None;
        }
        foreach (var name in query.Keys)
        {
            if (!Known.Contains(name))
            {
                error = $"Unknown query parameter '{name}'";
                return null;
            }
        }
        var print = Single(query, QueryParameters.Print) switch
        {
            null => PrintMode.Compact,
            "pretty" => PrintMode.Pretty,
            "silent" => PrintMode.Silent,
            _ => (PrintMode?)null,
        };
        if (print is null)
        {
            error = "print must be 'pretty' or 'silent'";
            return null;
        }
        var shallow = Single(query, QueryParameters.Shallow) switch
        {
            null or "false" => false,
            "true" => true,
            _ => (bool?)null,
        };
        if (shallow is null)
        {
            error = "shallow must be 'true' or 'false'";
            return null;
        }
        var databaseQuery = ParseQuery(query, out error);
        if (error is not null)
        {
            return null;
        }
        if (shallow.Value && databaseQuery is not null)
        {
            error = "Mixing 'shallow' and querying parameters is not supported";
            return null;
        }
        return new RequestParameters { Auth = Single(query, QueryParameters.Auth), Print = print.Value, Shallow = shallow.Value, Query = databaseQuery };
    }

    private static DatabaseQuery? ParseQuery(IQueryCollection query, out string? error)
    {
        error = null;
        var orderByText = Single(query, QueryParameters.OrderBy);
        var startText = Single(query, QueryParameters.StartAt);
        var endText = Single(query, QueryParameters.EndAt);
        var equalText = Single(query, QueryParameters.EqualTo);
        var firstText = Single(query, QueryParameters.LimitToFirst);
        var lastText = Single(query, QueryParameters.LimitToLast);
        if (orderByText is null)
        {
            if ((startText ?? endText ?? equalText ?? firstText ?? lastText) is not null)
            {
                error = "orderBy must be defined when other query parameters are defined";
            }
            return null;
        }
        if (!TryParseOrderBy(orderByText, out var orderBy, out var childPath))
        {
            error = "orderBy must be a valid JSON encoded path";
            return null;
        }
        Node? start = null, end = null, equal = null;
        if ((startText is not null && (start = ParsePrimitive(startText)) is null)
            || (endText is not null && (end = ParsePrimitive(endText)) is null)
            || (equalText is not null && (equal = ParsePrimitive(equalText)) is null))
        {
            error = "Constraint index field must be a JSON primitive";
            return null;
        }
        if (equal is not null && (start is not null || end is not null))
        {
            error = "equalTo cannot be combined with startAt or endAt";
            return null;
        }
        start ??= equal;
        end ??= equal;
        if (orderBy == OrderKind.Key && ((start is not null && start.Leaf is not string) || (end is not null && end.Leaf is not string)))
        {
            error = "Provided key index type is invalid, must be string";
            return null;
        }
        int? first = null, last = null;
        if ((firstText is not null && (first = ParseLimit(firstText)) is null)
            || (lastText is not null && (last = ParseLimit(lastText)) is null))
        {
            error = "Limits must be positive integers";
            return null;
        }
        if (first is not null && last is not null)
        {
            error = "limitToFirst and limitToLast cannot both be defined";
            return null;
        }
        var identity = string.Join('\u0001', orderByText, start?.GetJsonBytes() is { } s ? Encoding.UTF8.GetString(s) : "",
            end?.GetJsonBytes() is { } e ? Encoding.UTF8.GetString(e) : "", firstText ?? "", lastText ?? "");
        return new DatabaseQuery
        {
            OrderBy = orderBy,
            ChildPath = childPath,
            StartAt = start,
            EndAt = end,
            LimitToFirst = first,
            LimitToLast = last,
            Identity = identity,
        };
    }

    private static bool TryParseOrderBy(string text, out OrderKind kind, out DbPath? childPath)
    {
        kind = OrderKind.Key;
        childPath = null;
        if (ParsePrimitive(text) is not { Leaf: string name })
        {
            return false;
        }
        switch (name)
        {
            case "$key":
                return true;
            case "$value":
                kind = OrderKind.Value;
                return true;
            case "$priority":
                kind = OrderKind.Priority;
                return true;
        }
        kind = OrderKind.Child;
        childPath = DbPath.TryParse(name, out _);
        return childPath is { Count: > 0 };
    }

    /// <summary>A JSON string, number, boolean or null literal; null when the text is anything else.</summary>
    private static Node? ParsePrimitive(string text)
    {
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
            if (!reader.Read())
            {
                return null;
            }
            Node? node = reader.TokenType switch
            {
                JsonTokenType.String => Node.FromString(reader.GetString()!),
                JsonTokenType.Number => reader.TryGetInt64(out var whole) ? Node.FromLong(whole)
                    : reader.TryGetDouble(out var number) && double.IsFinite(number) ? Node.FromDouble(number) : null,
                JsonTokenType.True => Node.True,
                JsonTokenType.False => Node.False,
                JsonTokenType.Null => Node.Null,
                _ => null,
            };
            return reader.Read() ? null : node;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string escape that is no text (a lone surrogate, "\ud800").
            return null;
        }
    }

    private static int? ParseLimit(string text) =>
        text.Length > 0 && text.All(char.IsAsciiDigit) && int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : null;

    private static string? Single(IQueryCollection query, string name) =>
        query.TryGetValue(name, out var values) ? values[^1] : null;
}
