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

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;
    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>The world the object lives in.</summary>
    public World World => GameObject.World;
    /// <summary>The world's clocks.</summary>
    public GameTime Time => GameObject.World.Time;
    /// <summary>The world's log.</summary>
    public Log Log => GameObject.World.Log;
    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;
    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;
    /// <summary>True when the object's tag is exactly <paramref name="tag"/> (ordinal).</summary>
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

    /// <summary>Once, when the object first exists active, after the whole template or scene it belongs to is built.</summary>
    public virtual void OnCreate() { }
    /// <summary>Each time the component becomes live (enabled, on an object active in the hierarchy), after <see cref="OnCreate"/>.</summary>
    public virtual void OnEnable() { }
    /// <summary>Each time the component stops being live, and before <see cref="OnDestroy"/> when a live component is destroyed.</summary>
    public virtual void OnDisable() { }
    /// <summary>Once, before the component's first physics-step or each-frame callback.</summary>
    public virtual void OnStart() { }
    /// <summary>Each frame while live, after the physics steps.</summary>
    public virtual void OnUpdate() { }
    /// <summary>Each 0.02 s physics step while live, before the simulation steps (0 to several times a frame).</summary>
    public virtual void OnFixedUpdate() { }
    /// <summary>Each frame while live, after every component's <see cref="OnUpdate"/> (camera follow).</summary>
    public virtual void OnLateUpdate() { }
    /// <summary>When the object or the component is destroyed, only if <see cref="OnCreate"/> ran.</summary>
    public virtual void OnDestroy() { }

    /// <summary>The first live (not destroyed) component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary><see cref="GetComponent{T}"/> as a try-pattern; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants, depth-first; inactive
    /// objects only with <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor having one, or null.</summary>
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

    /// <summary>Stops <paramref name="routine"/> if it is running and owned by this component; otherwise does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is { IsRunning: true } && routine.Owner == this) World.Routines.Stop(routine);
    }

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- object helpers ----

    /// <summary>
    /// Builds <paramref name="template"/> at a world position and rotation under an optional parent (see
    /// <see cref="World.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>).
    /// </summary>
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    /// <summary>Builds <paramref name="template"/> at the parent's origin, or the world origin.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) => World.Instantiate(template, parent);

    /// <summary>Destroys <paramref name="obj"/> at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0) => World.Destroy(obj, delaySeconds);
    /// <summary>Destroys <paramref name="component"/> at the end of the frame.</summary>
    public void Destroy(Component component) => World.Destroy(component);

    /// <summary>The first active component of type <typeparamref name="T"/> in the loaded scenes (see <see cref="World.FindFirst{T}"/>).</summary>
    public T? FindFirst<T>() where T : class => World.FindFirst<T>();

    /// <summary>The component type and its object's name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
