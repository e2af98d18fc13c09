using System.Diagnostics;
using System.Text;
using Flipside.Platform;
using Xunit.Abstractions;

namespace Flipside.Tests.Platform;

/// <summary>
/// The four readers of outside files fed seeded mutations of a good file: bit flips, cuts, random bytes and lines,
/// huge numbers, NaN, separators. Nothing may escape a reader: it gives a result or its own list of problems. A
/// script that parses without problems is also played, since a bad key once got through the parse and crashed
/// the run. Every fiftieth mutation goes through a real file and the reader's own open.
///
/// <para>The CI run is a few thousand mutations a reader. A longer one, by hand, prints its figures:</para>
/// <code>FLIPSIDE_FUZZ_MUTATIONS=100000 dotnet test --filter ReaderFuzzTests --logger "console;verbosity=detailed"</code>
/// </summary>
public class ReaderFuzzTests(ITestOutputHelper output)
{
    public enum Reader { LevelFile, InputScript, Statistics, Preferences }

    private static int Mutations =>
        int.TryParse(Environment.GetEnvironmentVariable("FLIPSIDE_FUZZ_MUTATIONS"), out int n) && n > 0 ? n : 3000;

    private static readonly string[] NastyTokens =
    {
        "NaN", "-NaN", "Infinity", "-Infinity", "1e39", "-1e39", "99999999999999999999", "9223372036854775807", "-9223372036854775808",
        "2147483648", "-2147483649", "0x10", "-0", "1,5", "1.5.5", "W,PadSouth", "Escape,Space", "StickRight,Space", "Space,StickRight", "3", "-1", "0-", "-5", "5-", "1-0",
        ",", "-", "=", "==", "#", "//", "F", "^", "v", "A", "V", "o", "group", "end", "quit", "hold", "pointer", "\t", "\r", "\0",
        "\u00A0", "\uFFFD", "\u2028", "é", "key=", "=1", "musicOn=2147483648", "npa=-0",
    };

    private static readonly string[] NastyLines =
    {
        "", " ", "     ", "\t", "group", "group X", "end", "end end", "==F==", "=====", "^^^^^", "#####", "vvvvv", "// comment",
        "0 hold W,PadSouth", "0 hold StickRight,Space", "0 pointer NaN 1e39", "0-9223372036854775807 hold Space", "9223372036854775807 tap P",
        "0 pointer 1920 1080", "1 release", "2 quit", "# only a comment", "=", "a=b=c", "k=99999999999",
        new string('x', 300), new string('^', 300), new string('=', 3000),
    };

    private const string Separators = ",-=#\n\r\t \0.";

    private static byte[] Sample(Reader r) => r switch
    {
        Reader.LevelFile => File.ReadAllBytes(Run.TestCourseScene.CoursePath),
        Reader.InputScript => File.ReadAllBytes(Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), "EgyptLevel.solution.input")),
        Reader.Statistics => StatsFile.Encode(Progress.StatsFiles.Sample()),
        _ => Encoding.UTF8.GetBytes("# Flipside preferences\nmusicOn=1\nnpa=0\nsoundOn=0\nseenIntro=1\n"),
    };

    private static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = new List<byte>(good);
        int steps = 1 + random.Next(3);
        for (int s = 0; s < steps; s++)
        {
            int at = random.Next(bytes.Count + 1);
            switch (random.Next(8))
            {
                case 0: // bit flips
                    for (int i = 0, n = 1 + random.Next(4); i < n && bytes.Count > 0; i++)
                    {
                        int p = random.Next(bytes.Count);
                        bytes[p] ^= (byte)(1 << random.Next(8));
                    }
                    break;
                case 1: // cut
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2: // random bytes
                    var junk = new byte[1 + random.Next(16)];
                    random.NextBytes(junk);
                    bytes.InsertRange(at, junk);
                    break;
                case 3: // a nasty line at a line start
                    bytes.InsertRange(LineStart(bytes, at), Encoding.UTF8.GetBytes(NastyLines[random.Next(NastyLines.Length)] + "\n"));
                    break;
                case 4: // a nasty token in place of a word
                    ReplaceWord(bytes, at, Encoding.UTF8.GetBytes(NastyTokens[random.Next(NastyTokens.Length)]));
                    break;
                case 5: // a separator
                    bytes.Insert(at, (byte)Separators[random.Next(Separators.Length)]);
                    break;
                case 6: // a line repeated many times, or taken out
                {
                    int from = LineStart(bytes, at), to = bytes.IndexOf((byte)'\n', Math.Min(from, Math.Max(0, bytes.Count - 1)));
                    if (to < 0) to = bytes.Count - 1;
                    if (from > to) break;
                    var line = bytes.GetRange(from, to - from + 1);
                    if (random.Next(2) == 0) bytes.RemoveRange(from, line.Count);
                    else for (int i = 0, n = 1 + random.Next(200); i < n; i++) bytes.InsertRange(from, line);
                    break;
                }
                default: // one byte set to a value that breaks lengths and counts
                    if (bytes.Count > 0) bytes[random.Next(bytes.Count)] = new byte[] { 0x00, 0x01, 0x7F, 0x80, 0xFF }[random.Next(5)];
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static int LineStart(List<byte> bytes, int at)
    {
        while (at > 0 && bytes[at - 1] != '\n') at--;
        return at;
    }

    private static void ReplaceWord(List<byte> bytes, int at, byte[] with)
    {
        static bool Space(byte b) => b is (byte)' ' or (byte)'\n' or (byte)'\t' or (byte)'=';
        int from = Math.Min(at, bytes.Count), to = from;
        while (from > 0 && !Space(bytes[from - 1])) from--;
        while (to < bytes.Count && !Space(bytes[to])) to++;
        bytes.RemoveRange(from, to - from);
        bytes.InsertRange(from, with);
    }

    /// <summary>One read, as the game does it; an exception that escapes fails the test with the input that caused it.</summary>
    private static void ReadOnce(Reader reader, byte[] bytes, string? viaFile)
    {
        switch (reader)
        {
            case Reader.LevelFile:
            {
                var result = viaFile != null ? LevelFormat.Load(viaFile) : LevelFormat.Parse(Encoding.UTF8.GetString(bytes), "fuzz.txt");
                Assert.Equal(result.ProblemCount == 0, result.Course != null);
                Assert.True(result.Problems.Count <= LevelFormat.MaxListedProblems + 1);
                break;
            }
            case Reader.InputScript:
            {
                List<string> errors;
                var script = viaFile != null ? InputScript.Load(viaFile, out errors) : InputScript.Parse(Encoding.UTF8.GetString(bytes), "fuzz.input", out errors);
                Assert.True(errors.Count <= InputScript.MaxListedErrors + 1);
                if (errors.Count > 0) break;
                var input = new InputState();
                foreach (long frame in new long[] { 0, 60, 600, 6000, long.MaxValue - 1 })
                {
                    script.Apply(frame, input);
                    input.EndFrame();
                }
                break;
            }
            case Reader.Statistics:
            {
                StatsData? data;
                string? problem;
                if (viaFile != null) StatsFile.Read(viaFile, out data, out problem);
                else data = StatsFile.Decode(bytes, out problem);
                Assert.True(data != null || problem != null);
                break;
            }
            default:
            {
                if (viaFile != null) new Preferences(Path.GetDirectoryName(viaFile), null).GetInt("musicOn");
                else Assert.True(Preferences.Parse(Encoding.UTF8.GetString(bytes), new Dictionary<string, int>()) >= 0);
                break;
            }
        }
    }

    [Theory]
    [InlineData(Reader.LevelFile)]
    [InlineData(Reader.InputScript)]
    [InlineData(Reader.Statistics)]
    [InlineData(Reader.Preferences)]
    public void No_mutation_of_a_good_file_escapes_its_reader(Reader reader)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, reader == Reader.Preferences ? Preferences.FileName : "fuzz.dat");
        var good = Sample(reader);
        var random = new Random(1234 + (int)reader);
        int count = Mutations;
        double slowest = 0;
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            var bytes = Mutate(good, random);
            string? viaFile = null;
            if (i % 50 == 0)
            {
                File.WriteAllBytes(file, bytes);
                viaFile = file;
            }
            one.Restart();
            try { ReadOnce(reader, bytes, viaFile); }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"mutation {i} escaped the {reader} reader: {e}\nInput: {Convert.ToBase64String(bytes)}");
            }
            slowest = Math.Max(slowest, one.Elapsed.TotalMilliseconds);
        }
        total.Stop();
        // Figures for a run by hand; nothing here asserts on time.
        output.WriteLine($"{reader}: {count} mutations, slowest read {slowest:0.000} ms, {count / total.Elapsed.TotalSeconds:0} reads/s");
    }
}
