using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class DrawingTests
{
    [Fact]
    public void The_title_scene_draws_its_picture_every_frame_without_garbage()
    {
        var rt = new Runtime();
        rt.Preferences.SetInt(AdmobAds.NpaKey, 1); // asked before: the title alone, without the consent question
        rt.Scenes.Register(0, LoadingScene.Build);
        rt.Scenes.LoadNow(0);
        int quads = 0, texts = 0;
        void Count(DrawList list)
        {
            quads = texts = 0;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Kind == DrawKind.Quad) quads++; else texts++;
        }
        Action<DrawList> count = Count; // one delegate, made once
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60, count);
        Assert.Equal(7, quads);  // the sky, five tiles and the loading icon, each once
        Assert.Equal(3, texts);  // title, its shadow, the label
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 300; i++) rt.Frame(1f / 60, count);
        }));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one()
    {
        var rt = new Runtime();
        Camera a = null!, b = null!;
        rt.Batch(() =>
        {
            a = rt.Create("a").AddComponent<Camera>();
            b = rt.Create("b").AddComponent<Camera>();
        });
        Assert.Same(a, rt.MainCamera);
        a.Enabled = false;
        Assert.Same(b, rt.MainCamera);
        b.GameObject.SetActive(false);
        Assert.Null(rt.MainCamera);
    }
}
