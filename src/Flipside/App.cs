using Flipside.Platform;

namespace Flipside;

/// <summary>The application shell: reads the command line, prepares the data folder, the window and the
/// runtime, registers the scenes and runs the loop.</summary>
public static class App
{
    public static int Main(string[] args)
    {
        NativeHeap.Settle();
        try
        {
            int code = AppCommandLine.Invoke(args, RunGame, Console.Error);
            Console.Out.Flush();
            return code;
        }
        // Standard output or error full (/dev/full, a full disk) or closed: a failure of the machine, not of the
        // game. Exit 1 with a line on standard error if it still takes one, never an abort with a stack trace.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { Console.Error.WriteLine($"flipside: could not write the output: {(e.InnerException ?? e).Message}"); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return 1;
        }
    }

    private static int NotStarted(TextWriter err, string level, IReadOnlyList<string> problems, int count)
    {
        foreach (var p in problems) err.WriteLine($"flipside: {p}");
        err.WriteLine($"flipside: {level} was not started: the level file has {(count == 1 ? "a problem" : $"{count} problems")}.");
        return 2;
    }

    public static int RunGame(AppOptions o) => RunGame(o, AppDevices.Real);

    private static void Prepare()
    {
        Audio.SoundBank.Silent();
        _ = HouseAds.Content;
    }

    // A runtime of its own, with no data folder, sound or preferences: it only shows the loading scene's look.
    private static Runtime LoadingScreenRuntime(AppDevices devices)
    {
        var screen = new Runtime();
        screen.Batch(() => LoadingScene.BuildWaiting(screen));
        TexturePrepaint.Start(TexturePrepaint.Unpainted(screen), devices.PrepareTexture).Wait();
        return screen;
    }

    /// <summary>Runs the game with <paramref name="devices"/> opening the window and the sound device.</summary>
    public static int RunGame(AppOptions o, AppDevices devices)
    {
        var err = Console.Error;
        if (o.WriteIconPath != null)
        {
            // Something that is not a file at the path is the player's input to mend (2); a write that fails, the machine (1).
            bool refused = GameIcon.Refused(o.WriteIconPath) != null;
            if (GameIcon.Write(o.WriteIconPath, out var iconError)) return 0;
            err.WriteLine($"flipside: {iconError}");
            return refused ? 2 : 1;
        }
        if (o.Headless && o.ScreenshotPath != null)
        {
            err.WriteLine("flipside: --screenshot needs a window, and --headless runs without one. Leave out one of them.");
            return 2;
        }
        if (o.Watch && o.LevelFile == null)
        {
            err.WriteLine("flipside: --watch follows a level file: give it one with --level-file FILE.");
            return 2;
        }
        if (o.Practice && o.Level == null && o.LevelFile == null && o.ReplayPath == null)
        {
            err.WriteLine("flipside: --practice plays a level in practice: name it with --level NAME.");
            return 2;
        }
        EditorSession? editing = null;
        if (o.EditPath != null)
        {
            string? clash = o.Level != null ? "--level" : o.LevelFile != null ? "--level-file" : o.ReplayPath != null ? "--replay"
                : o.Watch ? "--watch" : o.Practice ? "--practice" : null;
            if (clash != null)
            {
                err.WriteLine($"flipside: --edit opens the level editor by itself; leave out {clash} (the editor plays its course with F5).");
                return 2;
            }
            editing = EditorScene.Prepare(o.EditPath, quitOnLeave: true, out var why);
            if (editing == null)
            {
                err.WriteLine($"flipside: {why}. Give --edit a level file, or the name of a new one in a folder that exists.");
                return 2;
            }
            foreach (var p in editing.OpenedWithProblems) err.WriteLine($"flipside: {p}");
        }
        RunTape? replay = null;
        if (o.ReplayPath != null)
        {
            // A replay is exact only with the input, mode and course it was recorded with: another script, practice's
            // checkpoints or a watched file would play a different run under the recorded one's name, so refuse them.
            string? clash = o.InputPath != null ? "--input" : o.Practice ? "--practice" : o.Watch ? "--watch" : null;
            if (clash != null)
            {
                err.WriteLine($"flipside: --replay plays a recorded run by itself; leave out {clash}.");
                return 2;
            }
            replay = RunTape.Load(o.ReplayPath, out var why);
            if (replay == null)
            {
                err.WriteLine($"flipside: {why}.");
                return 2;
            }
            if (o.Level != null && o.Level != replay.Level)
            {
                err.WriteLine($"flipside: {o.ReplayPath} is a run of {replay.Level}, not of {o.Level}. Leave out --level, or give it {replay.Level}.");
                return 2;
            }
            o = o with { Level = replay.Level };
        }
        // Headless, the game is built on this thread once the command line's files are read. What it will need that
        // depends on nothing of this run (the sounds' silent stand-ins, the house ads' cards) is made on workers
        // meanwhile; it is the same whichever thread makes it, and the build waits for it where it needs it.
        if (o.Headless && o.ImportPath == null) _ = Task.Run(Prepare);
        int startScene = (int)Scenes.LoadScene;
        // Only the level asked for is read before the window opens, since it decides whether the game starts at
        // all; the others are read with the rest of the game on its worker.
        var courses = new Dictionary<string, Course>();
        string? levelName = o.Level ?? (o.LevelFile != null ? LevelNames.All[0] : null);
        if (levelName != null)
        {
            if (LevelNames.SceneIndex(levelName) is not int levelScene)
            {
                err.WriteLine($"flipside: there is no level \"{levelName}\". The levels are: {string.Join(", ", LevelNames.All)}.");
                return 2;
            }
            if (o.LevelFile != null)
            {
                var loaded = LevelFormat.Load(o.LevelFile);
                if (!loaded.Ok) return NotStarted(err, levelName, loaded.Problems, loaded.ProblemCount);
                courses[levelName] = loaded.Course!;
            }
            else if (GameContent.ShippedCourse(levelName, out var problems) is Course course) courses[levelName] = course;
            else
            {
                if (problems != null) return NotStarted(err, levelName, problems, problems.Count);
                err.WriteLine($"flipside: {levelName} cannot be started: this build has no course for it yet ({levelName}.txt in {GameContent.LevelFolder}).");
                return 2;
            }
            startScene = levelScene;
            if (replay != null && RunTape.HashOf(courses[levelName]) is var here && here != replay.Course)
            {
                err.WriteLine($"flipside: {o.ReplayPath} cannot be replayed: it was recorded on another course of {levelName} "
                    + $"(course {replay.Course}, recorded by game {replay.Game}; this game's {levelName} is course {here}). "
                    + "The level has changed since, and the run would not go as it went.");
                return 2;
            }
        }
        // The other levels' courses are read beside the rest, one a worker.
        var others = new Dictionary<string, Task<(Course?, IReadOnlyList<string>?)>>();
        if (o.Headless && o.ImportPath == null)
            foreach (var level in LevelNames.All)
                if (!courses.ContainsKey(level))
                    others[level] = Task.Run(() => (GameContent.ShippedCourse(level, out var problems), problems));
        if (editing != null)
        {
            EditorScene.Session = editing;
            startScene = (int)Scenes.Editor;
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

        // Checked before the run, not found out at its end when the run is gone.
        if (o.ScreenshotPath != null && !string.Equals(Path.GetExtension(o.ScreenshotPath), ".png", StringComparison.OrdinalIgnoreCase))
        {
            err.WriteLine($"flipside: screenshots are saved as PNG: the file name must end in .png, not {o.ScreenshotPath}.");
            return 2;
        }
        foreach (var (path, what) in new[] { (o.FrameReportPath, "frame report"), (o.RunReportPath, "run report"), (o.ScreenshotPath, "screenshot") })
        {
            if (path == null || OutsideFile.CannotWrite(path) is not string why) continue;
            err.WriteLine($"flipside: the {what} cannot be written to {path}: {why}. Choose another file.");
            return 2;
        }

        string dataFolder;
        try { dataFolder = DataFolder.Ensure(DataFolder.Resolve(o.DataDir)); }
        catch (DataFolderException e)
        {
            err.WriteLine($"flipside: {e.Message}");
            return e.BadInput ? 2 : 1;
        }

        // Only adds a file beside the others, never over one: safe while another game runs on the folder.
        if (o.ImportPath != null)
        {
            var imported = MyLevels.Import(dataFolder, o.ImportPath, out var told, out bool refused);
            if (imported == null)
            {
                err.WriteLine($"flipside: {told}");
                return refused ? 2 : 1;
            }
            Console.Out.WriteLine($"{told.TrimEnd('.')} in My levels: {imported}");
            return 0;
        }

        // Two games on one folder would each save the statistics they loaded, erasing the other's. Headless, where
        // nobody would see a notice, the second is not started; in a window it plays and is told it keeps nothing.
        using var folderLock = DataFolderLock.TryTake(dataFolder, out var heldBy);
        GameStats.savesRefused = null;
        if (heldBy != null)
        {
            if (o.Headless)
            {
                err.WriteLine($"flipside: {heldBy} is running on the data folder {dataFolder}: two games on one folder would erase each other's progress. "
                    + "Close the other one first, or give this one another folder with --data-dir.");
                return 2;
            }
            GameStats.savesRefused = $"{heldBy} is using this data folder; close it, then start again";
        }

        using var log = new DebugLog(Path.Combine(dataFolder, "flipside.log"), echoToConsole: true) { EchoInfo = o.Verbose };
        if (heldBy != null) log.Warning($"Progress cannot be saved: {heldBy} is running on the data folder {dataFolder}. Nothing of this run is kept.");
        var prefs = new Preferences(dataFolder, log);

        // The game is built on a worker while the main thread opens the window (the graphics context belongs to the
        // thread that opens it): most of the wait for a first frame was the two done one after the other. The
        // build is the same code on the same inputs whichever thread runs it, so runs stay as they were; a headless
        // run builds on the main thread.
        Task? firstPictures = null;
        Runtime Build()
        {
            IAudioOutput? audio = null;
            if (!o.Headless)
            {
                audio = devices.OpenAudio(out var audioWhy);
                if (audio == null) log.Info($"No audio device ({audioWhy}): the game runs silent.");
            }
            var runtime = new Runtime(new RuntimeOptions
            {
                Log = log,
                Preferences = prefs,
                AudioOutput = audio,
                OutputGain = o.Mute ? 0f : 1f,
                DataFolder = dataFolder,
                WallClock = !o.Headless && !o.FixedStep,
            });
            // A level whose file has problems is left out: the game goes on without it.
            foreach (var level in LevelNames.All)
            {
                if (courses.ContainsKey(level)) continue;
                var (read, problems) = others.TryGetValue(level, out var reading) ? reading.GetAwaiter().GetResult() : (GameContent.ShippedCourse(level, out var found), found);
                if (read is Course course) courses[level] = course;
                else foreach (var p in problems ?? []) log.Warning($"{level} is left out: {p}");
            }
            GameContent.Register(runtime, courses);
            runtime.Batch(() => GameContent.CreatePersistent(runtime));
            if (o.Watch && levelName != null)
                runtime.Batch(() => LevelFileWatcher.Create(runtime, o.LevelFile!, levelName));
            if (o.RunReportPath != null)
            {
                // Made after the statistics, so it reads them once they have loaded.
                var recorder = runtime.Create("Run Report");
                runtime.KeepAcrossLoads(recorder);
                recorder.AddComponent<RunReportRecorder>().path = o.RunReportPath;
            }
            PracticeRun.active = o.Practice;
            if (replay != null) ReplayRun.Begin(replay, quitWhenDone: true);
            runtime.Scenes.LoadNow(startScene);
            // The first scene's pictures are painted on more workers while the window is still opening.
            if (o.Headless) return runtime;
            if (startScene == (int)Scenes.LoadScene)
                firstPictures = TexturePrepaint.Start(TexturePrepaint.Unpainted(runtime), devices.PrepareTexture);
            else
            {
                // The loading screen waits for what the level shows; its closed panels are painted after that,
                // while it already runs.
                var shown = TexturePrepaint.Unpainted(runtime, out var hidden);
                firstPictures = TexturePrepaint.Start(shown, devices.PrepareTexture);
                firstPictures.ContinueWith(_ => TexturePrepaint.Start(hidden, devices.PrepareTexture), TaskScheduler.Default);
            }
            return runtime;
        }

        IWindow? window = null;
        Task<Runtime>? building = null;
        Task<Runtime>? loadingScreen = null;
        if (!o.Headless)
        {
            // Read before the build starts: from then on the preferences are the build's.
            var saved = WindowPlacement.Load(prefs);
            bool vsync = prefs.GetInt(UISettingsManager.VsyncKey) == 1;
            building = Task.Run(Build);
            // Started in a level, the game is not ready for a good while after the window is: the loading screen
            // fills that wait (the menu's start opens on the loading scene anyway). The level's largest pictures
            // decide when it is ready, so their painting starts now rather than once the scene is built.
            if (startScene != (int)Scenes.LoadScene)
            {
                loadingScreen = Task.Run(() => LoadingScreenRuntime(devices));
                _ = Task.Run(() => TexturePrepaint.Start(LevelScene.LargestPictures(LevelTheme.For(levelName ?? EditorScene.PlaytestTheme.Level)), devices.PrepareTexture));
            }
            // Painted on a worker too: on the main thread it held the first picture back by 10-40 ms.
            var icon = Task.Run(() => GameIcon.Paint(64));
            if (!devices.OpenWindow(o.Fullscreen, out window, out var why))
            {
                foreach (var made in new[] { building, loadingScreen })
                {
                    try { made?.Result.Dispose(); }
                    catch (AggregateException) { }
                }
                WindowLauncher.TellNoWindow(err, why);
                return 1;
            }
            window!.SetIcon(icon.Result);
            // --fullscreen asks for this run only; the window's own place still comes back.
            if (saved is WindowState state) window.Restore(o.Fullscreen ? state with { Fullscreen = true } : state);
            if (vsync) (window as IDisplayControl)?.SetVsync(true);
        }

        try
        {
            LoadingShown? shown = null;
            if (loadingScreen != null)
            {
                // The game's first frame waits for its first pictures too, so the screen turns until both are done.
                var ready = building!.ContinueWith(b => b.IsCompletedSuccessfully ? firstPictures ?? Task.CompletedTask : Task.CompletedTask,
                    TaskScheduler.Default).Unwrap();
                try
                {
                    using var screen = loadingScreen.Result;
                    shown = LoadingScreen.Show(window!, screen, ready, devices.Clock);
                }
                // Only something to look at: without it the game starts as it would have.
                catch (AggregateException e) { log.Warning($"The loading screen was left out: {e.InnerException?.Message}"); }
            }
            Runtime built;
            try { built = building != null ? building.Result : Build(); }
            catch (AggregateException e) when (e.InnerExceptions.Count == 1)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException!).Throw();
                throw;
            }
            using var runtime = built;
            var host = new GameHost(runtime, window, new HostOptions
            {
                Frames = o.Frames,
                ScreenshotPath = o.ScreenshotPath,
                Input = script,
                FrameReportPath = o.FrameReportPath,
                FixedStep = o.FixedStep,
                Clock = devices.Clock,
                Loading = shown,
            });
            int exit = host.Run();
            if (runtime.FindByName("Run Report")?.GetComponent<RunReportRecorder>()?.writeProblem is string lost)
            {
                err.WriteLine($"flipside: the run report could not be written to {o.RunReportPath}: {lost}.");
                return 1;
            }
            return exit;
        }
        finally
        {
            if (window?.State is WindowState last)
            {
                // --fullscreen is for this run: the next one opens as the player last chose.
                if (o.Fullscreen) last = last with { Fullscreen = prefs.GetInt(WindowPlacement.FullscreenKey) == 1 };
                WindowPlacement.Save(prefs, last);
            }
            window?.Dispose();
        }
    }
}

/// <summary>What a window run opens and keeps time by: the machine's own, or stand-ins that need no display.</summary>
public sealed class AppDevices
{
    public delegate bool WindowOpener(bool fullscreen, out IWindow? window, out string? error);
    public delegate IAudioOutput? AudioOpener(out string? reason);

    public static AppDevices Real { get; } = new();

    public WindowOpener OpenWindow { get; init; } = WindowLauncher.TryOpenWindow;
    public AudioOpener OpenAudio { get; init; } = WindowLauncher.TryOpenAudio;
    /// <summary>Readies a painted texture for the window, on a worker thread (null: the window does it when it draws).</summary>
    public Action<Texture>? PrepareTexture { get; init; } = WindowLauncher.PrepareTexture;
    /// <summary>The loop's wall clock (null: the machine's).</summary>
    public IHostClock? Clock { get; init; }
}
