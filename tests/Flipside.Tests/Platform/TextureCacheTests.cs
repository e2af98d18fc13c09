using Flipside.Platform;
using Flipside.Platform.Window;
using Texture2D = Raylib_cs.Texture2D;

namespace Flipside.Tests.Platform;

/// <summary>The window's copies of the textures, with a stand-in for the graphics card that counts what goes up
/// and what is let go.</summary>
public class TextureCacheTests
{
    private sealed class Card
    {
        public readonly List<string> Sent = new();
        public readonly List<uint> Freed = new();
        private readonly Dictionary<uint, string> _names = new();
        private uint _next;

        public RaylibTextureCache Cache() => new((t, _) =>
        {
            Sent.Add(t.Name);
            _names[++_next] = t.Name;
            return new Texture2D { Id = _next, Width = t.Width, Height = t.Height };
        }, gpu => Freed.Add(gpu.Id));

        public IEnumerable<string> FreedNames => Freed.Select(id => _names[id]);
    }

    private static Texture Picture(string name) => new(8, 8, p => p.Fill(Color.White)) { Name = name };

    private static void Frames(RaylibTextureCache cache, IReadOnlyList<Texture> resident, int n)
    {
        for (int i = 0; i < n; i++)
        {
            cache.BeginFrame();
            cache.KeepResident(resident);
        }
    }

    [Fact]
    public async Task Resident_pictures_go_up_after_the_first_frame_one_a_frame_and_are_never_let_go()
    {
        var card = new Card();
        using var cache = card.Cache();
        Texture a = Picture("resident a"), b = Picture("resident b"), other = Picture("other");
        var resident = new List<Texture> { a, b };

        Frames(cache, resident, 1);
        Assert.Empty(card.Sent);
        Assert.False(a.Painted); // nothing is painted for them while the first frame is made

        Frames(cache, resident, 1);
        await cache.Readying;
        Assert.True(a.Painted && b.Painted);
        Frames(cache, resident, 1);
        Assert.Single(card.Sent);
        Frames(cache, resident, 1);
        Assert.Equal(new[] { "resident a", "resident b" }, card.Sent.Order());

        cache.Get(other);
        // Far longer than a copy unused is kept.
        Frames(cache, resident, 2 * 3600);
        Assert.Equal(new[] { "other" }, card.FreedNames);
        cache.Get(a);
        cache.Get(b);
        Assert.Equal(3, card.Sent.Count);
        Assert.False(RaylibTextureCache.IsReady(a) || RaylibTextureCache.IsReady(b));
    }

    [Theory]
    [InlineData(1)] // in the first frame, before its readying starts
    [InlineData(2)] // while it is being readied
    public async Task A_resident_picture_drawn_before_its_turn_goes_up_once_and_stays(int drawnInFrame)
    {
        var card = new Card();
        using var cache = card.Cache();
        var a = Picture("drawn early");
        var resident = new List<Texture> { a };

        Frames(cache, resident, drawnInFrame);
        cache.Get(a);
        Frames(cache, resident, 2 - drawnInFrame);
        await cache.Readying;
        Frames(cache, resident, 2 * 3600);
        Assert.Equal(new[] { "drawn early" }, card.Sent);
        Assert.Empty(card.Freed);
        Assert.False(RaylibTextureCache.IsReady(a));
    }

    [Fact]
    public void Pixels_readied_ahead_for_a_picture_already_drawn_are_not_kept()
    {
        // A worker readying the first scene's pictures may finish one after the main thread drew it.
        var card = new Card();
        using var cache = card.Cache();
        var a = Picture("late");
        Frames(cache, [], 1);
        cache.Get(a);
        RaylibTextureCache.Prepare(a);
        Assert.True(RaylibTextureCache.IsReady(a));
        for (int i = 0; i < 700; i++)
        {
            cache.BeginFrame();
            cache.Get(a);
        }
        Assert.False(RaylibTextureCache.IsReady(a));
        Assert.Single(card.Sent);
    }

    [Fact]
    public async Task A_large_picture_lets_its_pixels_go_once_up_and_paints_the_same_again_once_its_copy_went()
    {
        var sent = new List<(string Name, byte[] Chain, UploadReady Ready)>();
        using var cache = new RaylibTextureCache((t, ready) =>
        {
            sent.Add((t.Name, ready.Data.ToArray(), ready));
            return new Texture2D { Id = (uint)sent.Count, Width = t.Width, Height = t.Height };
        }, _ => { });
        int paints = 0;
        // 128 x 128 is the smallest size that lets its pixels go; the pixel set apart shows a repaint is the same picture.
        var large = new Texture(128, 128, p => { paints++; p.Fill(Color.White); p.Set(5, 7, Color.Black); }) { Name = "large" };
        var small = Picture("small");

        cache.BeginFrame();
        cache.Get(large);
        cache.Get(small);
        Assert.True(large.Held && small.Held);
        Assert.False(large.Painted);
        Assert.True(small.Painted); // painting it again would cost more than it keeps
        // The chain handed to the card is given back once it is up.
        Assert.All(sent, s => Assert.Throws<ObjectDisposedException>(() => s.Ready.Data.Length));

        // Up on the card, it is no picture for the next scene to paint ahead.
        using var rt = new Runtime();
        rt.Batch(() => rt.Create("Holder").AddComponent<SpriteRenderer>().Sprite = new Sprite(large, 1f));
        Assert.DoesNotContain(large, TexturePrepaint.Unpainted(rt));

        // Not drawn for far longer than a copy is kept: the copy goes, the pixels are painted again on a worker,
        // and the next draw sends the same picture.
        for (int i = 0; i < 2 * 3600; i++) cache.BeginFrame();
        Assert.False(large.Held);
        await cache.Repainting;
        Assert.True(large.Painted);
        Assert.Equal(2, paints);
        cache.Get(large);
        Assert.Equal(2, paints);
        Assert.Equal(new[] { "large", "small", "large" }, sent.Select(s => s.Name));
        Assert.Equal(sent[0].Chain, sent[2].Chain);
    }

    [Fact]
    public void A_repainted_picture_keeps_its_pixels_since_its_paint_alone_would_not_make_them_again()
    {
        var card = new Card();
        using var cache = card.Cache();
        var large = new Texture(128, 128, p => p.Fill(Color.White)) { Name = "repainted" };
        large.Repaint(p => p.Set(0, 0, Color.Black));
        cache.BeginFrame();
        cache.Get(large);
        Assert.True(large.Painted);
        Assert.Equal(Color.Black, large.Pixels.Get(0, 0));
    }
}
