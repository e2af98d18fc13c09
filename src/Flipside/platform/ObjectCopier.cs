/*
 * Duplicates a GameObject tree in two passes. The first creates the objects and shallow-clones
 * their components, noting in one shared map which copy stands for which original. The second
 * walks the cloned components' fields and swaps references into the old tree for their
 * counterparts. It has to wait for the whole tree, since a field may point at an object that is
 * copied later.
 */
using System.Collections;
using System.Reflection;

namespace Flipside.Platform;

/// <summary>Copies a hierarchy of scene objects. Not on any per-frame path: copies are made when a scene is
/// built or, rarely, while it runs (one landing dust a landing).</summary>
internal static class ObjectCopier
{
    public static GameObject Copy(Runtime runtime, GameObject original, Transform? parent, bool keepWorldPosition)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyObject(runtime, original, map, pairs);
        if (parent != null)
        {
            if (keepWorldPosition)
            {
                // Position and rotation are put back after parenting, so the new parent does not
                // shift them; scale is not restored.
                var p = original.Transform.Position;
                var r = original.Transform.Rotation;
                root.Transform.SetParent(parent, false);
                root.Transform.Position = p;
                root.Transform.Rotation = r;
            }
            else root.Transform.SetParent(parent, false);
        }
        else
        {
            // The copy becomes a root, so world values turn into local ones: local x 2 under an
            // unrotated, unscaled parent at x 10 gives x 12.
            root.Transform.LocalPosition = original.Transform.Position;
            root.Transform.LocalRotation = original.Transform.Rotation;
            root.Transform.LocalScale = original.Transform.LossyScale;
        }
        foreach (var (orig, copy) in pairs) Remap(copy, map);
        // A separate loop, so each OnCopied hook runs with all copies already remapped.
        foreach (var (orig, copy) in pairs) copy.OnCopied(orig);
        return root;
    }

    private static GameObject CopyObject(Runtime runtime, GameObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = runtime.Create(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so fields that refer to it keep the
            // original reference.
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            map[c] = copy;
            pairs.Add((c, copy));
            dst.AttachComponent(copy);
        }
        foreach (var child in src.Transform.Children)
        {
            var childCopy = CopyObject(runtime, child.GameObject, map, pairs);
            childCopy.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is asked in turn, stopping before Component's own fields.
        for (var t = copy.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                var value = f.GetValue(copy);
                if (value == null) continue;
                var mapped = MapValue(value, map);
                if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
            }
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        // The array is cloned even if no element is mapped, so the copy does not share it.
        // Elements outside the tree stay: [child, outsider] becomes [child's copy, outsider].
        if (value is Array arr && IsSceneRef(arr.GetType().GetElementType()!))
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
            }
            return copy;
        }
        var type = value.GetType();
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            && IsSceneRef(type.GetGenericArguments()[0]))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
            return copy;
        }
        // Anything else, such as a dictionary or an int array, is returned as is, and Remap then
        // leaves the field alone.
        return value;
    }

    private static bool IsSceneRef(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t == typeof(object);
}
