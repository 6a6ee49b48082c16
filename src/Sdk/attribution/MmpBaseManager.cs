namespace Tavrin.Fenwork;

/// <summary>Base of the attribution-SDK wrappers that <see cref="MmpManager"/> forwards to.</summary>
public abstract class MmpBaseManager : BaseManager
{
    public virtual void Init() { }

    public virtual void SendEvent(string eventName) { }

    public virtual void SetConsent(bool consent) { }
}
