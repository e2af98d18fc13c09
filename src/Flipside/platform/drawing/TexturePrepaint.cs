using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Flipside.Platform;

/// <summary>
/// Paints ahead, on worker threads, the pictures the objects of a freshly built scene hold, so the scene's first
/// frame on the main thread only has to upload them. Only a window run does this: a headless one never paints art.
/// The pictures are the same either way; only who paints them first and when changes.
/// </summary>
public static class TexturePrepaint
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>The unpainted textures that the live objects' components hold (in fields, properties' backing
    /// fields, and arrays or lists of sprites or textures), each once.</summary>
    public static List<Texture> Unpainted(Runtime runtime)
    {
        var list = Unpainted(runtime, out var hidden);
        list.AddRange(hidden);
        return list;
    }

    /// <summary>The same, split: those that objects active now hold, and in <paramref name="hidden"/> those that
    /// only inactive ones hold (a closed panel). The scene's first frame draws from the first list only unless its
    /// starts open something; whatever it reaches unpainted it paints itself.</summary>
    public static List<Texture> Unpainted(Runtime runtime, out List<Texture> hidden)
    {
        var seen = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        var list = new List<Texture>();
        var later = new List<Texture>();
        var into = list;
        void Add(object? value)
        {
            switch (value)
            {
                case Texture t:
                    // One the window holds already needs no pixels until its copy is let go.
                    if (!t.Painted && !t.Held && seen.Add(t)) into.Add(t);
                    break;
                case Sprite s:
                    Add(s.Texture);
                    break;
                case IList items when value is not string:
                    foreach (var item in items) if (item is Texture or Sprite) Add(item);
                    break;
            }
        }
        // Solid fills and tinted overlays draw with it without holding it.
        Add(Texture.White);
        // Active objects first, so a picture that both kinds hold counts as shown.
        foreach (bool active in (ReadOnlySpan<bool>)[true, false])
        {
            into = active ? list : later;
            foreach (var go in runtime.Objects)
            {
                if (go.ActiveInHierarchy != active) continue;
                foreach (var c in go.Components)
                    foreach (var f in Fields.GetOrAdd(c.GetType(), PictureFields))
                        Add(f.GetValue(c));
            }
        }
        hidden = later;
        return list;
    }

    /// <summary>Paints <paramref name="textures"/> on the thread pool, largest first, then hands each to
    /// <paramref name="prepare"/> (the window's own readying for upload, if it has one); the returned task ends
    /// when all are done. A texture the main thread reaches first is painted there, once.</summary>
    public static Task Start(List<Texture> textures, Action<Texture>? prepare = null)
    {
        if (textures.Count == 0) return Task.CompletedTask;
        textures.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        return Task.Run(() => Parallel.ForEach(textures, t =>
        {
            _ = t.Pixels;
            prepare?.Invoke(t);
        }));
    }

    private static FieldInfo[] PictureFields(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (HoldsPictures(f.FieldType)) found.Add(f);
        return found.ToArray();
    }

    private static bool HoldsPictures(Type t) =>
        t == typeof(Texture) || t == typeof(Sprite)
        || (t.IsArray && HoldsPictures(t.GetElementType()!))
        || (t.IsGenericType && typeof(IList).IsAssignableFrom(t) && t.GetGenericArguments() is [var e] && (e == typeof(Texture) || e == typeof(Sprite)));
}
