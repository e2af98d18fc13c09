namespace Flipside.Tests;

/// <summary>The one place that puts the game's class-wide fields back to how a fresh process has them.
/// Every test that touches them runs in the "Game process state" collection and calls this first.</summary>
public static class GameState
{
    public static void Reset()
    {
        ClassWideState.Reset();
        // The machine running the tests may ask for reduced motion; the tests ask for it themselves when they want it.
        ComfortSettings.SystemAsksForReducedMotion = () => false;
    }
}
