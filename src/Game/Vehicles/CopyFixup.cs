using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using CityPatrol.Engine;

namespace CityPatrol.Game.Vehicles;

/// <summary>
/// The copier points a component's own reference fields at the copy, but not references held inside its
/// settings records (lights, sounds, wheel models, camera points). A car copied from a template calls this
/// once it is created, so those records point into the copy as well: each reference is found by its path
/// of child indices from the template's root and followed in the copy.
/// </summary>
/// <remarks>
/// Use: in <c>CloneForCopy</c> give the copy its own records (<see cref="CloneRecord{T}"/>) and remember the
/// source in a <see cref="Source"/> (the copier would repoint a plain field at the copy itself); in the copy's
/// <c>OnCreated</c> call <see cref="Remap"/> for each record.
/// </remarks>
internal static class CopyFixup
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly MethodInfo ShallowCopy = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The component a copy was made from, held where the copier does not look.</summary>
    public sealed class Source(Component component)
    {
        public Component Component { get; } = component;
    }

    /// <summary>A copy of a settings record with its own nested records and lists (the references in them unchanged).</summary>
    public static T CloneRecord<T>(T record) where T : class => (T)CloneValue(record, 0)!;

    private static object? CloneValue(object? value, int level)
    {
        if (value is null || level > 4) return value;
        var type = value.GetType();
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(item is not null && IsRecord(item.GetType()) ? CloneValue(item, level + 1) : item);
            return copy;
        }
        if (!IsRecord(type)) return value;
        var clone = ShallowCopy.Invoke(value, null)!;
        foreach (var field in FieldsOf(type))
        {
            var inner = field.GetValue(clone);
            if (inner is IList || (inner is not null && IsRecord(inner.GetType()))) field.SetValue(clone, CloneValue(inner, level + 1));
        }
        return clone;
    }

    /// <summary>Repoints, inside <paramref name="record"/>, references under the source component's hierarchy.</summary>
    public static void Remap(object? record, Source? from, Component copy)
    {
        var source = from?.Component;
        if (record is null || source?.Object is null || copy.Object is null) return;
        var sourceRoot = source.Object.Root;
        int depth = Depth(source.Object);
        var copyRoot = copy.Object;
        for (int i = 0; i < depth && copyRoot.Parent is not null; i++) copyRoot = copyRoot.Parent;
        RemapRecord(record, sourceRoot, copyRoot, 0);
    }

    private static void RemapRecord(object record, SceneObject sourceRoot, SceneObject copyRoot, int level)
    {
        // Settings records are shallow; the cap only guards against a cycle.
        if (level > 4) return;
        foreach (var field in FieldsOf(record.GetType()))
        {
            var value = field.GetValue(record);
            if (value is null) continue;
            if (value is SceneObject or Component)
            {
                field.SetValue(record, Map(value, sourceRoot, copyRoot));
            }
            else if (value is IList list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var item = list[i];
                    if (item is SceneObject or Component) list[i] = Map(item, sourceRoot, copyRoot);
                    else if (item is not null && IsRecord(item.GetType())) RemapRecord(item, sourceRoot, copyRoot, level + 1);
                }
            }
            else if (IsRecord(value.GetType()))
            {
                RemapRecord(value, sourceRoot, copyRoot, level + 1);
            }
        }
    }

    private static object Map(object reference, SceneObject sourceRoot, SceneObject copyRoot)
    {
        var target = reference is Component c ? c.Object : (SceneObject)reference;
        if (target is null || !target.IsChildOf(sourceRoot)) return reference;
        var path = new List<int>();
        for (var o = target; o != sourceRoot; o = o.Parent!) path.Add(IndexInParent(o));
        var mapped = copyRoot;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= mapped.ChildCount) return reference;
            mapped = mapped.GetChild(path[i]);
        }
        if (reference is SceneObject) return mapped;
        int index = IndexOfComponent(target, (Component)reference);
        return index >= 0 && index < mapped.Components.Count && mapped.Components[index].GetType() == reference.GetType()
            ? mapped.Components[index]
            : reference;
    }

    private static int Depth(SceneObject o)
    {
        int depth = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static int IndexInParent(SceneObject o)
    {
        var siblings = o.Parent!.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == o) return i;
        }
        return -1;
    }

    private static int IndexOfComponent(SceneObject o, Component component)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i] == component) return i;
        }
        return -1;
    }

    private static bool IsRecord(Type type) => type.IsClass && type != typeof(string) && !type.IsArray
        && !typeof(Component).IsAssignableFrom(type) && !typeof(SceneObject).IsAssignableFrom(type)
        && type.Assembly == typeof(CopyFixup).Assembly;

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string))
            .ToArray());
}
