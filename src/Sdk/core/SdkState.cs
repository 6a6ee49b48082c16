using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>
/// What the SDK's published statics hold, kept per world (<see cref="World.State{T}"/>): the root
/// (<see cref="VeskManager.instance"/>, <see cref="BaseManager.veskManager"/>), the analytics service's base
/// address and the privacy page. A static reads the world in use; with none, it reads as unset.
/// </summary>
internal sealed class SdkState
{
    public VeskManager? Root;
    public VeskManager? SharedRoot;
    public string? AnalyticsBase;
    public string? DataPrivacyUrl;

    /// <summary>The state of the world in use on this thread, or null when none is.</summary>
    public static SdkState? OfCurrent => World.CurrentOrNull?.State<SdkState>();

    /// <summary>The state of the world in use on this thread; setting a published static needs one.</summary>
    public static SdkState Current => World.Current.State<SdkState>();
}
