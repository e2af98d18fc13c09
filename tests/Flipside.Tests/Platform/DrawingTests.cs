/*
 * Checks what the runtime hands to the draw callback and which camera it picks. The drawing tests
 * pass a delegate to Runtime.Frame and read the DrawList inside it, keeping their findings in
 * captured locals that are reset on each frame. The asserts therefore see the last frame alone.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class DrawingTests
{
    [Fact]
    public void The_title_scene_draws_its_picture_every_frame_without_garbage()
    {
        var rt = new Runtime();
        // Set before the scene loads, because the scene's content depends on it.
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
        // Converting the capturing local function at each call would create a delegate per frame
        // and spoil the zero expected below.
        Action<DrawList> count = Count; // one delegate, made once
        // Two seconds of frames first, so that what the scene allocates while starting is not
        // measured.
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60, count);
        Assert.Equal(7, quads);  // the sky, five tiles and the loading icon, each once
        Assert.Equal(3, texts);  // title, its shadow, the label
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 300; i++) rt.Frame(1f / 60, count);
        }));
    }

    /// <summary>
    /// Covers both ways a camera drops out: its component is disabled, or its object is made
    /// inactive.
    /// </summary>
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

    [Fact]
    public void A_sprite_taken_out_and_back_before_a_draw_is_drawn_once_after_those_that_stayed_and_one_gone_not_at_all()
    {
        using var rt = new Runtime();
        var sprites = new List<SpriteRenderer>();
        rt.Batch(() =>
        {
            rt.Create("camera").AddComponent<Camera>();
            for (int i = 0; i < 4; i++)
            {
                var sr = rt.Create("s" + i).AddComponent<SpriteRenderer>();
                sr.Sprite = new Sprite(Texture.White, 1);
                // Red carries the sprite's index, so the draw order can be read back from the
                // tints: 0.3 becomes 3. Rounding is needed because a cast alone cuts off a product
                // just under the whole number.
                sr.Color = new Color(i / 10f, 0, 0, 1);
                sprites.Add(sr);
            }
        });
        var drawn = new List<int>();
        void Read(DrawList list)
        {
            drawn.Clear();
            for (int i = 0; i < list.Count; i++) drawn.Add((int)MathF.Round(list[i].Tint.R * 10));
        }
        rt.Frame(1f / 60, Read);
        Assert.Equal(new[] { 0, 1, 2, 3 }, drawn);

        // Off and on twice between two draws: sprite 1 must appear once, behind 0 and 3 that
        // stayed, while the disabled sprite 2 is absent.
        sprites[1].GameObject.SetActive(false);
        sprites[1].GameObject.SetActive(true);
        sprites[1].GameObject.SetActive(false);
        sprites[1].GameObject.SetActive(true);
        sprites[2].Enabled = false;
        rt.Frame(1f / 60, Read);
        Assert.Equal(new[] { 0, 3, 1 }, drawn);
    }
}
