using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Flipside.Platform;

/// <summary>
/// Where one track of one clip writes, for one animator. Found once when the animator binds; applying it each
/// frame is a field write or a delegate call, never a lookup.
/// </summary>
/// <remarks>
/// Colour, text and UI positions go to whichever component of the target has a public settable property
/// <c>Color</c> (<see cref="Color"/>), <c>Value</c> (string) or <c>AnchoredPosition</c> (Vector2). The property is
/// looked up once per component type, so sprite renderers and UI widgets need no common base or interface.
/// </remarks>
internal struct TrackBinding
{
    public AnimationTrack Track;
    public GameObject? Target;
    public Action<Color>? SetColor;
    public Action<string>? SetText;
    public Action<Vector2>? SetAnchored;
    /// <summary>Key last written by a stepwise track; -1 forces the next write.</summary>
    public int LastStep;

    public readonly bool Bound => Target != null && Track.Property switch
    {
        TrackProperty.Color => SetColor != null,
        TrackProperty.Text => SetText != null,
        _ => true,
    };

    public static TrackBinding Bind(GameObject root, AnimationTrack track)
    {
        var b = new TrackBinding { Track = track, LastStep = -1, Target = Resolve(root, track.Path) };
        if (b.Target == null) return b;
        switch (track.Property)
        {
            case TrackProperty.Color: b.SetColor = FindSetter<Color>(b.Target, "Color"); break;
            case TrackProperty.Text: b.SetText = FindSetter<string>(b.Target, "Value"); break;
            case TrackProperty.Position: b.SetAnchored = FindSetter<Vector2>(b.Target, "AnchoredPosition"); break;
        }
        return b;
    }

    /// <summary>Writes the track's value at clip time <paramref name="t"/>.</summary>
    public void Apply(float t)
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        var track = Track;
        switch (track.Property)
        {
            case TrackProperty.Scale:
                target.Transform.LocalScale = track.SampleVector(t);
                break;
            case TrackProperty.Position:
                var p = track.SampleVector(t);
                if (SetAnchored != null) SetAnchored(new Vector2(p.X, p.Y));
                else target.Transform.LocalPosition = p;
                break;
            case TrackProperty.Rotation:
                target.Transform.LocalEulerZ = track.SampleFloat(t);
                break;
            case TrackProperty.Color:
                SetColor?.Invoke(track.SampleColor(t));
                break;
            case TrackProperty.Text:
                // Written only when the key changes, so a text is not laid out again every frame.
                int k = track.StepIndex(t);
                if (k != LastStep && SetText != null)
                {
                    LastStep = k;
                    SetText(track.StringAt(k));
                }
                break;
            case TrackProperty.Active:
                target.SetActive(track.BoolAt(track.StepIndex(t)));
                break;
        }
    }

    private static GameObject? Resolve(GameObject root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.Transform;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t.GameObject;
    }

    private static readonly ConcurrentDictionary<(Type Type, string Name, Type Value), MethodInfo?> Setters = new();

    private static Action<T>? FindSetter<T>(GameObject target, string name)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var m = Setters.GetOrAdd((c.GetType(), name, typeof(T)), static key =>
            {
                var p = key.Type.GetProperty(key.Name, BindingFlags.Instance | BindingFlags.Public, null, key.Value, Type.EmptyTypes, null);
                return p?.SetMethod is { IsPublic: true } set ? set : null;
            });
            if (m != null) return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), c, m);
        }
        return null;
    }
}
