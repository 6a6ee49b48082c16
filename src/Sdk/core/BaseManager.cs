using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>Base of the SDK's components: the shared root reference and quit-aware destruction.</summary>
public abstract class BaseManager : Component
{
    /// <summary>The SDK root of the world in use.</summary>
    public static VeskManager? veskManager
    {
        get => SdkState.OfCurrent?.SharedRoot;
        set => SdkState.Current.SharedRoot = value;
    }

    /// <summary>Set when the application quits, so services do not unregister during shutdown.</summary>
    public bool isQuitting;

    /// <summary>The engine's creation callback; services register in the root here.</summary>
    public override void OnCreate() => World.OnQuitting(OnApplicationQuit);

    /// <summary>Marks the application as quitting.</summary>
    public virtual void OnApplicationQuit() => isQuitting = true;

    /// <summary>Calls <see cref="OnDestroyNotQuitting"/> unless the application quits.</summary>
    public override void OnDestroy()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Runs when the component is destroyed during play (not at quit).</summary>
    public virtual void OnDestroyNotQuitting() { }
}
