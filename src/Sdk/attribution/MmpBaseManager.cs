namespace Tavrin.Fenwork;

/// <summary>Base of the attribution-SDK wrappers that <see cref="MmpManager"/> forwards to.</summary>
public abstract class MmpBaseManager : BaseManager
{
    /// <summary>Starts the wrapped attribution SDK (empty by default).</summary>
    public virtual void Init() { }

    /// <summary>Sends a named event (empty by default).</summary>
    public virtual void SendEvent(string eventName) { }

    /// <summary>Opts in or out (empty by default).</summary>
    public virtual void SetConsent(bool consent) { }
}
