namespace Flipside;

/// <summary>
/// Takes out the presses a finishing run does not need. The autopilot jumps whenever running on looks deadly within
/// its horizon, and now and then that is a jump a person would not make; each such press is one more to get right
/// and, in the measure, one more press with a wide window that says nothing about the course. Each press is left
/// out in turn, last first, and stays out when the whole run still finishes in one attempt.
/// </summary>
public sealed class Pruner
{
    public Course? Course { get; init; }

    public PressScript Prune(string level, PressScript script)
    {
        var presses = script.Presses.ToList();
        for (int i = presses.Count - 1; i >= 0; i--)
        {
            var without = presses.ToList();
            without.RemoveAt(i);
            if (DifficultyMeasure.Play(level, Course, new PressScript(without, script.Frames), out _, out _)) presses = without;
        }
        return new PressScript(presses, script.Frames);
    }
}
