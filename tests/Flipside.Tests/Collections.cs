namespace Flipside.Tests;

/// <summary>Tests that share process-wide state (the console, the game's class-wide fields) run one at a time.</summary>
[CollectionDefinition("Game process state", DisableParallelization = true)]
public sealed class GameProcessStateCollection;

/// <summary>Tests that hold the physics library to the bit (no garbage in a step, an impact met where it is). Its
/// time-of-impact code keeps its working values in static fields, so two worlds stepping at once on two threads
/// (other physics tests beside these) mix each other's values: the pair is timed wrong now and then, and a step
/// that had no impact gets one. These run alone.</summary>
[CollectionDefinition("Physics library statics", DisableParallelization = true)]
public sealed class PhysicsLibraryStaticsCollection;
