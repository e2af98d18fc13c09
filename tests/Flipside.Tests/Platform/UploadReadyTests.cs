using Flipside.Platform;
using Flipside.Platform.Window;

namespace Flipside.Tests.Platform;

/// <summary>A texture's pixels made ready for the graphics card off the main thread: premultiplied, every mipmap level.</summary>
public class UploadReadyTests
{
    [Theory]
    [InlineData(90, 45)]
    [InlineData(1920, 1080)]
    [InlineData(5, 1)]
    public void A_smooth_texture_carries_every_level_down_to_one_pixel_and_a_flat_colour_stays_flat(int w, int h)
    {
        var texture = new Texture(w, h, p => p.Fill(new Color(1f, 0.5f, 0f, 0.5f)));
        var ready = UploadReady.Make(texture);

        // The graphics library counts the levels and walks them the same way; a short chain leaves the texture black.
        int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));
        Assert.Equal(levels, ready.Levels);
        long bytes = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) bytes += lw * lh * 4L;
        Assert.Equal(bytes, ready.Data.Length);

        // Premultiplied at every level, the last pixel of the last level included.
        for (int i = 0; i < ready.Data.Length; i += 4)
            Assert.True(ready.Data[i] == 128 && ready.Data[i + 1] == 64 && ready.Data[i + 2] == 0 && ready.Data[i + 3] == 128,
                $"byte {i}: {ready.Data[i]},{ready.Data[i + 1]},{ready.Data[i + 2]},{ready.Data[i + 3]}");
    }

    [Fact]
    public void A_level_averages_the_pixels_above_it_and_pixel_art_gets_no_levels()
    {
        // Two columns, black and white: the next level is one grey column.
        var stripes = new Texture(2, 2, p => { p.Fill(Color.White); p.Set(0, 0, Color.Black); p.Set(0, 1, Color.Black); });
        var ready = UploadReady.Make(stripes);
        Assert.Equal(2, ready.Levels);
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, ready.Data[16..20].ToArray());

        var pixelArt = new Texture(8, 8, p => p.Fill(Color.White)) { Smooth = false };
        Assert.Equal(1, UploadReady.Make(pixelArt).Levels);
        Assert.Equal(8 * 8 * 4, UploadReady.Make(pixelArt).Data.Length);
    }
}
