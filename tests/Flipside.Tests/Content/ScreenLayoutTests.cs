using System.Numerics;
using Flipside.Platform;
using Flipside.Platform.Ads;
using Flipside.Tests.Run;

namespace Flipside.Tests.Content;

/// <summary>
/// What lies over the course: for every shipped level, nothing of the HUD and none of the notices may cover any
/// element of the course at any point of its way across the screen, and the death shake never shows the screen
/// behind the backdrop.
/// </summary>
[Collection("Game process state")]
public class ScreenLayoutTests
{
    public static IEnumerable<object[]> Levels() =>
        LevelNames.All.Where(l => File.Exists(CourseFile(l))).Select(l => new object[] { l });

    private static string CourseFile(string level) => Path.Combine(Tools.SolutionRecorder.RepositoryLevels(), level + ".txt");

    private static PlayableScene Shipped(string level)
    {
        var loaded = LevelFormat.Load(CourseFile(level));
        Assert.True(loaded.Ok, string.Join("\n", loaded.Problems));
        return new PlayableScene(course: loaded.Course, theme: LevelTheme.For(level));
    }

    /// <summary>One drawn element of the course: its name and the rows of the screen it covers. The course
    /// scrolls across the whole width, so at some scroll position it is under every x of the screen.</summary>
    private readonly record struct Lane(string Element, float Bottom, float Top);

    private static List<Lane> Lanes(PlayableScene scene)
    {
        var camera = scene.Objects.Camera;
        var lanes = new List<Lane>();
        foreach (var group in scene.Objects.Level.obstacles)
            foreach (var sprite in group.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                var b = sprite.Bounds;
                // A collectible breathes up to this much larger than it was made.
                float grow = sprite.Tag == "Collectable" ? 1.09f / 1f : 1f;
                float bottom = camera.WorldToScreen(new Vector3(0, b.Center.Y - b.Extents.Y * grow, 0)).Y;
                float top = camera.WorldToScreen(new Vector3(0, b.Center.Y + b.Extents.Y * grow, 0)).Y;
                lanes.Add(new Lane($"{group.Name}: {sprite.GameObject.Name} at y {sprite.Transform.Position.Y:0.##}", bottom, top));
            }
        Assert.NotEmpty(lanes);
        return lanes;
    }

    // Every graphic that is drawn under the object, with its name.
    private static IEnumerable<(string Name, RectF Rect)> Drawn(GameObject root, bool includeInactive = false)
    {
        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive))
            yield return (g.GameObject.Name, g.GameObject.GetRequiredComponent<RectTransform>().ScreenRect);
    }

    private static bool Overlap(RectF r, Lane lane) =>
        r.XMax > 0 && r.X < LogicalScreen.Width && r.Y < lane.Top && r.YMax > lane.Bottom;

    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void AssertClearOfTheCourse(List<Lane> lanes, IEnumerable<(string Name, RectF Rect)> widgets, string what)
    {
        var covered = new List<string>();
        foreach (var (name, rect) in widgets)
            foreach (var lane in lanes)
                if (Overlap(rect, lane))
                {
                    covered.Add($"{what} {name} {rect} covers {lane.Element} ({lane.Bottom:0.#} to {lane.Top:0.#})");
                    break;
                }
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_hud_widget_covers_an_element_of_the_course_at_any_scroll_position(string level)
    {
        using var scene = Shipped(level);
        scene.Frames(2);
        var lanes = Lanes(scene);
        var hud = Drawn(scene.Runtime.FindByName("HUD")!).ToList();
        Assert.Contains(hud, w => w.Name == "Progress Bar");
        Assert.Contains(hud, w => w.Name == "Collectable Count");
        AssertClearOfTheCourse(lanes, hud, "the HUD's");
        // Practice's label and checkpoint button, built with every level and shown only in practice.
        var practice = Drawn(scene.Run.PracticeHud.Root, includeInactive: true).ToList();
        Assert.Contains(practice, w => w.Name == "Checkpoint Button");
        AssertClearOfTheCourse(lanes, practice, "practice's");
        // The unlock notice, the one that shares the bottom strip's right side, never comes in practice.
        var notices = Notices(scene);
        var unlock = scene.Run.Ui.Unlock.GameObject;
        var unlockParts = Drawn(unlock).Append((unlock.Name, unlock.GetRequiredComponent<RectTransform>().ScreenRect)).ToHashSet();
        notices.RemoveAll(unlockParts.Contains);
        foreach (var (name, rect) in practice)
            foreach (var (widget, r) in hud.Concat(notices))
                Assert.False(Overlap(rect, r), $"practice's {name} {rect} over {widget} {r}");
        AssertClearOfTheCourse(lanes, [("Pause Button", scene.Run.Pause.PauseButton.GameObject.GetRequiredComponent<RectTransform>().ScreenRect)], "the");
        var banner = HouseAdNetwork.PlaceBanner(BannerPosition.Bottom, HouseAds.Content.KeepClear)!.Value;
        AssertClearOfTheCourse(lanes, [("ad banner", banner)], "the");
    }

    // The notices as they stand when shown; the unlock notice slides in from the right edge to its place.
    private static List<(string Name, RectF Rect)> Notices(PlayableScene scene)
    {
        var ui = scene.Run.Ui;
        var unlock = ui.Unlock.GameObject.GetRequiredComponent<RectTransform>();
        unlock.AnchoredPosition = LevelRunUi.UnlockShown;
        var notices = new List<(string, RectF)>();
        foreach (var root in new[] { ui.Attempts.GameObject, scene.Runtime.FindByName("Attempts Back")!, ui.NewBest.GameObject, ui.Unlock.GameObject })
        {
            notices.Add((root.Name, root.GetRequiredComponent<RectTransform>().ScreenRect));
            notices.AddRange(Drawn(root));
        }
        return notices;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_notices_stand_clear_of_the_course_the_hud_and_the_banner(string level)
    {
        using var scene = Shipped(level);
        scene.Frames(2);
        var notices = Notices(scene);
        AssertClearOfTheCourse(Lanes(scene), notices, "the notice");

        var banner = HouseAdNetwork.PlaceBanner(BannerPosition.Bottom, HouseAds.Content.KeepClear)!.Value;
        var hud = Drawn(scene.Runtime.FindByName("HUD")!).Append(("Pause Button", scene.Run.Pause.PauseButton.GameObject.GetRequiredComponent<RectTransform>().ScreenRect));
        foreach (var (name, rect) in notices)
        {
            Assert.True(rect.X >= 0 && rect.XMax <= LogicalScreen.Width && rect.Y >= 0 && rect.YMax <= LogicalScreen.Height, $"{name} {rect} on the screen");
            Assert.False(Overlap(rect, banner), $"{name} {rect} under the banner {banner}");
            foreach (var (widget, r) in hud) Assert.False(Overlap(rect, r), $"{name} {rect} under the HUD's {widget} {r}");
        }
    }

    [Fact]
    public void The_attempt_notice_shows_in_the_strip_under_the_course_when_an_attempt_begins()
    {
        using var scene = Shipped("EgyptLevel");
        scene.Seconds(0.4f);
        var text = scene.Run.Ui.Attempts.levelAttemptsText!;
        Assert.Equal(1f, text.Color.A);
        Assert.Equal("Attempt 1", text.Value);
        var rect = text.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
        Assert.True(rect.YMax <= HouseAds.PlayArea.Y, $"{rect} under the course's lowest row at {HouseAds.PlayArea.Y}");
        // Its dark pill fades in with it, so the text reads over any backdrop.
        var back = scene.Runtime.FindByName("Attempts Back")!.GetRequiredComponent<Image>();
        Assert.True(back.Color.A > 0.99f, $"pill alpha {back.Color.A}");
    }

    [Theory]
    [InlineData("BritainLevel")]
    [InlineData("ItalyLevel")]
    public void The_death_shake_never_shows_the_screen_past_the_backdrop(string level)
    {
        using var scene = Shipped(level);
        var camera = scene.Objects.Camera;
        var backdrop = scene.Run.Backdrop;
        scene.FramesUntil(() => scene.Player.dead, limit: 600);
        var home = camera.Transform.Position;
        bool moved = false;
        for (int frame = 0; frame < 30; frame++)
        {
            var at = camera.Transform.Position;
            moved |= at != home;
            var half = camera.ViewSize / 2;
            var b = backdrop.Bounds;
            Assert.True(b.Min.X <= at.X - half.X && b.Max.X >= at.X + half.X && b.Min.Y <= at.Y - half.Y && b.Max.Y >= at.Y + half.Y,
                $"frame {frame} of the shake: the view {at.X - half.X:0.###}..{at.X + half.X:0.###} × {at.Y - half.Y:0.###}..{at.Y + half.Y:0.###}, the backdrop {b.Min} to {b.Max}");
            scene.Frames(1);
        }
        Assert.True(moved, "the camera shook");
    }
}
