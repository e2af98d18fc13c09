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
}
