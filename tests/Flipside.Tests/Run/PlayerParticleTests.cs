using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>The square's particle effects: trail, landing dust, death burst, teleport flash, and how they follow the
/// square from one side of the track to the other and back.</summary>
[Collection("Game process state")]
public class PlayerParticleTests
{
    private const float Dt = 1f / 60;
    private const float StandHeight = 0.85f;

    /// <summary>A 1 × 1 square standing on the track at x 0, a block ahead of it, and the square's effects.</summary>
    private sealed class Fixture
    {
        public readonly Runtime Rt;
        public readonly GameObject Player;
        public readonly GameObject Block;
        public readonly PlayerParticleManager Fx;

        public Fixture(LevelTheme? theme = null)
        {
            GameState.Reset();
            Rt = new Runtime();
            GameObject player = null!, block = null!;
            PlayerParticleManager fx = null!;
            Rt.Batch(() =>
            {
                player = Rt.Create("Player");
                player.Tag = "Player";
                player.Transform.Position = new Vector3(0, StandHeight, 0);
                player.AddComponent<SpriteRenderer>().Sprite = new Sprite(Texture.White, 1f);
                player.AddComponent<BoxCollider2D>().Size = Vector2.One;
                block = Rt.Create("Square");
                block.Tag = "Square";
                block.Transform.Position = new Vector3(6, StandHeight, 0);
                block.AddComponent<BoxCollider2D>().Size = Vector2.One;
                fx = PlayerParticles.Build(Rt, player, theme ?? LevelTheme.Egypt);
            });
            Player = player;
            Block = block;
            Fx = fx;
            Rt.Frame(Dt);
        }

        public ParticleSystem Trail => Fx.trailParticle!;
        public ParticleSystem Jump => Fx.jumpParticle!;
        public ParticleSystem Death => Fx.deathParticle!;
        public ParticleSystem Teleport => Fx.teleportParticle!;
        public ParticleSystem Glow => Teleport.Transform.GetChild(0).GameObject.GetRequiredComponent<ParticleSystem>();

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Rt.Frame(Dt);
        }

        /// <summary>The square changes side the way a teleport does it: the flash first, the change 0.05 s later,
        /// and the square mirrored after its effects.</summary>
        public void TeleportSquare(bool toTop)
        {
            Fx.spawnTeleportParticle();
            Run(3);
            Fx.switchSide(toTop);
            var p = Player.Transform.Position;
            Player.Transform.Position = new Vector3(p.X, -p.Y, 0);
        }

        public Collision2D Landing(Vector2 point) =>
            new(Player.GetRequiredComponent<BoxCollider2D>(), Block.GetRequiredComponent<BoxCollider2D>(), [new ContactPoint2D(point, Vector2.UnitY)]);

        /// <summary>Everything about the effects that tells which side they are set up for.</summary>
        public object Side() => (
            Trail.Transform.Position, Trail.Material, Jump.Material, Death.Material, Teleport.Material,
            Teleport.GravityModifier, Teleport.GameObject.ActiveSelf, Death.GameObject.ActiveSelf,
            Jump.Transform.Rotation, Jump.Shape);

        public void AssertNoWarnings() => Assert.DoesNotContain(Rt.Log.Lines, l => l.StartsWith("warning"));
    }

    private static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    private static void AssertClose(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertSameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Fresh_effects_are_on_the_top_side_with_the_trail_at_the_lower_back_corner_raised_0_3()
    {
        var f = new Fixture();
        AssertClose(new Vector3(-0.5f, StandHeight - 0.5f + 0.3f, 0), f.Trail.Transform.Position);
        var top = f.Fx.topParticleMaterial;
        Assert.All(new[] { f.Trail, f.Jump, f.Death, f.Teleport }, ps => Assert.Same(top, ps.Material));
        Assert.NotSame(top, f.Fx.bottomParticleMaterial);
        Assert.False(f.Teleport.GameObject.ActiveSelf);
        Assert.False(f.Death.GameObject.ActiveSelf);
        Assert.True(f.Teleport.GravityModifier > 0, "the flash falls toward the track from the top side");
        AssertSameTurn(AboutX(-90), f.Jump.Transform.Rotation);
        // The template never plays by itself, and the trail waits for the square to run.
        Assert.False(f.Jump.GameObject.ActiveInHierarchy);
        Assert.False(f.Trail.EmissionEnabled);
        f.Run(30);
        Assert.Equal(0, f.Trail.ParticleCount);
        f.AssertNoWarnings();
    }

    [Fact]
    public void The_trail_streams_left_at_about_the_course_speed_while_on_and_stops_giving_off_when_off()
    {
        var f = new Fixture();
        f.Fx.enableTrailParticle();
        Assert.True(f.Trail.EmissionEnabled);
        f.Run(20);
        Assert.InRange(f.Trail.ParticleCount, 8, 32);
        foreach (var p in f.Trail.Particles)
        {
            Assert.InRange(p.Velocity.X, -LevelManager.levelSpeed, -0.8f * LevelManager.levelSpeed);
            Assert.True(p.Position.X <= f.Trail.Transform.Position.X + 1e-3f, "a trail particle is ahead of the square");
        }

        f.Fx.disableTrailParticle();
        Assert.False(f.Trail.EmissionEnabled);
        int last = f.Trail.ParticleCount;
        for (int i = 0; i < 20; i++)
        {
            f.Run(1);
            Assert.True(f.Trail.ParticleCount <= last, "the trail gave off particles while switched off");
            last = f.Trail.ParticleCount;
        }
        Assert.Equal(0, last);
    }

    [Fact]
    public void The_trail_stays_off_all_through_the_tutorial_though_the_square_is_on_the_track_and_comes_on_after_it()
    {
        using var s = new PlayableScene(tutorialDone: false, course: PlayableScene.Empty);
        var trail = s.Player.particleManager!.trailParticle!;
        s.Frames(1);
        Assert.True(TutorialManager.tutorialActive);
        int frames = 0;
        while (TutorialManager.tutorialActive)
        {
            s.Frames(1);
            Assert.False(trail.EmissionEnabled, $"the trail was on at frame {frames} of the tutorial");
            Assert.Equal(0, trail.ParticleCount);
            frames++;
        }
        Assert.InRange(frames, 400, 430);
        s.Frames(5);
        Assert.True(s.Player.isTouchingGround());
        Assert.True(trail.EmissionEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_landing_puts_one_dust_copy_on_the_block_0_6_toward_the_surface_facing_away_from_it_out_of_play_3_s_later_and_reused(bool topSide)
    {
        var f = new Fixture();
        if (!topSide) f.TeleportSquare(toTop: false);
        f.Run(20);
        float side = topSide ? 1 : -1;
        var contact = new Vector2(0, side * (StandHeight - 0.5f));
        int before = f.Rt.Objects.Count;

        f.Fx.spawnJumpParticle(f.Landing(contact), new ContactPoint2D(contact, Vector2.UnitY * side));
        Assert.Equal(before + 1, f.Rt.Objects.Count);
        var dust = f.Rt.Objects[^1];
        Assert.Same(f.Block.Transform, dust.Transform.Parent);
        AssertClose(new Vector3(0, side * (StandHeight - 0.6f), 0), dust.Transform.Position);

        f.Fx.spawnJumpParticle(f.Landing(contact), new ContactPoint2D(contact, Vector2.UnitY * side));
        Assert.Equal(before + 2, f.Rt.Objects.Count);

        f.Run(1);
        var ps = dust.GetRequiredComponent<ParticleSystem>();
        Assert.True(ps.ParticleCount > 0, "the dust did not puff");
        foreach (var p in ps.Particles)
            Assert.True(p.Velocity.Y * side >= 0, $"dust leaves into the block: {p.Velocity}");

        // The dust rides on the block as the course carries it away.
        f.Block.Transform.Position += new Vector3(-2, 0, 0);
        Assert.Equal(-2f, dust.Transform.Position.X, 4);

        f.Run(170); // 2.85 s after the landing
        Assert.True(dust.ActiveSelf);
        f.Run(15);
        Assert.False(dust.ActiveSelf);
        Assert.False(dust.IsDestroyed);

        // The next landing takes a copy out of play instead of making one, and it puffs as a new one would.
        f.Block.Transform.Position = Vector3.Zero;
        f.Fx.spawnJumpParticle(f.Landing(contact), new ContactPoint2D(contact, Vector2.UnitY * side));
        Assert.Equal(before + 2, f.Rt.Objects.Count);
        Assert.True(dust.ActiveSelf);
        Assert.Same(f.Block.Transform, dust.Transform.Parent);
        AssertClose(new Vector3(0, side * (StandHeight - 0.6f), 0), dust.Transform.Position);
        // Facing and look as the emitter has them now, as a new copy would.
        Assert.Equal(f.Jump.Shape, ps.Shape);
        Assert.Equal(f.Jump.Transform.Rotation, dust.Transform.Rotation);
        Assert.Same(f.Jump.Material, ps.Material);
        f.Run(1);
        Assert.True(ps.ParticleCount > 0, "the reused dust did not puff");
        f.AssertNoWarnings();
    }

    /// <summary>A platform four cells wide on the track, coming at the square as the course runs.</summary>
    private static readonly Course Platform = PlayableScene.ParseGroup("platform",
        "group Platform\n" + new string('.', 40) + "\n" + new string('.', 12) + "####" + new string('.', 24) + "\n"
        + new string('=', 39) + "F\nend\n");

    [Fact]
    public void Landing_across_two_cells_of_a_wide_platform_makes_one_dust_copy()
    {
        using var s = new PlayableScene(course: Platform);
        s.Frames(1);
        var group = s.Objects.Level.obstacles[0].Transform;
        // Jump when the platform's left end is 2.8 ahead: the square lands 0.37 s later about 4.8 further on,
        // its middle near the seam between the platform's second and third cells.
        s.FramesUntil(() => group.Position.X + 12 <= 2.8f);
        s.Key(Key.Space, true);
        s.Frames(4);
        s.Key(Key.Space, false);
        s.FramesUntil(() => !s.Player.inAir && s.Player.isTouchingSquare(), 60);
        s.Frames(2);

        Assert.False(s.Player.dead);
        float left = group.Position.X + 12;
        Assert.True(left < -0.6f && left + 4 > 0.6f, $"the square is not on the platform: its left end is at {left}");
        float seam = left + MathF.Round(-left);
        Assert.InRange(seam, -0.4f, 0.4f); // a seam under the square: it landed across two cells
        int dust = s.Runtime.Objects.Count(o => o.Name == "Jump Particle" && o.Transform.Parent?.GameObject.Tag == "Square");
        Assert.Equal(1, dust);
    }

    [Fact]
    public void A_death_burst_plays_at_the_square_and_a_second_one_restarts_at_the_new_place_while_the_first_is_in_the_air()
    {
        var f = new Fixture();
        f.Fx.spawnDeathParticle();
        f.Run(10);
        Assert.True(f.Death.GameObject.ActiveSelf);
        Assert.True(f.Death.IsPlaying);
        Assert.InRange(f.Death.ParticleCount, 20, 40);
        Assert.All(f.Death.Particles.ToArray(), p => Assert.InRange(p.Position.X, -2.5f, 2.5f));

        f.Player.Transform.Position = new Vector3(10, StandHeight, 0);
        f.Fx.spawnDeathParticle();
        f.Run(1);
        Assert.True(f.Death.ParticleCount > 0);
        Assert.All(f.Death.Particles.ToArray(), p => Assert.InRange(p.Position.X, 9f, 11f));

        // Shards fall.
        float vy = AverageVy(f.Death);
        f.Run(20);
        Assert.True(AverageVy(f.Death) < vy - 2f, "the shards do not fall");

        static float AverageVy(ParticleSystem ps)
        {
            float sum = 0;
            foreach (var p in ps.Particles) sum += p.Velocity.Y;
            return sum / ps.ParticleCount;
        }
    }

    [Fact]
    public void A_teleport_flashes_in_the_old_look_and_is_put_away_turned_over_before_the_next_teleport_can_begin()
    {
        var f = new Fixture();
        var top = f.Fx.topParticleMaterial;
        var bottom = f.Fx.bottomParticleMaterial;
        float gravity = f.Teleport.GravityModifier;

        f.TeleportSquare(toTop: false);
        Assert.True(f.Teleport.GameObject.ActiveSelf);
        AssertClose(new Vector3(0, StandHeight, 0), f.Teleport.Transform.Position);
        Assert.True(f.Teleport.ParticleCount > 0, "no flash");
        Assert.True(f.Glow.ParticleCount > 0, "no glow");
        Assert.True(f.Glow.Material!.Additive);

        // The other effects take the bottom look at once and the trail is mirrored to the square's own x.
        AssertClose(new Vector3(0, -(StandHeight - 0.2f), 0), f.Trail.Transform.Position);
        Assert.Same(bottom, f.Trail.Material);
        Assert.Same(bottom, f.Jump.Material);
        Assert.Same(bottom, f.Death.Material);
        AssertSameTurn(AboutX(90), f.Jump.Transform.Rotation);

        // The flash keeps its look and fall until it has played; nothing of it is wiped out early.
        int frames = 0;
        while (f.Teleport.GameObject.ActiveSelf)
        {
            Assert.Same(top, f.Teleport.Material);
            Assert.Equal(gravity, f.Teleport.GravityModifier);
            int alive = f.Teleport.ParticleCount + f.Glow.ParticleCount;
            f.Run(1);
            frames++;
            if (!f.Teleport.GameObject.ActiveSelf) Assert.Equal(0, alive);
        }
        // A teleport takes 0.2 s from the flash, 0.15 s from the change of side.
        Assert.InRange(frames * Dt, PlayerParticles.TeleportFlashSeconds - 0.001f, 0.15f + 0.001f);
        Assert.Same(bottom, f.Teleport.Material);
        Assert.Equal(-gravity, f.Teleport.GravityModifier);
        f.AssertNoWarnings();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_reset_from_the_bottom_side_brings_every_effect_back_to_its_fresh_state(int teleports)
    {
        var f = new Fixture();
        var fresh = f.Side();

        bool toTop = false;
        for (int i = 0; i < teleports; i++, toTop = !toTop)
        {
            f.TeleportSquare(toTop);
            f.Run(9); // a finger held on the teleport area goes again 0.2 s after the last flash
        }
        f.Fx.spawnDeathParticle();
        f.Run(30);
        Assert.NotEqual(fresh, f.Side());

        f.Player.Transform.Position = new Vector3(0, StandHeight, 0);
        f.Fx.resetParticles();
        f.Run(30); // the flash's routines are over by now; none may undo the reset
        Assert.Equal(fresh, f.Side());
    }

    [Theory]
    [InlineData("EgyptLevel")]
    [InlineData("JapanLevel")]
    [InlineData("FranceLevel")]
    [InlineData("ItalyLevel")]
    [InlineData("BritainLevel")]
    public void The_top_look_is_warm_and_the_bottom_look_cool_in_every_place(string level)
    {
        var f = new Fixture(LevelTheme.For(level));
        var top = f.Fx.topParticleMaterial!.Tint;
        var bottom = f.Fx.bottomParticleMaterial!.Tint;
        Assert.True(top.R > top.B + 0.2f, $"top {top} is not warm");
        Assert.True(bottom.B > bottom.R + 0.15f, $"bottom {bottom} is not cool");
    }
}
