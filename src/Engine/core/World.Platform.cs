using TwinOars.Engine.Platform;

namespace TwinOars.Engine.Core;

// Services of the platform: device and application facts, web pages.
public sealed partial class World
{
    private DeviceInfo? _device;

    /// <summary>Application and device facts, detected on first use (hosts and tests may change them).</summary>
    public DeviceInfo Device => _device ??= DeviceInfo.Detect(Options.AppIdentifier, Options.AppVersion, DataDirectory, Log);

    /// <summary>
    /// Opens a web page in the user's browser through the host. Only absolute http and https addresses with a host
    /// are opened; anything else is logged as an error and dropped. Returns whether the host was asked.
    /// </summary>
    public bool OpenUrl(string? address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.Error($"Web page not opened: \"{address}\" is not an absolute http or https address");
            return false;
        }
        return AskHost(uri);
    }

    /// <summary>
    /// Opens a page shipped with the game (an existing local file) in the user's browser through the host.
    /// Returns whether the host was asked.
    /// </summary>
    public bool OpenLocalPage(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Error($"Page not opened: \"{path}\" is not a file of the game");
            return false;
        }
        return AskHost(new Uri(Path.GetFullPath(path)));
    }

    private static bool IsWebAddress(string? address, out Uri uri)
    {
        return Uri.TryCreate(address, UriKind.Absolute, out uri!)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    private bool AskHost(Uri uri)
    {
        try
        {
            Host.OpenUrl(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Web page {uri.AbsoluteUri} not opened: {e.Message}");
            return false;
        }
    }
}
