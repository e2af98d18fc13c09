namespace Flipside;

/// <summary>The game's class-wide fields, put back to how a fresh process has them. A process that plays a level
/// more than once (the solver, the tests) calls this between plays, or the second play starts where the first
/// ended: mid-run, paused or with the tutorial already shown.</summary>
internal static class ClassWideState
{
    internal static void Reset()
    {
        GameStats.resetClassWideState();
        RunRecorder.WaitForSaves();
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
        IntroManager.resetClassWideState();
        PracticeRun.resetClassWideState();
        ReplayRun.resetClassWideState();
        MyLevelRun.resetClassWideState();
        EnvironmentManager.backgroundSpawning = true;
        ComfortSettings.resetClassWideState();
        EditorScene.resetClassWideState();
    }
}
