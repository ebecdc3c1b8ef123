/*
 * Duplicates a SceneObject tree in two passes that share one map from each source object or
 * component to its copy. CopyTree walks down from the root, creates the copies and fills the map;
 * Remap then goes over the cloned components and swaps their references through it. The second
 * pass waits for the first to finish because a component may point at an object that is copied
 * later. The result is attached to its parent or scene but not yet live: the caller sets a pose if
 * it needs one and then calls RefreshLive.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace CityPatrol.Engine;

/// <summary>
/// Copies a hierarchy for <see cref="SceneObject.Instantiate(SceneObject, SceneObject?)"/>: components are cloned
/// field by field, then fields that point at objects or components inside the source hierarchy are pointed at
/// their copies (also inside lists and arrays), so a copied template is wired to itself, not to the template.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Cached by concrete component type, so a later copy of the same type skips the reflection
    /// walk in FieldsOf.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static SceneObject Copy(SceneObject source, SceneObject? parent) => Copy(source, parent, out _);

    public static SceneObject Copy(SceneObject source, SceneObject? parent, out Dictionary<object, object> map)
    {
        // Keys are compared by identity, so two components that call themselves equal still get
        // separate entries.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, parent, map, isRoot: true);
        foreach (var pair in map)
        {
            if (pair.Value is Component component) Remap(component, map);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, bool isRoot)
    {
        // Built inactive so no callback sees a half-copied hierarchy; the caller refreshes the root.
        var copy = CreateInactive(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        map[source] = copy;
        foreach (var component in source.Components)
        {
            // A destroyed component gets no clone and no map entry, so references to it are not
            // redirected.
            if (component.IsDestroyed) continue;
            var clone = component.InvokeCloneForCopy();
            map[component] = clone;
            // Remap does not reach fields declared on Component itself, so the owner has to be set
            // here.
            clone.Object = copy;
            AddRaw(copy, clone);
        }
        foreach (var child in source.Children.ToArray())
        {
            if (!child.IsDestroyed) CopyTree(child, copy, map, isRoot: false);
        }
        // Writes the flag only and wakes nothing; children have already had theirs restored by the
        // recursive calls above.
        copy.RestoreActiveFlag(source.ActiveSelf, isRoot);
        return copy;
    }

    private static SceneObject CreateInactive(string name, SceneObject? parent)
    {
        var obj = SceneObject.CreateDetachedForCopy(name, parent);
        return obj;
    }

    /// <summary>
    /// AddComponent would reject the clone, whose Object is already set, and would call RefreshLive
    /// before references are remapped.
    /// </summary>
    private static void AddRaw(SceneObject owner, Component component) => owner.AddComponentEntryForCopy(component);

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null) continue;
            if (value is SceneObject or Component)
            {
                // A target outside the copied tree has no entry, so the copy goes on pointing at
                // the same shared object.
                if (map.TryGetValue(value, out var replacement)) field.SetValue(component, replacement);
            }
            else if (value is Array array)
            {
                // Copies never share a list with their template: each gets its own, remapped.
                field.SetValue(component, RemapArray(array, map) ?? array.Clone());
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                field.SetValue(component, CopyList(list, map));
            }
        }
    }

    /// <summary>
    /// Returns null when no element has a copy in the map, and the caller then clones the array as
    /// it is. The clone is made at the first hit, so the source array is not written to.
    /// </summary>
    private static Array? RemapArray(Array array, Dictionary<object, object> map)
    {
        Array? result = null;
        for (int i = 0; i < array.Length; i++)
        {
            var item = array.GetValue(i);
            if (item is not null && map.TryGetValue(item, out var replacement))
            {
                result ??= (Array)array.Clone();
                result.SetValue(replacement, i);
            }
        }
        return result;
    }

    /// <summary>
    /// The count passed to the constructor is a capacity: for three entries the new list starts
    /// empty with room for three. Order and null entries are kept, and entries without a copy are
    /// shared.
    /// </summary>
    private static IList CopyList(IList list, Dictionary<object, object> map)
    {
        var result = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var entry in list) result.Add(entry is not null && map.TryGetValue(entry, out var r) ? r : entry);
        return result;
    }

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks base types one at a time because GetFields on a derived type leaves out private
        // fields inherited from its bases.
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType || field.FieldType == typeof(string)) continue;
                if (IsReferenceHolder(field.FieldType) || field.FieldType.IsArray || IsList(field.FieldType)) fields.Add(field);
            }
        }
        return fields.ToArray();
    });

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsReferenceHolder(Type type)
    {
        // Fields typed as an interface or object qualify because they may hold a SceneObject or
        // Component at run time; Remap decides by the actual value.
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type.IsInterface || type == typeof(object)) return true;
        if (type.IsArray) return IsReferenceHolder(type.GetElementType()!);
        if (type.IsGenericType && typeof(IList).IsAssignableFrom(type)) return type.GetGenericArguments().Any(IsReferenceHolder);
        return false;
    }
}
