namespace TwinOars.Engine.Platform;

/// <summary>What the host window or the headless harness does on the engine's behalf.</summary>
public interface IPlatformHost
{
    /// <summary>Opens an http(s) page in the user's browser. The address is already checked.</summary>
    void OpenUrl(Uri address);

    /// <summary>Ends the host's frame loop after the current frame.</summary>
    void RequestQuit();
}

/// <summary>The host of tests and tools: records requests instead of acting on them.</summary>
public sealed class HeadlessHost : IPlatformHost
{
    public List<Uri> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public void OpenUrl(Uri address) => OpenedUrls.Add(address);
    public void RequestQuit() => QuitRequested = true;
}
