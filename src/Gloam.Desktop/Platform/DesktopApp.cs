using System.Diagnostics;
using Gloam.Platform.App;

namespace Gloam.Desktop.Platform;

/// <summary>
/// The desktop's app services. Web pages open in the system browser through the platform's
/// opener (xdg-open, open, or the Windows URL handler), started directly with the address as one
/// argument: no shell ever sees it. Only addresses that <see cref="LinkPolicy"/> allows are opened,
/// and the opener gets the checked, normalised form. Quitting is a request the window acts on.
/// </summary>
public sealed class DesktopApp : IAppServices
{
    private readonly GameSettings _settings;
    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    public DesktopApp(GameSettings settings, Log log, Func<ProcessStartInfo, bool>? launch = null)
    {
        _settings = settings;
        _log = log;
        _launch = launch ?? Launch;
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (!LinkPolicy.TryGetSafe(url, _settings, out var safe))
        {
            _log.Warning($"Refused to open '{LinkPolicy.ForLog(url)}': only https pages of the game's sites are opened");
            return;
        }
        var start = OpenerFor(safe);
        if (start == null)
        {
            _log.Warning($"Cannot open {safe}: no browser opener is known on this system");
            return;
        }
        try
        {
            if (!_launch(start)) _log.Warning($"Could not open {safe} in the browser");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No browser, no opener: the game goes on.
            _log.Warning($"Could not open {safe} in the browser: {e.Message}");
        }
    }

    /// <summary>The process that opens a checked address on this system, with the address as a single argument.</summary>
    public static ProcessStartInfo? OpenerFor(string safeUrl)
    {
        string file;
        string[] args;
        if (OperatingSystem.IsWindows()) { file = "rundll32.exe"; args = new[] { "url.dll,FileProtocolHandler", safeUrl }; }
        else if (OperatingSystem.IsMacOS()) { file = "open"; args = new[] { safeUrl }; }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) { file = "xdg-open"; args = new[] { safeUrl }; }
        else return null;
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var p = Process.Start(start);
        return p != null;
    }
}
