using System.Globalization;
using Pekora.Platform.Database;

namespace Orvanta.Scripts.Database;

/// <summary>
/// The value conversions shared by every reader. A missing child is never an error: it gives the field's empty value.
/// </summary>
internal static class NodeValues
{
    public static string Text(IDataSnapshot node, string field) => Text(node.Child(field), field, node.Key);

    public static int Integer(IDataSnapshot node, string field) => Integer(node.Child(field), field, node.Key);

    public static bool Boolean(IDataSnapshot node, string field) => Boolean(node.Child(field), field, node.Key);

    public static string Text(IDataSnapshot child, string field, string? owner)
    {
        if (child.HasChildren)
        {
            throw Fail(field, owner, "text", "a map");
        }

        return child.Value switch
        {
            null => "",
            string text => text,
            var other => throw Fail(field, owner, "text", Describe(other)),
        };
    }

    public static int Integer(IDataSnapshot child, string field, string? owner)
    {
        if (child.HasChildren)
        {
            throw Fail(field, owner, "an integer", "a map");
        }

        switch (child.Value)
        {
            case null:
                return 0;
            case long whole when whole is >= int.MinValue and <= int.MaxValue:
                return (int)whole;
            case double number:
                // Halves go to the even neighbour: 6.5 is 6, 7.5 is 8.
                var rounded = Math.Round(number, MidpointRounding.ToEven);
                if (rounded is >= int.MinValue and <= int.MaxValue)
                {
                    return (int)rounded;
                }

                break;
            case string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                return parsed;
            case bool flag:
                return flag ? 1 : 0;
        }

        throw Fail(field, owner, "an integer", Describe(child.Value));
    }

    public static bool Boolean(IDataSnapshot child, string field, string? owner)
    {
        if (child.HasChildren)
        {
            throw Fail(field, owner, "a boolean", "a map");
        }

        switch (child.Value)
        {
            case null:
                return false;
            case bool flag:
                return flag;
            case long whole:
                return whole != 0;
            case double number:
                return number != 0;
            case string text when bool.TryParse(text, out var parsed):
                return parsed;
        }

        throw Fail(field, owner, "a boolean", Describe(child.Value));
    }

    private static EntryConversionException Fail(string field, string? owner, string wanted, string found) =>
        new($"Cannot read \"{field}\" of node \"{owner ?? "/"}\" as {wanted}: the value is {found}.");

    private static string Describe(object? value) => value switch
    {
        string text => $"the text \"{Shorten(text)}\"",
        long or double => "the number " + Convert.ToString(value, CultureInfo.InvariantCulture),
        bool flag => flag ? "true" : "false",
        _ => "a map",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}
