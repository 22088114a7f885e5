using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rubble.Platform.Entities;

/// <summary>
/// Deep-clones a template tree: entities and components are copied memberwise; every field that refers
/// into the template tree (an entity, a component, or an array or list of them) is remapped to the clone.
/// References outside the tree are kept as they are. Arrays and lists are copied, so instances never share them.
/// </summary>
internal static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Entity Clone(Entity source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(source, null, map);
        foreach (var (src, dst) in map)
            if (src is Component) RemapFields((Component)dst, map);
        return clone;
    }

    private static Entity CloneTree(Entity src, Entity? parent, Dictionary<object, object> map)
    {
        var e = new Entity(src.Name)
        {
            Layer = src.Layer,
        };
        e.SetTagInternal(src.Tag);
        e.SetActiveSelfInternal(src.ActiveSelf);
        e.LocalPosition = src.LocalPosition;
        e.LocalRotation = src.LocalRotation;
        e.LocalScale = src.LocalScale;
        map[src] = e;
        parent?.AttachChildInternal(e);
        foreach (var c in src.components)
        {
            if (c.IsRemoved) continue;
            var copy = (Component)CloneMethod.Invoke(c, null)!;
            copy.Entity = e;
            copy.Created = false;
            copy.Started = false;
            copy.StartQueued = false;
            copy.IsEnabledLive = false;
            copy.IsRemoved = false;
            copy.RemovalQueued = false;
            copy.UpdateSlot = -1;
            e.components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Children) CloneTree(child, e, map);
        return e;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            if (value is Entity or Component)
            {
                if (map.TryGetValue(value, out var mapped)) f.SetValue(c, mapped);
            }
            else if (value is ICloneRemap remap)
            {
                f.SetValue(c, remap.CloneRemapped(o => map.TryGetValue(o, out var m) ? m : null));
            }
            else if (value is Array arr)
            {
                var copy = (Array)arr.Clone(); // every instance gets its own array
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(c, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType &&
                     value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(c, copy);
            }
        }
        c.OnCloned();
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsArray) fields.Add(f);
        return fields.ToArray();
    });
}

/// <summary>
/// A field value that instances must not share with their template (UI event listener lists): instantiation
/// replaces it by its copy, with references into the template tree mapped to the clones.
/// </summary>
public interface ICloneRemap
{
    /// <param name="map">Gives the clone of an object of the template tree, or null for objects outside it.</param>
    object CloneRemapped(Func<object, object?> map);
}
