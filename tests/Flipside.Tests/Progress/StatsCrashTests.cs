using System.Diagnostics;
using Flipside.Tests.Platform;
using static Flipside.Tests.Progress.StatsFiles;

namespace Flipside.Tests.Progress;

/// <summary>A game killed while it saves: the file left on disk must always load, and hold one whole save.</summary>
[Collection("Game process state")]
public class StatsCrashTests
{
    public StatsCrashTests() => GameState.Reset();

    private const int Kills = 30;

    [Fact]
    public async Task A_process_killed_while_saving_always_leaves_a_file_that_loads_with_one_of_its_saves()
    {
        using var dir = new TempFolder();
        string game = typeof(GameStats).Assembly.Location;
        // The kill moments come from a fixed seed; where they land in a save is up to the machine, and the
        // assertion holds wherever that is.
        var random = new Random(1234);
        int lastSaved = 0;

        for (int round = 0; round < Kills; round++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { game, "stats-save-loop", "--data-dir", dir.Path, "--seconds", "20" }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            var lines = new List<string>();
            var firstSave = new TaskCompletionSource();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith("saved ")) firstSave.TrySetResult();
            };
            child.BeginOutputReadLine();
            var stderr = child.StandardError.ReadToEndAsync();

            var started = await Task.WhenAny(firstSave.Task, Task.Delay(TimeSpan.FromSeconds(30)));
            if (started != firstSave.Task)
            {
                child.Kill();
                Assert.Fail($"round {round}: the child never saved: {await stderr}");
            }
            await Task.Delay(random.Next(0, 40));
            child.Kill();
            // Also waits for what it printed before it died.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            string[] seen;
            lock (lines) seen = lines.ToArray();
            Assert.Equal($"from {lastSaved}", seen[0]); // each child starts from the file the last one left
            // A line cut short by the kill has no closing full stop; the save it reported did finish.
            var reports = seen.Where(l => l.StartsWith("saved ") && l.EndsWith('.')).ToArray();
            int printed = int.Parse(reports[^1]["saved ".Length..^1]);

            GameState.Reset();
            GameStats.dataFolder = dir.Path;
            GameStats.loadStep();
            int onDisk = GameStats.egyptAttempts;
            // The save under way when it was killed may have landed without being reported.
            Assert.InRange(onDisk, printed, printed + 1);
            Assert.Equal(Of(Flipside.StatsSaveLoop.Values(onDisk)), Current());
            lastSaved = onDisk;
        }
        Assert.True(lastSaved > Kills, "every child saved at least once");
    }
}
