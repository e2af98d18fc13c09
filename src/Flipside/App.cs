using Flipside.Platform;

namespace Flipside;

/// <summary>The application shell: reads the command line, prepares the data folder, the window and the
/// runtime, registers the scenes and runs the loop.</summary>
public static class App
{
    public static int Main(string[] args) => AppCommandLine.Invoke(args, RunGame, Console.Error);

    public static int RunGame(AppOptions o)
    {
        var err = Console.Error;
        if (o.Headless && o.ScreenshotPath != null)
        {
            err.WriteLine("flipside: --screenshot needs a window, and --headless runs without one. Leave out one of them.");
            return 2;
        }
        int startScene = (int)Scenes.LoadScene;
        if (o.Level != null)
        {
            if (LevelNames.SceneIndex(o.Level) is not int levelScene)
            {
                err.WriteLine($"flipside: there is no level \"{o.Level}\". The levels are: {string.Join(", ", LevelNames.All)}.");
                return 2;
            }
            if (!GameContent.HasScene(levelScene))
            {
                err.WriteLine($"flipside: {o.Level} cannot be started: this build has no level scenes yet.");
                return 2;
            }
            startScene = levelScene;
        }
        InputScript? script = null;
        if (o.InputPath != null)
        {
            script = InputScript.Load(o.InputPath, out var problems);
            if (problems.Count > 0)
            {
                foreach (var p in problems) err.WriteLine($"flipside: {p}");
                return 2;
            }
        }

        string dataFolder;
        try { dataFolder = DataFolder.Ensure(DataFolder.Resolve(o.DataDir)); }
        catch (DataFolderException e)
        {
            err.WriteLine($"flipside: {e.Message}");
            return 1;
        }

        using var log = new DebugLog(Path.Combine(dataFolder, "flipside.log"), echoToConsole: true);
        var prefs = new Preferences(dataFolder, log);

        IWindow? window = null;
        IAudioOutput? audio = null;
        if (!o.Headless)
        {
            if (!WindowLauncher.TryOpenWindow(o.Fullscreen, out window, out var why))
            {
                err.WriteLine($"flipside: could not open a window. {why}");
                err.WriteLine("To run without a display, add --headless.");
                return 1;
            }
            audio = WindowLauncher.TryOpenAudio(out var audioWhy);
            if (audio == null) log.Info($"No audio device ({audioWhy}): the game runs silent.");
        }

        try
        {
            using var runtime = new Runtime(new RuntimeOptions
            {
                Log = log,
                Preferences = prefs,
                AudioOutput = audio,
                OutputGain = o.Mute ? 0f : 1f,
                DataFolder = dataFolder,
            });
            GameContent.Register(runtime);
            runtime.Batch(() => GameContent.CreatePersistent(runtime));
            runtime.Scenes.LoadNow(startScene);
            var host = new GameHost(runtime, window, new HostOptions
            {
                Frames = o.Frames,
                ScreenshotPath = o.ScreenshotPath,
                Input = script,
                FrameReportPath = o.FrameReportPath,
            });
            return host.Run();
        }
        finally
        {
            window?.Dispose();
        }
    }
}
