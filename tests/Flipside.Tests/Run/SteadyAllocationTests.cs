using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>
/// A level played as the game plays it, drawing included, makes no garbage once it is under way: the committed Egypt
/// solution is played through the tutorial and the first groups (every kind of jump, turn, teleport, pick-up and
/// pop-in has happened by then), then 600 frames of the course are counted. The physics library's own sweep
/// against tunnelling allocates in every step the square touches the track, which nothing of ours can avoid; it
/// is counted apart and left out (<see cref="Physics2D.SolverAllocatedBytes"/>).
/// </summary>
[Collection("Game process state")]
public class SteadyAllocationTests
{
    [Fact]
    public void Six_hundred_frames_of_a_level_allocate_nothing_beyond_the_solver()
    {
        GameState.Reset();
        using var dir = new TempFolder();
        var level = "EgyptLevel";
        var script = InputScript.Load(Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), level + ".solution.input"), out var problems);
        Assert.Empty(problems);
        using var log = new DebugLog(Path.Combine(dir.Path, "flipside.log"), echoToConsole: false);
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Log = log, Preferences = new Preferences(dir.Path, log), DataFolder = dir.Path });
            GameContent.Register(rt, GameContent.ShippedCourses(out _));
            rt.Batch(() => GameContent.CreatePersistent(rt));
            rt.Scenes.LoadNow((int)LevelNames.SceneIndex(level)!);

            long frame = 0;
            Action<DrawList> present = static _ => { };
            void Play(int frames)
            {
                for (int i = 0; i < frames; i++, frame++)
                {
                    script.Apply(frame, rt.Input);
                    // With a draw list, as in a window: the sprites and the HUD are collected every frame.
                    rt.Frame(1f / 60, present);
                }
            }

            Play(1500);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long solverBefore = rt.Physics.SolverAllocatedBytes;
            Play(600);
            long solver = rt.Physics.SolverAllocatedBytes - solverBefore;
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - solver;

            Assert.True(LevelControl.gameRunning, "the square died or the level ended inside the measured span");
            Assert.Equal(0, ours);
        }
        finally { GameState.Reset(); }
    }
}
