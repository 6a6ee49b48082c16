using System.Diagnostics;
using TwinOars.Engine.Platform;

namespace TwinOars.Desktop.Host;

/// <summary>The engine's requests of the desktop: open a page in the browser, end the loop.</summary>
internal sealed class DesktopPlatformHost : IPlatformHost
{
    private readonly Action<string> _warn;

    public DesktopPlatformHost(Action<string> warn) => _warn = warn;

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public void OpenUrl(Uri address)
    {
        // Only web pages and the game's own page files; the address goes to the opener as one argument, never
        // through a shell.
        bool web = address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;
        bool page = address.IsFile && File.Exists(address.LocalPath);
        if (!web && !page)
        {
            _warn($"Not opening '{address}': only http and https pages and the game's own pages are opened");
            return;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { start.FileName = "rundll32"; start.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) start.FileName = "open";
            else start.FileName = "xdg-open";
            start.ArgumentList.Add(address.AbsoluteUri);
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            _warn($"Could not open '{address}': {e.Message}");
        }
    }
}
