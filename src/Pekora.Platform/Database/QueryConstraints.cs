using System.Globalization;
using System.Text.Json;
using Pekora.Protocol;

namespace Pekora.Platform.Database;

internal enum QueryOrder
{
    None,
    Key,
    Value,
    Child,
}

/// <summary>The ordering, bounds and limit of a query, as sent in the query string.</summary>
internal sealed record QueryConstraints
{
    public static QueryConstraints None { get; } = new();

    public QueryOrder Order { get; init; }

    public string[] ChildPath { get; init; } = [];

    /// <summary>JSON literals of the bounds.</summary>
    public string? StartAt { get; init; }

    public string? EndAt { get; init; }

    public string? EqualTo { get; init; }

    public int? LimitToFirst { get; init; }

    public int? LimitToLast { get; init; }

    public bool IsDefault => this == None;

    /// <summary>The order the children of a result are listed in: the query's, or key order for none/key.</summary>
    public IComparer<KeyValuePair<string, DataNode>>? ChildOrder => Order switch
    {
        QueryOrder.Value => ValueOrder.ByChild([]),
        QueryOrder.Child => ValueOrder.ByChild(ChildPath),
        _ => null,
    };

    public IEnumerable<KeyValuePair<string, string>> Parameters()
    {
        if (IsDefault)
        {
            yield break;
        }
        // The protocol needs an ordering whenever bounds or limits are given; the key order is the natural one.
        var orderBy = Order switch
        {
            QueryOrder.Value => "$value",
            QueryOrder.Child => string.Join('/', ChildPath),
            _ => "$key",
        };
        yield return KeyValuePair.Create(QueryParameters.OrderBy, JsonSerializer.Serialize(orderBy));
        if (StartAt is not null)
        {
            yield return KeyValuePair.Create(QueryParameters.StartAt, StartAt);
        }
        if (EndAt is not null)
        {
            yield return KeyValuePair.Create(QueryParameters.EndAt, EndAt);
        }
        if (EqualTo is not null)
        {
            yield return KeyValuePair.Create(QueryParameters.EqualTo, EqualTo);
        }
        if (LimitToFirst is { } first)
        {
            yield return KeyValuePair.Create(QueryParameters.LimitToFirst, first.ToString(CultureInfo.InvariantCulture));
        }
        if (LimitToLast is { } last)
        {
            yield return KeyValuePair.Create(QueryParameters.LimitToLast, last.ToString(CultureInfo.InvariantCulture));
        }
    }

    public string Identity => string.Join('&', Parameters().Select(pair => pair.Key + "=" + pair.Value));

    /// <summary>A bound as a JSON literal; only primitives are allowed.</summary>
    public static string Literal(object? value) => value switch
    {
        null => "null",
        string or bool or int or long or short or byte or sbyte or ushort or uint or ulong or double or float or decimal
            => ValueEncoder.ToJson(value),
        _ => throw new ArgumentException("A query bound must be a string, a number, a boolean or null.", nameof(value)),
    };
}
