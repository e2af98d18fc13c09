using System.Buffers.Binary;
using System.Text;
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Progress;

/// <summary>Statistics files for tests: sample values, and MS-NRBF class records built member by member so that
/// tests can write what other builds (or damage) would leave behind.</summary>
public static class StatsFiles
{
    public const byte TBoolean = 1, TByte = 2, TDouble = 6, TInt32 = 8, TInt64 = 9, TSingle = 11; // primitive type codes

    public record struct Member(string Name, byte Type, byte[] Value);

    /// <summary>Thirty values that all differ, all of them ones a game can reach, with floats that only survive a
    /// bit-exact trip (the two ends of the percentages' range among them).</summary>
    public static StatsData Sample() => new()
    {
        egyptCollectibles = 51, japanCollectibles = 102, franceCollectibles = 153, italyCollectibles = 204, britainCollectibles = int.MaxValue,
        egyptAttempts = 7, japanAttempts = 8, franceAttempts = 9, italyAttempts = 10, britainAttempts = 0,
        egyptJumps = 1000, japanJumps = 2000, franceJumps = 3000, italyJumps = 4000, britainJumps = int.MaxValue - 1,
        egyptTeleports = 11, japanTeleports = 22, franceTeleports = 33, italyTeleports = 44, britainTeleports = 55,
        egyptComplete = 57.3f, japanComplete = -0.0f, franceComplete = 100f,
        italyComplete = float.Epsilon, britainComplete = BitConverter.Int32BitsToSingle(0x42C7_FFFF), // the last float under 100
        egyptUnlocked = false, japanUnlocked = true, franceUnlocked = false, italyUnlocked = true, britainUnlocked = true,
    };

    /// <summary>Values no game reaches but the file's format carries all the same, bit for bit: the saves write them
    /// as they are; only the game's load counts them as 0.</summary>
    public static StatsData Extremes() => new()
    {
        egyptCollectibles = 51, japanCollectibles = 102, franceCollectibles = 153, italyCollectibles = 204, britainCollectibles = int.MaxValue,
        egyptAttempts = 7, japanAttempts = 8, franceAttempts = 9, italyAttempts = 10, britainAttempts = int.MinValue,
        egyptJumps = 1000, japanJumps = 2000, franceJumps = 3000, italyJumps = 4000, britainJumps = -1,
        egyptTeleports = 11, japanTeleports = 22, franceTeleports = 33, italyTeleports = 44, britainTeleports = 55,
        egyptComplete = 57.3f, japanComplete = -0.0f, franceComplete = BitConverter.Int32BitsToSingle(0x7FC0_1234), // NaN with a payload
        italyComplete = float.Epsilon, britainComplete = float.PositiveInfinity,
        egyptUnlocked = false, japanUnlocked = true, franceUnlocked = false, italyUnlocked = true, britainUnlocked = true,
    };

    /// <summary>The thirty members of <paramref name="d"/> in file order, with the types the game writes.</summary>
    public static List<Member> Members(StatsData d)
    {
        var list = new List<Member>();
        foreach (var field in typeof(StatsData).GetFields())
        {
            object v = field.GetValue(d)!;
            list.Add(v switch
            {
                int i => new Member(field.Name, TInt32, Le(i)),
                float f => new Member(field.Name, TSingle, Le(BitConverter.SingleToInt32Bits(f))),
                bool b => new Member(field.Name, TBoolean, new[] { b ? (byte)1 : (byte)0 }),
                _ => throw new InvalidOperationException(field.Name),
            });
        }
        return list;
    }

    public static byte[] Le(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    public static byte[] Le(long v)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        return b;
    }

    /// <summary>A stream of one class-with-members-and-types record, written straight from the published layout.</summary>
    public static byte[] Build(IEnumerable<Member> members, string className = "StatsData", string library = "Flipside, Version=0.1.0.0, Culture=neutral, PublicKeyToken=null")
    {
        var m = members.ToList();
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write((byte)0x00); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)0x0C); w.Write(2); w.Write(library);
        w.Write((byte)0x05); w.Write(1); w.Write(className); w.Write(m.Count);
        foreach (var x in m) w.Write(x.Name);
        foreach (var _ in m) w.Write((byte)0);
        foreach (var x in m) w.Write(x.Type);
        w.Write(2);
        foreach (var x in m) w.Write(x.Value);
        w.Write((byte)0x0B);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A temp folder that the store reads and writes, with the given log.</summary>
    public static TempFolder UseTempFolder(out DebugLog log)
    {
        var dir = new TempFolder();
        GameStats.dataFolder = dir.Path;
        log = new DebugLog(null, false);
        GameStats.debugLog = log;
        return dir;
    }

    public static string PathIn(TempFolder dir) => System.IO.Path.Combine(dir.Path, "GameStats.dat");

    /// <summary>The store's thirty values, as the file would hold them: equal bytes mean equal values, floats bit for bit.</summary>
    public static byte[] Current() => StatsFile.Encode(GameStats.toRecord());

    public static byte[] Of(StatsData d) => StatsFile.Encode(d);
}
