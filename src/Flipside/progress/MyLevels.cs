using System.Globalization;
using System.Text;
using Flipside.Platform;

namespace Flipside;

/// <summary>What a player's own course has earned, and where it is played: kept in a small file beside the course.
/// <see cref="Place"/> is the level name whose look and music the course is played in.</summary>
public sealed record MyLevelRecord(int Attempts, float Best, string Place)
{
    public static readonly MyLevelRecord Fresh = new(0, 0, LevelNames.All[0]);
}

/// <summary>One course of the data folder's levels/ folder: its file, the reader's verdict on it (a course, or the
/// first of its problems), its record and the game's check of it when one was made.</summary>
public sealed record MyLevel(string Path, string Name, Course? Course, string? Problem, MyLevelRecord Record, CheckResult? Check)
{
    public bool Playable => Course != null;
}

/// <summary>
/// The player's own courses: level files in <c>levels/</c> of the data folder, each with a
/// <c>&lt;name&gt;.record</c> beside it (attempts, best percentage, chosen place). Their figures are kept apart
/// from the statistics file on purpose: its format is fixed, and an own course unlocks nothing and earns no
/// achievement.
/// </summary>
public static class MyLevels
{
    public const string FolderName = "levels";
    public const string CourseExtension = ".txt";
    public const string RecordExtension = ".record";

    // A record is three short lines; anything larger is not one of ours.
    private const int MaxRecordBytes = 4096;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string FolderIn(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>The courses in the folder, by name. Something that is not a course file to read (a folder, a FIFO,
    /// a file too large to be a level) is left out and said in <paramref name="notes"/>; a level file with problems
    /// is listed with its first one, so the player can see it and mend it.</summary>
    public static List<MyLevel> List(string dataFolder, out List<string> notes)
    {
        notes = new List<string>();
        var found = new List<MyLevel>();
        var folder = FolderIn(dataFolder);
        IEnumerable<string> entries;
        try
        {
            if (!Directory.Exists(folder)) return found;
            entries = Directory.EnumerateFileSystemEntries(folder, "*" + CourseExtension).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"The folder {folder} cannot be read: {e.Message.TrimEnd('.')}.");
            return found;
        }
        foreach (var path in entries)
        {
            string name = System.IO.Path.GetFileNameWithoutExtension(path);
            if (OutsideFile.NotRegular(path) is string what)
            {
                notes.Add($"{name} is left out: {what}.");
                continue;
            }
            var state = OutsideFile.TryReadText(path, LevelFormat.MaxFileBytes, out var text, out var problem);
            if (state == OutsideFileState.Missing) continue; // gone since the folder was read
            if (state != OutsideFileState.Read)
            {
                notes.Add($"{name} is left out: {problem}.");
                continue;
            }
            var loaded = LevelFormat.Parse(text, System.IO.Path.GetFileName(path));
            var record = ReadRecord(path);
            // A check of an older version of the course, or one that cannot be read, is no check.
            var check = loaded.Ok ? CheckResult.ReadBeside(path, CourseCheck.HashOf(loaded.Course!)) : null;
            found.Add(new MyLevel(path, name, loaded.Ok ? loaded.Course : null, loaded.Ok ? null : loaded.Problems[0], record, check));
        }
        found.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase) is int c && c != 0 ? c : string.CompareOrdinal(a.Name, b.Name));
        return found;
    }

    public static string RecordPath(string coursePath) =>
        System.IO.Path.ChangeExtension(coursePath, null) + RecordExtension;

    /// <summary>The record beside the course. A missing, unreadable or garbled record reads as a fresh one, value by
    /// value: a bad line costs that value only, never the course.</summary>
    public static MyLevelRecord ReadRecord(string coursePath)
    {
        var fresh = MyLevelRecord.Fresh;
        if (OutsideFile.TryReadText(RecordPath(coursePath), MaxRecordBytes, out var text, out _) != OutsideFileState.Read) return fresh;
        int attempts = fresh.Attempts;
        float best = fresh.Best;
        string place = fresh.Place;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "attempts" when int.TryParse(value, NumberStyles.None, Invariant, out var a): attempts = a; break;
                case "best" when float.TryParse(value, NumberStyles.Float, Invariant, out var b) && b >= 0 && b <= 100: best = b; break;
                case "place" when LevelNames.SceneIndex(value) != null: place = value; break;
            }
        }
        return new MyLevelRecord(attempts, best, place);
    }

    /// <summary>Writes the record beside the course, so a crash leaves the old one or the new one.</summary>
    public static void SaveRecord(string coursePath, MyLevelRecord record)
    {
        var text = $"place={record.Place}\nattempts={record.Attempts.ToString(Invariant)}\nbest={record.Best.ToString("R", Invariant)}\n";
        AtomicFile.WriteAllBytes(RecordPath(coursePath), Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Copies a level file into the folder under its own name (with " 2", " 3" ... when the name is taken:
    /// nothing there is ever replaced). Refused, with the reason in <paramref name="message"/>, when the path is
    /// not a readable level file. Returns the new file's path.</summary>
    public static string? Import(string dataFolder, string source, out string message) => Import(dataFolder, source, out message, out _);

    /// <param name="refused">True when the fault is the file's (it is no level file to read); false when the folder
    /// could not take it.</param>
    public static string? Import(string dataFolder, string source, out string message, out bool refused)
    {
        refused = true;
        source = source.Trim().Trim('"');
        if (source.Length == 0)
        {
            message = "Type or paste the path of a level file first.";
            return null;
        }
        var state = OutsideFile.TryReadBytes(source, LevelFormat.MaxFileBytes, out var bytes, out var problem);
        if (state != OutsideFileState.Read)
        {
            message = $"{source} cannot be imported: {problem}.";
            return null;
        }
        string text;
        using (var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        var loaded = LevelFormat.Parse(text, System.IO.Path.GetFileName(source));
        if (!loaded.Ok)
        {
            message = $"Not imported: {loaded.Problems[0]}";
            return null;
        }
        string name = System.IO.Path.GetFileNameWithoutExtension(source);
        refused = false;
        return SaveNew(dataFolder, name, bytes, out message);
    }

    /// <summary>Saves a course given as text (the clipboard's) as a new file, when it is a level; else
    /// <paramref name="message"/> gives its first problem.</summary>
    public static string? SaveText(string dataFolder, string? text, string baseName, out string message)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            message = "The clipboard holds no text. Copy a course first.";
            return null;
        }
        var loaded = LevelFormat.Parse(text, "the clipboard");
        if (!loaded.Ok)
        {
            message = $"Not pasted: {loaded.Problems[0]}";
            return null;
        }
        return SaveNew(dataFolder, baseName, Encoding.UTF8.GetBytes(text), out message);
    }

    private static string? SaveNew(string dataFolder, string name, byte[] bytes, out string message)
    {
        name = SafeName(name);
        var folder = FolderIn(dataFolder);
        try
        {
            Directory.CreateDirectory(folder);
            var temp = System.IO.Path.Combine(folder, $".import.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            try
            {
                for (int n = 1; ; n++)
                {
                    string candidate = n == 1 ? name : $"{name} {n.ToString(Invariant)}";
                    var target = System.IO.Path.Combine(folder, candidate + CourseExtension);
                    // Taken by anything (a file, a folder, a record left of a deleted course): try the next name.
                    if (File.Exists(target) || Directory.Exists(target) || File.Exists(RecordPath(target))) continue;
                    try { File.Move(temp, target, overwrite: false); }
                    catch (IOException) when (File.Exists(target) || Directory.Exists(target)) { continue; }
                    message = $"Saved as \"{candidate}\".";
                    return target;
                }
            }
            finally
            {
                try { if (File.Exists(temp)) File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            message = $"The course could not be saved in {folder}: {e.Message.TrimEnd('.')}.";
            return null;
        }
    }

    // The name becomes a file name here: no folder parts, nothing the file systems refuse, never empty.
    private static string SafeName(string name)
    {
        var invalid = System.IO.Path.GetInvalidFileNameChars();
        var sb = new StringBuilder();
        foreach (var ch in name) sb.Append(Array.IndexOf(invalid, ch) >= 0 || ch is '/' or '\\' or ':' || char.IsControl(ch) ? '_' : ch);
        var safe = sb.ToString().Trim().TrimStart('.');
        if (safe.Length > 80) safe = safe[..80];
        return safe.Length == 0 ? "Course" : safe;
    }
}
