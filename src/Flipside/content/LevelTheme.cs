using Flipside.Platform;

namespace Flipside;

/// <summary>The collectible of a place.</summary>
public enum CollectableIcon : byte { Cat, Doll, Perfume, Mask, Teacup }

/// <summary>What a place's blocks, spikes and triangles are made of.</summary>
public enum ObstacleMaterial : byte { Sandstone, LacqueredWood, WroughtIron, Terracotta, RedBrick }

/// <summary>
/// The look of one level: the sky above the track and its cooler mirror below, the scenery on the horizon, the track,
/// the obstacles and the collectible. Dangers are kept far brighter than the scenery behind them, and everything
/// solid has the same dark outline, so obstacles read at a glance on either side of the track.
/// </summary>
public sealed record LevelTheme(
    string Level,
    string Place,
    CollectableIcon Icon,
    string IconName,
    Color SkyTop,
    Color SkyHorizon,
    Color UnderHorizon,
    Color UnderDeep,
    Color Sun,
    Color Scenery,
    Color SceneryLit,
    Color SceneryUnder,
    Color TrackFace,
    Color TrackBody,
    Color TrackUnder,
    Color Block,
    Color BlockShade,
    Color Danger,
    Color DangerShade,
    Color Outline,
    Color Accent,
    Color IconMain,
    Color IconSecond)
{
    /// <summary>What the obstacles are made of. The blocks show the material itself; the spikes and triangles
    /// its finished, brightest form (gilding, glaze, gold lacquer), so the dangers stay the lightest things on
    /// screen.</summary>
    public ObstacleMaterial Material { get; init; }

    /// <summary>The blocks' lit top and shaded foot.</summary>
    public Color MaterialLit { get; init; }
    public Color MaterialDeep { get; init; }

    /// <summary>The blocks' lines: strata, lacquer frame, ironwork, grout or mortar.</summary>
    public Color MaterialJoint { get; init; }

    /// <summary>The blocks' small bright parts: a chiselled edge, gold fittings, rivets, a glaze highlight.</summary>
    public Color MaterialTrim { get; init; }

    /// <summary>The spikes' and triangles' lit and shaded faces and the band of the block material across them.</summary>
    public Color SpikeLit { get; init; }
    public Color SpikeShade { get; init; }
    public Color SpikeBand { get; init; }

    /// <summary>The hazard contrast this look is made for (see <see cref="HazardVision"/>).</summary>
    public HazardContrast Vision { get; init; }

    /// <summary>A name for this look's pictures: the place's, with the contrast for any but the standard look.</summary>
    public string ArtName => Vision == HazardContrast.Standard ? Place : $"{Place} {Vision}";

    public static readonly LevelTheme Egypt = new(
        "EgyptLevel", "Egypt", CollectableIcon.Cat, "Egyptian Cats",
        SkyTop: Color.Hex("#141E3D"), SkyHorizon: Color.Hex("#B85A3A"),
        UnderHorizon: Color.Hex("#1F4E5A"), UnderDeep: Color.Hex("#08172A"),
        Sun: Color.Hex("#FFD98A"),
        Scenery: Color.Hex("#5A2E2A"), SceneryLit: Color.Hex("#8C4A34"), SceneryUnder: Color.Hex("#0F3442"),
        TrackFace: Color.Hex("#F6CF74"), TrackBody: Color.Hex("#B27A2E"), TrackUnder: Color.Hex("#3FA7A0"),
        Block: Color.Hex("#36C2B4"), BlockShade: Color.Hex("#16807C"),
        Danger: Color.Hex("#FFF6E0"), DangerShade: Color.Hex("#E9B65A"),
        Outline: Color.Hex("#0D1226"), Accent: Color.Hex("#F6CF74"),
        IconMain: Color.Hex("#F2BE4E"), IconSecond: Color.Hex("#2FB8AC"))
    {
        Material = ObstacleMaterial.Sandstone,
        MaterialLit = Color.Hex("#F2D59A"), MaterialDeep = Color.Hex("#C99552"),
        MaterialJoint = Color.Hex("#8A5A2B"), MaterialTrim = Color.Hex("#FFF1CF"),
        SpikeLit = Color.Hex("#FFF6DE"), SpikeShade = Color.Hex("#EDC77E"), SpikeBand = Color.Hex("#F5C542"),
    };

    public static readonly LevelTheme Japan = new(
        "JapanLevel", "Japan", CollectableIcon.Doll, "Japanese Dolls",
        SkyTop: Color.Hex("#1C1F4A"), SkyHorizon: Color.Hex("#E59AAE"),
        UnderHorizon: Color.Hex("#2E3470"), UnderDeep: Color.Hex("#0D0F2A"),
        Sun: Color.Hex("#FFF1E3"),
        Scenery: Color.Hex("#3A2E5C"), SceneryLit: Color.Hex("#7A6C96"), SceneryUnder: Color.Hex("#1A1D4A"),
        TrackFace: Color.Hex("#FFE9D6"), TrackBody: Color.Hex("#C7414A"), TrackUnder: Color.Hex("#6A73C9"),
        Block: Color.Hex("#5A66C8"), BlockShade: Color.Hex("#2E3785"),
        Danger: Color.Hex("#FFF8EE"), DangerShade: Color.Hex("#F4A7B9"),
        Outline: Color.Hex("#120E24"), Accent: Color.Hex("#F4A7B9"),
        IconMain: Color.Hex("#E0413C"), IconSecond: Color.Hex("#FFF1E3"))
    {
        Material = ObstacleMaterial.LacqueredWood,
        MaterialLit = Color.Hex("#F7D29A"), MaterialDeep = Color.Hex("#D89A58"),
        MaterialJoint = Color.Hex("#D23A2A"), MaterialTrim = Color.Hex("#F5C542"),
        SpikeLit = Color.Hex("#FFF3D2"), SpikeShade = Color.Hex("#F2BA55"), SpikeBand = Color.Hex("#D8332A"),
    };

    public static readonly LevelTheme France = new(
        "FranceLevel", "France", CollectableIcon.Perfume, "French Fragrances",
        SkyTop: Color.Hex("#14204A"), SkyHorizon: Color.Hex("#B8A4E3"),
        UnderHorizon: Color.Hex("#2B3F7A"), UnderDeep: Color.Hex("#0B1230"),
        Sun: Color.Hex("#FFF4DC"),
        Scenery: Color.Hex("#27305E"), SceneryLit: Color.Hex("#3B4680"), SceneryUnder: Color.Hex("#15204A"),
        TrackFace: Color.Hex("#FFF4DC"), TrackBody: Color.Hex("#D23A3A"), TrackUnder: Color.Hex("#8C7FD0"),
        Block: Color.Hex("#E2484A"), BlockShade: Color.Hex("#9A2430"),
        Danger: Color.Hex("#FFFDF5"), DangerShade: Color.Hex("#C9BDF2"),
        Outline: Color.Hex("#0C102A"), Accent: Color.Hex("#C9BDF2"),
        IconMain: Color.Hex("#B79CEB"), IconSecond: Color.Hex("#F2C14E"))
    {
        Material = ObstacleMaterial.WroughtIron,
        // The city's pale limestone, warm against the lavender dusk, and its dark ironwork.
        MaterialLit = Color.Hex("#F3E4C6"), MaterialDeep = Color.Hex("#CDB48A"),
        MaterialJoint = Color.Hex("#23263F"), MaterialTrim = Color.Hex("#F2C14E"),
        SpikeLit = Color.Hex("#FFF8DC"), SpikeShade = Color.Hex("#F2CC78"), SpikeBand = Color.Hex("#3A4160"),
    };

    public static readonly LevelTheme Italy = new(
        "ItalyLevel", "Italy", CollectableIcon.Mask, "Venetian Masks",
        SkyTop: Color.Hex("#1E2A3A"), SkyHorizon: Color.Hex("#C98450"),
        UnderHorizon: Color.Hex("#2C7F7C"), UnderDeep: Color.Hex("#0C2A30"),
        Sun: Color.Hex("#FFE2A8"),
        Scenery: Color.Hex("#4A3646"), SceneryLit: Color.Hex("#6E4E5E"), SceneryUnder: Color.Hex("#134A4A"),
        TrackFace: Color.Hex("#F2D9A6"), TrackBody: Color.Hex("#A0522D"), TrackUnder: Color.Hex("#3FA7A3"),
        Block: Color.Hex("#8A9A3B"), BlockShade: Color.Hex("#55621F"),
        Danger: Color.Hex("#FFF7E8"), DangerShade: Color.Hex("#F2C07A"),
        Outline: Color.Hex("#1A0F0C"), Accent: Color.Hex("#3FA7A3"),
        IconMain: Color.Hex("#B3203A"), IconSecond: Color.Hex("#F2C14E"))
    {
        Material = ObstacleMaterial.Terracotta,
        MaterialLit = Color.Hex("#F7A479"), MaterialDeep = Color.Hex("#D8744A"),
        MaterialJoint = Color.Hex("#FFF3DC"), MaterialTrim = Color.Hex("#FFD7B0"),
        SpikeLit = Color.Hex("#FFFBF2"), SpikeShade = Color.Hex("#EAD8B8"), SpikeBand = Color.Hex("#2F5FB8"),
    };

    public static readonly LevelTheme Britain = new(
        "BritainLevel", "Britain", CollectableIcon.Teacup, "Teacups",
        SkyTop: Color.Hex("#1B2430"), SkyHorizon: Color.Hex("#6F8090"),
        UnderHorizon: Color.Hex("#24406A"), UnderDeep: Color.Hex("#0B1426"),
        Sun: Color.Hex("#EEF1F4"),
        Scenery: Color.Hex("#2D3A40"), SceneryLit: Color.Hex("#44545C"), SceneryUnder: Color.Hex("#16284A"),
        TrackFace: Color.Hex("#E8ECEF"), TrackBody: Color.Hex("#1F5C40"), TrackUnder: Color.Hex("#3C6FC4"),
        Block: Color.Hex("#D7263D"), BlockShade: Color.Hex("#8E1424"),
        Danger: Color.Hex("#FFFFFF"), DangerShade: Color.Hex("#B8C4CC"),
        Outline: Color.Hex("#0A0E14"), Accent: Color.Hex("#3C6FC4"),
        IconMain: Color.Hex("#F5F5F0"), IconSecond: Color.Hex("#2F5FB8"))
    {
        Material = ObstacleMaterial.RedBrick,
        MaterialLit = Color.Hex("#EA7058"), MaterialDeep = Color.Hex("#B8463A"),
        MaterialJoint = Color.Hex("#EAE5DA"), MaterialTrim = Color.Hex("#F7B3A3"),
        SpikeLit = Color.Hex("#FFFFFF"), SpikeShade = Color.Hex("#CBD3DB"), SpikeBand = Color.Hex("#B3332A"),
    };

    public static readonly LevelTheme[] All = { Egypt, Japan, France, Italy, Britain };

    /// <summary>The theme of a level name; Egypt's for a name that is not a level.</summary>
    public static LevelTheme For(string level)
    {
        foreach (var t in All)
            if (t.Level == level) return t;
        return Egypt;
    }
}
