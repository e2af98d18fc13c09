using System.Numerics;

namespace Flipside.Tests.Run;

/// <summary>The percentage: what it is measured to, its clamps and how it is shown.</summary>
[Collection("Game process state")]
public class ProgressTests
{
    [Theory]
    [InlineData(50f, 12.5f, 40f, 87.5f, "88 %")]   // measured to the target
    [InlineData(92f, 20f, 40f, 80f, "80 %")]      // 92 is not past 92: still the target
    [InlineData(92.5f, 20f, 40f, 60f, "60 %")]    // past 92: the finish marker
    [InlineData(50f, 87.5f, 40f, 12.5f, "12 %")]  // halves round to even
    [InlineData(50f, 62.5f, 40f, 37.5f, "38 %")]
    [InlineData(50f, 0.5f, 40f, 100f, "100 %")]   // above 99.1
    [InlineData(50f, 1f, 40f, 99f, "99 %")]       // up to 99.1 it stays as measured
    [InlineData(50f, 150f, 40f, 0f, "0 %")]       // below 0
    public void The_percentage_is_measured_clamped_and_shown(float previous, float targetDistance, float finishDistance, float expected, string text)
    {
        using var scene = new TestCourseScene();
        var p = scene.Objects.Percentage;
        p.levelDistance = 100;
        LevelPercentage.percentage = previous;
        // The course stands still, so the distances are exactly the ones given.
        LevelManager.levelSpeed = 0;
        scene.Objects.Target.Transform.Position = new Vector3(targetDistance, 0, 0);
        scene.Objects.Finish.Transform.Position = new Vector3(0, finishDistance, 0);

        LevelControl.gameRunning = true;
        scene.Run(1);

        Assert.Equal(expected, LevelPercentage.percentage, 3);
        Assert.Equal(text, scene.Objects.Hud.PercentageText.Value);
    }

    [Fact]
    public void A_run_starts_at_0_percent_and_stands_still_while_stopped()
    {
        using var scene = new TestCourseScene();
        Assert.Equal(0f, LevelPercentage.percentage);
        Assert.Equal(new Vector3(scene.Objects.Percentage.levelDistance, 0, 0), scene.Objects.Target.Transform.Position);
        LevelControl.gameRunning = true;
        scene.Run(120);
        float reached = LevelPercentage.percentage;
        string text = scene.Objects.Hud.PercentageText.Value;
        Assert.True(reached > 0);

        LevelControl.gameRunning = false;
        scene.Run(120);
        Assert.Equal(reached, LevelPercentage.percentage);
        Assert.Equal(text, scene.Objects.Hud.PercentageText.Value);
    }

    [Theory]
    [InlineData(0f, "0 %")]
    [InlineData(12.5f, "12 %")]
    [InlineData(13.5f, "14 %")]
    [InlineData(62.5f, "62 %")]
    [InlineData(63.5f, "64 %")]
    [InlineData(99.4f, "99 %")]
    [InlineData(100f, "100 %")]
    public void Percentages_show_rounded_halves_to_even(float p, string text) => Assert.Equal(text, LevelPercentage.PercentText(p));
}
