
namespace TwinOars.Engine.Core;

/// <summary>
/// A named, tagged node of a scene with a transform and components. Create with <c>new GameObject(name)</c>
/// inside a running world (it joins the active scene) or through <see cref="World.CreateObject"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>
    /// A new object in the world running on this thread (throws <see cref="InvalidOperationException"/> when none
    /// is), under <paramref name="parent"/> or in the active scene.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(World.Current, name, parent) { }

    /// <summary>
    /// A new object in <paramref name="world"/>, under <paramref name="parent"/> or in the active scene; active in
    /// the hierarchy when its parent is.
    /// </summary>
    public GameObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.Scenes.AttachNew(this, parent);
        _activeInHierarchy = parent is null ? true : parent.GameObject.ActiveInHierarchy;
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }
    /// <summary>The object's name; searches and logs use it.</summary>
    public string Name { get; set; }
    /// <summary>A label game code compares (<see cref="CompareTag"/>); "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>The physics layer (0..31) that decides which colliders meet and which rays hit it.</summary>
    public int Layer { get; set; }
    /// <summary>The object's position, rotation and scale, and its place in the hierarchy.</summary>
    public Transform Transform { get; }
    /// <summary>The scene holding this object's root.</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;

    internal Scene? RootScene;
    /// <summary>The attached components in the order attached (a destroyed one is removed when its destruction completes).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True from the moment a destroy is requested (deferred or delayed) until it happens.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    /// <summary>True once the object is gone. Treat a destroyed object as missing.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False for null, destroyed and being-destroyed objects.</summary>
    public static bool IsAlive(GameObject? obj) => obj is { IsDestroyed: false, IsBeingDestroyed: false };

    /// <summary>True when the tag is exactly <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Creates and attaches a <typeparamref name="T"/>; its creation and activation callbacks follow the object's state.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component; its creation and activation callbacks follow the object's state.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (component.GameObject != null) throw new InvalidOperationException("component already belongs to an object");
        component.GameObject = this;
        component.Mask = ComponentCallbacks.Of(component.GetType());
        _components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and lets the caller set its fields before its creation callback runs.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        using (World.Lifecycle.Batch())
        {
            AddComponent(c);
            setup(c);
        }
        return c;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    /// <summary><see cref="GetComponent{T}"/> as a try-pattern; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> that is not destroyed to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) results.Add(t);
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants, depth-first; objects
    /// inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends the components of type <typeparamref name="T"/> on this object and its descendants, depth-first, to
    /// <paramref name="results"/>; inactive objects only with <paramref name="includeInactive"/>.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor having one, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Sets the object's own active flag; activation and deactivation callbacks run at once for the subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged(bool wasActive, Scene? previousScene)
    {
        World.Scenes.ParentChanged(this, previousScene);
        if (wasActive != ComputeActiveInHierarchy()) RefreshHierarchyActive();
    }

    private bool ComputeActiveInHierarchy() =>
        _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject._activeInHierarchy);

    internal void RefreshHierarchyActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Parent components change state before children, like a depth-first walk of the hierarchy.
        for (int i = 0; i < _components.Count; i++) World.Lifecycle.RefreshComponent(_components[i]);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshHierarchyActive();
    }

    /// <summary>Keeps this object (its root, when it has a parent) alive across single-mode scene loads.</summary>
    public void DontDestroyOnLoad() => World.Scenes.MarkPersistent(Transform.Root.GameObject);

    /// <summary>A new child object named <paramref name="name"/>.</summary>
    public GameObject CreateChild(string name) => new(World, name, Transform);

    /// <summary>The object's name, for logs.</summary>
    public override string ToString() => $"GameObject '{Name}'";
}
