namespace Tavrin.Fenwork;

/// <summary>
/// The SDK root: created before the first scene, survives every scene change, and receives the game's two
/// hooks. A start while a run is open and a finish while none is open are ignored.
/// </summary>
public sealed class VeskManager : BaseManager
{
    // One root per running world; a root left by an earlier world on this thread (tests) does not count.
    [ThreadStatic] private static VeskManager? _instance;

    /// <summary>The running root; null before start-up.</summary>
    public static VeskManager? instance =>
        _instance is { IsDestroyed: false } live && live.World == TwinOars.Engine.Core.World.CurrentOrNull ? live : null;

    /// <summary>A level run is in progress.</summary>
    public bool HasGameStarted { get; private set; }

    private int _currentLevel;

    /// <summary>Level number of the run in progress (or of the last run).</summary>
    public int currentLevel => _currentLevel;

    public override void OnCreate()
    {
        var live = _instance is { IsDestroyed: false } i && i.World == World ? i : null;
        if (live != null && live != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        base.OnCreate();
        _instance = this;
        veskManager = this;
        GameObject.DontDestroyOnLoad();
        Log.Info("[Fenwork] VeskManager : Initialize !");
    }

    // Forgotten on every destruction, at quit too: a later world on this thread must not see this root.
    public override void OnDestroy()
    {
        base.OnDestroy();
        if (_instance == this) _instance = null;
        if (veskManager == this) veskManager = null;
    }

    /// <summary>The game placed a level and the run begins.</summary>
    public void OnGameStarted(int level)
    {
        if (HasGameStarted) return;
        HasGameStarted = true;
        _currentLevel = level;
    }

    /// <summary>The run ended: lost (false) or finished (true).</summary>
    public void OnGameFinished(bool levelComplete)
    {
        if (!HasGameStarted) return;
        HasGameStarted = false;
    }
}
