using Flipside.Platform;
using Flipside.Tests.Audio;

namespace Flipside.Tests.Run;

/// <summary>The test course loaded as a level scene (not playable) into a runtime whose audio manager has steady
/// sources kept across loads, as the game's are, so the sounds the course plays can be seen. Frames are 1/60 s.</summary>
internal sealed class SoundedCourse : IDisposable
{
    public SoundedCourse(Scenes level = Scenes.EgyptLevel)
    {
        Rig = new AudioRig();
        foreach (var source in Rig.Music.Concat(Rig.Effects)) Runtime.KeepAcrossLoads(source.GameObject);
        Runtime.KeepAcrossLoads(Rig.Owner);
        var theme = LevelTheme.For(level.ToString());
        Runtime.Scenes.Register((int)level, rt => Objects = LevelScene.Build(rt, TestCourseScene.Course, theme));
        Runtime.Scenes.LoadNow((int)level);
        Runtime.Frame(AudioRig.Frame);
    }

    public AudioRig Rig { get; }
    public Runtime Runtime => Rig.Runtime;
    public LevelSceneObjects Objects { get; private set; } = null!;

    /// <summary>A scene object that is not part of the course, to start routines on.</summary>
    public TestCourseScene.Holder NewHolder() => Runtime.Create("Holder").AddComponent<TestCourseScene.Holder>();

    public void Dispose() => Rig.Dispose();
}
