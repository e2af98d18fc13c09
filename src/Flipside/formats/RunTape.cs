using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Flipside;

/// <summary>Where the pointer was, as the square reads it: in the jump area, in the teleport area, held
/// somewhere that is neither (the HUD strip), or not held.</summary>
public enum TapePointer : byte { None, Jump, Flip, Elsewhere }

/// <summary>Where in its frame an attempt began (see <see cref="RunTape.Start"/>).</summary>
public enum TapeStart : byte { Early, Late, After }

/// <summary>
/// One attempt at a level, frame by frame: how long each frame took, where the pointer was as the square read it,
/// whether the run was held (paused), and where the square stood, so the run can be played again exactly and shown
/// as a ghost beside a later one. Frame 0 is the frame the attempt began in.
///
/// <para>As a file it is plain text: a header of <c>key value</c> lines (the game's version, the level, a hash of the
/// course, the percentage reached, whether it was completed) and then one line for each change, frame first:
/// <c>12 jump</c>, <c>40 none</c>, <c>0 time 0.016666668</c>, <c>300 pause</c>, <c>420 resume</c>, and the square's
/// place <c>12 at 1.254 183.5</c> (height and turn; <c>under</c> on the underside, <c>gone</c> once it burst).</para>
/// </summary>
public sealed class RunTape
{
    public const string Magic = "# Flipside run";

    /// <summary>The most frames a tape holds: ten minutes at 60 frames a second, a long way past any course.</summary>
    public const int MaxFrames = 36_000;

    /// <summary>The largest file read: a tape of <see cref="MaxFrames"/> changing every frame is well under this.</summary>
    public const int MaxFileBytes = 4 << 20;

    public string Level = "";
    public string Game = GameVersion;
    public string Course = "";
    public float Percent;
    public bool Completed;
    /// <summary>Where in its frame the attempt began: before the physics steps (a fresh level), after them (a restart,
    /// with its frame the tape's first) or at the frame's very end (after the tutorial: the next frame is the first).</summary>
    public TapeStart Start;

    /// <summary>Whether the tape's first frame is the level's second, the attempt beginning in its first.</summary>
    public bool LateStart => Start != TapeStart.Early;
    /// <summary>The time the physics steps carried into frame 0.</summary>
    public double StartClock;
    /// <summary>The square as the attempt began: its height and vertical speed, and whether it counted as in the air
    /// and as falling off a block (a first attempt follows the tutorial, where the square can already be tried).</summary>
    public float StartY = Player.StartHeight, StartSpeed;
    public bool StartInAir, StartFalling;

    public int Frames;
    public readonly float[] FrameTime;
    public readonly TapePointer[] Pointer;
    public readonly bool[] Held;
    public readonly float[] Y;
    public readonly float[] Angle;
    public readonly bool[] Under;
    public readonly bool[] Gone;

    public RunTape(int capacity = MaxFrames)
    {
        FrameTime = new float[capacity];
        Pointer = new TapePointer[capacity];
        Held = new bool[capacity];
        Y = new float[capacity];
        Angle = new float[capacity];
        Under = new bool[capacity];
        Gone = new bool[capacity];
    }

    public int Capacity => FrameTime.Length;

    /// <summary>Frames in which the run went on (not held): what a completed run is timed by.</summary>
    public int RunningFrames
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Frames; i++) if (!Held[i]) n++;
            return n;
        }
    }

    /// <summary>The square's place as kept: to a thousandth of a unit and a tenth of a degree, so a tape read from
    /// its file and the one it was written from say the same.</summary>
    public static float KeptHeight(float y) => MathF.Round(y, 3);
    public static float KeptAngle(float degrees) => MathF.Round(degrees, 1) % 360f;

    /// <summary>A copy holding only its frames.</summary>
    public RunTape Trimmed()
    {
        var t = new RunTape(Math.Max(1, Frames))
        {
            Level = Level, Game = Game, Course = Course, Percent = Percent, Completed = Completed,
            Start = Start, StartClock = StartClock, Frames = Frames,
            StartY = StartY, StartSpeed = StartSpeed, StartInAir = StartInAir, StartFalling = StartFalling,
        };
        Array.Copy(FrameTime, t.FrameTime, Frames);
        Array.Copy(Pointer, t.Pointer, Frames);
        Array.Copy(Held, t.Held, Frames);
        Array.Copy(Y, t.Y, Frames);
        Array.Copy(Angle, t.Angle, Frames);
        Array.Copy(Under, t.Under, Frames);
        Array.Copy(Gone, t.Gone, Frames);
        return t;
    }

    /// <summary>Whether this run is better than <paramref name="other"/>: further, or completed in fewer running
    /// frames. Anything beats no run.</summary>
    public bool Beats(RunTape? other)
    {
        if (other == null) return true;
        if (Completed && other.Completed) return RunningFrames < other.RunningFrames;
        if (Completed != other.Completed) return Completed;
        return Percent > other.Percent;
    }

    /// <summary>The percentage as a file name shows it: whole, halves to the even neighbour, as the HUD does.</summary>
    public string PercentText => MathF.Round(Percent, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>The game's version, as the header names it.</summary>
    public static string GameVersion { get; } =
        typeof(RunTape).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>A short hash of a course's layout: any change to what the course holds changes it, while comments
    /// and spacing in its file do not.</summary>
    public static string HashOf(Course course)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(LevelFormat.Write(course)));
        return Convert.ToHexStringLower(bytes, 0, 8);
    }

    // ---------------------------------------------------------------- file

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append(": play it again with --replay FILE\n");
        sb.Append("game ").Append(Game).Append('\n');
        sb.Append("level ").Append(Level).Append('\n');
        sb.Append("course ").Append(Course).Append('\n');
        sb.Append("percent ").Append(F(Percent)).Append('\n');
        sb.Append("completed ").Append(Completed ? "yes" : "no").Append('\n');
        sb.Append("start ").Append(Start.ToString().ToLowerInvariant()).Append(' ').Append(F(StartClock)).Append('\n');
        sb.Append("square ").Append(F(StartY)).Append(' ').Append(F(StartSpeed)).Append(StartInAir ? " air" : " ground")
            .Append(StartFalling ? " falling" : " standing").Append('\n');
        sb.Append("frames ").Append(Frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (int i = 0; i < Frames; i++)
        {
            string at = i.ToString(CultureInfo.InvariantCulture);
            bool first = i == 0;
            if (first || FrameTime[i] != FrameTime[i - 1]) sb.Append(at).Append(" time ").Append(F(FrameTime[i])).Append('\n');
            if (first ? Held[i] : Held[i] != Held[i - 1]) sb.Append(at).Append(Held[i] ? " pause\n" : " resume\n");
            if (first ? Pointer[i] != TapePointer.None : Pointer[i] != Pointer[i - 1])
                sb.Append(at).Append(' ').Append(Pointer[i].ToString().ToLowerInvariant()).Append('\n');
            if (first || Y[i] != Y[i - 1] || Angle[i] != Angle[i - 1] || Under[i] != Under[i - 1] || Gone[i] != Gone[i - 1])
            {
                sb.Append(at).Append(" at ").Append(Y[i].ToString("0.###", CultureInfo.InvariantCulture))
                    .Append(' ').Append(Angle[i].ToString("0.#", CultureInfo.InvariantCulture));
                if (Under[i]) sb.Append(" under");
                if (Gone[i]) sb.Append(" gone");
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads a tape; null with the problem when the text is not one.</summary>
    public static RunTape? Parse(string text, string name, out string? problem)
    {
        problem = null;
        var lines = text.Split('\n');
        if (lines.Length == 0 || !lines[0].StartsWith(Magic, StringComparison.Ordinal))
        {
            problem = $"{name} is not a recorded run of this game (its first line should begin \"{Magic}\")";
            return null;
        }
        var header = new Dictionary<string, string>();
        int n = 1;
        for (; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (char.IsDigit(line[0])) break;
            int space = line.IndexOf(' ');
            if (space < 0) { problem = $"{name}:{n + 1}: expected a name and a value, found \"{line}\""; return null; }
            header[line[..space]] = line[(space + 1)..].Trim();
        }
        string? missing = null;
        string? Need(string key)
        {
            if (header.TryGetValue(key, out var v)) return v;
            missing ??= $"{name} has no \"{key}\" line in its header";
            return null;
        }
        var level = Need("level");
        var course = Need("course");
        var percentText = Need("percent");
        var completed = Need("completed");
        var start = Need("start");
        var framesText = Need("frames");
        var square = Need("square");
        if (missing != null)
        {
            problem = missing;
            return null;
        }
        var startParts = start!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var squareParts = square!.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float startY = 0, startSpeed = 0;
        bool squareOk = squareParts.Length == 4
            && float.TryParse(squareParts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out startY) && float.IsFinite(startY) && MathF.Abs(startY) < 100
            && float.TryParse(squareParts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out startSpeed) && float.IsFinite(startSpeed) && MathF.Abs(startSpeed) < 1000
            && squareParts[2] is "air" or "ground" && squareParts[3] is "falling" or "standing";
        if (!squareOk || !float.TryParse(percentText, NumberStyles.Float, CultureInfo.InvariantCulture, out float percent) || !float.IsFinite(percent) || percent < 0 || percent > 100
            || !int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1 || frames > MaxFrames
            || completed is not ("yes" or "no")
            || startParts.Length != 2 || startParts[0] is not ("early" or "late" or "after")
            || !double.TryParse(startParts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double clock) || !double.IsFinite(clock) || clock < 0 || clock > 1)
        {
            problem = $"{name} has a header value out of range (percent 0 to 100, frames 1 to {MaxFrames}, completed yes or no, start early, late or after and a time, square HEIGHT SPEED air or ground falling or standing)";
            return null;
        }
        var tape = new RunTape(frames)
        {
            Level = level!, Course = course!, Percent = percent, Completed = completed == "yes", Frames = frames,
            Game = header.GetValueOrDefault("game", "?"), Start = startParts[0] == "early" ? TapeStart.Early : startParts[0] == "late" ? TapeStart.Late : TapeStart.After, StartClock = clock,
            StartY = startY, StartSpeed = startSpeed, StartInAir = squareParts[2] == "air", StartFalling = squareParts[3] == "falling",
        };
        // Each value holds from the frame of its line until the next line that changes it.
        float time = 1f / 60f, y = 0, angle = 0;
        bool held = false, under = false, gone = false;
        var pointer = TapePointer.None;
        int filled = 0;
        void FillTo(int frame)
        {
            for (; filled < frame && filled < frames; filled++)
            {
                tape.FrameTime[filled] = time; tape.Held[filled] = held; tape.Pointer[filled] = pointer;
                tape.Y[filled] = y; tape.Angle[filled] = angle; tape.Under[filled] = under; tape.Gone[filled] = gone;
            }
        }
        for (; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{name}:{n + 1}";
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame >= frames || frame < filled)
            {
                problem = $"{where}: expected a frame from {filled} to {frames - 1}, in order, found \"{parts[0]}\"";
                return null;
            }
            FillTo(frame);
            bool ok = parts.Length >= 2;
            if (ok)
            {
                switch (parts[1])
                {
                    case "time":
                        ok = parts.Length == 3 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out time)
                            && float.IsFinite(time) && time >= 0 && time <= 1;
                        break;
                    case "pause": held = true; ok = parts.Length == 2; break;
                    case "resume": held = false; ok = parts.Length == 2; break;
                    case "none": pointer = TapePointer.None; ok = parts.Length == 2; break;
                    case "jump": pointer = TapePointer.Jump; ok = parts.Length == 2; break;
                    case "flip": pointer = TapePointer.Flip; ok = parts.Length == 2; break;
                    case "elsewhere": pointer = TapePointer.Elsewhere; ok = parts.Length == 2; break;
                    case "at":
                        ok = parts.Length is >= 4 and <= 6
                            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out y) && float.IsFinite(y) && MathF.Abs(y) < 1000
                            && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out angle) && float.IsFinite(angle);
                        under = gone = false;
                        for (int k = 4; ok && k < parts.Length; k++)
                        {
                            if (parts[k] == "under") under = true;
                            else if (parts[k] == "gone") gone = true;
                            else ok = false;
                        }
                        break;
                    default: ok = false; break;
                }
            }
            if (!ok)
            {
                problem = $"{where}: expected time SECONDS, pause, resume, none, jump, flip, elsewhere or at HEIGHT ANGLE [under] [gone] after the frame, found \"{line.Trim()}\"";
                return null;
            }
        }
        FillTo(frames);
        return tape;
    }

    /// <summary>Reads a tape file; null with the problem when it cannot be read or is not a tape.</summary>
    public static RunTape? Load(string path, out string? problem)
    {
        if (Platform.OutsideFile.TryReadText(path, MaxFileBytes, out var text, out var why) != Platform.OutsideFileState.Read)
        {
            problem = $"cannot read {path}: {why}";
            return null;
        }
        return Parse(text, Path.GetFileName(path), out problem);
    }
}
