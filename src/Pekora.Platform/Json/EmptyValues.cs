using System.Text.Json.Serialization.Metadata;

namespace Pekora.Platform.Json;

/// <summary>
/// Absent text and lists are their empty values on both sides: written as "" and [], and after a record is read,
/// a text or list member that was missing or null holds the empty value, so callers never meet a null there, even
/// in a record whose fields have no initial values.
/// </summary>
/// <remarks>The repair runs once per record after it is read, not per member, so the start-up load stays as fast as a plain bind.</remarks>
internal static class EmptyValues
{
    public static void Apply(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        var members = type.Properties
            .Where(p => p.Get is not null && EmptyFactory(p.PropertyType) is not null)
            .Select(p => (Property: p, Get: p.Get!, Empty: EmptyFactory(p.PropertyType)!))
            .ToArray();
        if (members.Length == 0)
        {
            return;
        }

        foreach (var (property, get, empty) in members)
        {
            property.Get = owner => get(owner) ?? empty();
        }

        var settable = members.Where(m => m.Property.Set is not null).ToArray();
        var previous = type.OnDeserialized;
        type.OnDeserialized = record =>
        {
            foreach (var (property, get, empty) in settable)
            {
                if (get(record) is null)
                {
                    property.Set!(record, empty());
                }
            }

            previous?.Invoke(record);
        };
    }

    private static Func<object>? EmptyFactory(Type type)
    {
        if (type == typeof(string))
        {
            return static () => "";
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return () => Activator.CreateInstance(type)!;
        }

        return null;
    }
}
