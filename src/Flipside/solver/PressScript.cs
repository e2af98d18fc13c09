using System.Globalization;
using System.Numerics;

namespace Flipside;

/// <summary>One press of a run: the pointer held at <see cref="At"/> from frame <see cref="Start"/> to
/// <see cref="End"/>, both included.</summary>
public readonly record struct Press(int Start, int End, Vector2 At)
{
    public int Length => End - Start + 1;
}

/// <summary>
/// A run as a list of presses, the shape "flipside solve" writes: one <c>FROM-TO pointer X Y</c> line a press and
/// a last <c>N quit</c>. The difficulty measure moves presses one at a time, so it needs the presses themselves,
/// not the events an input script turns them into.
/// </summary>
public sealed class PressScript
{
    public PressScript(IReadOnlyList<Press> presses, int frames)
    {
        Presses = presses;
        Frames = frames;
    }

    public IReadOnlyList<Press> Presses { get; }

    /// <summary>Frames the run lasts: the frame of its quit.</summary>
    public int Frames { get; }

    /// <summary>Reads a script; every line it cannot use is a problem with its line number, and then the script
    /// is null.</summary>
    public static PressScript? Parse(string text, string sourceName, out List<string> problems)
    {
        problems = new List<string>();
        var presses = new List<Press>();
        int frames = -1;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{sourceName}:{n + 1}";
            if (parts.Length == 2 && parts[1] == "quit" && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int q))
            {
                frames = q;
                continue;
            }
            int dash = parts[0].IndexOf('-');
            if (parts.Length != 4 || parts[1] != "pointer" || dash < 0
                || !int.TryParse(parts[0].AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int to)
                || to < from
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            {
                problems.Add($"{where}: expected a press like \"508-511 pointer 480 465\" or the last line \"N quit\", found \"{line.Trim()}\"");
                continue;
            }
            if (presses.Count > 0 && from <= presses[^1].End)
            {
                problems.Add($"{where}: the press from frame {from} starts before the one before it has ended (frame {presses[^1].End})");
                continue;
            }
            presses.Add(new Press(from, to, new Vector2(x, y)));
        }
        if (frames < 0) problems.Add($"{sourceName}: found no \"N quit\" line, expected one at the end of the run");
        else if (presses.Count > 0 && frames <= presses[^1].End)
            problems.Add($"{sourceName}: the run quits at frame {frames}, before its last press has ended (frame {presses[^1].End})");
        // As the game itself does: the first hundred one by one, then a count. A 16 MB script of bad lines printed
        // seven hundred thousand of them.
        if (problems.Count > Platform.InputScript.MaxListedErrors)
        {
            int unlisted = problems.Count - Platform.InputScript.MaxListedErrors;
            problems.RemoveRange(Platform.InputScript.MaxListedErrors, unlisted);
            problems.Add($"... and {unlisted} more problems.");
        }
        return problems.Count == 0 ? new PressScript(presses, frames) : null;
    }

    /// <summary>The script again, in the shape <see cref="Parse"/> reads; presses at <paramref name="teleport"/>
    /// are marked as teleports.</summary>
    public string ToText(Vector2? teleport = null)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in Presses)
            sb.Append(CultureInfo.InvariantCulture, $"{p.Start}-{p.End} pointer {p.At.X} {p.At.Y}{(p.At == teleport ? "   # teleport" : "")}\n");
        sb.Append(CultureInfo.InvariantCulture, $"{Frames} quit\n");
        return sb.ToString();
    }

    /// <summary>Reads the script at <paramref name="path"/> as the game reads an input script: a regular file of at
    /// most <see cref="Platform.InputScript.MaxFileBytes"/>, never a named pipe or a device.</summary>
    public static PressScript? Load(string path, out List<string> problems)
    {
        if (Platform.OutsideFile.TryReadText(path, Platform.InputScript.MaxFileBytes, out var text, out var problem) != Platform.OutsideFileState.Read)
        {
            problems = new List<string> { $"cannot read the script {path}: {problem}" };
            return null;
        }
        return Parse(text, Path.GetFileName(path), out problems);
    }
}
