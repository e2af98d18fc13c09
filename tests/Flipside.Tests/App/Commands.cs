namespace Flipside.Tests.App;

/// <summary>Runs the game's command line in this process as a player's shell would, with what it printed.</summary>
internal static class Commands
{
    public static (int Code, string Output, string Error) Invoke(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        GameState.Reset();
        try { return (AppCommandLine.Invoke(args, Flipside.App.RunGame, error, output), output.ToString(), error.ToString()); }
        finally { GameState.Reset(); }
    }
}
