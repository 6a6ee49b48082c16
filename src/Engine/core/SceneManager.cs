namespace TwinOars.Engine.Core;

/// <summary>
/// Scenes registered by name and built by code. One scene is active at a time; a single-mode load replaces it
/// at the end of the frame and keeps the objects marked to survive scene loads (they live in a scene of their own).
/// </summary>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds the objects surviving scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        Persistent = new Scene(PersistentSceneName);
        Active = new Scene("Untitled");
    }

    /// <summary>The scene new root objects join.</summary>
    public Scene Active { get; private set; }

    /// <summary>The scene of the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Loaded scenes in search order: the active scene, then the survivors.</summary>
    public IEnumerable<Scene> Loaded
    {
        get { yield return Active; yield return Persistent; }
    }

    /// <summary>True when a builder is registered under <paramref name="name"/> (ordinal).</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Registers (or replaces) the code that builds a scene.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>
    /// Starts a single-mode load: at the end of this frame every object of the active scene is destroyed and the
    /// named scene is built. A second request in the same frame replaces the first. An unknown name is logged
    /// and the returned load ends with an error, leaving the current scene in place.
    /// </summary>
    public SceneLoad LoadScene(string name)
    {
        var op = new SceneLoad(_world, name);
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"Scene '{name}' is not registered");
            op.Complete(null, $"scene '{name}' is not registered");
            return op;
        }
        if (_pending != null) _pending.Complete(null, $"replaced by a load of '{name}'");
        _pending = op;
        return op;
    }

    internal bool HasPendingLoad => _pending != null;

    /// <summary>Performs a pending load now (end of frame, or the host's first scene before the first frame).</summary>
    internal void ProcessPendingLoad()
    {
        var op = _pending;
        if (op is null) return;
        _pending = null;
        var old = Active;
        // Objects made by destruction callbacks join the scene being unloaded; they go with it rather than run on
        // unseen in a scene nobody can reach. A callback that spawns on every destroy is cut off after a few rounds.
        for (int round = 0; old.Roots.Count > 0; round++)
        {
            if (round == 9)
            {
                _world.Log.Error($"Objects keep being created while scene '{old.Name}' is unloaded; {old.Roots.Count} left behind");
                break;
            }
            if (round > 0) _world.Log.Warning($"'{old.Roots[0].Name}' was created while scene '{old.Name}' was unloaded; destroyed with it");
            foreach (var r in old.Roots.ToArray()) _world.Lifecycle.DestroyNow(r);
        }
        old.IsLoaded = false;

        var scene = new Scene(op.SceneName);
        Active = scene;
        string? error = null;
        try
        {
            using (_world.Lifecycle.Batch()) _builders[op.SceneName](scene);
        }
        catch (Exception e)
        {
            error = e.Message;
            _world.Log.Unhandled(e, $"building scene '{op.SceneName}'");
        }
        op.Complete(scene, error);
    }

    internal void AttachNew(GameObject obj, Transform? parent)
    {
        if (parent != null) obj.Transform.AttachInitial(parent);
        else Active.AddRoot(obj);
    }

    internal void ParentChanged(GameObject obj, Scene? previousScene)
    {
        if (obj.Transform.Parent != null)
        {
            obj.RootScene?.RemoveRoot(obj);
        }
        else if (obj.RootScene is null)
        {
            // Detached to the root: it stays in the scene it was in (the previous root's scene), else the active one.
            (previousScene ?? Active).AddRoot(obj);
        }
    }

    internal void MarkPersistent(GameObject root)
    {
        if (root.RootScene == Persistent) return;
        Persistent.AddRoot(root);
    }
}
