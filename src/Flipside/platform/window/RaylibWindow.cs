using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Flipside.Platform.Window;

/// <summary>How the game's window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>Window size in real pixels, when not in full screen; null: fitted to the monitor
    /// (<see cref="WindowPlacement.Initial"/>).</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public string Title { get; init; } = "Flipside";
    public bool Resizable { get; init; } = true;
    /// <summary>Start in borderless full screen (F11 switches back).</summary>
    public bool Fullscreen { get; init; }
    /// <summary>False opens the window hidden, for screenshots on a machine nobody watches.</summary>
    public bool Visible { get; init; } = true;
}

/// <summary>
/// The game's window: paints each frame's <see cref="DrawList"/> as a 1920 × 1080 picture scaled into the window
/// with black bars, so the game sees the same logical screen at any window size. The picture is painted straight
/// into the window at its scale; only a window larger than it paints at full size first and scales up.
/// Raylib is process-wide, so only one window can be open at a time. Frames are not paced here: the game loop
/// does that, so Raylib's own frame limiter stays off, and vsync too unless the player's settings turn it on.
/// </summary>
public sealed class RaylibWindow : IWindow, IDisplayControl
{
    private static bool _anyOpen;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R), (Key.M, KeyboardKey.M),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.F11, KeyboardKey.F11), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G),
        (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.Q, KeyboardKey.Q), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U),
        (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.D0, KeyboardKey.Zero), (Key.D1, KeyboardKey.One), (Key.D2, KeyboardKey.Two), (Key.D3, KeyboardKey.Three),
        (Key.D4, KeyboardKey.Four), (Key.D5, KeyboardKey.Five), (Key.D6, KeyboardKey.Six), (Key.D7, KeyboardKey.Seven),
        (Key.D8, KeyboardKey.Eight), (Key.D9, KeyboardKey.Nine),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Minus, KeyboardKey.Minus),
        (Key.Equal, KeyboardKey.Equal), (Key.F2, KeyboardKey.F2), (Key.F5, KeyboardKey.F5),
    ];

    // The stick counts as pushed past half way and as let go below a third, so a stick resting near the edge of
    // the deadzone does not flutter between pushed and not.
    private const float StickPush = 0.5f, StickLetGo = 0.35f;

    // Only for a window larger than the picture, and for screenshots.
    private RenderTexture2D? _picture;
    // The backdrop over the clear, painted at the window's scale, while it stays the same (see BackdropCopy).
    private readonly BackdropCopy _backdrop = new();
    private RenderTexture2D? _backdropCopy;
    private DrawList? _last;
    private readonly RaylibTextureCache _textures = new();
    private readonly RaylibText _text;
    // Our own view of the window's size, so Present can place the picture without being handed the game's screen.
    private readonly LogicalScreen _screen = new();
    private Blend _blend;
    private bool _presented;
    private readonly bool[] _tapped = new bool[512];
    private Key? _stick;
    private bool _fullscreen;
    private int _windowedWidth, _windowedHeight;
    private Vector2 _windowedPosition;
    private bool _vsync;
    private bool _focused = true;
    private bool _disposed;

    private enum Blend { None, Over, Add, TextOver, TextAdd }

    private RaylibWindow(WindowOptions options)
    {
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        _windowedPosition = Raylib.GetWindowPosition();
        _text = new RaylibText();
        if (options.Fullscreen) ToggleFullscreen();
    }

    public bool CloseRequested { get; private set; }

    // The window library reads its close flag afresh at every poll and clears it, so a close put off stays off.
    public void KeepOpen() => CloseRequested = false;

    /// <summary>Whether the window covers the screen without borders.</summary>
    public bool IsFullscreen => _fullscreen;

    /// <summary>Opens the window, or explains why it could not (no display, no graphics driver, already open).</summary>
    public static bool TryOpen(WindowOptions options, out RaylibWindow? window, out string? error)
    {
        window = null;
        if (_anyOpen)
        {
            error = "A window is already open; close it before opening another.";
            return false;
        }
        if (options.Width <= 0 || options.Height <= 0)
        {
            error = $"A window needs a positive size, not {options.Width} × {options.Height}.";
            return false;
        }
        // The check's connection stays open until the library has its own: a server that resets when its last
        // client leaves (as a virtual display does) would otherwise refuse the library for that moment.
        if (DisplayCheck.Problem(out var checkedDisplay) is string noDisplay)
        {
            error = noDisplay;
            return false;
        }
        using var heldOpen = checkedDisplay;
        // The monitor is known only once the library is up: open small and hidden, then size and show it.
        bool fitToMonitor = options.Width == null || options.Height == null;

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: the window only ever shows the game's picture as one upright quad, which it cannot
            // smooth, and under a software renderer four samples a pixel made every frame about a fifth dearer.
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (!options.Visible || fitToMonitor) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            RaylibText.StartRasterising();
            void Open() => Raylib.InitWindow(options.Width ?? 1280, options.Height ?? 720, options.Title);
            if (OperatingSystem.IsLinux()) DisplayCheck.Guard(Open, why => WindowLauncher.TellNoWindow(Console.Error, why));
            else Open();
        }
        catch (DllNotFoundException e)
        {
            error = $"The graphics library could not be loaded: {e.Message.TrimEnd('.')}.";
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be created (no usable OpenGL 3.3 driver or display?).";
            return false;
        }

        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (fitToMonitor)
        {
            var monitors = Monitors();
            int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
            if (monitors.Count > 0) Apply(WindowPlacement.Initial(monitors[current]));
            if (options.Visible) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        _anyOpen = true;
        window = new RaylibWindow(options);
        error = null;
        return true;
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    private static void Apply(ScreenRect r)
    {
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
    }

    public bool Focused => _focused;

    public WindowState? State
    {
        get
        {
            if (!_fullscreen)
            {
                _windowedWidth = Raylib.GetScreenWidth();
                _windowedHeight = Raylib.GetScreenHeight();
                _windowedPosition = Raylib.GetWindowPosition();
            }
            return new WindowState(new ScreenRect((int)_windowedPosition.X, (int)_windowedPosition.Y, _windowedWidth, _windowedHeight), _fullscreen);
        }
    }

    public void Restore(WindowState saved)
    {
        if (WindowPlacement.Restore(saved.Windowed, Monitors()) is ScreenRect r)
        {
            bool full = _fullscreen;
            if (full) ToggleFullscreen();
            Apply(r);
            if (full) ToggleFullscreen();
        }
        SetFullscreen(saved.Fullscreen);
    }

    public void SetIcon(Pixmap picture)
    {
        byte[] png = PngFile.Encode(picture);
        var image = Raylib.LoadImageFromMemory(".png", png);
        try { Raylib.SetWindowIcon(image); }
        finally { Raylib.UnloadImage(image); }
    }

    public void SetFullscreen(bool on)
    {
        if (on != _fullscreen) ToggleFullscreen();
    }

    public bool Vsync => _vsync;

    public void SetVsync(bool on)
    {
        // The loop paces its own frames; vsync only adds the wait for the screen's refresh to each swap.
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _vsync = on;
    }

    private readonly System.Text.StringBuilder _typedNow = new();

    public void PollInput(InputState input, LogicalScreen screen, DeviceInput devices)
    {
        _focused = Raylib.IsWindowFocused();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        screen.SetWindowSize(width, height);
        _screen.SetWindowSize(width, height);

        // The queue of presses is emptied either way: F11 still works during a replay, and keys pressed while a
        // script drives do not come out of it later.
        Array.Clear(_tapped);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)_tapped.Length) _tapped[k] = true;
        // Typed characters queue the same way, and are emptied the same way.
        _typedNow.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typedNow.Append(char.ConvertFromUtf32(c));
        if (devices == DeviceInput.Read)
        {
            ReadDevices(input, screen);
            if (_typedNow.Length > 0) input.Type(_typedNow.ToString());
        }

        // The queue empties as it is read, so a second poll before the next frame cannot switch straight back.
        if (_tapped[(int)KeyboardKey.F11]) ToggleFullscreen();

        if (Raylib.WindowShouldClose()) CloseRequested = true;
    }

    private void ReadDevices(InputState input, LogicalScreen screen)
    {
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var at = Raylib.GetMousePosition();
        bool touch = !held && Raylib.GetTouchPointCount() > 0;
        if (touch)
        {
            held = true;
            at = Raylib.GetTouchPosition(0);
        }
        var logical = screen.WindowToLogical(at, out bool inside);
        // A mouse that left the window keeps its last position; it is no longer over the picture.
        if (!touch && !Raylib.IsCursorOnScreen()) inside = false;
        input.SetPointer(held, logical, inside);
        input.SetKey(Key.MouseRight, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.TurnWheel(Raylib.GetMouseWheelMove());

        // A key pressed and let go between two frames never shows as held; Raylib's queue of presses still
        // has it, so it comes through as a tap (pressed and released in the same frame).
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, raylibKey) = KeyMap[i];
            bool down = Raylib.IsKeyDown(raylibKey);
            bool tapped = _tapped[(int)raylibKey];
            if (key == Key.Enter)
            {
                down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
                tapped |= _tapped[(int)KeyboardKey.KpEnter];
            }
            if (tapped && !down && !input.IsKeyHeld(key))
            {
                input.SetKey(key, true);
                input.SetKey(key, false);
            }
            else input.SetKey(key, down);
        }

        // The first gamepad's face buttons and start, read as keys.
        bool pad = Raylib.IsGamepadAvailable(0);
        input.SetKey(Key.PadSouth, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
        input.SetKey(Key.PadEast, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
        input.SetKey(Key.PadWest, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft));
        input.SetKey(Key.PadStart, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        input.SetKey(Key.PadNorth, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
        input.SetKey(Key.PadUp, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp));
        input.SetKey(Key.PadDown, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown));
        input.SetKey(Key.PadLeft, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft));
        input.SetKey(Key.PadRight, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight));
        _stick = StickDirection(pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0,
            pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0, _stick);
        input.SetKey(Key.StickUp, _stick == Key.StickUp);
        input.SetKey(Key.StickDown, _stick == Key.StickDown);
        input.SetKey(Key.StickLeft, _stick == Key.StickLeft);
        input.SetKey(Key.StickRight, _stick == Key.StickRight);
    }

    /// <summary>The left stick as one direction key: the stronger axis past the push threshold, kept while it stays
    /// past the let-go threshold unless the other axis is pushed harder. Raylib's y runs down.</summary>
    private static Key? StickDirection(float x, float y, Key? held)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (held is Key k)
        {
            bool horizontal = k is Key.StickLeft or Key.StickRight;
            float along = horizontal ? (k == Key.StickRight ? x : -x) : (k == Key.StickDown ? y : -y);
            float across = horizontal ? ay : ax;
            if (along >= StickLetGo && !(across >= StickPush && across > along)) return k;
        }
        if (MathF.Max(ax, ay) < StickPush) return null;
        return ax >= ay ? (x > 0 ? Key.StickRight : Key.StickLeft) : (y > 0 ? Key.StickDown : Key.StickUp);
    }

    public bool CopyToClipboard(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    public string? ReadClipboard()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>Switches between the window and borderless full screen, keeping the window's size and place for the way back.</summary>
    public void ToggleFullscreen()
    {
        if (!_fullscreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            _windowedPosition = Raylib.GetWindowPosition();
            // Borderless rather than exclusive: no mode switch, and it behaves on X11 window managers.
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            Raylib.SetWindowPosition((int)_windowedPosition.X, (int)_windowedPosition.Y);
            _fullscreen = false;
        }
    }

    public void Present(DrawList list)
    {
        _screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _textures.BeginFrame();
        _textures.KeepResident(list.Resident);
        _stats = default;
        _last = list;

        var v = _screen.Viewport;
        if (_screen.Scale > 1f)
        {
            // A window larger than the picture: paint at 1920 x 1080 and scale up, so the cost of a frame stays
            // that of the picture, whatever the monitor.
            var picture = PaintPicture(list);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            // Render textures are stored bottom row first, hence the negative source height.
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, LogicalScreen.Width, -LogicalScreen.Height),
                new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0, RlColor.White);
            _stats.DrawCalls++; // the picture into the window
        }
        else
        {
            // At the window's own size or smaller, the picture is painted straight into the window at its scale:
            // every pixel is shaded once at the size it is seen, with no full-size picture to clear and copy. On
            // a software renderer that is most of a frame (a 1280 x 720 window shades 2.25 times fewer pixels).
            int x0 = (int)MathF.Round(v.X), y0 = (int)MathF.Round(v.Y);
            int x1 = (int)MathF.Round(v.X + v.Width), y1 = (int)MathF.Round(v.Y + v.Height);
            _paintScale = _screen.Scale;
            var copy = KeepBackdrop(list, x0, y0, x1 - x0, y1 - y0);
            Raylib.BeginDrawing();
            // Bars only where the window is not 16:9; the picture's own clear covers the rest, and a clear of the
            // whole window is a full pass of a software renderer.
            if (x0 > 0 || y0 > 0 || x1 < _screen.WindowWidth || y1 < _screen.WindowHeight) Raylib.ClearBackground(RlColor.Black);
            // Quads reaching past the picture's edge must not paint the bars.
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            if (copy is Texture2D kept)
            {
                // Texel for pixel and nothing beneath to blend with; render textures are stored bottom row first.
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(kept, new Rectangle(0, 0, kept.Width, -kept.Height), new Rectangle(x0, y0, kept.Width, kept.Height),
                    Vector2.Zero, 0, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                _stats.DrawCalls++;
            }
            Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(v.X, v.Y), Target = Vector2.Zero, Rotation = 0, Zoom = _screen.Scale });
            Paint(list, copy != null ? 1 : 0);
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
        Raylib.EndDrawing();
        float shaded = MathF.Min(1f, _screen.Scale);
        _stats.WindowPixelsCovered = _stats.PixelsCovered * shaded * shaded;

        _presented = true;
        if (Raylib.WindowShouldClose()) CloseRequested = true;
    }

    /// <summary>
    /// The painting of the frame's backdrop over its clear, at the window's scale, when the frame has a backdrop
    /// that has stayed the same (<see cref="BackdropCopy"/>); painted here first when it is new. Null: the frame
    /// paints its backdrop itself. Called before the window's drawing begins, with the picture's place in it.
    /// </summary>
    private Texture2D? KeepBackdrop(DrawList list, int x, int y, int width, int height)
    {
        // A minimised window may have no pixels to keep.
        if (list.Count == 0 || width <= 0 || height <= 0 || !BackdropCopy.IsBackdrop(list[0]))
        {
            _backdrop.NoBackdrop();
            return null;
        }
        ref var cmd = ref list[0];
        var v = _screen.Viewport;
        var use = _backdrop.Decide(BackdropCopy.KeyOf(cmd, list.ClearColor, v, _screen.Scale));
        if (use == BackdropCopy.Use.Paint) return null;
        if (use == BackdropCopy.Use.Copy)
        {
            // Drawn from the copy, the picture is still in use: the texture cache must not let it go.
            _textures.Get(cmd.Texture!);
            return _backdropCopy!.Value.Texture;
        }

        if (_backdropCopy is not RenderTexture2D target || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (_backdropCopy is RenderTexture2D old) Raylib.UnloadRenderTexture(old);
            target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0)
            {
                _backdropCopy = null;
                _backdrop.Forget();
                return null;
            }
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            _backdropCopy = target;
        }
        Raylib.BeginTextureMode(target);
        // Where the window would put the picture, less the whole pixels the copy is moved by when it is shown.
        Raylib.BeginMode2D(new Camera2D { Offset = new Vector2(v.X - x, v.Y - y), Target = Vector2.Zero, Rotation = 0, Zoom = _screen.Scale });
        Clear(list.ClearColor);
        BeginCommands();
        DrawQuad(cmd);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return target.Texture;
    }

    /// <summary>Paints the frame at the picture's full size into the picture, and returns it.</summary>
    private RenderTexture2D PaintPicture(DrawList list)
    {
        var picture = Picture();
        Raylib.BeginTextureMode(picture);
        _paintScale = 1f;
        Paint(list);
        Raylib.EndTextureMode();
        return picture;
    }

    /// <summary>The 1920 x 1080 picture, made when first needed: a window larger than the picture, or a screenshot.</summary>
    private RenderTexture2D Picture()
    {
        if (_picture is not RenderTexture2D picture)
        {
            picture = Raylib.LoadRenderTexture(LogicalScreen.Width, LogicalScreen.Height);
            // Bilinear, because the picture is scaled to the window.
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(picture.Texture, TextureWrap.Clamp);
            _picture = picture;
        }
        return picture;
    }

    /// <summary>Plays the frame's commands in logical pixels (top-left origin) into whatever is being drawn to,
    /// from <paramref name="first"/> on; when that is not the first, what comes before it and the clear are
    /// already there.</summary>
    private void Paint(DrawList list, int first = 0)
    {
        if (first == 0) Clear(list.ClearColor);
        BeginCommands();
        for (int i = first; i < list.Count; i++)
        {
            ref var cmd = ref list[i];
            if (cmd.Kind == DrawKind.Quad) DrawQuad(cmd);
            else
            {
                SetBlend(cmd.Additive ? Blend.TextAdd : Blend.TextOver);
                Bind(FontTexture - (uint)cmd.Font);
                _stats.Texts++;
                _text.Draw(cmd, LogicalScreen.Height);
            }
        }
        _stats.TextureUploads = _textures.UploadsThisFrame;
        Raylib.EndBlendMode();
    }

    // The picture is opaque, whatever the clear colour says: the window shows it as it is. Inside a scissor the
    // clear reaches only the picture, not the bars.
    private static void Clear(Color clear) =>
        Raylib.ClearBackground(new RlColor(Color.ToByte(clear.R), Color.ToByte(clear.G), Color.ToByte(clear.B), (byte)255));

    // Nothing is known yet of the blending and texture in force, so the first command sets both.
    private void BeginCommands()
    {
        _blend = Blend.None;
        _boundTexture = uint.MaxValue;
        _newBatch = false;
    }

    private void DrawQuad(in DrawCommand cmd)
    {
        if (cmd.Texture == null || cmd.Tint.A <= 0) return;
        float w = cmd.Size.X, h = cmd.Size.Y;
        bool flipX = cmd.FlipX, flipY = cmd.FlipY;
        if (w < 0) { w = -w; flipX = !flipX; }
        if (h < 0) { h = -h; flipY = !flipY; }
        if (w == 0 || h == 0) return;
        if (OffPicture(cmd.Position, cmd.Pivot, w, h)) return;

        SetBlend(cmd.Additive ? Blend.Add : Blend.Over);
        var gpu = _textures.Get(cmd.Texture, MipmapsFor(cmd, w, h), out bool switched);
        if (switched) _newBatch = true;
        Bind(gpu.Id);
        _stats.Sprites++;
        _stats.PixelsCovered += (double)w * h;
        var s = cmd.Source;
        var source = new Rectangle(s.X, s.Y, flipX ? -s.Width : s.Width, flipY ? -s.Height : s.Height);
        // Raylib's y runs down from the top. A flip mirrors the picture about its pivot, the way a negative
        // scale would, so the pivot's place in the rectangle mirrors too.
        float px = flipX ? 1 - cmd.Pivot.X : cmd.Pivot.X;
        float py = flipY ? 1 - cmd.Pivot.Y : cmd.Pivot.Y;
        var dest = new Rectangle(cmd.Position.X, LogicalScreen.Height - cmd.Position.Y, w, h);
        var origin = new Vector2(px * w, (1 - py) * h);
        Raylib.DrawTexturePro(gpu, source, dest, origin, -cmd.Rotation, Premultiplied(cmd.Tint));
    }

    /// <summary>Whether a quad lies wholly outside the picture, whatever its turn: sliding panels and the course
    /// ahead are drawn off screen, and each would end a batch for nothing.</summary>
    private static bool OffPicture(Vector2 position, Vector2 pivot, float w, float h)
    {
        float rx = MathF.Max(pivot.X, 1 - pivot.X) * w, ry = MathF.Max(pivot.Y, 1 - pivot.Y) * h;
        float reach = MathF.Sqrt(rx * rx + ry * ry);
        return position.X + reach < 0 || position.X - reach > LogicalScreen.Width
            || position.Y + reach < 0 || position.Y - reach > LogicalScreen.Height;
    }

    /// <summary>
    /// Mipmaps keep a picture shrunk past half its size from shimmering, but a software renderer reads twice the
    /// texels for them and leaves its fast path for plain bilinear sampling; a picture shown at half its size or
    /// more loses nothing without them. The big pictures (the backdrop, the background, the track) are drawn at a
    /// texel a pixel or more, so in a window of 960 x 540 and up they are sampled from their full size alone, which
    /// is a fifth of a frame. Small quads keep whatever the picture has: a particle shrinking through its life must
    /// not switch its picture back and forth, ending a batch each time.
    /// </summary>
    private RaylibTextureCache.MipmapUse MipmapsFor(in DrawCommand cmd, float w, float h)
    {
        float sx = MathF.Abs(cmd.Source.Width), sy = MathF.Abs(cmd.Source.Height);
        if (sx <= 0 || sy <= 0) return RaylibTextureCache.MipmapUse.AsItIs;
        float shown = _paintScale * MathF.Min(w / sx, h / sy);
        if (shown < 0.5f) return RaylibTextureCache.MipmapUse.On;
        float windowPixels = w * h * _paintScale * _paintScale;
        return windowPixels >= BigQuadPixels ? RaylibTextureCache.MipmapUse.Off : RaylibTextureCache.MipmapUse.AsItIs;
    }

    // A quad of 128 x 128 window pixels or more counts as big.
    private const float BigQuadPixels = 128 * 128;

    // Window pixels per logical pixel in the frame being painted: the window's scale when painted straight into
    // it, one when painted into the full-size picture.
    private float _paintScale = 1f;

    private static RlColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RlColor(Color.ToByte(c.R * a), Color.ToByte(c.G * a), Color.ToByte(c.B * a), Color.ToByte(a));
    }

    // Textures hold premultiplied pixels; the font atlas holds white with coverage in alpha, so text blends straight.
    // Every mode keeps the picture's alpha at one, so the window and screenshots show it opaque.
    // Counting only: the graphics library binds for itself. Fonts stand in as ids no texture has.
    private const uint FontTexture = uint.MaxValue - 1;
    private DrawStats _stats;
    private uint _boundTexture;
    private bool _newBatch;

    public DrawStats LastDraw => _stats;

    // Called after the blending is set for a command that paints.
    private void Bind(uint texture)
    {
        if (texture != _boundTexture)
        {
            _boundTexture = texture;
            _stats.TextureBinds++;
            _newBatch = true;
        }
        if (!_newBatch) return;
        _newBatch = false;
        _stats.DrawCalls++;
    }

    private void SetBlend(Blend blend)
    {
        if (blend == _blend) return;
        _blend = blend;
        _newBatch = true; // a blend change ends the batch
        switch (blend)
        {
            case Blend.Over:
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                break;
            case Blend.Add:
                Rlgl.SetBlendFactorsSeparate(Rlgl.ONE, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                break;
            case Blend.TextOver:
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                break;
            case Blend.TextAdd:
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                break;
        }
    }

    public bool SaveScreenshot(string path, out string? error)
    {
        if (!_presented)
        {
            error = "Nothing has been shown yet to save.";
            return false;
        }
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"Screenshots are saved as PNG; the file name must end in .png: {path}";
            return false;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Could not make the folder for {path}: {e.Message}";
            return false;
        }

        // The last frame is painted once more at the picture's full size, so a screenshot is 1920 x 1080 whatever
        // the window. The counts of the frame are kept as they were shown.
        var shown = _stats;
        var picture = PaintPicture(_last!);
        _stats = shown;
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        byte[] png;
        try
        {
            Raylib.ImageFlipVertical(ref image);
            png = EncodePng(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // Not the library's own export: its plain open of the path blocks for ever on a named pipe put there during
        // the run, where not even SIGTERM ends the game.
        try { OutsideFile.WriteAllBytes(path, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"Could not write the screenshot to {path}: {e.Message.TrimEnd('.')}.";
            return false;
        }
        error = null;
        return true;
    }

    private static unsafe byte[] EncodePng(Raylib_cs.Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) throw new InvalidOperationException("the picture could not be encoded as PNG");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        _text.Dispose();
        if (_picture is RenderTexture2D picture) Raylib.UnloadRenderTexture(picture);
        if (_backdropCopy is RenderTexture2D copy) Raylib.UnloadRenderTexture(copy);
        Raylib.CloseWindow();
        _anyOpen = false;
    }
}
