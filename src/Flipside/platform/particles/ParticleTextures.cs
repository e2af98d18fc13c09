namespace Flipside.Platform;

/// <summary>
/// Particle pictures painted in code: white with soft alpha edges, so a tint gives them any colour and they
/// stay smooth at any size. Each is made on first use and painted only when a backend first shows it.
/// </summary>
public static class ParticleTextures
{
    private static readonly Lazy<Texture> LazySoftDot = new(() => new Texture(64, 64, PaintSoftDot) { Name = "particle-soft-dot" });
    private static readonly Lazy<Texture> LazySquare = new(() => new Texture(32, 32, PaintSquare) { Name = "particle-square" });
    private static readonly Lazy<Texture> LazySpark = new(() => new Texture(64, 64, PaintSpark) { Name = "particle-spark" });

    /// <summary>A round dot fading from a solid centre to nothing at the rim: dust, smoke, glows.</summary>
    public static Texture SoftDot => LazySoftDot.Value;

    /// <summary>A solid square with a one-pixel soft border: debris, confetti.</summary>
    public static Texture Square => LazySquare.Value;

    /// <summary>A four-pointed star with a bright core: sparks, pickups.</summary>
    public static Texture Spark => LazySpark.Value;

    private static void PaintSoftDot(Pixmap p)
    {
        float r = p.Width / 2f;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float d = Distance(x, y, p) / r;
                float a = d >= 1f ? 0f : (1f - d * d) * (1f - d * d);
                p.Set(x, y, Color.White.WithAlpha(a));
            }
    }

    private static void PaintSquare(Pixmap p)
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                // Distance of the pixel centre from the nearest edge; the outer ring stays clear so filtering
                // at a small size still shows a soft edge instead of a hard cut.
                float edge = MathF.Min(MathF.Min(x + 0.5f, p.Width - x - 0.5f), MathF.Min(y + 0.5f, p.Height - y - 0.5f));
                p.Set(x, y, Color.White.WithAlpha(Math.Clamp(edge - 1f, 0f, 1f)));
            }
    }

    private static void PaintSpark(Pixmap p)
    {
        float r = p.Width / 2f;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float nx = MathF.Abs(x + 0.5f - r) / r, ny = MathF.Abs(y + 0.5f - r) / r;
                float d = MathF.Sqrt(nx * nx + ny * ny);
                float core = d >= 0.35f ? 0f : Square01(1f - d * d / (0.35f * 0.35f));
                float a = MathF.Max(core, MathF.Max(Ray(nx, ny), Ray(ny, nx)));
                p.Set(x, y, Color.White.WithAlpha(Math.Clamp(a, 0f, 1f)));
            }

        // A ray along the first axis: thinning towards its tip, with a soft falloff across it.
        static float Ray(float along, float across)
        {
            if (along >= 1f) return 0f;
            float halfWidth = 0.02f + 0.12f * (1f - along);
            float cross = 1f - across / halfWidth;
            return cross <= 0f ? 0f : cross * (1f - along);
        }
    }

    private static float Square01(float v) => v * v;

    private static float Distance(int x, int y, Pixmap p)
    {
        float dx = x + 0.5f - p.Width / 2f, dy = y + 0.5f - p.Height / 2f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
