using System.Diagnostics;

namespace Flipside.Tests.App;

/// <summary>The game run as a separate process, as from a shell: for what only a whole process shows (how it
/// ends, what a crash or a block would do, a second game beside the first).</summary>
internal static class GameProcess
{
    public sealed record Result(int Code, string Output, string Error, bool TimedOut);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="replaceGame">The first argument is the game's assembly to run, a copy elsewhere.</param>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool replaceGame = false)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        if (!replaceGame) start.ArgumentList.Add(typeof(GameStats).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    /// <summary>Runs the game to its end, or kills it after <paramref name="seconds"/> (then TimedOut).</summary>
    public static async Task<Result> Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, double seconds = 60,
        bool replaceGame = false)
    {
        using var game = Start(args, environment, replaceGame);
        game.StandardInput.Close();
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        var exited = game.WaitForExitAsync();
        bool timedOut = await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(seconds))) != exited;
        if (timedOut)
        {
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        return new Result(timedOut ? -1 : game.ExitCode, await stdout, await stderr, timedOut);
    }
}
