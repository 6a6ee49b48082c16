using TwinOars.Engine.Core;

namespace Tavrin.Fenwork;

/// <summary>Base of the SDK's components: the shared root reference and quit-aware destruction.</summary>
public abstract class BaseManager : Component
{
    // One root per running world; the world's main thread is the only thread that touches it.
    [ThreadStatic] private static VeskManager? _veskManager;

    /// <summary>The SDK root.</summary>
    public static VeskManager? veskManager
    {
        get => _veskManager;
        set => _veskManager = value;
    }

    /// <summary>Set when the application quits, so services do not unregister during shutdown.</summary>
    public bool isQuitting;

    public override void OnCreate() => World.OnQuitting(OnApplicationQuit);

    public virtual void OnApplicationQuit() => isQuitting = true;

    public override void OnDestroy()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Runs when the component is destroyed during play (not at quit).</summary>
    public virtual void OnDestroyNotQuitting() { }
}
