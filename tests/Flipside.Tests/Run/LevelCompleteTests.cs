/*
 * Runs the sequence that ends a level and checks what it leaves in the HUD, the card, the sounds
 * and the statistics. The sequence tests set static game state first, start completeLevel on a
 * fresh holder object, then step the runtime and read texts or sound sources. One test plays a
 * short course up to its finish instead, and another only switches the card on and measures its
 * layout. Since that state is static, the class sits in an xUnit collection, whose tests do not
 * run in parallel with each other.
 */
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>The level-complete sequence: its sounds, statistics, the pop-up and the collectible tally.</summary>
[Collection("Game process state")]
public class LevelCompleteTests
{
    /// <summary>
    /// At 5 ms a frame, one 0.075 s step of the tally spans 15 frames, so no two steps can fall
    /// into the same reading.
    /// </summary>
    private const float Tick = 0.005f;

    [Fact]
    public void Three_collectibles_over_a_total_of_10_count_2_1_11_then_1_2_12_then_0_3_13_a_step_each_0_075_s()
    {
        using var scene = new TestCourseScene();
        var (hud, complete) = (scene.Objects.Hud, scene.Objects.Complete);
        LevelControl.currentLevel = "EgyptLevel";
        GameStats.egyptCollectibles = 10;
        CollectablePickup.totalCollected = 3;

        var holder = scene.NewHolder();
        holder.StartRoutine(complete.completeLevel());
        var seen = new List<(string, string, string)>();
        var at = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            scene.Runtime.Frame(Tick);
            var now = (hud.CounterText.Value, hud.PopupCollected.Value, hud.PopupTotal.Value);
            // A reading is kept only while the card is up and only when it differs from the last,
            // so three entries prove that counter, card and total change together, with no
            // half-updated state at the end of a frame. The first entry is already 2, 1, 11: one
            // collectible has moved by the first frame that shows the card.
            if (hud.Popup.ActiveSelf && (seen.Count == 0 || seen[^1] != now))
            {
                seen.Add(now);
                at.Add(scene.Runtime.Time.Time);
            }
            if (i == 0) Assert.False(hud.Popup.ActiveSelf);
        }

        Assert.Equal(new[] { ("2", "1", "11"), ("1", "2", "12"), ("0", "3", "13") }, seen);
        // A wait can only end on a frame, so the gap may be off by one frame either way.
        Assert.InRange(at[1] - at[0], 0.075f - Tick, 0.075f + Tick);
        Assert.InRange(at[2] - at[1], 0.075f - Tick, 0.075f + Tick);
        Assert.Equal(0, CollectablePickup.totalCollected);
        Assert.Equal(13, GameStats.getCollectibles("EgyptLevel"));
    }

    [Fact]
    public void With_none_taken_the_pop_up_opens_with_the_total_and_attempts_and_counts_nothing()
    {
        using var scene = new TestCourseScene();
        var hud = scene.Objects.Hud;
        LevelControl.currentLevel = "EgyptLevel";
        GameStats.egyptCollectibles = 10;
        GameStats.egyptAttempts = 7;
        LevelPercentage.percentage = 100;

        // With a run count of 0 the texts must stay put: the total keeps its stored 10, and the
        // percentage set above is stored as the level's completion.
        scene.NewHolder().StartRoutine(scene.Objects.Complete.completeLevel());
        scene.Run(12);

        Assert.True(hud.Popup.ActiveSelf);
        Assert.Equal("10", hud.PopupTotal.Value);
        Assert.Equal("7", hud.PopupAttempts.Value);
        Assert.Equal("0", hud.PopupCollected.Value); // as the scene set it
        Assert.Equal("0", hud.CounterText.Value);
        Assert.Equal(0, CollectablePickup.totalCollected);
        Assert.Equal(100f, GameStats.getLevelCompletion("EgyptLevel"));
    }

    /// <summary>
    /// The string lists the music sources still playing by index. Egypt loses m2 and Britain m6, so
    /// stopping a wrong source, or more than one, changes the list.
    /// </summary>
    [Theory]
    [InlineData(Scenes.EgyptLevel, "m0 m1 m3 m4 m5 m6")]
    [InlineData(Scenes.BritainLevel, "m0 m1 m2 m3 m4 m5")]
    public void Completing_stops_the_level_s_own_music_at_once_and_plays_the_complete_sound_0_1_s_later(Scenes level, string musicLeft)
    {
        using var course = new SoundedCourse(level);
        var rig = course.Rig;
        LevelControl.currentLevel = level.ToString();
        rig.PlayAllMusic();

        course.NewHolder().StartRoutine(course.Objects.Complete.completeLevel());
        // No frame has run yet: the routine does its first step inside StartRoutine, so the music
        // must already be off here.
        Assert.Equal(musicLeft, rig.Playing());
        for (int i = 0; i < 9; i++) course.Runtime.Frame(0.01f);
        Assert.Equal(musicLeft, rig.Playing());
        // Nine frames made 0.09 s. Two more reach 0.11 s, so the check does not hang on how 0.1 s
        // rounds at the tenth frame.
        course.Runtime.Frame(0.01f);
        course.Runtime.Frame(0.01f);
        Assert.Equal(musicLeft + " e2", rig.Playing());
        Assert.Same(AudioManager.levelCompleteSFX, rig.Effects[2]);
    }

    // Three collectibles in the square's way, then the finish.
    private static readonly Course ThreeInTheWay = PlayableScene.ParseGroup("three",
        "group Three\n......o....o....o......\n=======================\nend\n");

    [Fact]
    public void Once_the_tally_has_emptied_the_hud_counter_into_the_card_no_counter_reading_0_stays_beside_it()
    {
        using var scene = new PlayableScene(course: ThreeInTheWay);
        var hud = scene.Objects.Hud;
        scene.FramesUntil(() => hud.Popup.ActiveSelf, limit: 900);
        // The run count still holds 3 when the card appears, so the tally has something left to
        // move during the second that follows.
        Assert.Equal(3, CollectablePickup.totalCollected);
        scene.Seconds(1f);

        Assert.Equal("3", hud.PopupCollected.Value);
        // A counter that is still visible passes only if it agrees with the card; a hidden one may
        // hold any text.
        Assert.False(hud.CounterText.GameObject.ActiveInHierarchy && hud.CounterText.Value != hud.PopupCollected.Value,
            $"the HUD counter reads {hud.CounterText.Value} beside the card's {hud.PopupCollected.Value} this run");
        Assert.All(hud.Counter, w => Assert.False(w.ActiveInHierarchy, $"{w.Name} still up"));
    }

    [Fact]
    public void The_collectible_icons_on_the_card_stand_inside_their_tiles_clear_of_the_numbers_and_captions()
    {
        using var scene = new TestCourseScene();
        var hud = scene.Objects.Hud;
        // The card is opened by hand and no frame runs, so this checks the layout as built,
        // without the sequence.
        hud.Popup.SetActive(true);
        var panel = hud.PopupCollected.Transform.Parent!.Parent!.GameObject;
        var images = panel.GetComponentsInChildren<Image>();
        var icons = images.Where(i => i.Sprite == LevelArt.For(LevelTheme.Egypt).HudIcon).ToList();
        Assert.NotEmpty(icons);
        var tiles = new[] { "This Run", "Total", "Attempts" }.Select(n => panel.Transform.Find(n)!.GameObject).ToList();
        foreach (var icon in icons)
        {
            var r = Rect(icon.GameObject);
            // SingleOrDefault gives null when the icon touches no tile and throws when it overlaps
            // two, so either case fails the test.
            var tile = tiles.SingleOrDefault(t => Overlap(Rect(t), r));
            Assert.True(tile != null, $"{icon.GameObject.Name} {r} lies on exactly one tile");
            var t = Rect(tile!);
            Assert.True(r.X >= t.X && r.XMax <= t.XMax && r.Y >= t.Y && r.YMax <= t.YMax, $"{icon.GameObject.Name} {r} over the edge of {tile!.Name} {t}");
            foreach (var text in tile!.GetComponentsInChildren<Text>())
                Assert.False(Overlap(Rect(text.GameObject), r), $"{icon.GameObject.Name} {r} over {text.GameObject.Name} {Rect(text.GameObject)}");
        }
    }

    private static RectF Rect(GameObject go) => go.GetRequiredComponent<RectTransform>().ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
