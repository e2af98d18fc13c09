namespace Flipside.Tests;

/// <summary>The one place that puts the game's class-wide fields back to how a fresh process has them.
/// Every test that touches them runs in the "Game process state" collection and calls this first.</summary>
public static class GameState
{
    public static void Reset()
    {
        GameStats.resetClassWideState();
        LevelControl.currentLevel = "";
        LevelControl.gameRunning = false;
        LevelControl.gamePaused = false;
        LevelPercentage.percentage = 0f;
        LevelManager.levelSpeed = 13f;
        CollectablePickup.resetClassWideState();
        UICollectableCount.resetClassWideState();
        AdsManager.resetClassWideState();
        AudioManager.resetClassWideState();
        TutorialManager.tutorialActive = false;
        UINotificationLevelUnlock.anim = null;
        GameManager.current = null;
        GameManager.changingScene = false;
        IntroManager.playIntro = true;
    }
}
