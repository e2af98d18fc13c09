using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Progress through the course. For now it holds only the class-wide percentage of the current attempt, which
/// the statistics store reads to keep each level's best; measuring the course comes with the run.
/// </summary>
public class LevelPercentage : Component
{
    /// <summary>Progress of the current attempt, 0 to 100, unrounded.</summary>
    public static float percentage;
}
