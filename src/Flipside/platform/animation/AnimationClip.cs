using System.Numerics;

namespace Flipside.Platform;

/// <summary>What an <see cref="AnimationTrack"/> drives on its target object.</summary>
public enum TrackProperty : byte
{
    /// <summary>The transform's local scale (Vector3 keys).</summary>
    Scale,
    /// <summary>The local position (Vector3 keys); on a UI object, its anchored position (x and y of the keys).</summary>
    Position,
    /// <summary>The local angle about z in degrees (float keys). Keys are taken as written: 0 to 360 is a whole turn.</summary>
    Rotation,
    /// <summary>The colour of the first component on the target with a settable <c>Color</c> property
    /// (a sprite renderer, a UI image or text).</summary>
    Color,
    /// <summary>The string of the first component on the target with a settable <c>Value</c> string (a UI text). Stepwise.</summary>
    Text,
    /// <summary>The target object's active flag. Stepwise.</summary>
    Active,
}

/// <summary>How a track moves between two keys.</summary>
public enum Easing : byte { Linear, EaseOut, EaseIn, EaseInOut }

/// <summary>
/// Keys for one property of one object. The target is found by <see cref="Path"/>: child names from the animated
/// object separated by '/', "" for the animated object itself. Keys are kept sorted by time; before the first key
/// the first value holds, after the last key the last value holds exactly.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector3[]? _vectors;
    private readonly float[]? _floats;
    private readonly Color[]? _colors;
    private readonly string[]? _strings;
    private readonly bool[]? _bools;

    private AnimationTrack(string path, TrackProperty property, float[] times, Easing easing)
    {
        Path = path ?? "";
        Property = property;
        _times = times;
        Easing = easing;
    }

    private AnimationTrack(string path, TrackProperty property, float[] times, Easing easing, Vector3[] vectors) : this(path, property, times, easing) => _vectors = vectors;
    private AnimationTrack(string path, TrackProperty property, float[] times, Easing easing, float[] floats) : this(path, property, times, easing) => _floats = floats;
    private AnimationTrack(string path, TrackProperty property, float[] times, Easing easing, Color[] colors) : this(path, property, times, easing) => _colors = colors;
    private AnimationTrack(string path, TrackProperty property, float[] times, string[] strings) : this(path, property, times, Easing.Linear) => _strings = strings;
    private AnimationTrack(string path, TrackProperty property, float[] times, bool[] bools) : this(path, property, times, Easing.Linear) => _bools = bools;

    public string Path { get; }
    public TrackProperty Property { get; }
    public Easing Easing { get; }
    public int KeyCount => _times.Length;

    /// <summary>Time of the last key, in seconds.</summary>
    public float EndTime => _times[^1];

    public static AnimationTrack Scale(string path, Easing easing, params (float Time, Vector3 Value)[] keys) =>
        new(path, TrackProperty.Scale, Sorted(keys, out var v), easing, v);

    public static AnimationTrack Position(string path, Easing easing, params (float Time, Vector3 Value)[] keys) =>
        new(path, TrackProperty.Position, Sorted(keys, out var v), easing, v);

    public static AnimationTrack Rotation(string path, Easing easing, params (float Time, float Degrees)[] keys) =>
        new(path, TrackProperty.Rotation, Sorted(keys, out var v), easing, v);

    public static AnimationTrack Color(string path, Easing easing, params (float Time, Color Value)[] keys) =>
        new(path, TrackProperty.Color, Sorted(keys, out var v), easing, v);

    public static AnimationTrack Text(string path, params (float Time, string Value)[] keys) =>
        new(path, TrackProperty.Text, Sorted(keys, out var v), v);

    public static AnimationTrack Active(string path, params (float Time, bool Value)[] keys) =>
        new(path, TrackProperty.Active, Sorted(keys, out var v), v);

    private static float[] Sorted<T>((float Time, T Value)[] keys, out T[] values)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        // A stable sort keeps two keys at the same time in the order written: a jump.
        var order = new int[keys.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var byTime = order.OrderBy(i => keys[i].Time).ToArray();
        var times = new float[keys.Length];
        values = new T[keys.Length];
        for (int i = 0; i < byTime.Length; i++)
        {
            var k = keys[byTime[i]];
            if (!float.IsFinite(k.Time) || k.Time < 0) throw new ArgumentOutOfRangeException(nameof(keys), k.Time, "Key times are finite seconds of at least 0.");
            times[i] = k.Time;
            values[i] = k.Value;
        }
        return times;
    }

    // Finds the segment holding t and the eased fraction along it; false when t lies before the first key or
    // after the last, with index naming the key that holds.
    private bool Segment(float t, out int index, out float fraction)
    {
        var times = _times;
        fraction = 0;
        if (t <= times[0]) { index = 0; return false; }
        int last = times.Length - 1;
        if (t >= times[last]) { index = last; return false; }
        int lo = 0, hi = last; // times[lo] <= t < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        index = lo;
        float span = times[hi] - times[lo];
        fraction = span > 0 ? Ease(Easing, (t - times[lo]) / span) : 1f;
        return true;
    }

    // The key in force at t for stepwise tracks: the last one at or before t.
    internal int StepIndex(float t)
    {
        var times = _times;
        int lo = 0, hi = times.Length - 1;
        if (t < times[0]) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal Vector3 SampleVector(float t)
    {
        var v = _vectors!;
        return Segment(t, out int i, out float f) ? Vector3.Lerp(v[i], v[i + 1], f) : v[i];
    }

    internal float SampleFloat(float t)
    {
        var v = _floats!;
        return Segment(t, out int i, out float f) ? v[i] + (v[i + 1] - v[i]) * f : v[i];
    }

    internal Color SampleColor(float t)
    {
        var v = _colors!;
        return Segment(t, out int i, out float f) ? Platform.Color.Lerp(v[i], v[i + 1], f) : v[i];
    }

    internal string StringAt(int index) => _strings![index];
    internal bool BoolAt(int index) => _bools![index];

    internal static float Ease(Easing easing, float u) => easing switch
    {
        Easing.EaseOut => 1f - (1f - u) * (1f - u),
        Easing.EaseIn => u * u,
        Easing.EaseInOut => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
        _ => u,
    };
}

/// <summary>A call made when playback crosses <see cref="Time"/>, with the animated object.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, Action<GameObject> action)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "An event time is finite seconds of at least 0.");
        Time = time;
        Action = action ?? throw new ArgumentNullException(nameof(action));
    }

    public float Time { get; }
    public Action<GameObject> Action { get; }

    /// <summary>Calls <paramref name="call"/> on the animated object's first <typeparamref name="TComponent"/>
    /// (nothing happens when it has none).</summary>
    public static AnimationEvent Call<TComponent>(float time, Action<TComponent> call) where TComponent : class
    {
        ArgumentNullException.ThrowIfNull(call);
        return new AnimationEvent(time, go =>
        {
            var c = go.GetComponent<TComponent>();
            if (c != null) call(c);
        });
    }
}

/// <summary>
/// A timeline of tracks and events, <see cref="Length"/> seconds long. A clip is plain data shared by every
/// animator that plays it; each animator finds its own targets for the tracks.
/// </summary>
/// <example><code>
/// var shrink = new AnimationClip("Shrink", 0.25f)
///     .Scale("", (0f, Vector3.One), (0.25f, new Vector3(0.5f, 0.5f, 1f)))
///     .Color("Body", (0f, Color.White), (0.25f, Color.Clear))
///     .Event(AnimationEvent.Call&lt;Square&gt;(0.25f, s =&gt; s.OnShrunk()));
/// </code></example>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool looping = false)
    {
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip length is finite seconds of at least 0.");
        Name = name ?? "";
        Length = length;
        Looping = looping;
    }

    public string Name { get; }

    /// <summary>Seconds. A looping clip wraps here; a clip that does not loop holds its pose at this time.</summary>
    public float Length { get; }

    /// <summary>Wraps at <see cref="Length"/>. A clip of length 0 never loops.</summary>
    public bool Looping { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order (events at the same time keep the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Add(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) => Add(AnimationTrack.Scale(path, Easing.Linear, keys));
    public AnimationClip Scale(string path, Easing easing, params (float Time, Vector3 Value)[] keys) => Add(AnimationTrack.Scale(path, easing, keys));

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) => Add(AnimationTrack.Position(path, Easing.Linear, keys));
    public AnimationClip Position(string path, Easing easing, params (float Time, Vector3 Value)[] keys) => Add(AnimationTrack.Position(path, easing, keys));

    /// <summary>Position keys in the plane (z 0): handy for UI anchored positions.</summary>
    public AnimationClip Position(string path, params (float Time, Vector2 Value)[] keys) => Position(path, Easing.Linear, keys);
    public AnimationClip Position(string path, Easing easing, params (float Time, Vector2 Value)[] keys)
    {
        var k3 = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k3[i] = (keys[i].Time, new Vector3(keys[i].Value, 0));
        return Add(AnimationTrack.Position(path, easing, k3));
    }

    public AnimationClip Rotation(string path, params (float Time, float Degrees)[] keys) => Add(AnimationTrack.Rotation(path, Easing.Linear, keys));
    public AnimationClip Rotation(string path, Easing easing, params (float Time, float Degrees)[] keys) => Add(AnimationTrack.Rotation(path, easing, keys));

    public AnimationClip Color(string path, params (float Time, Color Value)[] keys) => Add(AnimationTrack.Color(path, Easing.Linear, keys));
    public AnimationClip Color(string path, Easing easing, params (float Time, Color Value)[] keys) => Add(AnimationTrack.Color(path, easing, keys));

    public AnimationClip Text(string path, params (float Time, string Value)[] keys) => Add(AnimationTrack.Text(path, keys));

    public AnimationClip Active(string path, params (float Time, bool Value)[] keys) => Add(AnimationTrack.Active(path, keys));

    public AnimationClip Event(float time, Action<GameObject> action) => Event(new AnimationEvent(time, action));

    public AnimationClip Event(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }
}
