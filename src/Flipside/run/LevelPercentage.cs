using System.Globalization;
using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Progress through the course, on the measuring origin (which stands at the world origin). The course length is
/// measured once when the level starts and again on every restart; while the run goes, the progress target scrolls
/// with the course and the percentage is how much of that length it has covered, measured to the finish marker
/// itself over the last stretch.
/// </summary>
public class LevelPercentage : Component
{
    /// <summary>Progress of the current attempt, 0 to 100, unrounded.</summary>
    public static float percentage;

    public Text? percentageText;
    public GameObject? obstacleActivator;
    public GameObject? levelEnd;
    public GameObject? levelPercentageTarget;

    /// <summary>Where the progress target stood when the level started (the target's, not the finish marker's).</summary>
    public Vector3 levelEndInitialPosition;

    public GameObject[] obstacleEnds = Array.Empty<GameObject>();

    /// <summary>The course length that counts as 100 %.</summary>
    public float levelDistance;

    // Every text the progress can show, made once: the text is set every frame while the run goes.
    private static readonly string[] PercentTexts = MakePercentTexts();

    protected internal override void Awake()
    {
        // Before the course takes groups 1 and later out of play, so every end marker is still found.
        levelEnd = Runtime.FindWithTag("LevelEnd");
        levelPercentageTarget = Runtime.FindWithTag("LevelPercentageTarget");
        obstacleEnds = Runtime.FindAllWithTag("ObstacleEnd");
    }

    protected internal override void Start()
    {
        percentage = 0;
        levelEndInitialPosition = levelPercentageTarget!.Transform.Position;
        levelDistance = SumToMarkers() - DistanceTo(obstacleActivator!) * obstacleEnds.Length;
        levelPercentageTarget.Transform.Position = new Vector3(levelDistance, 0, 0);
    }

    /// <summary>Measures the course again (the groups standing at their starts) and sets the progress to 0.
    /// The run controller calls it on a restart, after the course has been reset.</summary>
    public void resetLevelPercentage()
    {
        levelDistance = 0;
        levelPercentageTarget!.Transform.Position = levelEndInitialPosition;
        levelDistance = SumToMarkers();
        // Worked out in whole numbers: this term stands in for the activator's share of the first measure.
        levelDistance -= (float)(13 * obstacleEnds.Length - 26);
        levelPercentageTarget.Transform.Position = new Vector3(levelDistance, 0, 0);
        percentage = 0;
    }

    protected internal override void Update()
    {
        if (!LevelControl.gameRunning) return;
        var target = levelPercentageTarget!.Transform;
        var step = Vector3.Transform(new Vector3(-LevelManager.levelSpeed * Runtime.Time.DeltaTime, 0, 0), target.Rotation);
        target.Position += step;

        // Over the last stretch the finish marker itself is the measure, so the run ends at 100 % where it ends.
        var reference = percentage > 92f ? levelEnd! : levelPercentageTarget;
        float p = (1f - DistanceTo(reference) / levelDistance) * 100f;
        if (p > 99.1f) p = 100f;
        else if (p < 0f) p = 0f;
        percentage = p;
        if (percentageText != null) percentageText.Value = PercentText(p);
    }

    /// <summary>The progress as shown: rounded to the nearest whole number, halves to the even one, then " %".</summary>
    public static string PercentText(float p)
    {
        float rounded = MathF.Round(p, MidpointRounding.ToEven);
        if (rounded >= 0 && rounded < PercentTexts.Length) return PercentTexts[(int)rounded];
        return rounded.ToString("0", CultureInfo.InvariantCulture) + " %";
    }

    private float SumToMarkers()
    {
        float sum = 0;
        for (int i = 0; i < obstacleEnds.Length; i++) sum += DistanceTo(obstacleEnds[i]);
        return sum + DistanceTo(levelEnd!);
    }

    // Distances over x and y only: depth plays no part in the course.
    private float DistanceTo(GameObject other)
    {
        var a = Transform.Position;
        var b = other.Transform.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + " %";
        return texts;
    }
}
