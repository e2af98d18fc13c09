using System.Diagnostics;

namespace Flipside.Platform;

/// <summary>Links, the clipboard and the achievements screen.</summary>
public sealed class SystemServices
{
    private readonly DebugLog _log;

    internal SystemServices(DebugLog log) => _log = log;

    /// <summary>Shows the achievements screen. The desktop build has none yet; whoever has one sets this.</summary>
    public Action? AchievementsScreen { get; set; }

    /// <summary>Replaces how links are opened (tests record them instead).</summary>
    public Func<Uri, bool>? LinkOpener { get; set; }

    /// <summary>Replaces how documents are opened (tests record them instead): the full path in, whether a viewer
    /// was started out.</summary>
    public Func<string, bool>? DocumentOpener { get; set; }

    /// <summary>Puts text on the system clipboard; the window sets it. Without one (headless runs, tests) the text
    /// is only kept in <see cref="LastClipboardText"/>.</summary>
    public Func<string, bool>? ClipboardWriter { get; set; }

    /// <summary>Reads the system clipboard; the window sets it. Without one the clipboard is
    /// <see cref="LastClipboardText"/>, what the game itself copied last.</summary>
    public Func<string?>? ClipboardReader { get; set; }

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    public string? ReadClipboard() => ClipboardReader != null ? ClipboardReader() : LastClipboardText;

    /// <summary>The window's full screen and vsync, for the settings; the window sets it. Null without one.</summary>
    public IDisplayControl? Display { get; set; }

    /// <summary>Whether the game's window has the focus. Always true without a window, until told otherwise.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Raised on the main thread when <see cref="Focused"/> changes, with its new value.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The window's host reports focus here each frame; tests call it to play a focus change.</summary>
    public void SetFocused(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>The last text <see cref="CopyToClipboard"/> placed, or null before the first.</summary>
    public string? LastClipboardText { get; private set; }

    /// <summary>Puts <paramref name="text"/> on the clipboard as it is (a share line, say): nothing in it is
    /// interpreted, and it is not written to the log. A text with a NUL character is refused, because the
    /// system would cut it short there and paste something else than was shown.</summary>
    public bool CopyToClipboard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Contains('\0'))
        {
            _log.Warning("Refused to copy a text with a NUL character to the clipboard.");
            return false;
        }
        bool copied = ClipboardWriter?.Invoke(text) ?? true;
        if (copied) LastClipboardText = text;
        else _log.Warning("Could not copy the text to the clipboard.");
        return copied;
    }

    public void ShowAchievements()
    {
        if (AchievementsScreen != null) AchievementsScreen();
        else _log.Info("Achievements are not available on this platform.");
    }

    /// <summary>
    /// Opens a file of the game's own (its privacy policy) in the system's viewer for it, started directly (no
    /// shell sees the path). False when the file is not there or no viewer could be started. A viewer launcher
    /// that starts but then finds no viewer (it ends with a failure) calls <paramref name="failedLater"/>, on a
    /// thread of its own.
    /// </summary>
    public bool OpenDocument(string path, Action? failedLater = null)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _log.Warning($"Refused to open \"{path}\": {e.Message}");
            return false;
        }
        if (!File.Exists(full))
        {
            _log.Warning($"Could not open {full}: there is no such file.");
            return false;
        }
        if (DocumentOpener != null) return DocumentOpener(full);
        try
        {
            // Explorer reports no useful exit code, so on Windows a start is taken as opened.
            bool windows = OperatingSystem.IsWindows();
            var psi = windows ? new ProcessStartInfo("explorer.exe") { ArgumentList = { full } }
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { full } }
                : new ProcessStartInfo("xdg-open") { ArgumentList = { full } };
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            var p = Process.Start(psi);
            if (p == null) return false;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                int code;
                try { code = p.ExitCode; }
                catch (InvalidOperationException) { code = 0; }
                p.Dispose();
                if (code != 0 && !windows) failedLater?.Invoke();
            };
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open {full}: {e.Message}");
            return false;
        }
    }

    /// <summary>Opens an https link in the web browser, started directly (no shell sees the link).
    /// Anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            _log.Warning($"Refused to open \"{url}\": only https links are opened.");
            return false;
        }
        if (LinkOpener != null) return LinkOpener(uri);
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", uri.AbsoluteUri } }
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") { ArgumentList = { uri.AbsoluteUri } }
                : new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri } };
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri} in a web browser: {e.Message}");
            return false;
        }
    }
}
