using static Flipside.Tests.Progress.StatsFiles;

namespace Flipside.Tests.Progress;

/// <summary>Damaged files: every truncation and thousands of byte mutations of a valid file. Nothing may escape
/// the load, and a load either takes a whole valid record or changes nothing.</summary>
[Collection("Game process state")]
public class StatsFuzzTests
{
    public StatsFuzzTests() => GameState.Reset();

    private static IEnumerable<(string What, byte[] Bytes)> Damaged(byte[] good)
    {
        for (int n = 0; n < good.Length; n++) yield return ($"cut to {n} bytes", good[..n]);

        // Values that break lengths, counts, ids and type codes, at every offset.
        byte[] nasty = { 0x00, 0x01, 0x7F, 0x80, 0xFF };
        for (int at = 0; at < good.Length; at++)
            foreach (var b in nasty)
            {
                if (good[at] == b) continue;
                var m = (byte[])good.Clone();
                m[at] = b;
                yield return ($"byte {at} set to {b:X2}", m);
            }

        var random = new Random(4711);
        for (int i = 0; i < 3000; i++)
        {
            var m = (byte[])good.Clone();
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++) m[random.Next(m.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0) m = m[..random.Next(m.Length)];
            yield return ($"random mutation {i}", m);
        }
    }

    [Fact]
    public void No_damaged_file_escapes_the_load_and_a_failed_load_changes_nothing()
    {
        using var dir = UseTempFolder(out var log);
        var path = PathIn(dir);
        var before = new StatsData { egyptAttempts = 1234, italyComplete = 33.3f, britainUnlocked = true };
        byte[] beforeBytes = Of(before);
        int failed = 0, loaded = 0;

        foreach (var (what, bytes) in Damaged(Of(Sample())))
        {
            File.WriteAllBytes(path, bytes);
            GameStats.fromRecord(before);

            var error = Record.Exception(GameStats.loadData);

            Assert.True(error == null, $"{what}: {error}");
            var accepted = StatsFile.Decode(bytes, out _);
            if (accepted == null)
            {
                Assert.True(beforeBytes.AsSpan().SequenceEqual(Current()), $"{what}: a failed load changed values");
                failed++;
            }
            else
            {
                // A mutation inside a value is still a valid file: then all thirty come from it, those no game can
                // reach (a NaN, a negative count) as 0.
                StatsFile.ClearOutOfRange(accepted);
                Assert.True(Of(accepted).AsSpan().SequenceEqual(Current()), $"{what}: a load took part of a file");
                loaded++;
            }
        }
        Assert.Empty(log.Lines);
        Assert.True(failed > 1000 && loaded > 100, $"{failed} failed, {loaded} loaded: the mutations should give both");
    }
}
