using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The root of a screen-space UI: it covers the whole logical screen and draws, over the world, every active
/// object below it that has an enabled <see cref="Graphic"/>, in hierarchy order (a parent before its
/// children, earlier siblings first), so later ones lie on top. Canvases are drawn in
/// <see cref="SortingOrder"/>, then in the order they were enabled. A canvas nested in another is drawn by
/// itself, not by the outer one.
/// </summary>
public sealed class Canvas : Component, IPlatformComponent, IScreenDrawable
{
    /// <summary>Higher orders are drawn over lower ones, and receive the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The topmost graphic that catches the pointer this frame, over every canvas; null when the pointer
    /// is over no UI (so a tap there belongs to the game).</summary>
    public static Graphic? GraphicUnderPointer(Runtime runtime) => runtime.Ui.GraphicUnderPointer(runtime);

    void IPlatformComponent.Register(Runtime runtime)
    {
        runtime.Renderer.Add(this);
        runtime.Ui.Add(this);
    }

    void IPlatformComponent.Unregister(Runtime runtime)
    {
        runtime.Renderer.Remove(this);
        runtime.Ui.Remove(this);
    }

    void IScreenDrawable.Draw(DrawList list)
    {
        var painter = new Painter(list);
        Walk(ref painter, feedback: true);
        Runtime.Focus.DrawRing(this, list);
    }

    /// <summary>Visits each enabled graphic of the canvas in drawing order with its object-to-screen matrix and
    /// its rectangle in object space.</summary>
    internal void Walk<TVisitor>(ref TVisitor visitor, bool feedback) where TVisitor : struct, IGraphicVisitor
    {
        RectTransform.CanvasSpace(GameObject, out var m, out var rect);
        VisitGraphics(GameObject, ref visitor, m, rect);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], ref visitor, m, rect, feedback);
    }

    private static void Visit<TVisitor>(Transform t, ref TVisitor visitor, Matrix3x2 parentM, RectF parentRect, bool feedback)
        where TVisitor : struct, IGraphicVisitor
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        Matrix3x2 m = parentM;
        RectF rect = parentRect;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas && !c.IsDestroyed) return; // a nested canvas draws its own hierarchy (or nothing while disabled)
            if (c is RectTransform rt && !rt.IsDestroyed)
            {
                rt.Place(parentRect, out var local, out rect, feedback);
                m = local * parentM;
            }
        }
        VisitGraphics(go, ref visitor, m, rect);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], ref visitor, m, rect, feedback);
    }

    private static void VisitGraphics<TVisitor>(GameObject go, ref TVisitor visitor, in Matrix3x2 m, RectF rect)
        where TVisitor : struct, IGraphicVisitor
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) visitor.Visit(g, m, rect);
    }

    private readonly struct Painter : IGraphicVisitor
    {
        private readonly DrawList _list;
        public Painter(DrawList list) => _list = list;
        public void Visit(Graphic g, in Matrix3x2 toScreen, RectF rect) => g.Paint(_list, toScreen, rect);
    }
}

internal interface IGraphicVisitor
{
    void Visit(Graphic graphic, in Matrix3x2 toScreen, RectF rect);
}
