using System.Numerics;

namespace Flipside.Platform;

public sealed partial class Runtime
{
    /// <summary>The enabled canvases and what the pointer is over.</summary>
    internal UiSystem Ui { get; } = new();

    private float _textScale = 1f;

    /// <summary>How much larger than made the UI's texts are drawn: the player's text size, 1 to 2. A text grows only
    /// as far as its rectangle holds it, and never shrinks below the size it was made at.</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }
}

/// <summary>Finds the topmost graphic under the pointer, once per frame, for every button to share.</summary>
internal sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private Canvas[] _sorted = new Canvas[8];
    private int[] _keys = new int[8];
    private long _frame = -1;
    private Graphic? _graphic;
    private Button? _button;

    /// <summary>How many times the canvases were walked to find what is under the pointer.</summary>
    internal long Walks { get; private set; }

    public void Add(Canvas canvas) { _canvases.Add(canvas); _frame = -1; }
    public void Remove(Canvas canvas) { _canvases.Remove(canvas); _frame = -1; }

    /// <summary>The topmost raycast-target graphic under the pointer this frame.</summary>
    public Graphic? GraphicUnderPointer(Runtime runtime)
    {
        Refresh(runtime);
        return _graphic;
    }

    /// <summary>The button that owns the topmost graphic under the pointer: the nearest enabled button on that
    /// graphic's object or above it (so a button's icon or label passes the press to the button).</summary>
    public Button? ButtonUnderPointer(Runtime runtime)
    {
        Refresh(runtime);
        return _button;
    }

    private void Refresh(Runtime runtime)
    {
        long frame = runtime.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _graphic = null;
        _button = null;
        var input = runtime.Input;
        if (!input.PointerInside || _canvases.Count == 0) return;

        // Same order as drawing: the last graphic hit is the one on top.
        int n = _canvases.Count;
        if (_sorted.Length < n) { _sorted = new Canvas[n * 2]; _keys = new int[n * 2]; }
        for (int i = 0; i < n; i++) { _sorted[i] = _canvases[i]; _keys[i] = _canvases[i].SortingOrder; }
        for (int i = 1; i < n; i++)
        {
            int k = _keys[i];
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _keys[j] > k) { _keys[j + 1] = _keys[j]; _sorted[j + 1] = _sorted[j]; j--; }
            _keys[j + 1] = k;
            _sorted[j + 1] = c;
        }
        Walks++;
        var hitter = new Hitter(input.PointerPosition);
        for (int i = 0; i < n; i++) _sorted[i].Walk(ref hitter, feedback: false);
        Array.Clear(_sorted, 0, n);

        _graphic = hitter.Hit;
        for (var t = _graphic?.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled) { _button = b; break; }
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
    }

    private struct Hitter : IGraphicVisitor
    {
        private readonly Vector2 _point;
        public Graphic? Hit;

        public Hitter(Vector2 point)
        {
            _point = point;
            Hit = null;
        }

        public void Visit(Graphic graphic, in Matrix3x2 toScreen, RectF rect)
        {
            if (graphic.RaycastTarget && RectTransform.Contains(toScreen, rect, _point)) Hit = graphic;
        }
    }
}
