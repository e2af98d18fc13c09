using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>The square in a playable scene: jumps and turns, the kill rule on square obstacles, landing dust, deaths
/// and restarts, and the teleport.</summary>
[Collection("Game process state")]
public class PlayerTests
{
    [Fact]
    public void The_square_stands_a_seventh_in_from_the_left_at_world_x_0_on_the_track()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        Assert.Equal(0f, s.Player.initialPosition.X, 3);
        Assert.Equal(Player.StartHeight, s.Player.initialPosition.Y, 3);
        Assert.Equal(LogicalScreen.Width / 7, s.Objects.Camera.WorldToScreen(s.Player.initialPosition).X, 0);
        Assert.Equal(PlayerArt.GravityScale, s.Body.GravityScale);
        s.Seconds(0.5f);
        Assert.True(s.Player.isTouchingGround());
        Assert.False(s.Player.dead);
    }

    [Fact]
    public void Holding_jump_bounces_and_counts_one_jump_per_take_off()
    {
        // The tutorial holds the course still while the square obeys: 3 s of jumping on the spot.
        using var s = new PlayableScene(tutorialDone: false, course: PlayableScene.Empty);
        var probe = s.Runtime.Create("Probe").AddComponent<JumpProbe>();
        probe.player = s.Player;
        s.Frames(1);
        Assert.True(TutorialManager.tutorialActive);
        s.Seconds(0.5f);

        s.Key(Key.Space, true);
        int bounces = 0;
        float top = 0, lastV = 0;
        for (int i = 0; i < 180; i++)
        {
            s.Frames(1);
            float v = s.Body.Velocity.Y;
            top = MathF.Max(top, s.Player.Transform.Position.Y);
            if (lastV <= 0 && v > 0) bounces++; // take-offs, the first from rest included
            lastV = v;
        }
        s.Key(Key.Space, false);

        // About 0.37 s a jump, taken again as soon as the track is within reach of the ground ray on the way down;
        // on the way up the ray still finds the track for a step, and that is no second take-off.
        Assert.InRange(bounces, 7, 9);
        // A bounce takes off half a unit above the track, so it tops out that much higher than the first jump.
        Assert.InRange(top, 3.5f, 3.75f);
        Assert.True(probe.qualifying > bounces, "the ground ray still reaches the track just after a take-off");
        Assert.Equal(bounces, GameStats.getJumps("EgyptLevel"));
    }

    [Fact]
    public void A_jump_from_a_square_obstacle_works_as_one_from_the_track()
    {
        using var s = new PlayableScene(tutorialDone: false, course: PlayableScene.Parse("platform",
            "group Platform\n" + new string('.', 20) + "\n####################\n" + new string('=', 20) + "\nend\n"
            + "group Finish\n" + new string('=', 19) + "F\nend\n"));
        var probe = s.Runtime.Create("Probe").AddComponent<JumpProbe>();
        probe.player = s.Player;
        s.Frames(1);
        // Bring the platform under the square (the course stands still in the tutorial) and put the square on it.
        var group = s.Objects.Level.obstacles[0];
        group.pos = group.Transform.Position = new Vector3(-5, 0, 0);
        s.Player.Transform.Position = new Vector3(0, LevelScene.TrackThickness / 2 + 1.5f, 0);
        s.Seconds(0.3f);
        Assert.True(s.Player.isTouchingSquare());
        Assert.False(s.Player.isTouchingGround());

        s.Key(Key.W, true);
        s.Frames(2);
        s.Key(Key.W, false);
        Assert.True(probe.fromSquare > 0);
        Assert.True(s.Body.Velocity.Y > 15f);
        Assert.True(GameStats.getJumps("EgyptLevel") >= probe.fromSquare);
        s.Seconds(0.6f);
        Assert.True(s.Player.isTouchingSquare(), "lands on the platform again");
        Assert.False(s.Player.dead);
    }

    /// <summary>A square obstacle of its own group comes at the pinned square at the course's speed, its outer
    /// face <paramref name="depth"/> past the square's lower face (on the bottom side: upper face). The wall is
    /// met at its surface, so the contact sits at the depth where the square's face crosses it.</summary>
    [Theory]
    [InlineData(true, 0.1f, false)]
    [InlineData(true, 0.2f, false)]
    [InlineData(true, 0.3f, true)]
    [InlineData(true, 0.6f, true)]
    [InlineData(true, 1f, true)]
    [InlineData(false, 0.1f, false)]
    [InlineData(false, 0.2f, false)]
    [InlineData(false, 0.3f, true)]
    [InlineData(false, 0.6f, true)]
    [InlineData(false, 1f, true)]
    public void The_near_wall_of_a_square_kills_deeper_than_a_quarter_below_its_outer_face(bool topSide, float depth, bool dies)
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(1);
        float side = topSide ? 1 : -1;
        if (!topSide)
        {
            s.Player.topSide = false;
            s.Player.GameObject.GetRequiredComponent<SpriteRenderer>().FlipY = true;
        }
        float squareY = side * (LevelScene.TrackThickness / 2 + 0.5f);
        s.Pin(side * (LevelScene.TrackThickness / 2 + 1.5f - depth));
        // Pinned clear of the track, the square would take the quarter turn of a fall and meet the wall with a
        // corner; the depth is that of an upright square.
        s.Player.fallingFromSquare = true;

        var group = s.Runtime.Create("Wall Group");
        var square = s.Runtime.Create("Square", group.Transform);
        square.Tag = "Square";
        square.Layer = LevelElements.SquareLayer;
        square.AddComponent<BoxCollider2D>().Size = Vector2.One;
        float x = 1.8f;
        for (int i = 0; i < 12 && !s.Player.dead; i++)
        {
            square.Transform.Position = new Vector3(x, squareY, 0);
            s.Frames(1);
            x -= LevelManager.levelSpeed * PlayableScene.Frame;
            s.Pin(side * (LevelScene.TrackThickness / 2 + 1.5f - depth));
        }
        Assert.Equal(dies, s.Player.dead);
        Assert.Equal(!dies, LevelControl.gameRunning);
    }

    /// <summary>A block 12 columns into a course of 40, on the top side or mirrored below: a wall 3 wide and 2 high,
    /// or a platform 8 wide and 1 high.</summary>
    private static Course Block(bool topSide, bool wall)
    {
        string row = new string('.', 12) + (wall ? "###" : "########");
        row = row.PadRight(40, '.');
        var rows = Enumerable.Repeat(row, wall ? 2 : 1).ToList();
        string track = new string('=', 39) + "F";
        var lines = topSide ? rows.Append(track) : rows.Prepend(track);
        return PlayableScene.ParseGroup("block", "group Block\n" + string.Join("\n", lines) + "\nend\n");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_block_of_several_cells_kills_on_its_near_wall_and_carries_the_square_to_its_far_end(bool topSide, bool wall)
    {
        using var s = new PlayableScene(course: Block(topSide, wall));
        s.Frames(1);
        if (!topSide)
        {
            s.Key(Key.Down, true);
            s.Frames(4);
            s.Key(Key.Down, false);
            s.FramesUntil(() => !s.Player.topSide && !s.Player.teleporting, 30);
        }
        var group = s.Objects.Level.obstacles[0].Transform;
        float Left() => group.Position.X + 12;
        float side = topSide ? 1 : -1;
        float width = wall ? 3 : 8;

        if (wall)
        {
            s.FramesUntil(() => s.Player.dead, 200);
            // Killed as the square's front face meets the block's near end.
            Assert.InRange(Left(), 0.5f - 0.25f, 0.5f);
            return;
        }

        // Jump when the platform's near end is 2.8 ahead: the square lands on its first cells.
        s.FramesUntil(() => Left() <= 2.8f);
        s.Key(Key.Space, true);
        s.Frames(4);
        s.Key(Key.Space, false);
        s.FramesUntil(() => !s.Player.inAir && s.Player.isTouchingSquare(), 60);
        float top = LevelScene.TrackThickness / 2 + 1 + 0.5f;
        // It rides the top to the last cell, while the first ones go past the left edge.
        s.FramesUntil(() => Left() + width <= 0.9f, 60);
        Assert.InRange(s.Player.Transform.Position.Y * side, top - 0.02f, top + 0.05f);
        Assert.True(s.Player.isTouchingSquare());
        // Off the far end it drops to the track and runs on.
        s.Seconds(0.5f);
        Assert.False(s.Player.dead);
        Assert.True(s.Player.isTouchingGround());
        Assert.True(LevelControl.gameRunning);
    }

    /// <summary>The mirror of the near-wall run: a square obstacle comes at the pinned square from behind, so its far
    /// wall meets the square's back at the given depth. That half of a square never kills.</summary>
    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(true, 0.6f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0.3f)]
    [InlineData(false, 0.6f)]
    [InlineData(false, 1f)]
    public void The_far_half_of_a_square_never_kills_at_any_depth(bool topSide, float depth)
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(1);
        float side = topSide ? 1 : -1;
        if (!topSide)
        {
            s.Player.topSide = false;
            s.Player.GameObject.GetRequiredComponent<SpriteRenderer>().FlipY = true;
        }
        float squareY = side * (LevelScene.TrackThickness / 2 + 0.5f);
        float pinY = side * (LevelScene.TrackThickness / 2 + 1.5f - depth);
        s.Pin(pinY);
        s.Player.fallingFromSquare = true;

        var square = SquareBlock(s.Runtime, "Wall Group");
        var touches = square.AddComponent<ContactCounter>();
        float x = -1.8f;
        for (int i = 0; i < 12; i++)
        {
            square.Transform.Position = new Vector3(x, squareY, 0);
            s.Frames(1);
            x += LevelManager.levelSpeed * PlayableScene.Frame;
            s.Pin(pinY);
        }
        Assert.True(touches.count > 0, "the square was never touched");
        Assert.False(s.Player.dead);
        Assert.True(LevelControl.gameRunning);
    }

    [Theory]
    // Running off a surface: a quarter turn on, clockwise.
    [InlineData(false, 0, 270)]
    [InlineData(false, 270, 180)]
    [InlineData(false, 180, 90)]
    [InlineData(false, 90, 0)]
    // A jump: a half turn.
    [InlineData(true, 0, 180)]
    [InlineData(true, 90, 270)]
    [InlineData(true, 180, 0)]
    [InlineData(true, 270, 90)]
    public void A_fall_ends_a_quarter_turn_on_and_a_jump_a_half_turn_on(bool jump, int from, int to)
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Seconds(0.5f);
        Assert.True(s.Player.isTouchingGround());
        s.Player.Transform.EulerZ = from;

        if (jump)
        {
            s.Key(Key.Space, true);
            s.Frames(4);
            s.Key(Key.Space, false);
        }
        else s.Pin(3f);
        s.Seconds(Player.TurnSeconds + 0.05f);

        Assert.False(s.Player.isTouchingGround(), "read in the air, before any landing");
        Assert.Equal(to, s.Player.Transform.EulerZ, 3);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Landing_on_a_square_in_the_air_puffs_dust_on_it_where_the_square_meets_it(bool inAir, int puffs)
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Seconds(0.5f);
        var block = SquareBlock(s.Runtime, "Landing Group");
        block.Transform.Position = new Vector3(0, 2.5f, 0);
        // Coming down fast enough to meet the block within one physics step, before the square's own rays see it;
        // a fall already under way leaves inAir as it is, so both cases can be set up.
        s.Player.Transform.Position = new Vector3(0, 3.6f, 0);
        s.Body.Velocity = new Vector2(0, -10);
        s.Player.fallingFromSquare = true;
        s.Player.inAir = inAir;
        s.Frames(5);
        Assert.True(s.Player.isTouchingSquare());

        var dust = block.Transform.Children.Where(c => c.GameObject.GetComponent<ParticleSystem>() != null).ToList();
        Assert.Equal(puffs, dust.Count);
        Assert.False(s.Player.dead);
        if (puffs == 0) return;
        // Toward the block's top from the square's centre as it touched.
        Assert.Equal(0f, dust[0].Position.X, 3);
        float landed = 3.5f - PlayerParticleManager.JumpParticleOffset;
        Assert.InRange(dust[0].Position.Y, landed - 0.05f, landed + 0.05f);
    }

    [Fact]
    public void A_restart_after_a_death_on_the_underside_puts_the_square_back_on_top_seen_and_upright()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        var sprite = s.Player.GameObject.GetRequiredComponent<SpriteRenderer>();
        s.Seconds(0.5f);
        s.Key(Key.Down, true);
        s.Frames(4);
        s.Key(Key.Down, false);
        s.Seconds(0.5f);
        Assert.False(s.Player.topSide);

        s.Player.StartRoutine(s.Player.killPlayer("Test"));
        s.Seconds(0.5f);
        Assert.False(sprite.Enabled, "the burst hides the square");
        s.FramesUntil(() => s.Count("Restarting the game.") > 0, 300);

        Assert.True(s.Player.topSide);
        Assert.Equal(PlayerArt.GravityScale, s.Body.GravityScale);
        Assert.True(sprite.Enabled);
        Assert.False(sprite.FlipY);
        Assert.Same(PlayerArt.Top, sprite.Sprite);
        Assert.Equal(s.Player.initialPosition, s.Player.Transform.Position);
        s.Seconds(0.5f);
        Assert.True(s.Player.isTouchingGround());
        Assert.True(s.Player.Transform.Position.Y > 0, "runs on the top side again");
    }

    [Fact]
    public void No_teleport_begins_while_one_runs_and_the_next_can_begin_0_2_s_after_the_last()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Seconds(0.5f);
        var began = new List<int>();
        s.Key(Key.Down, true);
        for (int frame = 0; frame < 40; frame++)
        {
            int before = GameStats.getTeleports("EgyptLevel");
            bool wasTeleporting = s.Player.teleporting;
            s.Frames(1);
            if (GameStats.getTeleports("EgyptLevel") == before) continue;
            Assert.False(wasTeleporting, $"a teleport began at frame {frame} while one was running");
            began.Add(frame);
        }
        s.Key(Key.Down, false);

        Assert.Equal(0, began[0]);
        Assert.True(began.Count >= 3, $"teleports at frames {string.Join(", ", began)}");
        for (int i = 1; i < began.Count; i++)
            Assert.InRange((began[i] - began[i - 1]) * PlayableScene.Frame, 0.2f - 0.001f, 0.2f + 2 * PlayableScene.Frame);
    }

    [Fact]
    public void A_spike_and_a_triangle_touched_together_give_one_death()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(1);
        s.Pin(1.2f);
        var group = s.Runtime.Create("Trap");
        var spike = Obstacle(s.Runtime, group, "Spike", new Vector2(0.8f, 0.5f));
        var triangle = Obstacle(s.Runtime, group, "Triangle", new Vector2(0.8f, 0.8f));
        spike.Transform.Position = new Vector3(0.3f, 0.8f, 0);
        triangle.Transform.Position = new Vector3(0.3f, 1.6f, 0);
        s.Frames(1);
        Assert.True(s.Player.dead);
        group.Transform.Position = new Vector3(40, 0, 0);
        s.Seconds(2f);
        Assert.Equal(1, s.Count("Restarting the game."));
        Assert.Equal(2, GameStats.getAttempts("EgyptLevel"));
        Assert.False(s.Player.dead);
    }

    /// <summary>A 1 × 1 square obstacle in a group of its own.</summary>
    private static GameObject SquareBlock(Runtime rt, string group)
    {
        var square = rt.Create("Square", rt.Create(group).Transform);
        square.Tag = "Square";
        square.Layer = LevelElements.SquareLayer;
        square.AddComponent<BoxCollider2D>().Size = Vector2.One;
        return square;
    }

    private sealed class ContactCounter : Component
    {
        public int count;

        protected internal override void OnCollisionEnter(Collision2D collision) => count++;
    }

    private static GameObject Obstacle(Runtime rt, GameObject group, string tag, Vector2 size)
    {
        var go = rt.Create(tag, group.Transform);
        go.Tag = tag;
        go.Transform.Position = new Vector3(30, 5, 0);
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    [Fact]
    public void A_teleport_mirrors_the_height_sets_the_depth_to_0_and_flips_gravity_sprite_and_particles()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(1);
        var p = s.Player.Transform.Position;
        s.Player.Transform.Position = new Vector3(p.X, p.Y, 0.5f);
        var particles = s.Player.particleManager!;
        var sprite = s.Player.GameObject.GetRequiredComponent<SpriteRenderer>();
        s.Seconds(0.3f);
        float before = s.Player.Transform.Position.Y;

        s.Key(Key.Down, true);
        s.Frames(1);
        s.Key(Key.Down, false);
        Assert.True(s.Player.teleporting);
        s.FramesUntil(() => !s.Player.topSide, 10);
        var now = s.Player.Transform.Position;
        Assert.Equal(0f, now.Z);
        // Mirrored: the height it had when it changed side, after falling a little while shrunk.
        Assert.InRange(now.Y, -before, -before + 0.45f);
        Assert.Equal(-PlayerArt.GravityScale, s.Body.GravityScale);
        Assert.Same(PlayerArt.Bottom, sprite.Sprite);
        Assert.True(sprite.FlipY);
        Assert.Same(particles.bottomParticleMaterial, particles.trailParticle!.Material);
        Assert.Equal(1, GameStats.getTeleports("EgyptLevel"));

        s.Seconds(0.5f);
        Assert.False(s.Player.teleporting);
        Assert.True(s.Player.isTouchingGround());
        Assert.True(s.Player.Transform.Position.Y < -0.8f, "runs on the underside");
        Assert.Equal(Vector3.One, s.Player.Transform.LocalScale);
    }
}
