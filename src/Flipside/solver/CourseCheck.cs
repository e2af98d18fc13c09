namespace Flipside;

/// <summary>A place on the course: the group (its index and name), the column from the group's left edge, and the
/// share of the tries that died there, 0-1.</summary>
public sealed record CheckPlace(int Group, string GroupName, int Column, double Share);

/// <summary>The game's verdict on a course: whether a person-like run finishes it, how tight it is, and where runs
/// die. <see cref="CourseHash"/> says which course it is the verdict on.</summary>
public sealed record CheckResult(
    bool Finishable, int? TightestWindowFrames, double? SpreadAtHalfMs,
    IReadOnlyList<CheckPlace> HardestPlaces, IReadOnlyList<CheckPlace> DeathPlaces, string Summary, string CourseHash)
{
    /// <summary>Writes "&lt;course path without .txt&gt;.check" atomically.</summary>
    public void SaveBeside(string coursePath) => throw new NotImplementedException();

    /// <summary>The result stored beside <paramref name="coursePath"/>; null when absent, bad, or for another course.</summary>
    public static CheckResult? ReadBeside(string coursePath, string courseHash) => throw new NotImplementedException();
}

/// <summary>Solves a course and measures the found run with the person model, on a thread of its own.</summary>
public sealed class CourseCheck : IDisposable
{
    private CourseCheck() { }

    public static CourseCheck Start(Course course) => throw new NotImplementedException();

    /// <summary>0-1, never going back.</summary>
    public double Progress => 0;

    public string Stage => "";

    public bool Done => false;

    /// <summary>Set when <see cref="Done"/> and not cancelled.</summary>
    public CheckResult? Result => null;

    /// <summary>A message for the player when the check could not be made.</summary>
    public string? Failure => null;

    /// <summary>Returns at once; the work stops within a fraction of a second.</summary>
    public void Cancel() => throw new NotImplementedException();

    public static string HashOf(Course course) => throw new NotImplementedException();

    public void Dispose() { }
}
