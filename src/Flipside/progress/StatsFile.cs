using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;
using Flipside.Platform;

namespace Flipside;

/// <summary>How reading the statistics file went.</summary>
public enum StatsFileState
{
    Loaded,
    Missing,
    Unreadable,
}

/// <summary>
/// The statistics file: one MS-NRBF stream (the published binary serialization format) holding the
/// <see cref="StatsData"/> class record with member type information.
///
/// <para>Writing is our own: the bytes never vary except for the values, so everything before them is built
/// once. Reading goes through System.Formats.Nrbf, which parses without creating any type named in the
/// stream. The file is untrusted input: a size cap comes before parsing, any library name is accepted (a newer
/// build of the game has another version in its display name and must still read an older file), and the
/// thirty members are taken by name and all checked before the caller sees any of them.</para>
/// </summary>
public static class StatsFile
{
    public const string FileName = "GameStats.dat";
    public const string ClassName = "StatsData";

    /// <summary>A real file is well under a KiB; anything bigger than this is not ours and is not parsed.</summary>
    public const int MaxBytes = 4096;

    /// <summary>The member names in file order: the declared order of <see cref="StatsData"/>.</summary>
    public static readonly string[] MemberNames =
    {
        nameof(StatsData.egyptCollectibles), nameof(StatsData.japanCollectibles), nameof(StatsData.franceCollectibles), nameof(StatsData.italyCollectibles), nameof(StatsData.britainCollectibles),
        nameof(StatsData.egyptAttempts), nameof(StatsData.japanAttempts), nameof(StatsData.franceAttempts), nameof(StatsData.italyAttempts), nameof(StatsData.britainAttempts),
        nameof(StatsData.egyptJumps), nameof(StatsData.japanJumps), nameof(StatsData.franceJumps), nameof(StatsData.italyJumps), nameof(StatsData.britainJumps),
        nameof(StatsData.egyptTeleports), nameof(StatsData.japanTeleports), nameof(StatsData.franceTeleports), nameof(StatsData.italyTeleports), nameof(StatsData.britainTeleports),
        nameof(StatsData.egyptComplete), nameof(StatsData.japanComplete), nameof(StatsData.franceComplete), nameof(StatsData.italyComplete), nameof(StatsData.britainComplete),
        nameof(StatsData.egyptUnlocked), nameof(StatsData.japanUnlocked), nameof(StatsData.franceUnlocked), nameof(StatsData.italyUnlocked), nameof(StatsData.britainUnlocked),
    };

    private const int IntCount = 20, FloatCount = 5, BoolCount = 5;
    private const int ValueBytes = IntCount * 4 + FloatCount * 4 + BoolCount;

    // Record types and primitive type codes of the format.
    private const byte SerializedStreamHeader = 0x00, ClassWithMembersAndTypes = 0x05, BinaryLibrary = 0x0C, MessageEnd = 0x0B;
    private const byte BinaryTypePrimitive = 0, PrimitiveBoolean = 1, PrimitiveInt32 = 8, PrimitiveSingle = 11;
    private const int RootId = 1, LibraryId = 2;

    /// <summary>The library the record's class belongs to: the display name of the game's assembly.</summary>
    public static string LibraryName { get; } = typeof(StatsData).Assembly.GetName().FullName;

    private static readonly byte[] Prefix = BuildPrefix(LibraryName);

    /// <summary>The bytes of the file for <paramref name="data"/>.</summary>
    public static byte[] Encode(StatsData data) => Encode(data, Prefix);

    /// <summary>The same with another library name, as another build of the game would write it.</summary>
    public static byte[] Encode(StatsData data, string libraryName) => Encode(data, BuildPrefix(libraryName));

    private static byte[] Encode(StatsData d, byte[] prefix)
    {
        var bytes = new byte[prefix.Length + ValueBytes + 1];
        prefix.CopyTo(bytes, 0);
        int at = prefix.Length;
        Int(d.egyptCollectibles); Int(d.japanCollectibles); Int(d.franceCollectibles); Int(d.italyCollectibles); Int(d.britainCollectibles);
        Int(d.egyptAttempts); Int(d.japanAttempts); Int(d.franceAttempts); Int(d.italyAttempts); Int(d.britainAttempts);
        Int(d.egyptJumps); Int(d.japanJumps); Int(d.franceJumps); Int(d.italyJumps); Int(d.britainJumps);
        Int(d.egyptTeleports); Int(d.japanTeleports); Int(d.franceTeleports); Int(d.italyTeleports); Int(d.britainTeleports);
        Float(d.egyptComplete); Float(d.japanComplete); Float(d.franceComplete); Float(d.italyComplete); Float(d.britainComplete);
        Bool(d.egyptUnlocked); Bool(d.japanUnlocked); Bool(d.franceUnlocked); Bool(d.italyUnlocked); Bool(d.britainUnlocked);
        bytes[at] = MessageEnd;
        return bytes;

        void Int(int x) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), x); at += 4; }
        // Bit for bit, NaN payloads included.
        void Float(float x) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), x); at += 4; }
        void Bool(bool x) => bytes[at++] = x ? (byte)1 : (byte)0;
    }

    private static byte[] BuildPrefix(string libraryName)
    {
        var ms = new MemoryStream(1024);
        // BinaryWriter's strings are the format's length-prefixed strings: a 7-bit variable-length byte count, then UTF-8.
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(MemberNames.Length);
            foreach (var name in MemberNames) w.Write(name);
            for (int i = 0; i < MemberNames.Length; i++) w.Write(BinaryTypePrimitive);
            for (int i = 0; i < MemberNames.Length; i++)
                w.Write(i < IntCount ? PrimitiveInt32 : i < IntCount + FloatCount ? PrimitiveSingle : PrimitiveBoolean);
            w.Write(LibraryId);
        }
        return ms.ToArray();
    }

    /// <summary>Puts <paramref name="bytes"/> in the file at <paramref name="path"/> as one step (see
    /// <see cref="AtomicFile"/>). A linked file is saved through its link: the file it leads to is replaced, so the
    /// link stays and its target keeps being updated.</summary>
    public static void Write(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>Why a save of <paramref name="path"/> failed with <paramref name="e"/>, in words for the player.
    /// <paramref name="keeping"/>: it failed while copying an unreadable file aside.</summary>
    public static string SaveProblem(string path, Exception e, bool keeping)
    {
        string target = AtomicFile.FinalTarget(path);
        string folder = Path.GetDirectoryName(target)!;
        // A folder in the file's place answers "access denied" or "is a directory", which says nothing useful.
        if (Directory.Exists(target)) return $"{target} is a folder, not a file";
        string why = e is UnauthorizedAccessException ? "permission denied" : Reason(e);
        if (keeping) return $"the unreadable {FileName} cannot be copied aside ({why})";
        if (!Directory.Exists(folder)) return $"the folder {folder} does not exist or is not a folder";
        return $"the folder {folder} cannot be written ({why})";
    }

    // The system's own words without the path it appends (" : '/a/b'") and without a final period.
    private static string Reason(Exception e)
    {
        string m = e.Message;
        int at = m.IndexOf(" : '", StringComparison.Ordinal);
        if (at > 0) m = m[..at];
        return m.TrimEnd('.', ' ');
    }

    /// <summary>Reads the file at <paramref name="path"/> without changing it. <paramref name="data"/> is set
    /// only when the whole file was read and every member checked; <paramref name="problem"/> says why not.</summary>
    public static StatsFileState Read(string path, out StatsData? data, out string? problem) => Read(path, out data, out problem, out _);

    /// <summary>The same, with the names of the members the record holds beyond the thirty (a newer build's), in
    /// the file's order: a save writes the thirty only, so what a newer build added would be lost with it.</summary>
    public static StatsFileState Read(string path, out StatsData? data, out string? problem, out IReadOnlyList<string> unknownMembers)
    {
        data = null;
        unknownMembers = [];
        switch (OutsideFile.TryReadBytes(path, MaxBytes, out var bytes, out var why))
        {
            case OutsideFileState.Missing:
                problem = "there is no statistics file";
                return StatsFileState.Missing;
            case OutsideFileState.Refused:
                problem = why;
                return StatsFileState.Unreadable;
        }
        data = Decode(bytes, out problem, out unknownMembers);
        return data != null ? StatsFileState.Loaded : StatsFileState.Unreadable;
    }

    /// <summary>Copies the unreadable file at <paramref name="path"/> to <paramref name="keptPath"/>, byte for byte,
    /// so that the next save does not lose it. Only a regular file of at most <see cref="MaxBytes"/> is copied: the
    /// reader refused anything else unread, and copying a link to a device or a huge sparse file would fill the
    /// disk. False (with the reason) when it was not copied; the file is then left where it is.</summary>
    public static bool KeepAside(string path, string keptPath, out string? problem)
    {
        if (OutsideFile.TryReadBytes(path, MaxBytes, out var bytes, out var why) != OutsideFileState.Read)
        {
            problem = why;
            return false;
        }
        bool created = false;
        try
        {
            using var fs = new FileStream(keptPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            created = true;
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Only a half-written copy of our own is removed, never a file that was already there.
            if (created)
                try { File.Delete(keptPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            problem = $"the copy could not be written ({e.Message.TrimEnd('.')})";
            return false;
        }
        problem = null;
        return true;
    }

    /// <summary>Sets to 0 every value of <paramref name="d"/> that no run can make: a best completion that is not a
    /// number from 0 to 100, or a negative count. Null when all were in range; else the members and values cleared,
    /// in words ("egyptComplete NaN, japanAttempts -3").</summary>
    public static string? ClearOutOfRange(StatsData d)
    {
        var cleared = new List<string>();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var field in typeof(StatsData).GetFields())
        {
            object value = field.GetValue(d)!;
            bool bad = value switch
            {
                float f => !(f >= 0f && f <= 100f),
                int i => i < 0,
                _ => false,
            };
            if (!bad) continue;
            cleared.Add($"{field.Name} {Convert.ToString(value, inv)}");
            field.SetValue(d, value is float ? 0f : (object)0);
        }
        return cleared.Count > 0 ? string.Join(", ", cleared) : null;
    }

    /// <summary>The record in <paramref name="bytes"/>, or null (with the reason) when any part of it is wrong.</summary>
    public static StatsData? Decode(byte[] bytes, out string? problem) => Decode(bytes, out problem, out _);

    /// <summary>The same, with the names of the members beyond the thirty (see <see cref="Read(string, out StatsData?, out string?, out IReadOnlyList{string})"/>).</summary>
    public static StatsData? Decode(byte[] bytes, out string? problem, out IReadOnlyList<string> unknownMembers)
    {
        unknownMembers = [];
        if (bytes.Length > MaxBytes)
        {
            problem = $"it is larger than {MaxBytes} bytes";
            return null;
        }
        ClassRecord record;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            // The stream ends at its end record; whatever follows it is not part of the record and is left unread,
            // as any reader of the format does, so a stray tail never costs the player their progress.
            var root = NrbfDecoder.Decode(ms, leaveOpen: true);
            if (root is not ClassRecord rec || rec.TypeName.FullName != ClassName)
            {
                problem = $"its root object is not a {ClassName} record";
                return null;
            }
            record = rec;
        }
        // Whatever the reader throws on these bytes, the answer is the same: this is not a file we can use.
        catch (Exception e)
        {
            problem = $"it does not parse ({e.Message.TrimEnd('.')})";
            return null;
        }

        var d = new StatsData();
        string? missing = null;
        bool ok =
            Int(nameof(d.egyptCollectibles), out d.egyptCollectibles) & Int(nameof(d.japanCollectibles), out d.japanCollectibles)
            & Int(nameof(d.franceCollectibles), out d.franceCollectibles) & Int(nameof(d.italyCollectibles), out d.italyCollectibles)
            & Int(nameof(d.britainCollectibles), out d.britainCollectibles)
            & Int(nameof(d.egyptAttempts), out d.egyptAttempts) & Int(nameof(d.japanAttempts), out d.japanAttempts)
            & Int(nameof(d.franceAttempts), out d.franceAttempts) & Int(nameof(d.italyAttempts), out d.italyAttempts)
            & Int(nameof(d.britainAttempts), out d.britainAttempts)
            & Int(nameof(d.egyptJumps), out d.egyptJumps) & Int(nameof(d.japanJumps), out d.japanJumps)
            & Int(nameof(d.franceJumps), out d.franceJumps) & Int(nameof(d.italyJumps), out d.italyJumps)
            & Int(nameof(d.britainJumps), out d.britainJumps)
            & Int(nameof(d.egyptTeleports), out d.egyptTeleports) & Int(nameof(d.japanTeleports), out d.japanTeleports)
            & Int(nameof(d.franceTeleports), out d.franceTeleports) & Int(nameof(d.italyTeleports), out d.italyTeleports)
            & Int(nameof(d.britainTeleports), out d.britainTeleports)
            & Float(nameof(d.egyptComplete), out d.egyptComplete) & Float(nameof(d.japanComplete), out d.japanComplete)
            & Float(nameof(d.franceComplete), out d.franceComplete) & Float(nameof(d.italyComplete), out d.italyComplete)
            & Float(nameof(d.britainComplete), out d.britainComplete)
            & Bool(nameof(d.egyptUnlocked), out d.egyptUnlocked) & Bool(nameof(d.japanUnlocked), out d.japanUnlocked)
            & Bool(nameof(d.franceUnlocked), out d.franceUnlocked) & Bool(nameof(d.italyUnlocked), out d.italyUnlocked)
            & Bool(nameof(d.britainUnlocked), out d.britainUnlocked);
        if (!ok)
        {
            problem = $"its member {missing} is missing or not of the right type";
            return null;
        }
        problem = null;
        try { unknownMembers = record.MemberNames.Where(n => Array.IndexOf(MemberNames, n) < 0).ToArray(); }
        catch (Exception) { unknownMembers = []; }
        return d;

        bool Int(string name, out int value) => Take(name, out value);
        bool Float(string name, out float value) => Take(name, out value);
        bool Bool(string name, out bool value) => Take(name, out value);

        bool Take<T>(string name, out T value) where T : struct
        {
            object? raw = null;
            try
            {
                if (record.HasMember(name)) raw = record.GetRawValue(name);
            }
            catch (Exception) { raw = null; }
            if (raw is T t)
            {
                value = t;
                return true;
            }
            missing ??= name;
            value = default;
            return false;
        }
    }
}
