namespace Flipside.Tests;

/// <summary>Tests that share process-wide state (the console, the game's class-wide fields) run one at a time.</summary>
[CollectionDefinition("Game process state", DisableParallelization = true)]
public sealed class GameProcessStateCollection;
