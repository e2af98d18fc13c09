/*
 * Checks how particles are born, age, move, are drawn and die by stepping a small runtime by hand.
 * Most tests build one system through Make, which fixes the random seed and applies the settings
 * in the batch that adds the component, then advance it with Run and read ParticleCount or
 * Particles. BurstOnly gives an exact number of births where a steady rate would leave the count
 * open to rounding. Time is counted in frames of 1/60 s, so the expected counts and ranges depend
 * on that frame length. Tests that look at drawing put a camera in the scene and read the draw
 * list handed to the frame callback.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class ParticleTests
{
    /// <summary>
    /// Frame counts turn into seconds by dividing by 60: 30 frames are half a second, 72 are 1.2 s.
    /// </summary>
    private const float Dt = 1f / 60;

    private static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
    }

    /// <summary>A system on its own object, set up by <paramref name="setup"/> before it is enabled.</summary>
    private static (Runtime Rt, ParticleSystem Ps) Make(Action<ParticleSystem> setup, int seed = 7)
    {
        // The seed is fixed, so tests with random ranges or shapes give the same particles on
        // every run.
        var rt = new Runtime(new RuntimeOptions { RandomSeed = seed });
        ParticleSystem ps = null!;
        rt.Batch(() =>
        {
            ps = rt.Create("fx").AddComponent<ParticleSystem>();
            setup(ps);
        });
        return (rt, ps);
    }

    /// <summary>
    /// With the rate at zero the burst is the one source of births, so ParticleCount can be
    /// compared exactly. The default lifetime of 10 s outlasts the runs that use it, so nothing
    /// dies before the count is read. A caller that needs another burst time replaces Bursts
    /// afterwards.
    /// </summary>
    private static void BurstOnly(ParticleSystem ps, int count, float lifetime = 10f)
    {
        ps.RateOverTime = 0;
        ps.Bursts = [new ParticleBurst(0f, count)];
        ps.StartLifetime = lifetime;
    }

    [Fact]
    public void Switching_emission_off_stops_births_but_live_particles_play_out()
    {
        // At 60 births a second, 20 frames give about 20 particles, and none has died yet because
        // 0.33 s is less than the 0.5 s lifetime.
        var (rt, ps) = Make(p => { p.RateOverTime = 60; p.StartLifetime = 0.5f; });
        Run(rt, 20);
        int live = ps.ParticleCount;
        Assert.InRange(live, 15, 25);

        ps.EmissionEnabled = false;
        Assert.False(ps.IsEmitting);
        int last = live;
        // Ten more frames bring the oldest particles to about 0.5 s and the youngest to about 0.17
        // s. Without births the count may fall or stay but not rise, and some particles must be
        // left.
        for (int i = 0; i < 10; i++)
        {
            rt.Frame(Dt);
            Assert.True(ps.ParticleCount <= last);
            last = ps.ParticleCount;
        }
        Assert.True(last > 0, "particles born before the switch are still alive");
        // That makes 35 frames, or 0.58 s, since the switch, longer than a whole lifetime.
        Run(rt, 25);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying); // a looping system keeps its clock running

        ps.EmissionEnabled = true;
        Run(rt, 10);
        Assert.True(ps.ParticleCount > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(50)]
    public void A_burst_of_n_makes_n(int n)
    {
        var (rt, ps) = Make(p => BurstOnly(p, n));
        rt.Frame(Dt);
        Assert.Equal(n, ps.ParticleCount);
        // Thirty more frames show that the burst is neither repeated nor lost while its round goes
        // on.
        Run(rt, 30);
        Assert.Equal(n, ps.ParticleCount);
    }

    /// <summary>
    /// Rounds is the number of bursts expected by the last frame. 29 frames are 0.483 s, just
    /// before the burst at 0.5 s, and 31 are 0.517 s, just after it. In the looping case 90 frames
    /// are 1.5 s, so bursts at 0 s and 1 s give 10 particles.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, false, 29, 0)]  // not yet at its time
    [InlineData(0.5f, 5f, false, 31, 1)]
    [InlineData(0f, 1f, true, 90, 2)]     // a looping system bursts again each round
    [InlineData(1f, 1f, false, 90, 1)]    // at the very end of a round that does not loop
    public void Bursts_go_off_once_per_round_at_their_time(float time, float duration, bool looping, int frames, int rounds)
    {
        var (rt, ps) = Make(p =>
        {
            BurstOnly(p, 5);
            // Replaces the burst at time zero but keeps the zero rate and the long lifetime, so
            // the count is the sum of the bursts so far.
            p.Bursts = [new ParticleBurst(time, 5)];
            p.Duration = duration;
            p.Looping = looping;
        });
        Run(rt, frames);
        Assert.Equal(5 * rounds, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Gravity_modifier_pulls_particles_down_or_up(float modifier)
    {
        var (rt, ps) = Make(p =>
        {
            BurstOnly(p, 1);
            p.StartSpeed = 0;
            p.GravityModifier = modifier;
        });
        // The particle is born in this frame. Its height is read afterwards, so the measured fall
        // covers exactly the 30 frames that follow.
        rt.Frame(Dt);
        float y0 = ps.Particles[0].Position.Y;
        Run(rt, 30);
        float drop = ps.Particles[0].Position.Y - y0;
        // Half a second of fall: ½ g t² × modifier, give or take the step.
        float expected = -0.5f * 9.81f * 0.25f * modifier;
        // A zero modifier would make the ratio 0/0, so it is compared directly. Otherwise the
        // ratio is positive only if the particle moved the expected way: for modifier 1 about
        // -1.23 units, for -1 about +1.23.
        if (modifier == 0) Assert.Equal(0f, drop);
        else Assert.InRange(drop / expected, 0.9f, 1.1f);
    }

    /// <summary>
    /// The last births come close to 1 s and live until about 1.5 s. At 1.2 s the system therefore
    /// still plays without emitting, and after 98 frames, at 1.63 s, it has ended.
    /// </summary>
    [Fact]
    public void A_system_that_does_not_loop_ends_after_its_duration_and_the_last_lifetime()
    {
        var (rt, ps) = Make(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.RateOverTime = 30;
            p.StartLifetime = 0.5f;
        });
        Run(rt, 72); // 1.2 s
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        Run(rt, 26); // past 1.6 s
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_the_system_once_its_particles_die()
    {
        // Ten frames are 0.17 s, less than the lifetime of 0.25 s, so particles are still alive
        // when Stop is called and keep the system playing. The 20 frames after it are 0.33 s,
        // enough for the youngest to die.
        var (rt, ps) = Make(p => { p.RateOverTime = 60; p.StartLifetime = 0.25f; });
        Run(rt, 10);
        ps.Stop();
        Assert.True(ps.IsPlaying);
        Run(rt, 20);
        Assert.False(ps.IsPlaying);
        // Play must also work on a system that has already ended, and start its emission again.
        ps.Play();
        Run(rt, 5);
        Assert.True(ps.ParticleCount > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_play_on_awake_system_starts_when_its_object_is_activated(bool playOnAwake)
    {
        var rt = new Runtime();
        GameObject go = null!;
        ParticleSystem ps = null!;
        rt.Batch(() =>
        {
            go = rt.Create("dust");
            // The object is inactive before the component is added, so activation is the first
            // chance for PlayOnAwake to act.
            go.SetActive(false);
            ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = playOnAwake;
            BurstOnly(ps, 4);
        });
        Run(rt, 5);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        go.SetActive(true);
        // Read without a frame in between: activation itself starts the clock, while the burst
        // shows up in the next frame.
        Assert.Equal(playOnAwake, ps.IsPlaying);
        rt.Frame(Dt);
        Assert.Equal(playOnAwake ? 4 : 0, ps.ParticleCount);

        // Deactivating clears it; the next activation plays it afresh.
        go.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        go.SetActive(true);
        rt.Frame(Dt);
        Assert.Equal(playOnAwake ? 4 : 0, ps.ParticleCount);
    }

    [Fact]
    public void The_pool_never_holds_more_than_max_particles()
    {
        // The burst asks for 100 particles and the rate for nearly 17 more a frame, so the pool of
        // 16 is full at once. With a 10 s lifetime no place falls free during the 30 frames.
        var (rt, ps) = Make(p =>
        {
            p.MaxParticles = 16;
            p.RateOverTime = 1000;
            p.Bursts = [new ParticleBurst(0f, 100)];
            p.StartLifetime = 10f;
        });
        for (int i = 0; i < 30; i++)
        {
            rt.Frame(Dt);
            Assert.True(ps.ParticleCount <= 16);
        }
        Assert.Equal(16, ps.ParticleCount);
        // A direct Emit into a full pool keeps to the limit as well and adds nothing.
        ps.Emit(5);
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each call builds a fresh runtime, so two calls share nothing but the seed. The ranges
        // for speed, lifetime and size and the cone shape all draw on random numbers.
        static Vector2[] Positions(int seed)
        {
            var (rt, ps) = Make(p =>
            {
                p.Shape = ParticleShape.Cone(30f, 90f, 0.5f);
                p.StartSpeed = new FloatRange(1f, 4f);
                p.StartLifetime = new FloatRange(0.5f, 1.5f);
                p.StartSize = new FloatRange(0.1f, 0.3f);
                p.RateOverTime = 40;
                p.GravityModifier = 0.3f;
            }, seed);
            Run(rt, 40);
            return ps.Particles.ToArray().Select(q => q.Position).ToArray();
        }

        var a = Positions(11);
        // Two empty arrays would be equal too, so the comparison below means something only if
        // particles were born.
        Assert.NotEmpty(a);
        Assert.Equal(a, Positions(11));
        Assert.NotEqual(a, Positions(12));
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void World_particles_stay_behind_a_moving_emitter_local_ones_go_with_it(ParticleSpace space)
    {
        var (rt, ps) = Make(p =>
        {
            BurstOnly(p, 1);
            p.StartSpeed = 0;
            p.SimulationSpace = space;
        });
        // The particle is born while the emitter is at the origin. With no speed of its own, its x
        // can change only through the move to 3 that follows.
        rt.Frame(Dt);
        ps.Transform.Position = new Vector3(3f, 0f, 0f);
        rt.Frame(Dt);
        float x = ps.WorldPosition(ps.Particles[0]).X;
        Assert.Equal(space == ParticleSpace.World ? 0f : 3f, x, 4);
    }

    [Fact]
    public void Shapes_place_births_and_aim_them()
    {
        var (rt, ps) = Make(p =>
        {
            BurstOnly(p, 200, lifetime: 1f);
            p.StartSpeed = 1;
            p.Shape = ParticleShape.Circle(2f);
        });
        // The slack of 0.05 on the radius leaves room for a frame of travel, which at speed 1 is
        // 0.017. As the speed is 1, the dot product is the cosine of the angle between position
        // and velocity, and 0.999 allows about 2.6 degrees.
        rt.Frame(Dt);
        foreach (var q in ps.Particles)
        {
            Assert.True(q.Position.Length() <= 2f + 0.05f);
            // Straight out from the centre.
            Assert.True(Vector2.Dot(Vector2.Normalize(q.Position), q.Velocity) > 0.999f);
        }

        var (rt2, cone) = Make(p =>
        {
            BurstOnly(p, 200, lifetime: 1f);
            p.Shape = ParticleShape.Cone(20f, direction: 90f);
        });
        // The turn adds to the cone's own direction: 90 + 90 = 180 degrees. It is set before the
        // first frame, so the burst is already born with it.
        cone.Transform.LocalEulerZ = 90f; // turned to aim left
        rt2.Frame(Dt);
        foreach (var q in cone.Particles)
        {
            // Atan2 gives -180 to 180 degrees, which splits the cone at its middle. Adding 360 to
            // negative angles, such as -170 to 190, makes the range 160 to 200 unbroken.
            float deg = MathF.Atan2(q.Velocity.Y, q.Velocity.X) * 180f / MathF.PI;
            if (deg < 0) deg += 360f;
            Assert.InRange(deg, 180f - 20.01f, 180f + 20.01f);
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_particles()
    {
        var (rt, ps) = Make(p => { p.RateOverTime = 30; p.StartLifetime = 2f; });
        Run(rt, 20);
        // The whole array is compared later, so a birth, a death or a change of age or position
        // during the 60 frozen frames would show.
        var before = ps.Particles.ToArray();
        rt.Time.TimeScale = 0;
        Run(rt, 60);
        Assert.Equal(before, ps.Particles.ToArray());
    }

    [Fact]
    public void Each_live_particle_is_drawn_as_a_quad_through_the_main_camera()
    {
        var rt = new Runtime();
        ParticleSystem ps = null!;
        // The expected tint is the material's colour times the start colour: (1, 0.5, 0.5, 1) ×
        // (1, 1, 1, 0.8) gives (1, 0.5, 0.5, 0.8).
        var material = new Material(ParticleTextures.Spark, new Color(1f, 0.5f, 0.5f)) { Additive = true };
        rt.Batch(() =>
        {
            rt.Create("camera").AddComponent<Camera>().OrthographicSize = 5f;
            var go = rt.Create("fx");
            go.Transform.Position = new Vector3(1f, 0f, 0f);
            ps = go.AddComponent<ParticleSystem>();
            BurstOnly(ps, 3);
            ps.StartSpeed = 0;
            ps.StartSize = 0.5f;
            ps.StartColor = new Color(1f, 1f, 1f, 0.8f);
            ps.Material = material;
        });
        int quads = 0;
        rt.Frame(Dt, list =>
        {
            for (int i = 0; i < list.Count; i++)
            {
                ref var c = ref list[i];
                // Other commands in the list are passed over. The count of quads checked at the
                // end keeps the test from passing when none matched.
                if (c.Texture != ParticleTextures.Spark) continue;
                quads++;
                // An orthographic size of 5 is half the view's height, so 10 units fill the
                // screen's height. The emitter at x = 1 then lies one unit's worth of pixels right
                // of the centre.
                float ppu = LogicalScreen.Height / 10f;
                Assert.Equal(LogicalScreen.Width / 2f + ppu, c.Position.X, 3);
                Assert.Equal(LogicalScreen.Height / 2f, c.Position.Y, 3);
                Assert.Equal(0.5f * ppu, c.Size.X, 3);
                Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.8f), c.Tint);
                Assert.True(c.Additive);
            }
        });
        Assert.Equal(3, quads);
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_through_its_life()
    {
        var rt = new Runtime();
        ParticleSystem ps = null!;
        rt.Batch(() =>
        {
            rt.Create("camera").AddComponent<Camera>();
            ps = rt.Create("fx").AddComponent<ParticleSystem>();
            BurstOnly(ps, 1, lifetime: 1f);
            ps.StartSize = 1f;
            ps.ColorOverLifetime = ColorRamp.FadeOut;
            ps.SizeOverLifetime = new FloatRamp(1f, 3f);
        });
        // Born in the first of these frames, the particle is aged by the other 29 and by the drawn
        // one below, so u is about 30/60 = 0.5. That gives an alpha of 0.5 and a size of 2 units.
        Run(rt, 30);
        DrawCommand quad = default;
        rt.Frame(Dt, list =>
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].Texture == ParticleTextures.SoftDot) quad = list[i];
        });
        float u = ps.Particles[0].NormalizedAge;
        Assert.InRange(u, 0.45f, 0.6f);
        Assert.Equal(1f - u, quad.Tint.A, 3);
        Assert.Equal((1f + 2f * u) * LogicalScreen.Height / 10f, quad.Size.X, 2);
    }

    [Fact]
    public void A_copied_emitter_has_a_pool_of_its_own()
    {
        var (rt, ps) = Make(p => { BurstOnly(p, 6); p.StartSpeed = 0; });
        rt.Frame(Dt);
        // The copy is taken while the original has live particles, and is moved before its own
        // first frame, so its burst is born at x = 5.
        var copy = rt.Copy(ps.GameObject).GetRequiredComponent<ParticleSystem>();
        copy.Transform.Position = new Vector3(5f, 0f, 0f);
        Run(rt, 3);
        Assert.Equal(6, ps.ParticleCount);
        Assert.Equal(6, copy.ParticleCount);
        foreach (var q in ps.Particles) Assert.Equal(0f, ps.WorldPosition(q).X);
        foreach (var q in copy.Particles) Assert.Equal(5f, copy.WorldPosition(q).X);
        // The original has run four frames but its particles are three frames old: the frame of
        // birth does not age them.
        Assert.Equal(3 * Dt, ps.Particles[0].Age, 4);
        copy.Clear();
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Built_in_textures_have_solid_centres_clear_borders_and_soft_edges()
    {
        foreach (var tex in new[] { ParticleTextures.SoftDot, ParticleTextures.Square, ParticleTextures.Spark })
        {
            var px = tex.Pixels;
            Assert.True(px.Get(px.Width / 2, px.Height / 2).A > 0.9f, tex.Name);
            Assert.Equal(0f, px.Get(0, 0).A);
            // Collects the different alpha values along the middle row. One value strictly between
            // 0 and 255 is enough to prove a soft edge.
            var alphas = new HashSet<byte>();
            for (int x = 0; x < px.Width; x++) alphas.Add(Color.ToByte(px.Get(x, px.Height / 2).A));
            Assert.True(alphas.Count(a => a is > 0 and < 255) >= 1, $"{tex.Name} has no partly covered pixels");
        }
    }

    [Fact]
    public void Frames_allocate_nothing()
    {
        var rt = new Runtime();
        ParticleSystem ps = null!;
        rt.Batch(() =>
        {
            rt.Create("camera").AddComponent<Camera>();
            ps = rt.Create("fx").AddComponent<ParticleSystem>();
            ps.MaxParticles = 64;
            ps.RateOverTime = 200;
            ps.Bursts = [new ParticleBurst(0.1f, 10)];
            ps.Duration = 0.5f;
            ps.StartLifetime = new FloatRange(0.2f, 0.4f);
            ps.StartSpeed = new FloatRange(1f, 2f);
            ps.GravityModifier = 1;
            ps.ColorOverLifetime = ColorRamp.FadeOut;
            ps.Shape = ParticleShape.Box(new Vector2(1f, 1f), angle: 15f);
        });
        var list = new DrawList();
        var camera = rt.MainCamera!;
        IWorldDrawable drawable = ps;
        // These 120 frames, two seconds, let buffers grow and first-use costs fall before anything
        // is measured.
        for (int i = 0; i < 120; i++) { rt.Frame(Dt); drawable.Draw(list, camera); list.Clear(); }

        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                // Calls the system directly and not through a frame, so the measurement covers its
                // own update and drawing and nothing else in the runtime.
                ps.LateUpdate();
                drawable.Draw(list, camera);
                list.Clear();
            }
        }));
        // Without live particles the zero above would prove nothing.
        Assert.True(ps.ParticleCount > 0);
    }
}
