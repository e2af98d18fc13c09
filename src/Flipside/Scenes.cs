namespace Flipside;

/// <summary>Scene indices.</summary>
public enum Scenes
{
    LoadScene = 0,
    MainMenu = 1,
    EgyptLevel = 2,
    JapanLevel = 3,
    FranceLevel = 4,
    ItalyLevel = 5,
    BritainLevel = 6,
    /// <summary>The level editor.</summary>
    Editor = 7,
    /// <summary>A course from the editor, played as practice.</summary>
    EditorPlaytest = 8,
}

/// <summary>The five levels, in the order they unlock.</summary>
public static class LevelNames
{
    public static readonly string[] All = { "EgyptLevel", "JapanLevel", "FranceLevel", "ItalyLevel", "BritainLevel" };

    /// <summary>The scene index of a level name, or null for a name that is not a level.</summary>
    public static int? SceneIndex(string name)
    {
        int i = Array.IndexOf(All, name);
        return i < 0 ? null : (int)Scenes.EgyptLevel + i;
    }
}
