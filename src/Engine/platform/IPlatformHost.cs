using TwinOars.Engine.Core;

namespace TwinOars.Engine.Platform;

/// <summary>What the host window or the headless harness does on the engine's behalf.</summary>
public interface IPlatformHost
{
    /// <summary>Opens an http(s) page in the user's browser. The address is already checked.</summary>
    void OpenUrl(Uri address);

    /// <summary>Ends the host's frame loop after the current frame.</summary>
    void RequestQuit();
}

/// <summary>
/// The host without a window: of --headless, of the test harness and of the benchmarks. It records requests instead
/// of acting on them, and steps a world on a virtual clock, frames of <see cref="FrameSeconds"/> as fast as the
/// machine goes, the one way all three step.
/// </summary>
public sealed class HeadlessHost : IPlatformHost
{
    /// <summary>Seconds of one frame on the virtual clock.</summary>
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public static void RunFrames(World world, int frames, double frameSeconds = FrameSeconds)
    {
        for (int i = 0; i < frames; i++) world.Step(frameSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of (virtual) real time have passed.</summary>
    public static void RunSeconds(World world, double seconds, double frameSeconds = FrameSeconds)
    {
        double end = world.Time.RealTime + seconds - 1e-9;
        while (world.Time.RealTime < end) world.Step(frameSeconds);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, asked before each frame; false when it did not within
    /// <paramref name="maxSeconds"/> of (virtual) real time.
    /// </summary>
    public static bool RunUntil(World world, Func<bool> condition, double maxSeconds, double frameSeconds = FrameSeconds)
    {
        double end = world.Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (world.Time.RealTime >= end) return false;
            world.Step(frameSeconds);
        }
        return true;
    }

    /// <summary>Every address passed to <see cref="OpenUrl"/>, in order.</summary>
    public List<Uri> OpenedUrls { get; } = new();
    /// <summary>True once <see cref="RequestQuit"/> was called; the stepping helpers do not look at it.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Records <paramref name="address"/> in <see cref="OpenedUrls"/>; opens nothing.</summary>
    public void OpenUrl(Uri address) => OpenedUrls.Add(address);
    /// <summary>Sets <see cref="QuitRequested"/>.</summary>
    public void RequestQuit() => QuitRequested = true;
}
