/*
 * Checks the editor's screen layout as plain rectangles, without opening a window. Sizes pairs
 * each text size with each zoom level, and the test asks EditorView.Areas for the rectangles of
 * that pair. It gathers them into one named list, so that a failure says which part left the
 * screen or covers another.
 */
using Flipside.Platform;

namespace Flipside.Tests.Content;

/// <summary>The editor fits the screen at every text size the comfort settings offer, at every zoom.</summary>
public class EditorLayoutTests
{
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (int size in ComfortSettings.TextSizes)
            for (int zoom = 0; zoom < EditorScene.Zooms.Length; zoom++) data.Add(size, zoom);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_part_is_on_screen_and_none_lies_over_another(int textSize, int zoom)
    {
        // Text sizes are percentages while Areas takes a factor, so 100 becomes 1.
        var (bar, names, grid, palette, status) = EditorView.Areas(textSize / 100f, zoom);
        var parts = bar.Select((r, i) => ($"button {EditorView.BarLabels[i]}", r))
            .Concat(palette.Select((r, i) => ($"swatch {i + 1}", r)))
            .Append(("names", names)).Append(("grid", grid)).Append(("status", status)).ToList();
        var screen = new RectF(0, 0, LogicalScreen.Width, LogicalScreen.Height);
        foreach (var (name, r) in parts)
            Assert.True(r.X >= screen.X && r.Y >= screen.Y && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{name} at {r} leaves the screen");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, ra) = parts[i];
                var (b, rb) = parts[j];
                // The comparisons are strict, so parts that only share an edge pass: with ra.XMax
                // equal to rb.X there is no overlap.
                bool overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
                Assert.False(overlap, $"{a} {ra} lies over {b} {rb} at {textSize} %");
            }
        // Cells big enough to aim at with the mouse at 1280 x 720, two thirds of these pixels.
        Assert.True(grid.Height / (2 * LevelFormat.MaxRows + 1) >= 18, $"cells of {grid.Height / 11} px");
    }
}
