/*
 * Steps a runtime by hand through the title scene to check when it hands over, and that it stays
 * at index 0 when the first level is not registered.
 */
using Flipside.Platform;

namespace Flipside.Tests.App;

public class TitleSceneTests
{
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_title_moves_on_to_the_first_level_after_its_splash_when_there_is_one(bool levelExists, int expectedScene)
    {
        var rt = new Runtime();
        rt.Scenes.Register((int)Scenes.LoadScene, LoadingScene.Build);
        if (levelExists) rt.Scenes.Register((int)Scenes.EgyptLevel, r => r.Create("level"));
        rt.Scenes.LoadNow((int)Scenes.LoadScene);
        for (int i = 0; i < 140; i++) rt.Frame(1f / 60);
        Assert.Equal(0, rt.Scenes.ActiveIndex); // still on the title after 2.3 s
        // 140 frames are 2.33 s and 160 are 2.67 s, so the handover must fall between them.
        for (int i = 0; i < 20; i++) rt.Frame(1f / 60);
        Assert.Equal(expectedScene, rt.Scenes.ActiveIndex);
    }
}
