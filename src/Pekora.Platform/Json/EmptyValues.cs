using System.Text.Json.Serialization.Metadata;

namespace Pekora.Platform.Json;

/// <summary>
/// Absent text and lists are their empty values on both sides: written as "" and [], and a JSON null read into
/// one leaves the empty value in place rather than storing null in a field that callers never null-check.
/// </summary>
internal static class EmptyValues
{
    public static void Apply(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in type.Properties)
        {
            if (property.PropertyType == typeof(string))
            {
                Wrap(property, static () => "");
            }
            else if (IsList(property.PropertyType))
            {
                var listType = property.PropertyType;
                Wrap(property, () => Activator.CreateInstance(listType)!);
            }
        }
    }

    private static void Wrap(JsonPropertyInfo property, Func<object> empty)
    {
        if (property.Get is { } get)
        {
            property.Get = owner => get(owner) ?? empty();
        }

        if (property.Set is { } set)
        {
            property.Set = (owner, value) => set(owner, value ?? empty());
        }
    }

    private static bool IsList(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
