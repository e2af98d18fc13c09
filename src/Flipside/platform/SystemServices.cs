using System.Diagnostics;

namespace Flipside.Platform;

/// <summary>Links and the achievements screen.</summary>
public sealed class SystemServices
{
    private readonly DebugLog _log;

    internal SystemServices(DebugLog log) => _log = log;

    /// <summary>Shows the achievements screen. The desktop build has none yet; whoever has one sets this.</summary>
    public Action? AchievementsScreen { get; set; }

    /// <summary>Replaces how links are opened (tests record them instead).</summary>
    public Func<Uri, bool>? LinkOpener { get; set; }

    public void ShowAchievements()
    {
        if (AchievementsScreen != null) AchievementsScreen();
        else _log.Info("Achievements are not available on this platform.");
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
