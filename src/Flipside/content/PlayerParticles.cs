using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Makes the square's particle effects for a level and the <see cref="PlayerParticleManager"/> that drives them.
/// <para>The trail, the death burst and the teleport flash stand beside the square, not under it: they are placed
/// in the world and must not turn with the square when it flips, nor be dragged along when it is mirrored to the
/// other side. The landing dust is a template under a sleeping holder, so it never plays itself; each landing
/// plays a copy of it.</para>
/// <para>All four share one look per side: warm squares on top, cool squares below, picked from the level's palette
/// so they belong to the place. The teleport flash adds a white glow of its own, the same on either side.</para>
/// <para>The course runs left past a square that stands still, so anything that should read as left on the
/// ground (the trail, the dust) leaves to the left at about the course's speed.</para>
/// </summary>
public static class PlayerParticles
{
    /// <summary>Seconds the teleport flash lasts. The manager puts the flash away this long after the square has
    /// changed side, which must happen before the next teleport can begin (0.15 s after the change), or a
    /// finger held on the teleport area would get every other flash.</summary>
    public const float TeleportFlashSeconds = 0.14f;

    /// <summary>Direction the dust leaves on the top side: mostly backward at the course's speed, a few degrees
    /// up, so on the moving block it fans out to both sides and a little up.</summary>
    public const float DustDirection = 174f;

    private const float DustSpread = 7f;
    private const float DustPuffSpeed = 3.5f;

    /// <summary>Makes the effects for <paramref name="player"/>, which must already carry its sprite renderer (the
    /// effects are sized and layered by it), and adds the manager to it. Safe inside or outside a batch: the manager
    /// wakes once everything is filled in.</summary>
    public static PlayerParticleManager Build(Runtime rt, GameObject player, LevelTheme theme)
    {
        PlayerParticleManager manager = null!;
        rt.Batch(() => manager = Make(rt, player, theme));
        return manager;
    }

    /// <summary>The tint of the square's effects on the top side: the warmest colour of the place, lifted so it
    /// shows against the night sky.</summary>
    public static Color TopColor(LevelTheme theme)
    {
        var c = Most(Warmth, theme.IconMain, theme.Accent, theme.Sun, theme.DangerShade, theme.SkyHorizon,
            theme.Block, theme.TrackBody);
        if (Warmth(c) < 0.3f) c = Color.Lerp(c, Color.Hex("#FFA94D"), 0.5f);
        return Lift(c, 0.15f, 0.45f);
    }

    /// <summary>The tint of the square's effects on the bottom side: the coolest colour of the place, lifted
    /// further, since the world under the track is darker.</summary>
    public static Color BottomColor(LevelTheme theme)
    {
        var c = Most(Coolness, theme.TrackUnder, theme.UnderHorizon, theme.Block, theme.Accent, theme.IconSecond,
            theme.DangerShade);
        if (c.B - c.R < 0.15f || Luminance(c) < 0.3f) c = Color.Lerp(c, Color.Hex("#4DB8FF"), 0.5f);
        return Lift(c, 0.25f, 0.5f);
    }

    private static PlayerParticleManager Make(Runtime rt, GameObject player, LevelTheme theme)
    {
        var square = player.GetRequiredComponent<SpriteRenderer>();
        int order = square.SortingOrder;
        var beside = player.Transform.Parent;
        var at = player.Transform.Position;
        float course = LevelManager.levelSpeed;
        // Reduced motion: fewer and calmer particles, and the teleport's white glow, the one flash in a run,
        // becomes a faint one.
        bool calm = ComfortSettings.ReducedMotion(rt.Preferences);
        int Few(int n) => calm ? Math.Max(1, (n + 2) / 3) : n;

        var top = new Material(ParticleTextures.Square, TopColor(theme)) { Name = $"player-particles-top-{theme.Place}" };
        var bottom = new Material(ParticleTextures.Square, BottomColor(theme)) { Name = $"player-particles-bottom-{theme.Place}" };

        var trail = Emitter(rt, "Trail Particle", beside, at, order - 1);
        trail.Looping = true;
        trail.Duration = 1f;
        trail.RateOverTime = calm ? 30f : 90f;
        // Off until the square says it runs on the ground.
        trail.EmissionEnabled = false;
        trail.Shape = ParticleShape.Cone(3f, 180f, radius: 0.12f);
        trail.StartSpeed = new FloatRange(0.85f * course, course);
        trail.StartLifetime = new FloatRange(0.18f, 0.26f);
        trail.StartSize = new FloatRange(0.3f, 0.42f);
        trail.SizeOverLifetime = new FloatRamp(1f, 0.15f);
        trail.ColorOverLifetime = new ColorRamp(Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f));
        trail.MaxParticles = 32;

        var templates = rt.Create("Player Particle Templates", beside);
        templates.SetActive(false);
        var jump = Emitter(rt, "Jump Particle", templates.Transform, at, order - 1);
        jump.Duration = 0.6f;
        jump.Bursts = [new ParticleBurst(0f, Few(18))];
        jump.Shape = ParticleShape.Box(new Vector2(0.9f, 0.06f), DustDirection, DustSpread);
        jump.StartSpeed = new FloatRange(course - DustPuffSpeed, course + DustPuffSpeed);
        jump.StartLifetime = new FloatRange(0.35f, 0.55f);
        jump.StartSize = new FloatRange(0.2f, 0.38f);
        jump.SizeOverLifetime = new FloatRamp(0.8f, 2f);
        jump.ColorOverLifetime = new ColorRamp(Color.White.WithAlpha(0.75f), Color.White.WithAlpha(0f));
        jump.MaxParticles = 20;
        // Facing up, away from the block, as the top side wants.
        jump.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, PlayerParticleManager.JumpFacingTop * (MathF.PI / 180f));

        var death = Emitter(rt, "Death Particle", beside, at, order + 1);
        death.Duration = 1f;
        death.Bursts = [new ParticleBurst(0f, Few(24)), new ParticleBurst(0.06f, Few(10))];
        death.Shape = ParticleShape.Circle(0.4f);
        death.StartSpeed = new FloatRange(2.5f, 7f);
        death.StartLifetime = new FloatRange(0.6f, 1f);
        death.StartSize = new FloatRange(0.18f, 0.4f);
        death.SizeOverLifetime = new FloatRamp(1f, 0.5f);
        death.ColorOverLifetime = ColorRamp.FadeOut;
        death.GravityModifier = 1.8f;
        death.MaxParticles = 40;
        death.GameObject.SetActive(false);

        // Falls toward the track on the top side; the manager turns the fall over with each change of side.
        var teleport = Emitter(rt, "Teleport Particle", beside, at, order + 1);
        teleport.Duration = TeleportFlashSeconds;
        teleport.Bursts = [new ParticleBurst(0f, Few(16))];
        teleport.Shape = ParticleShape.Circle(0.3f);
        teleport.StartSpeed = new FloatRange(5f, 10f);
        // The flash is put away no sooner than 0.05 s plus its duration after it starts, and putting it away wipes
        // what is left: every particle must be gone by then, a frame to spare.
        teleport.StartLifetime = new FloatRange(0.1f, 0.16f);
        teleport.StartSize = new FloatRange(0.16f, 0.3f);
        teleport.SizeOverLifetime = new FloatRamp(1f, 0.3f);
        teleport.ColorOverLifetime = ColorRamp.FadeOut;
        teleport.GravityModifier = 2.5f;
        teleport.MaxParticles = 16;
        teleport.GameObject.SetActive(false);

        var glow = Emitter(rt, "Teleport Glow", teleport.Transform, at, order + 2);
        glow.Duration = TeleportFlashSeconds;
        glow.Bursts = [new ParticleBurst(0f, 1)];
        glow.Shape = ParticleShape.Point;
        glow.StartSpeed = 0f;
        glow.StartLifetime = 0.15f;
        glow.StartSize = calm ? 2f : 3f;
        glow.SizeOverLifetime = calm ? new FloatRamp(1f, 1.2f) : new FloatRamp(0.6f, 1.6f);
        glow.ColorOverLifetime = calm ? new ColorRamp(Color.White.WithAlpha(0.25f), Color.White.WithAlpha(0f)) : ColorRamp.FadeOut;
        glow.Material = new Material(ParticleTextures.Spark) { Name = "player-teleport-glow", Additive = true };
        glow.MaxParticles = 1;

        var manager = player.AddComponent<PlayerParticleManager>();
        manager.topParticleMaterial = top;
        manager.bottomParticleMaterial = bottom;
        manager.trailParticle = trail;
        manager.jumpParticle = jump;
        manager.deathParticle = death;
        manager.teleportParticle = teleport;
        return manager;
    }

    /// <summary>A still, world-space emitter that plays when its object comes on; each effect adds its timing.</summary>
    private static ParticleSystem Emitter(Runtime rt, string name, Transform? parent, Vector3 at, int order)
    {
        var go = rt.Create(name, parent);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = false;
        ps.RateOverTime = 0f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.GravityModifier = 0f;
        ps.SortingOrder = order;
        return ps;
    }

    private static float Warmth(Color c) => c.R - c.B + 0.25f * (c.G - c.B);

    // A dim navy is cool too, but a clear mid blue, teal or lavender reads better as the square's other self.
    private static float Coolness(Color c) => Luminance(c) < 0.3f ? c.B - c.R - 1f : c.B - c.R;

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Toward white by at least <paramref name="least"/>, and as far as it takes to reach
    /// <paramref name="luminance"/>.</summary>
    private static Color Lift(Color c, float least, float luminance)
    {
        float l = Luminance(c);
        float t = l < luminance ? MathF.Max(least, (luminance - l) / (1f - l)) : least;
        return Color.Lerp(c, Color.White, t).WithAlpha(1f);
    }

    private static Color Most(Func<Color, float> score, params Color[] colors)
    {
        var best = colors[0];
        for (int i = 1; i < colors.Length; i++)
            if (score(colors[i]) > score(best)) best = colors[i];
        return best;
    }
}
