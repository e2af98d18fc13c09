using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Flipside.Platform.Window;

/// <summary>
/// Whether there is a display to open the window on, asked before the graphics library is.
///
/// <para>The library goes on after it failed to reach the display: it sets up its renderer with no context and
/// dies on a null pointer, taking the process down with a segmentation fault before any message. So on Linux
/// the X display (the library's only kind there) is opened and closed once first, the way the library itself
/// opens it; a display that is starting up and refuses for a moment gets a few more tries. Should it still refuse
/// between that check and the library's own connection, <see cref="Guard"/> catches the library's report of
/// the failure and ends the process with the same words, before the library can crash.</para>
/// </summary>
internal static unsafe class DisplayCheck
{
    private const int Tries = 5;
    private static readonly TimeSpan BetweenTries = TimeSpan.FromMilliseconds(200);

    /// <summary>Why no window can be opened here, or null when the display answers (or the question does not
    /// arise on this system).</summary>
    public static string? Problem(Func<string, string?>? getEnv = null, int tries = Tries)
    {
        string? problem = Problem(out var held, getEnv, tries);
        held?.Dispose();
        return problem;
    }

    /// <summary>The same, with the connection that answered left open in <paramref name="held"/> (closed when it is
    /// disposed): a display that resets once its last client has gone, as a virtual one does, refuses new clients
    /// for a moment after the check's connection closes, so it is closed only once the library has its own.</summary>
    public static string? Problem(out IDisposable? held, Func<string, string?>? getEnv = null, int tries = Tries)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        getEnv ??= Environment.GetEnvironmentVariable;
        string? display = getEnv("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"))
                ? "No display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)."
                // The graphics library draws through X11 only; a Wayland desktop offers that through XWayland, which sets DISPLAY.
                : "No X11 display to open a window on: WAYLAND_DISPLAY is set but DISPLAY is not (the game's window needs X11, which a Wayland desktop offers through XWayland).";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
            return $"The display {display} cannot be reached: the X11 client library (libX11.so.6) is not installed.";
        try
        {
            var initThreads = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(xlib, "XInitThreads");
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
            // The library makes this call before its own first one; made first here too, so its own still counts as first.
            initThreads();
            for (int i = 0; i < tries; i++)
            {
                if (i > 0) Thread.Sleep(BetweenTries);
                // Null: the library reads DISPLAY itself, as the graphics library's own open does.
                nint connection = open(null);
                if (connection != 0)
                {
                    held = new Connection(connection, close);
                    return null;
                }
            }
            return $"The display {display} does not answer (DISPLAY={display}): no X server is running there, or it refuses the connection.";
        }
        catch (EntryPointNotFoundException)
        {
            // An Xlib without these calls is not one the graphics library can use either; let it try and say so.
            return null;
        }
    }

    private sealed class Connection(nint display, delegate* unmanaged[Cdecl]<nint, int> close) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display == 0) return;
            close(_display);
            _display = 0;
        }
    }

    /// <summary>Runs <paramref name="open"/> (the library's window opening) with the library's reports watched:
    /// a report that it could not reach the display or make the window ends the process with exit code 1 and
    /// <paramref name="fail"/>'s lines, since the library would crash as soon as the report returned. The
    /// library's other reports are printed as it prints them.</summary>
    public static void Guard(Action open, Action<string> fail)
    {
        _fail = fail;
        _lastError = null;
        Raylib.SetTraceLogCallback(&OnReport);
        try { open(); }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            _fail = null;
        }
    }

    private static Action<string>? _fail;
    private static string? _lastError;

    // The library's words for the two failures it does not stop at.
    private const string NoPlatform = "GLFW: Failed to initialize GLFW", NoWindow = "GLFW: Failed to initialize Window";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnReport(int level, sbyte* format, sbyte* args)
    {
        string pattern = Marshal.PtrToStringUTF8((nint)format) ?? "";
        if (pattern == NoPlatform || pattern == NoWindow)
        {
            string why = pattern == NoPlatform ? "The display does not answer" : "The window could not be created (no usable OpenGL 3.3 driver?)";
            if (_lastError != null) why += $" ({_lastError})";
            try { _fail?.Invoke(why + "."); }
            finally { exit(1); }
        }
        string text = Format(format, args);
        // Kept for the failure's message: the reason comes in the report just before it.
        if (pattern.StartsWith("GLFW: Error:", StringComparison.Ordinal))
        {
            int at = text.IndexOf("Description: ", StringComparison.Ordinal);
            _lastError = at >= 0 ? text[(at + "Description: ".Length)..].Trim() : text;
            // Some failures the library does not even report as its own before it crashes on them: a display
            // without GLX fails the window, and the library goes on to ask the missing window where it is.
            if (ErrorCode(text) is int code && FatalWhileOpening.Contains(code))
            {
                string why = code == PlatformUnavailable ? "The display does not answer" : "The window could not be created: the display offers no usable OpenGL 3.3";
                try { _fail?.Invoke($"{why} ({_lastError})."); }
                finally { exit(1); }
            }
        }
        // The sound device opens on another thread meanwhile, and tells its own failure in the game's log; the
        // library's warning for it is kept off the player's terminal, whichever thread set the level last.
        if ((TraceLogLevel)level == TraceLogLevel.Warning && pattern.StartsWith("AUDIO:", StringComparison.Ordinal)) return;
        string prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Fatal => "FATAL: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Debug => "DEBUG: ",
            _ => "",
        };
        Console.Out.WriteLine(prefix + text);
    }

    // The window library's error codes that, while the window is being opened, mean there will be none: not
    // initialised, no such graphics interface, no such version of it, no usable pixel format, no platform.
    private const int PlatformUnavailable = 0x0001000E;
    private static readonly int[] FatalWhileOpening = [0x00010001, 0x00010006, 0x00010007, 0x00010009, PlatformUnavailable];

    // "GLFW: Error: 65542 Description: ..." gives 65542.
    private static int? ErrorCode(string text)
    {
        const string Lead = "GLFW: Error: ";
        if (!text.StartsWith(Lead, StringComparison.Ordinal)) return null;
        int end = text.IndexOf(' ', Lead.Length);
        return int.TryParse(end > 0 ? text[Lead.Length..end] : text[Lead.Length..], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int code) ? code : null;
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        // The argument list is handed on as it came: on the 64-bit systems the game ships for, a va_list passed to
        // a function is a pointer.
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int n = vsnprintf(buffer, Size, (byte*)format, (nint)args);
        return n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, byte* format, nint args);

    // Not the runtime's own exit: the library is in the middle of a call on this thread, and nothing may run on.
    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void exit(int code);
}
