using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Run;

/// <summary>
/// A level played as the game plays it, drawing included, makes no garbage once it is under way: the committed Egypt
/// solution is played through the tutorial and the first groups (every kind of jump, turn, teleport, pick-up and
/// pop-in has happened by then), then 600 frames of the course are counted. The physics library allocates only
/// in its sweep against tunnelling, in the few steps where the square meets something inside the step (a landing, a
/// corner): that is counted apart and left out (<see cref="Physics2D.SolverAllocatedBytes"/>); every other step
/// of the library's allocates nothing.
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
            long besideBefore = rt.Physics.SolverAllocatedBytesBesideImpacts;
            long stepsBefore = rt.Physics.Steps, impactsBefore = rt.Physics.ImpactSteps;
            Play(600);
            long solver = rt.Physics.SolverAllocatedBytes - solverBefore;
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - solver;
            long steps = rt.Physics.Steps - stepsBefore, impacts = rt.Physics.ImpactSteps - impactsBefore;

            Assert.True(LevelControl.gameRunning, "the square died or the level ended inside the measured span");
            Assert.Equal(0, ours);
            Assert.Equal(0, rt.Physics.SolverAllocatedBytesBesideImpacts - besideBefore);
            Assert.InRange(impacts, 0, steps / 10);
        }
        finally { GameState.Reset(); }
    }
}
