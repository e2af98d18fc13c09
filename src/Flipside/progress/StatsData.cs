namespace Flipside;

/// <summary>
/// The record carried by the statistics file: the store's thirty values, no behaviour. The member order is the
/// order of the file, so it must not change.
/// </summary>
public sealed class StatsData
{
    public int egyptCollectibles, japanCollectibles, franceCollectibles, italyCollectibles, britainCollectibles;
    public int egyptAttempts, japanAttempts, franceAttempts, italyAttempts, britainAttempts;
    public int egyptJumps, japanJumps, franceJumps, italyJumps, britainJumps;
    public int egyptTeleports, japanTeleports, franceTeleports, italyTeleports, britainTeleports;
    public float egyptComplete, japanComplete, franceComplete, italyComplete, britainComplete;
    public bool egyptUnlocked, japanUnlocked, franceUnlocked, italyUnlocked, britainUnlocked;
}
