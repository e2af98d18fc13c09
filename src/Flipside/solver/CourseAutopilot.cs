using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>What the autopilot wants from the pointer in the coming frame.</summary>
public enum PilotInput { None, Jump, Teleport }

/// <summary>
/// Plays a level scene by looking ahead. It reads the course elements in play from the scene, and when running on
/// as it is would end on something deadly, it tries every jump and teleport moment in the next 0.6 s on a simple
/// model of the square (gravity, jump speed, landing on the track and on block tops, a 0.05 s teleport delay),
/// with one more action allowed after landing. It takes the moment in the middle of the widest window that
/// survives longest, so small differences between the model and the game's physics fall inside the window.
/// <para>A search around it can shift any of its decisions by whole frames (<see cref="Shifts"/>) or add jumps
/// (<see cref="ForcedJumps"/>) when the game disagrees with the model.</para>
/// </summary>
public sealed class CourseAutopilot
{
    private const float Dt = 1f / 60;
    private const float Speed = 13f;
    private const float Gravity = 9.81f * 12f;
    private const float TrackTop = LevelScene.TrackThickness / 2;
    private const int Horizon = 90;
    private const int Choices = 36;

    private enum Kind : byte { Square, Spike, Triangle }

    // Height is the centre's distance from the track's middle; a block's half sizes are its own, the rest's 0.5.
    private readonly record struct Element(Kind Kind, float X, float Height, bool Below, float HalfWidth = 0.5f, float HalfHeight = 0.5f);

    private readonly record struct Plan(PilotInput Input, int At);

    /// <summary>A decision the pilot took: its number, the frame it acts on and what it does.</summary>
    public readonly record struct Decision(int Index, long Frame, PilotInput Input);

    private readonly Player _player;
    private readonly LevelManager _level;
    private readonly List<Element> _elements = new();
    private readonly List<Decision> _decisions = new();

    private Decision? _committed;
    private long _holdSince = -1;
    private bool _sawTeleport;

    /// <param name="minHold">The shortest press, in frames: a person's press, not a one-frame tap.</param>
    public CourseAutopilot(Player player, LevelManager level, int minHold = DefaultMinHold)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(minHold, 1);
        MinHold = minHold;
        _player = player;
        _level = level;
    }

    /// <summary>Frames to move decision N by (positive: later).</summary>
    public Dictionary<int, int> Shifts { get; } = new();

    /// <summary>Frames on which a jump starts whatever the model says.</summary>
    public SortedSet<long> ForcedJumps { get; } = new();

    public IReadOnlyList<Decision> Decisions => _decisions;

    /// <summary>Decides the input of frame <paramref name="frame"/>, from the scene as the last frame left it.</summary>
    public PilotInput Next(long frame)
    {
        bool running = LevelControl.gameRunning && !_player.dead;
        if (_holdSince >= 0) return Holding(frame);
        if (!running) return PilotInput.None;

        if (_committed is Decision d && frame >= d.Frame)
        {
            _committed = null;
            return StartHold(frame, d.Input);
        }
        if (_committed == null && ForcedJumps.Contains(frame)) return StartHold(frame, PilotInput.Jump);
        if (_committed != null || !Grounded() || _player.teleporting) return PilotInput.None;

        ReadElements();
        var start = Now();
        if (Survive(start, new Plan(PilotInput.None, 0), Horizon, rescue: false) >= Horizon) return PilotInput.None;

        var plan = Choose(start);
        if (plan.Input == PilotInput.None) return PilotInput.None;
        int index = _decisions.Count;
        long at = frame + plan.At + (Shifts.TryGetValue(index, out int s) ? s : 0);
        var decision = new Decision(index, Math.Max(frame, at), plan.Input);
        _decisions.Add(decision);
        if (decision.Frame <= frame) return StartHold(frame, plan.Input);
        _committed = decision;
        return PilotInput.None;
    }

    private PilotInput _holding;

    private PilotInput StartHold(long frame, PilotInput input)
    {
        _holdSince = frame;
        _holding = input;
        _sawTeleport = false;
        return input;
    }

    public const int DefaultMinHold = 4;

    /// <summary>The shortest press, in frames.</summary>
    public int MinHold { get; }

    // A jump is held until the square is seen going up, a teleport until it has begun, both for at least MinHold
    // frames; never more than 8 frames (or MinHold, when that is longer), so a held jump does not carry on into
    // the next one.
    private PilotInput Holding(long frame)
    {
        bool done = _holding == PilotInput.Jump
            ? RelativeVelocity() > 5f
            : (_sawTeleport |= _player.teleporting);
        if (frame - _holdSince < MinHold) done = false;
        if (done || frame - _holdSince >= Math.Max(8, MinHold) || _player.dead)
        {
            _holdSince = -1;
            return PilotInput.None;
        }
        return _holding;
    }

    private bool Grounded() => _player.isTouchingGround() || _player.isTouchingSquare();

    private float Side => _player.topSide ? 1f : -1f;

    private float RelativeVelocity() => (_player.rigBody?.Velocity.Y ?? 0) * Side;

    private State Now()
    {
        float y = _player.Transform.Position.Y * Side;
        return new State(y - 0.5f, RelativeVelocity(), _player.topSide);
    }

    private void ReadElements()
    {
        _elements.Clear();
        foreach (var group in _level.obstacles)
        {
            if (!group.GameObject.ActiveSelf) continue;
            var t = group.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (child.Name == GroupChunks.ChunkName)
                {
                    // A long group's elements are in chunks; one switched off is far from the square.
                    if (!child.ActiveSelf) continue;
                    var chunk = child.Transform;
                    for (int j = 0; j < chunk.ChildCount; j++) ReadElement(chunk.GetChild(j).GameObject);
                    continue;
                }
                ReadElement(child);
            }
        }
    }

    private void ReadElement(GameObject child)
    {
        Kind kind;
        switch (child.Name)
        {
            case "Square": kind = Kind.Square; break;
            case "Spike": kind = Kind.Spike; break;
            case "Triangle": kind = Kind.Triangle; break;
            default: return;
        }
        var p = child.Transform.Position;
        var half = new Vector2(0.5f);
        if (kind == Kind.Square && child.GetComponent<BoxCollider2D>() is BoxCollider2D box) half = box.Size / 2;
        if (p.X + half.X < -4 || p.X - half.X > 30) return;
        _elements.Add(new Element(kind, p.X, MathF.Abs(p.Y), p.Y < 0, half.X, half.Y));
    }

    // ---------------------------------------------------------------- the model

    private readonly record struct State(float Bottom, float Velocity, bool Top);

    private Plan Choose(State start)
    {
        Span<int> jump = stackalloc int[Choices];
        Span<int> teleport = stackalloc int[Choices];
        int best = 0;
        for (int k = 0; k < Choices; k++)
        {
            jump[k] = Survive(start, new Plan(PilotInput.Jump, k), Horizon, rescue: true);
            teleport[k] = Survive(start, new Plan(PilotInput.Teleport, k), Horizon, rescue: true);
            best = Math.Max(best, Math.Max(jump[k], teleport[k]));
        }
        // Jumps first: a teleport is only for what a jump cannot get past.
        var pick = Widest(jump, best);
        if (pick >= 0) return new Plan(PilotInput.Jump, pick);
        pick = Widest(teleport, best);
        return pick >= 0 ? new Plan(PilotInput.Teleport, pick) : new Plan(PilotInput.None, 0);
    }

    private static int Widest(Span<int> values, int best)
    {
        int bestStart = -1, bestLength = 0;
        for (int k = 0; k < values.Length;)
        {
            if (values[k] != best) { k++; continue; }
            int s = k;
            while (k < values.Length && values[k] == best) k++;
            if (k - s > bestLength) { bestLength = k - s; bestStart = s; }
        }
        return bestStart < 0 ? -1 : bestStart + (bestLength - 1) / 2;
    }

    /// <summary>Frames the square lives, up to <paramref name="horizon"/>, when it carries out <paramref name="plan"/>
    /// from <paramref name="s"/> (and, with <paramref name="rescue"/>, the best single action after it lands).</summary>
    private int Survive(State s, Plan plan, int horizon, bool rescue, int offset = 0)
    {
        float b = s.Bottom, v = s.Velocity;
        bool top = s.Top;
        bool acted = plan.Input == PilotInput.None, left = false;
        int flipAt = -1;
        for (int f = 0; f < horizon; f++)
        {
            bool grounded = IsGrounded(b, top, offset + f);
            if (!acted && f >= plan.At)
            {
                if (plan.Input == PilotInput.Jump && grounded) { v = 24.5f; acted = true; }
                else if (plan.Input == PilotInput.Teleport && grounded && f == plan.At) { flipAt = f + 3; acted = true; }
                else if (plan.Input == PilotInput.Teleport && f > plan.At) return horizon; // never came: as none
            }
            if (f == flipAt) { top = !top; v = -v; }
            float previous = b;
            v -= Gravity * Dt;
            b += v * Dt;
            if (b < TrackTop) { b = TrackTop; v = Math.Max(v, 0); }
            if (!Collide(ref b, ref v, previous, top, offset + f + 1)) return f;

            if (rescue && acted && (flipAt < 0 || f > flipAt + 9))
            {
                bool g = IsGrounded(b, top, offset + f + 1);
                if (!g) left = true;
                else if (left || flipAt >= 0)
                {
                    var here = new State(b, v, top);
                    int rest = horizon - f - 1;
                    int bestRest = Survive(here, new Plan(PilotInput.None, 0), rest, false, offset + f + 1);
                    for (int k = 0; k < 30 && bestRest < rest; k += 3)
                        bestRest = Math.Max(bestRest, Survive(here, new Plan(PilotInput.Jump, k), rest, false, offset + f + 1));
                    for (int k = 0; k < 16 && bestRest < rest; k += 4)
                        bestRest = Math.Max(bestRest, Survive(here, new Plan(PilotInput.Teleport, k), rest, false, offset + f + 1));
                    return f + 1 + bestRest;
                }
            }
        }
        return horizon;
    }

    // Square obstacles carry the square or stop it; spikes and triangles, a little smaller than drawn, end it.
    private bool Collide(ref float b, ref float v, float previous, bool top, int frame)
    {
        float shift = Speed * Dt * frame;
        const float m = 0.05f;
        foreach (var e in _elements)
        {
            if (e.Below == top) continue;
            float x = e.X - shift;
            switch (e.Kind)
            {
                case Kind.Square:
                {
                    if (x + e.HalfWidth <= -0.5f + 0.02f || x - e.HalfWidth >= 0.5f - 0.02f) continue;
                    float faceTop = e.Height + e.HalfHeight, faceBottom = e.Height - e.HalfHeight;
                    if (b >= faceTop - 0.001f || b + 1 <= faceBottom + 0.001f) continue;
                    if (previous >= faceTop - 0.2f && v <= 0) { b = faceTop; v = 0; continue; }
                    return false;
                }
                case Kind.Spike:
                    if (Overlaps(x, 0.38f, e.Height - 0.25f, e.Height + 0.1f, b, m)) return false;
                    break;
                default:
                    if (Overlaps(x, 0.26f, e.Height - 0.46f, e.Height + 0.25f, b, m)) return false;
                    break;
            }
        }
        return true;
    }

    private static bool Overlaps(float x, float halfWidth, float low, float high, float b, float m) =>
        x + halfWidth > -0.5f - m && x - halfWidth < 0.5f + m && high > b - m && low < b + 1 + m;

    // The game's tests: the track within one unit of the centre, or a block face within reach of one of three rays.
    private bool IsGrounded(float b, bool top, int frame)
    {
        if (b <= TrackTop + 0.5f + 0.001f) return true;
        float shift = Speed * Dt * frame;
        foreach (var e in _elements)
        {
            if (e.Kind != Kind.Square || e.Below == top) continue;
            float face = e.Height + e.HalfHeight;
            if (face < b - 0.05f || face > b + 0.5f) continue;
            float x = e.X - shift;
            if (Contains(x, e.HalfWidth, -0.8f) || Contains(x, e.HalfWidth, 0f) || Contains(x, e.HalfWidth, 0.8f)) return true;
        }
        return false;
    }

    private static bool Contains(float centre, float half, float at) => at >= centre - half && at <= centre + half;
}
