/*
 * Builds an independent copy of a SceneObject tree in two passes. CopyTree first clones the
 * objects, transforms and components and records each original with its copy in one identity map;
 * only then does RemapFields go through the component copies and redirect their references. The
 * second pass has to wait for the full map, because a component may refer to an object that comes
 * later in the tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TorqueTown.Platform.Core;

/// <summary>An object held by a component that must be copied along with it (events with bound listeners).</summary>
public interface ICopiedWithComponent
{
    /// <summary>A copy whose references into the template are mapped through <paramref name="map"/>.</summary>
    object CopyFor(Func<object?, object?> map);
}

/// <summary>
/// Deep copies of template trees. Components are copied field by field; fields that refer to
/// objects, transforms or components of the template are pointed at their copies, and lists and
/// arrays of such references are copied.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject template)
    {
        // Identity comparison keeps two distinct objects apart even when their type overrides
        // Equals.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // An object outside the template is absent from the map and comes back unchanged, so the
        // copy goes on referring to it.
        object? Map(object? o) => o != null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var pair in map)
        {
            if (pair.Value is Component c)
            {
                RemapFields(c, Map);
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, source.Transform is Ui.RectTransform)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source._components)
        {
            var cc = c.CloneRaw();
            cc.SceneObject = copy;
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform._children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            // SetParentRaw sets only the parent side of the link, so the child list is filled by
            // hand on the next line; adding in source order keeps the sibling order.
            childCopy.Transform.SetParentRaw(copy.Transform);
            copy.Transform._children.Add(childCopy.Transform);
        }
        return copy;
    }

    private static void RemapFields(Component c, Func<object?, object?> map)
    {
        foreach (var field in FieldsOf(c.GetType()))
        {
            var value = field.GetValue(c);
            if (value == null)
            {
                continue;
            }
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(c, mapped);
            }
        }
    }

    /// <summary>
    /// Containers are rebuilt one level deep: a list inside an array stays shared with the
    /// template. They are not recorded in the map, so two fields holding the same list end up with
    /// two separate lists.
    /// </summary>
    private static object MapValue(object value, Func<object?, object?> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map(value)!;
            case ICopiedWithComponent owned:
                return owned.CopyFor(map);
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(map(copy.GetValue(i)), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(map(item));
                }
                return copy;
            }
            default:
                // Returning the same reference makes RemapFields skip the write, so strings,
                // dictionaries and the like stay shared with the template.
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // GetFields on a derived type leaves out the private fields of its base classes, hence the
        // walk level by level. It stops before Component, whose own fields are left alone.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Non-generic value types, such as a float or a Vector3, are skipped and keep what
                // the clone holds.
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType)
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    });
}
