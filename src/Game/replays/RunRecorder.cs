using Controllers;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Physics;
using static Utils.Enums;

namespace Replays;

/// <summary>
/// Follows every run the game plays. A run starts when the level loader has placed a course in the game scene:
/// from there it depends only on the course, the save record and settings, the random seed and the frames' deltas
/// and inputs, because the start leaves nothing of what came before that could steer it: the physics step's
/// phase starts afresh, <see cref="World.Random"/> is seeded anew, and every held key and press is let go.
/// It ends at the finish line (the result has the time from the boat's launch, the game overs, the coins, and the
/// hash of the final state), or unfinished when the course goes (restart, home, quit).
/// </summary>
public sealed class RunRecorder : WorldModule
{
    private readonly List<Collider> _coins = new();
    private GameController? _controller;
    private GameObject? _course;
    private string _courseName = "";
    private int _level = -1;
    private bool _running;
    private bool _anchorFrame;
    private long _frames;
    private double _launchedAt = double.NaN;
    private int _gameOvers;
    private GameStates _lastState;

    /// <summary>A run ended (finished or not), with what it came to.</summary>
    public event Action<RunResult>? RunEnded;

    /// <summary>Every run ended so far, in order.</summary>
    public List<RunResult> Results { get; } = new();

    /// <summary>True while a course placed by the level loader is being played.</summary>
    public bool Running => _running;

    /// <summary>The seed <see cref="World.Random"/> took at the start of the current run.</summary>
    public ulong Seed { get; private set; }

    /// <summary>When set, the next run starts with this seed instead of drawing one (a replay's).</summary>
    internal ulong? NextSeed { get; set; }

    /// <summary>Called by the level loader once it has placed a course: the run starts here.</summary>
    public void CoursePlaced(int level, string courseName, GameObject course)
    {
        if (_running) EndRun(finished: false);
        _running = true;
        _anchorFrame = true;
        _level = level;
        _courseName = courseName;
        _course = course;
        _controller = course.GetComponentInChildren<GameController>();
        _frames = 0;
        _launchedAt = double.NaN;
        _gameOvers = 0;
        _lastState = GameStates.PauseMenu;
        _coins.Clear();
        course.GetComponentsInChildren(_coins);
        _coins.RemoveAll(c => !c.GameObject.CompareTag(Courses.CourseTags.Coin));

        Seed = NextSeed ?? World.Random.NextULong();
        NextSeed = null;
        World.Random.Reseed(Seed);
        World.Time.ResetPhysicsAccumulator();
        InputSystem.Of(World).ReleaseAll();
    }

    public override void OnUpdate()
    {
        if (!_running) return;
        if (_anchorFrame) { _anchorFrame = false; return; }
        _frames++;
        if (_course is null || _course.IsDestroyed || _controller is null || _controller.IsDestroyed)
        {
            EndRun(finished: false);
            return;
        }
        var state = _controller.CurrentState;
        if (double.IsNaN(_launchedAt) && _controller.ShipController != null) _launchedAt = World.Time.Time;
        if (state == GameStates.Gameover && _lastState != GameStates.Gameover) _gameOvers++;
        _lastState = state;
        if (state == GameStates.Finish) EndRun(finished: true);
    }

    /// <summary>Ends the current run now (the game quits, a replay reached its end); nothing when none runs.</summary>
    public void EndNow()
    {
        if (_running) EndRun(finished: false);
    }

    public override void OnShutdown() => EndNow();

    private void EndRun(bool finished)
    {
        _running = false;
        int left = 0;
        foreach (var c in _coins)
            if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy) left++;
        double seconds = double.IsNaN(_launchedAt) ? 0 : World.Time.Time - _launchedAt;
        int coins = _coins.Count - left;
        var hasher = new StateHasher();
        hasher.Add(PhysicsWorld.For(World).StateHash());
        hasher.Add((ulong)_frames);
        hasher.Add(seconds);
        hasher.Add(_gameOvers);
        hasher.Add(coins);
        hasher.Add(finished ? 1 : 0);
        var result = new RunResult(_level, _courseName, finished, seconds, _gameOvers, coins, _coins.Count, _frames, hasher.Value);
        _coins.Clear();
        _course = null;
        _controller = null;
        Results.Add(result);
        World.Log.Info($"Run ended: {result.ToLine()}");
        RunEnded?.Invoke(result);
    }
}
