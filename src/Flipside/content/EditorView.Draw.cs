/*
 * Works out where each part of the level editor's screen lies, paints it, and tells which button,
 * swatch, cell or group name is under a point. Lay feeds the text scale, the zoom and the bar's
 * labels to the static Compute; OnGUI, the hit tests and the public Areas and CellCentre rest on
 * that one calculation, so a press lands on what is seen. OnGUI needs a session and paints back to
 * front, with the check panel and the dialog last. The dialog has its own rectangles, shared by
 * its drawing and its pointer handling. Small helpers at the end do the painting, each setting the
 * gui colour it needs.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside;

// The editor's layout and drawing. Everything is laid out again each frame from the text size and the zoom, so the
// bar of actions wraps onto more rows at a larger text size and the grid takes what room is left.
public sealed partial class EditorView
{
    private readonly record struct Swatch(EditorTool Tool, string Name);

    /// <summary>
    /// The order carries meaning: the index gives the number shown before the name, the matching
    /// rectangle in Layout.Swatches and the colour taken from PanelStyle.Places when the swatch is
    /// chosen. A sixth entry would need a sixth colour there.
    /// </summary>
    private static readonly Swatch[] Palette =
    {
        new(EditorTool.Square, "Square"),
        new(EditorTool.Spike, "Spikes"),
        new(EditorTool.Triangle, "Triangle"),
        new(EditorTool.Collectable, "Collectible"),
        new(EditorTool.Finish, "Finish"),
    };

    private const float Margin = 40;
    /// <summary>
    /// Rows run from MaxRows above the track down to MaxRows below it, and the one extra is the
    /// track itself, lane 0.
    /// </summary>
    private const int Lanes = 2 * LevelFormat.MaxRows + 1;
    private static readonly Color Problem = Color.Hex("#FF4D5E");
    private static readonly Color Hard = Color.Hex("#FFB347");
    private static readonly Color Above = Color.Hex("#22305A");
    private static readonly Color Below = Color.Hex("#18213F");

    /// <summary>
    /// The int beside each bar rectangle is the label's index in BarLabels. HitButton and OnGUI use
    /// it to index _bar, so the two lists must stay in the same order.
    /// </summary>
    private readonly record struct Layout(float Text, RectF Title, (RectF Rect, int Action)[] Bar, RectF Names, RectF Grid, float Cell,
        RectF[] Swatches, RectF Status);

    private Layout _layout;
    /// <summary>
    /// Keeps the one-run array that DrawText takes for each pair of text and colour, so that text
    /// repeated frame after frame does not allocate again. Size and font are no part of the key,
    /// because they are passed with each draw.
    /// </summary>
    private readonly Dictionary<(string, Color), TextRun[]> _runs = new();

    /// <summary>
    /// Each read runs the whole layout again, so the value follows a change of zoom or text size at
    /// once; keep it in a local when it is needed several times.
    /// </summary>
    private RectF GridRect => Lay().Grid;

    private Layout Lay() => _layout = Compute(Runtime.TextScale, session!.Zoom, BarLabels);

    /// <summary>The labels of the bar of actions, in their order.</summary>
    public static readonly string[] BarLabels =
    {
        "Save", "Undo", "Redo", "Play", "Play here", "Check", "Add group", "Duplicate", "Delete group", "Earlier", "Later",
        "Rename", "Wider", "Narrower", "Zoom -", "Zoom +", "Leave",
    };

    /// <summary>
    /// Y grows upward here: the title and the bar are placed down from the top of the screen, the
    /// status line and the palette up from the bottom, and the grid gets what lies between. It
    /// reads no session, which is why Areas and CellCentre can call it without an open editor.
    /// </summary>
    private static Layout Compute(float t, int zoom, string[] labels)
    {
        // Font, padding and heights grow with the text scale, while margins and gaps stay fixed.
        float font = 26 * t, pad = 18 * t, h = 50 * t, gap = 10;
        var title = new RectF(Margin, LogicalScreen.Height - 20 - 56 * t, LogicalScreen.Width - 2 * Margin, 56 * t);
        var bar = new (RectF, int)[labels.Length];
        float x = Margin, y = title.Y - 12 - h;
        for (int i = 0; i < labels.Length; i++)
        {
            // The width comes from the label at the same size, 26 times the text scale, that OnGUI
            // draws it with; change the two together or labels will no longer fit their buttons.
            float w = TextMeasure.UnitWidth(labels[i], FontFace.Display) * font + 2 * pad;
            // A button that would pass the right margin starts a new row below. After the loop y
            // is the bottom of the lowest row, and the grid's upper limit is taken from it.
            if (x + w > LogicalScreen.Width - Margin) { x = Margin; y -= h + gap; }
            bar[i] = (new RectF(x, y, w, h), i);
            x += w + gap;
        }
        var status = new RectF(Margin, 16, LogicalScreen.Width - 2 * Margin, 96 * t);
        float swatchH = 64 * t;
        var swatches = new RectF[Palette.Length];
        float sy = status.YMax + 14, sx = Margin;
        for (int i = 0; i < Palette.Length; i++)
        {
            // The icon, the number and the name, with room either side.
            float w = swatchH + TextMeasure.UnitWidth($"{i + 1}  {Palette[i].Name}", FontFace.Display) * font + 36;
            swatches[i] = new RectF(sx, sy, w, swatchH);
            sx += w + gap;
        }
        float namesH = 40 * t;
        float top = y - 14 - namesH;
        float bottom = sy + swatchH + 30;
        // The zoom is only an upper limit. If it asks for 64 and the height leaves 50 a lane,
        // cells are 50 and the grid fills the room; if it asks for 30, cells are 30 and the spare
        // height is split evenly above and below the grid.
        float cell = MathF.Min(EditorScene.Zooms[zoom], (top - bottom) / Lanes);
        float gridH = cell * Lanes;
        var grid = new RectF(Margin, bottom + (top - bottom - gridH) / 2, LogicalScreen.Width - 2 * Margin, gridH);
        var names = new RectF(Margin, grid.YMax + 4, grid.Width, namesH);
        return new Layout(t, title, bar, names, grid, cell, swatches, status);
    }

    /// <summary>Where the editor's parts lie at a text size and zoom: each button of the bar, the group names' strip,
    /// the grid, each swatch of the palette and the status line.</summary>
    public static (RectF[] Bar, RectF Names, RectF Grid, RectF[] Palette, RectF Status) Areas(float textScale, int zoom)
    {
        var l = Compute(textScale, zoom, BarLabels);
        return (l.Bar.Select(b => b.Rect).ToArray(), l.Names, l.Grid, l.Swatches, l.Status);
    }

    /// <summary>The middle of a cell on screen (the course's column counted from its start, unscrolled): where a
    /// pointer goes to press it.</summary>
    public static Vector2 CellCentre(float textScale, int zoom, int column, int lane)
    {
        var l = Compute(textScale, zoom, BarLabels);
        // Lanes count down from the grid's top edge: the highest, MaxRows, has its middle half a
        // cell below it, and the track MaxRows + 0.5 cells below it. Scroll is left out, so the
        // answer matches the screen only while the view stands at the start.
        return new Vector2(l.Grid.X + (column + 0.5f) * l.Cell, l.Grid.YMax - (LevelFormat.MaxRows - lane + 0.5f) * l.Cell);
    }

    /// <summary>
    /// Does not look at whether the action is on, so a greyed button is found like any other. Null
    /// means that no button was hit.
    /// </summary>
    private string? HitButton(Vector2 at)
    {
        foreach (var (rect, i) in Lay().Bar)
            if (rect.Contains(at)) return _bar[i].Label;
        return null;
    }

    private EditorTool? HitPalette(Vector2 at)
    {
        var l = Lay();
        for (int i = 0; i < l.Swatches.Length; i++)
            if (l.Swatches[i].Contains(at)) return Palette[i].Tool;
        return null;
    }

    /// <summary>
    /// Turns a point into a place in the course, the reverse of LaneRect. Outside the grid it gives
    /// null; inside, PlaceOfColumn decides which group the column falls in.
    /// </summary>
    private GridPlace? CellAt(Vector2 at)
    {
        var l = Lay();
        if (!l.Grid.Contains(at)) return null;
        // Scroll is counted in columns and may be a fraction, so it is added before rounding down.
        // With 50-pixel cells and a scroll of 2.5, a point 30 pixels into the grid gives 0.6 + 2.5
        // = 3.1, which is column 3.
        int column = (int)MathF.Floor((at.X - l.Grid.X) / l.Cell + session!.Scroll);
        // A point right on the bottom edge would divide to Lanes, one row too many; the clamp
        // keeps it in the lowest row.
        int fromTop = Math.Clamp((int)MathF.Floor((l.Grid.YMax - at.Y) / l.Cell), 0, Lanes - 1);
        return PlaceOfColumn(column, LevelFormat.MaxRows - fromTop);
    }

    private int? GroupNameAt(Vector2 at)
    {
        var l = Lay();
        if (!l.Names.Contains(at)) return null;
        int column = (int)MathF.Floor((at.X - l.Grid.X) / l.Cell + session!.Scroll);
        // Only the group is wanted, so the lane handed over is simply the track's.
        return PlaceOfColumn(column, 0)?.Group;
    }

    /// <summary>
    /// Gives one rectangle per button, in the order of d.Buttons, centred as a row in the panel.
    /// UpdateDialog tests the pointer against these and DrawDialog paints them, so both must keep
    /// using this method.
    /// </summary>
    private RectF[] DialogButtonRects(Modal d)
    {
        float t = Runtime.TextScale;
        float h = 60 * t, gap = 20;
        // The 30 is the size DrawDialog writes the labels at, and 44 leaves 22 on either side,
        // both times the text scale.
        var widths = d.Buttons.Select(b => TextMeasure.UnitWidth(b.Label, FontFace.Display) * 30 * t + 44 * t).ToArray();
        float total = widths.Sum() + gap * (widths.Length - 1);
        var panel = DialogRect(d);
        float x = panel.Center.X - total / 2;
        var rects = new RectF[widths.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            rects[i] = new RectF(x, panel.Y + 36, widths[i], h);
            x += widths[i] + gap;
        }
        return rects;
    }

    private RectF DialogRect(Modal d)
    {
        float t = Runtime.TextScale;
        // Only the height follows the text scale; the extra 60 makes room for the text field
        // between the message and the buttons.
        return RectF.FromCenter(new Vector2(LogicalScreen.Width / 2f, LogicalScreen.Height / 2f), new Vector2(1100, (d.HasField ? 380 : 320) * t));
    }

    // ---------------------------------------------------------------- drawing

    protected internal override void OnGUI()
    {
        if (session == null) return;
        var gui = Runtime.Gui;
        gui.Depth = 10;
        var l = Lay();
        var art = LevelArt.For(EditorScene.PlaytestTheme);

        // Title: the file, and a dot while there are changes to save.
        Text(l.Title, $"{Path.GetFileName(session.Path)}{(Course.Unsaved ? "  \u2022 not saved" : "")}", 44 * l.Text, FontFace.Display, PanelStyle.Cream, TextAlign.Left);
        Text(l.Title, "Level editor", 30 * l.Text, FontFace.Body, PanelStyle.Cream.WithAlpha(0.6f), TextAlign.Right);

        // The bar of actions.
        foreach (var (rect, i) in l.Bar)
        {
            var a = _bar[i];
            bool focused = _inBar && i == _barFocus;
            bool hover = Runtime.Input.PointerInside && rect.Contains(Runtime.Input.PointerPosition);
            // Being off wins over focus and hover, so an action that cannot run never lights up.
            // Fill and ink follow the same order of tests, which keeps dark ink on the light fill.
            var fill = !a.On ? PanelStyle.Dusk.WithAlpha(0.5f) : focused || hover ? PanelStyle.Cream : PanelStyle.Dusk;
            var ink = !a.On ? PanelStyle.Cream.WithAlpha(0.35f) : focused || hover ? PanelStyle.Night : PanelStyle.Cream;
            Pill(rect, fill);
            if (focused) Frame(Grow(rect, 5), PanelStyle.Cream, 3);
            Text(rect, a.Label, 26 * l.Text, FontFace.Display, ink, TextAlign.Center);
        }

        DrawGrid(l, art);
        DrawPalette(l, art);
        DrawStatus(l);
        if (_checkPanel) DrawCheckPanel(l);
        if (_dialog != null) DrawDialog(_dialog);
    }

    /// <summary>
    /// Layers go down in order: backing, lanes, groups with their cells, the hardest columns,
    /// broken rules, the cursor, and last the strip that shows the scroll. Moving a step earlier
    /// lets later fills cover it.
    /// </summary>
    private void DrawGrid(Layout l, LevelArt art)
    {
        var gui = Runtime.Gui;
        var g = l.Grid;
        float cell = l.Cell;
        Rect(Grow(g, 8), PanelStyle.Outline.WithAlpha(0.6f));
        for (int lane = LevelFormat.MaxRows; lane >= -LevelFormat.MaxRows; lane--)
        {
            var row = LaneRect(l, lane, 0, 0, g.Width);
            Rect(row, lane > 0 ? Above : lane < 0 ? Below : PanelStyle.Night);
        }
        int first = (int)MathF.Floor(session!.Scroll);
        // One more than fits, because a fractional scroll shows part of a column at each end. A
        // grid 1000 wide with 48-pixel cells holds 20.8 columns, which rounds up to 21 and becomes
        // 22.
        int visible = (int)MathF.Ceiling(g.Width / cell) + 1;
        var problems = Course.Problems;
        var hardest = HardestOnGrid();

        int start = 0;
        for (int gi = 0; gi < Course.Groups.Length; gi++)
        {
            var group = Course.Groups[gi];
            // Groups stand end to end, so start is the sum of the widths before this one. It has
            // to move on for groups out of view as well, or the ones after them would be drawn in
            // the wrong place.
            int end = start + group.Width;
            if (end >= first && start <= first + visible)
            {
                bool wholeProblem = problems.Any(p => p.Place.Group == gi && p.WholeGroup);
                float left = g.X + (start - session.Scroll) * cell;
                float right = g.X + (end - session.Scroll) * cell;
                // The group under the cursor is lit a little, so its edges read at a glance.
                if (gi == session.Cursor.Group) Rect(Clip(new RectF(left, g.Y, right - left, g.Height), g), PanelStyle.Cream.WithAlpha(0.05f));
                // Column lines, faint.
                for (int c = 0; c <= group.Width; c++)
                {
                    float x = left + c * cell;
                    if (x < g.X || x > g.XMax) continue;
                    Rect(new RectF(x - 0.5f, g.Y, 1, g.Height), PanelStyle.Cream.WithAlpha(0.07f));
                }
                // The track through the group, with the finish where it stands.
                var track = Clip(new RectF(left, g.Y + LevelFormat.MaxRows * cell + cell * 0.3f, right - left, cell * 0.4f), g);
                if (track.Width > 0) Rect(track, LevelArt.Lighten(art.Theme.Accent, 0.2f));
                if (group.Finish is int f && Visible(l, left + f * cell))
                    Sprite(LaneRect(l, 0, start + f, 0, cell), art.Finish, false, PanelStyle.Cream);
                foreach (var ((column, lane), element) in group.Cells)
                {
                    float x = left + column * cell;
                    if (!Visible(l, x)) continue;
                    var rect = LaneRect(l, lane, start + column, 0, cell);
                    var sprite = element switch
                    {
                        CourseElement.Square => art.Block,
                        CourseElement.Spike => art.Spike,
                        CourseElement.Triangle => art.Triangle,
                        _ => art.Collectable,
                    };
                    // A spike fills 55% of its cell, on the side towards the track: the lower part
                    // above the track, the upper part below it, where the sprite is also flipped.
                    // A collectible loses 18% of a cell on each side.
                    var inset = element is CourseElement.Collectable ? Grow(rect, -cell * 0.18f) : element is CourseElement.Spike ? new RectF(rect.X, lane > 0 ? rect.Y : rect.Y + rect.Height * 0.45f, rect.Width, rect.Height * 0.55f) : rect;
                    Sprite(inset, sprite, lane < 0, Color.White);
                }
                // The group's edge and its name over the grid.
                if (left >= g.X - 1 && left <= g.XMax) Rect(new RectF(left - 2, g.Y - 6, 4, g.Height + 12), wholeProblem ? Problem : PanelStyle.Cream.WithAlpha(0.75f));
                // The name sticks to the grid's left edge while its group is scrolled partly past
                // it. A group reaching from 300 pixels left of the grid to 200 inside it gets its
                // name 6 pixels in, with 200 - 12 = 188 to fit into.
                var nameRect = Clip(new RectF(MathF.Max(left, g.X) + 6, l.Names.Y, MathF.Max(0, right - MathF.Max(left, g.X) - 12), l.Names.Height), l.Names);
                if (nameRect.Width > 20)
                {
                    if (wholeProblem) Rect(nameRect, Problem.WithAlpha(0.3f));
                    Text(nameRect, Fit(group.Name, FontFace.Display, 26 * l.Text, nameRect.Width), 26 * l.Text, FontFace.Display,
                        gi == session.Cursor.Group ? PanelStyle.Cream : PanelStyle.Cream.WithAlpha(0.7f), TextAlign.Left);
                }
            }
            start = end;
        }
        // Each group draws only its left edge, so the end of the last one needs its own line.
        if (TotalColumns - session.Scroll < visible)
        {
            float x = g.X + (TotalColumns - session.Scroll) * cell;
            Rect(new RectF(x - 2, g.Y - 6, 4, g.Height + 12), PanelStyle.Cream.WithAlpha(0.75f));
        }

        // What the check found hardest, then the rules broken, over the cells.
        foreach (var (place, share) in hardest)
        {
            float x = g.X + (ColumnOf(place) - session.Scroll) * cell;
            if (!Visible(l, x)) continue;
            var column = new RectF(x, g.Y, cell, g.Height);
            // A larger share paints stronger: 0.5 gives the fill an alpha of 0.27 and the frame
            // 0.8.
            Rect(column, Hard.WithAlpha(0.12f + 0.3f * (float)share));
            Frame(column, Hard.WithAlpha(0.6f + 0.4f * (float)share), 3);
        }
        foreach (var p in problems)
        {
            // Problems of a whole group were already shown by its red edge and name. A group index
            // past the end has no column to mark.
            if (p.WholeGroup || p.Place.Group >= Course.Groups.Length) continue;
            var rect = LaneRect(l, p.Place.Lane, ColumnOf(p.Place), 0, cell);
            if (!Visible(l, rect.X)) continue;
            Rect(rect, Problem.WithAlpha(0.35f));
            Frame(rect, Problem, 3);
        }

        // The cursor: a ring round its cell, in the chosen element's place.
        var cur = LaneRect(l, session.Cursor.Lane, ColumnOf(session.Cursor), 0, cell);
        if (Visible(l, cur.X))
        {
            Frame(Grow(cur, 2), _inBar ? PanelStyle.Cream.WithAlpha(0.4f) : PanelStyle.Cream, 4);
            // The chosen element appears as a ghost only where the cell is empty, off the track,
            // and while the keys are on the grid and not on the bar.
            if (!_inBar && Course.Groups[session.Cursor.Group].At(session.Cursor.Column, session.Cursor.Lane) == null && !session.Cursor.OnTrack)
                Sprite(Grow(cur, -cell * 0.2f), ToolSprite(art, session.Tool), session.Cursor.Below, Color.White.WithAlpha(0.35f));
        }
        // Where the view is along the whole course.
        float total = Math.Max(1, TotalColumns);
        var bar = new RectF(g.X, g.Y - 19, g.Width, 6);
        Rect(bar, PanelStyle.Cream.WithAlpha(0.12f));
        // Both ends are fractions of the course: with 200 columns, a scroll of 50 and 40 in view,
        // the mark starts a quarter along and is a fifth of the width. It is never shorter than
        // 12, so it can still be seen on a long course.
        Rect(new RectF(g.X + g.Width * session.Scroll / total, bar.Y, MathF.Max(12, g.Width * MathF.Min(1, VisibleColumns / total)), bar.Height), PanelStyle.Cream.WithAlpha(0.55f));
    }

    private void DrawPalette(Layout l, LevelArt art)
    {
        for (int i = 0; i < Palette.Length; i++)
        {
            var r = l.Swatches[i];
            bool chosen = session!.Tool == Palette[i].Tool;
            Pill(r, chosen ? PanelStyle.Places[i] : PanelStyle.Dusk);
            var ink = chosen ? PanelStyle.InkOn(PanelStyle.Places[i]) : PanelStyle.Cream;
            var icon = new RectF(r.X + 12, r.Y + 8, r.Height - 16, r.Height - 16);
            Sprite(icon, ToolSprite(art, Palette[i].Tool), false, Color.White);
            // The swatch was made as wide as its height plus the text plus 36, and the icon takes
            // the height less 16, so the text is left its own width plus 24.
            Text(new RectF(icon.XMax + 8, r.Y, r.Width - icon.Width - 28, r.Height), $"{i + 1}  {Palette[i].Name}", 26 * l.Text, FontFace.Display, ink, TextAlign.Left);
            if (chosen) Frame(Grow(r, 4), PanelStyle.Cream, 3);
        }
        var hintRect = new RectF(l.Swatches[^1].XMax + 30, l.Swatches[0].Y, l.Grid.XMax - l.Swatches[^1].XMax - 30, l.Swatches[0].Height);
        string hint = Runtime.Input.PadUsedLast
            ? "A place   X erase   Y next element   Start actions   B leave"
            : "Left click places, right click erases, drag paints";
        // Only where it fits: at the largest text size the palette takes the row.
        if (TextMeasure.UnitWidth(hint, FontFace.Body) * 22 * l.Text <= hintRect.Width)
            Text(hintRect, hint, 22 * l.Text, FontFace.Body, PanelStyle.Cream.WithAlpha(0.7f), TextAlign.Right);
    }

    /// <summary>
    /// Picks one line by rank: the problem under the cursor, then a message whose time has not run
    /// out, then the first problem the file was opened with, then the count of problems. The count
    /// at the right is drawn whichever line wins.
    /// </summary>
    private void DrawStatus(Layout l)
    {
        Rect(l.Status, PanelStyle.Night.WithAlpha(0.9f));
        var here = Course.ProblemsAt(session!.Cursor).FirstOrDefault();
        var problems = Course.Problems;
        string where = $"{Course.Groups[session.Cursor.Group].Name}, column {session.Cursor.Column + 1}, {LaneName(session.Cursor.Lane)}";
        string line;
        Color ink = PanelStyle.Cream;
        if (here != null) { line = here.Message; ink = Problem; }
        else if (_message != null && Runtime.Time.UnscaledTime < _messageUntil) line = _message;
        else if (session.OpenedWithProblems.Count > 0) { line = $"The file as opened: {session.OpenedWithProblems[0]}"; ink = Problem; }
        else if (problems.Count > 0) { line = $"{(problems.Count == 1 ? "1 problem" : $"{problems.Count} problems")} (marked in red): move the cursor onto one to read it. The course saves once they are mended."; ink = Problem; }
        else line = "No problems: the course can be saved and played.";
        // Status is set while drawing, so it holds the line of the latest frame drawn.
        Status = line;
        var top = new RectF(l.Status.X + 16, l.Status.Y + l.Status.Height / 2, l.Status.Width - 32, l.Status.Height / 2);
        var bottom = new RectF(l.Status.X + 16, l.Status.Y, l.Status.Width - 32, l.Status.Height / 2);
        Text(top, line, 26 * l.Text, FontFace.Body, ink, TextAlign.Left);
        Text(bottom, where, 22 * l.Text, FontFace.Body, PanelStyle.Cream.WithAlpha(0.65f), TextAlign.Left);
        string count = problems.Count == 0 ? "No problems" : problems.Count == 1 ? "1 problem" : $"{problems.Count} problems";
        Text(bottom, count, 22 * l.Text, FontFace.Display, problems.Count == 0 ? PanelStyle.Cream.WithAlpha(0.65f) : Problem, TextAlign.Right);
    }

    private void DrawDialog(Modal d)
    {
        var t = Runtime.TextScale;
        Rect(new RectF(0, 0, LogicalScreen.Width, LogicalScreen.Height), PanelStyle.Night.WithAlpha(0.7f));
        var panel = DialogRect(d);
        Panel(panel);
        Text(new RectF(panel.X, panel.YMax - 100 * t, panel.Width, 80 * t), d.Title, 52 * t, FontFace.Display, PanelStyle.Cream, TextAlign.Center);
        Text(new RectF(panel.X + 40, panel.YMax - 160 * t, panel.Width - 80, 50 * t), d.Text, 30 * t, FontFace.Body, PanelStyle.Cream.WithAlpha(0.85f), TextAlign.Center);
        if (d.HasField)
        {
            var field = new RectF(panel.X + 80, panel.Y + 120 * t, panel.Width - 160, 64 * t);
            Rect(field, PanelStyle.Cream);
            // The caret shows for the first 0.6 of each second. While the whole name is chosen it
            // stays hidden and the highlight takes its place.
            bool caret = Runtime.Time.UnscaledTime % 1 < 0.6;
            var inside = Grow(field, -16);
            if (d.FieldChosen && d.Field.Length > 0)
                Rect(new RectF(inside.X - 4, inside.Y, TextMeasure.UnitWidth(d.Field, FontFace.Body) * 32 * t + 8, inside.Height), PanelStyle.France.WithAlpha(0.6f));
            Text(inside, d.Field + (caret && !d.FieldChosen ? "|" : " "), 32 * t, FontFace.Body, PanelStyle.Night, TextAlign.Left);
        }
        var rects = DialogButtonRects(d);
        for (int i = 0; i < rects.Length; i++)
        {
            var b = d.Buttons[i];
            bool focused = i == d.Focus;
            Pill(rects[i], !b.On ? PanelStyle.Dusk.WithAlpha(0.5f) : focused ? PanelStyle.Cream : PanelStyle.Dusk);
            if (focused) Frame(Grow(rects[i], 5), PanelStyle.Cream, 3);
            Text(rects[i], b.Label, 30 * t, FontFace.Display, !b.On ? PanelStyle.Cream.WithAlpha(0.35f) : focused ? PanelStyle.Night : PanelStyle.Cream, TextAlign.Center);
        }
    }

    // ---------------------------------------------------------------- pieces

    private static Sprite ToolSprite(LevelArt art, EditorTool tool) => tool switch
    {
        EditorTool.Square => art.Block,
        EditorTool.Spike => art.Spike,
        EditorTool.Triangle => art.Triangle,
        EditorTool.Collectable => art.Collectable,
        _ => art.Finish,
    };

    /// <summary>
    /// Lane 1 reads "on the track", 2 "row 2 above", -1 "under the track" and -3 "row 3 below".
    /// </summary>
    private static string LaneName(int lane) => lane switch
    {
        0 => "the track",
        > 0 => lane == 1 ? "on the track" : $"row {lane} above",
        _ => lane == -1 ? "under the track" : $"row {-lane} below",
    };

    private RectF LaneRect(Layout l, int lane, int column, float dx, float width)
    {
        float y = l.Grid.YMax - (LevelFormat.MaxRows - lane + 1) * l.Cell;
        // Column 0 at the full grid width means the whole lane, which must not move with the
        // scroll. Anything else is shifted left by the scroll, so a course column lands at its
        // place in the view.
        float x = column == 0 && width == l.Grid.Width ? l.Grid.X : l.Grid.X + (column - session!.Scroll) * l.Cell + dx;
        return new RectF(x, y, width, l.Cell);
    }

    /// <summary>
    /// True only for a cell wholly inside the grid, with half a pixel allowed for rounding. Sprites
    /// are not clipped, so a cell cut by the edge is left out: at a scroll of 4.5, column 4 is not
    /// drawn.
    /// </summary>
    private static bool Visible(Layout l, float x) => x >= l.Grid.X - 0.5f && x + l.Cell <= l.Grid.XMax + 0.5f;

    // The name cut short with an ellipsis where it would run into the next group's.
    private readonly Dictionary<(string, int), string> _fitted = new();

    /// <summary>
    /// Drops characters from the end until the rest and the ellipsis fit, and gives an empty string
    /// if not even one does. Results are kept because this measures the text again at every step.
    /// </summary>
    private string Fit(string text, FontFace face, float size, float width)
    {
        if (TextMeasure.UnitWidth(text, face) * size <= width) return text;
        var key = (text, (int)width);
        if (_fitted.TryGetValue(key, out var cut)) return cut;
        // A name's room changes as its group scrolls past an edge, and each whole-pixel width
        // makes another entry, so the cache is emptied once it passes 2000.
        if (_fitted.Count > 2000) _fitted.Clear();
        int n = text.Length;
        while (n > 0 && TextMeasure.UnitWidth(text.AsSpan(0, n).ToString() + "\u2026", face) * size > width) n--;
        return _fitted[key] = n == 0 ? "" : text[..n].TrimEnd() + "\u2026";
    }

    /// <summary>
    /// Cuts left and right only; Y and height stay those of r. With no overlap the width is 0, not
    /// negative, which callers test for.
    /// </summary>
    private static RectF Clip(RectF r, RectF to)
    {
        float x0 = MathF.Max(r.X, to.X), x1 = MathF.Min(r.XMax, to.XMax);
        return new RectF(x0, r.Y, MathF.Max(0, x1 - x0), r.Height);
    }

    /// <summary>
    /// A negative amount shrinks the rectangle, by that much on every side.
    /// </summary>
    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Rect(RectF r, Color c)
    {
        var gui = Runtime.Gui;
        gui.Color = c;
        gui.DrawTexture(r, Texture.White, new RectF(0, 0, 1, 1));
    }

    /// <summary>
    /// The four strips lie inside r, so callers that want a ring around something pass it through
    /// Grow first.
    /// </summary>
    private void Frame(RectF r, Color c, float w)
    {
        Rect(new RectF(r.X, r.Y, r.Width, w), c);
        Rect(new RectF(r.X, r.YMax - w, r.Width, w), c);
        Rect(new RectF(r.X, r.Y, w, r.Height), c);
        Rect(new RectF(r.XMax - w, r.Y, w, r.Height), c);
    }

    private void Sprite(RectF r, Sprite s, bool flip, Color tint)
    {
        var gui = Runtime.Gui;
        gui.Color = tint;
        gui.DrawTexture(r, s.Texture, s.Source, flip);
    }

    // A pill painted once for its size (to the nearest few pixels), so its ends stay round however wide it is.
    private void Pill(RectF r, Color fill)
    {
        // Rounding lets buttons of nearly the same size share a sprite: 203 wide becomes 204. It
        // is painted white and tinted when drawn, so one sprite serves every fill.
        int w = (int)MathF.Round(r.Width / 4) * 4, h = (int)MathF.Round(r.Height / 2) * 2;
        var sprite = PanelStyle.Cached($"editor pill {w}x{h}", () => Painter.RoundedRectSprite($"editor pill {w}x{h}", w, h, h / 2f, 1, Color.White));
        Sprite(r, sprite, false, fill);
    }

    private void Panel(RectF r)
    {
        int w = (int)r.Width, h = (int)r.Height;
        var sprite = PanelStyle.Cached($"editor panel {w}x{h}", () => Painter.RoundedRectSprite($"editor panel {w}x{h}", w, h, 40, 1,
            ShapeStyle.Gradient(PanelStyle.Dusk, PanelStyle.Night).WithOutline(PanelStyle.Cream.WithAlpha(0.3f), 4)));
        Sprite(r, sprite, false, Color.White);
        const float band = 120, gap = 10;
        // The start is worked out for five bands, 5 * 120 + 4 * 10 = 640 wide, so the row is
        // centred as long as Places holds five colours.
        float start = r.Center.X - (5 * band + 4 * gap) / 2;
        for (int i = 0; i < PanelStyle.Places.Length; i++) Rect(new RectF(start + i * (band + gap), r.YMax - 12, band, 10), PanelStyle.Places[i]);
    }

    private void Text(RectF r, string text, float size, FontFace font, Color color, TextAlign align)
    {
        if (_runs.Count > 4000) _runs.Clear();
        if (!_runs.TryGetValue((text, color), out var runs)) _runs[(text, color)] = runs = new[] { new TextRun(text, color) };
        var gui = Runtime.Gui;
        // The colour is already in the run, so the tint left by the last shape must be set back to
        // white before the text is drawn.
        gui.Color = Color.White;
        gui.DrawText(r, runs, size, font, align);
    }
}
