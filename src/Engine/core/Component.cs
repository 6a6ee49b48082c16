using System.Collections;
using TwinOars.Engine.Logging;
using TwinOars.Engine.Routines;

namespace TwinOars.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override only the callbacks you need:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the object first exists active (after a whole template is built);</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> when the component becomes live or stops being live;</item>
/// <item><see cref="OnStart"/> before the first physics-step or each-frame callback;</item>
/// <item><see cref="OnFixedUpdate"/> each 0.02 s physics step, <see cref="OnUpdate"/> each frame,
/// <see cref="OnLateUpdate"/> after all of a frame's updates;</item>
/// <item><see cref="OnDestroy"/> when the object or the component is destroyed (only if it was created).</item>
/// </list>
/// </summary>
// Keeps every component type's public methods for the callback lookup (ComponentCallbacks) in trimmed builds.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract partial class Component
{
    private bool _enabled = true;

    // Bookkeeping of the world's callback lists (index into each list, -1 when absent).
    internal int UpdateIndex = -1;
    internal int FixedIndex = -1;
    internal int LateIndex = -1;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live;
    internal bool Destroyed;
    internal bool DestroyQueued;
    internal bool CreateQueued;
    internal Callbacks Mask;
    internal List<Routine>? OwnedRoutines;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public GameTime Time => GameObject.World.Time;
    public Log Log => GameObject.World.Log;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before the component is attached only the flag is kept; attaching applies it.
            if (GameObject != null) World.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>True while enabled and on an object active in the hierarchy (its callbacks run).</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True once destroyed; a destroyed component must not be used.</summary>
    public bool IsDestroyed => Destroyed;

    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- timed routines ----

    /// <summary>
    /// Starts a timed routine owned by this component; it runs at once up to its first yield. It stops when the
    /// component is destroyed or stops being live. Yield null for the next frame, or a <see cref="Wait"/> value.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        // A component may start routines from its creation callback, just before it goes live.
        bool aboutToLive = Created && !Destroyed && Enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;
        if (!Live && !aboutToLive)
        {
            Log.Warning($"Routine not started: component {GetType().Name} on '{Name}' is not active");
            return Routine.Dead;
        }
        return World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is { IsRunning: true } && routine.Owner == this) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- object helpers ----

    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public GameObject Instantiate(Template template, Transform? parent = null) => World.Instantiate(template, parent);

    public void Destroy(GameObject obj, float delaySeconds = 0) => World.Destroy(obj, delaySeconds);
    public void Destroy(Component component) => World.Destroy(component);

    public T? FindFirst<T>() where T : class => World.FindFirst<T>();

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
