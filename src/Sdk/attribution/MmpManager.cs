namespace Tavrin.Fenwork;

/// <summary>
/// The attribution (MMP) service: starts its wrappers once the ad-mediation SDK is ready and forwards named
/// events and consent to them. With MmpAttribution off there is no wrapper and nothing leaves the device.
/// </summary>
public sealed class MmpManager : BaseManager
{
    /// <summary>Raised once the wrappers were activated.</summary>
    public event Action? OnMmpsInit;

    /// <summary>The attribution-SDK wrapper, on an inactive child object of the root (set by the template).</summary>
    public MmpBaseManager? mmpWrapper;

    private readonly List<MmpBaseManager> _mmps = new();
    private bool _isInit;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager == null) return;
        veskManager.mmpManager = this;
        if (veskManager.veskConfig.MmpAttribution && mmpWrapper != null) _mmps.Add(mmpWrapper);
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager != null && veskManager.mmpManager == this) veskManager.mmpManager = null;
    }

    /// <summary>Activates every wrapper (each starts itself on activation), then raises <see cref="OnMmpsInit"/>.</summary>
    public void Init()
    {
        foreach (var mmp in _mmps) mmp.GameObject.SetActive(true);
        OnMmpsInit?.Invoke();
        _isInit = true;
    }

    /// <summary>Whether the attribution wrappers have been started.</summary>
    public bool IsInit() => _isInit;

    /// <summary>Sends a named event through every wrapper.</summary>
    public void SendEvent(string eventName)
    {
        foreach (var mmp in _mmps) mmp.SendEvent(eventName);
    }

    /// <summary>Opts every wrapper in or out.</summary>
    public void SetConsent(bool consent)
    {
        foreach (var mmp in _mmps) mmp.SetConsent(consent);
    }

    /// <summary>The wrappers in use.</summary>
    public IReadOnlyList<MmpBaseManager> Mmps => _mmps;
}
