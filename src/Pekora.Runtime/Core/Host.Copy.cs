using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pekora.Runtime.Core;

public sealed partial class Host
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    // The originals and their copies while a copy's hooks copy their events, so an operation bound to a part of
    // the template is bound to the matching part of the copy.
    [ThreadStatic]
    private static Dictionary<object, object>? CopyMap;

    /// <summary>A bound operation of a template's part, rebound to the copy's part while a copy is made.</summary>
    internal static TDelegate RebindForCopy<TDelegate>(TDelegate listener)
        where TDelegate : Delegate
    {
        if (CopyMap is { } map && listener.Target is { } target && !listener.Method.IsStatic && map.TryGetValue(target, out var copy))
        {
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, listener.Method);
        }

        return listener;
    }

    /// <summary>
    /// Copies a template (object, children, components) under <paramref name="parent"/>. References inside the
    /// template point at the matching parts of the copy; references outside it are kept. Hooks of the copy run
    /// once the whole copy is built.
    /// </summary>
    public GameObject Copy(GameObject template, GameObject? parent)
    {
        Enter();
        template.ThrowIfDestroyed();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Source, Component Copy)>();
        GameObject result;
        using (DeferHooks())
        {
            result = CopyTree(template, parent, map, copies);
            var outer = CopyMap;
            CopyMap = map;
            try
            {
                foreach (var (_, copy) in copies)
                {
                    Remap(copy, map);
                    copy.OnCopied();
                }
            }
            finally
            {
                CopyMap = outer;
            }

            foreach (var (source, copy) in copies)
            {
                _ = source;
                var owner = (GameObject)map[source.GameObject];
                owner.AddComponent(copy);
            }
        }

        return result;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var copy = CreateObject(source.Name, parent);
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map[source] = copy;
        foreach (var component in source.Components)
        {
            var clone = component.CloneShallow();
            clone.ResetForCopy();
            map[component] = clone;
            copies.Add((component, clone));
        }

        foreach (var child in source.Children)
        {
            CopyTree(child, copy, map, copies);
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case GameObject or Component:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        field.SetValue(copy, mapped);
                    }

                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    for (var i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is { } item && map.TryGetValue(item, out var m))
                        {
                            newArray.SetValue(m, i);
                        }
                    }

                    field.SetValue(copy, newArray);
                    break;
                case IList list when field.FieldType.IsGenericType:
                    var newList = (IList)Activator.CreateInstance(field.FieldType)!;
                    foreach (var item in list)
                    {
                        newList.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    }

                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = field.FieldType;
                var element = ft.IsArray ? ft.GetElementType()! : ft.IsGenericType && typeof(IList).IsAssignableFrom(ft) ? ft.GetGenericArguments()[0] : ft;
                if (typeof(GameObject).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });
}
