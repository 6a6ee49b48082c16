using System.Numerics;
using Controllers;
using Courses;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using static Utils.Enums;

namespace Autoplay;

/// <summary>What one autopiloted run came to.</summary>
public readonly record struct AutopilotRun(int Level, double Seconds, int GameOvers, int Coins, int CoinsOnCourse);

/// <summary>
/// A bot that plays the game as a player with a keyboard would: it taps the menu's and the level's buttons, and
/// rows with the six input actions only, a few taps a second, each key held for a moment and let go. It reads
/// what a player sees: the river's course, the boat, the hazards and coins on screen and how the traps move. It
/// never moves the boat or touches its body. Added to a world, it plays from wherever the game is.
/// </summary>
public sealed class Autopilot : WorldModule
{
    /// <summary>Seconds between two rowing taps at cruising pace (about four and a half a second).</summary>
    public const float TapInterval = 0.22f;

    /// <summary>How long a key stays down for one tap.</summary>
    public const float KeyHold = 0.05f;

    private const float MaxLean = 30 * MathF.PI / 180;

    private const float StationStep = 1.5f;
    private const float LaneStep = 0.5f;

    /// <param name="profile">How well it plays; <see cref="AutopilotProfile.Full"/> by default.</param>
    public Autopilot(AutopilotProfile? profile = null)
    {
        Profile = profile ?? AutopilotProfile.Full;
        Stations = Math.Max(2, (int)(Profile.LookAheadMetres / StationStep));
        _path = new float[Stations];
        _pathCost = new float[Stations];
    }

    public AutopilotProfile Profile { get; }

    // Stations of the plan: as many as the profile reads ahead.
    private readonly int Stations;

    /// <summary>After a finish, go on to the next level (the window's autoplay); a test stops at the finish.</summary>
    public bool KeepPlaying { get; set; }

    /// <summary>Seconds between a button appearing and the tap on it (a player's reaction; --check-course varies it).</summary>
    public double TapReaction { get; set; } = 1;

    /// <summary>The menu's button it taps to play: the play button, or the daily river's ("DailyButton").</summary>
    public string MenuButton { get; set; } = "PlayButton";

    /// <summary>Game overs of the run in progress (or of the last one, once finished).</summary>
    public int GameOvers => _gameOvers;

    /// <summary>Every run finished so far, in order.</summary>
    public List<AutopilotRun> Runs { get; } = new();

    private InputSystem? _input;
    private readonly Key[] _keys = new Key[6];
    private readonly double[] _releaseAt = new double[6];
    // Presses decided but not yet made (a profile's reaction time), oldest first: key and when.
    private readonly (int Key, double At)[] _pending = new (int, double)[8];
    private int _pendingCount;
    private double _lastPressAt = double.NegativeInfinity;
    private double _nextTapAt;
    private double _uiTapAt = -1;

    private GameController? _controller;
    private GameObject? _course;
    private RiverLine? _river;
    private Hazards? _hazards;
    private GameStates _lastState;
    private double _runStart;
    private int _runLevel;
    private int _gameOvers;
    private double _nextPlanAt;
    private double _holdSince = -1;
    private double _stuckSince = -1;
    private bool _unstickLeft;
    private double _setOffAt;

    private float[] _cost = [];
    private float[] _total = [];
    private int[] _from = [];
    private readonly float[] _path;
    private int _lanes;
    private float _halfWidth;

    private const int TurnLeftKey = 0, TurnRightKey = 1, AnchorKey = 2;

    public override void OnUpdate()
    {
        var input = _input ?? Bind();
        double now = World.Time.RealTime;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_releaseAt[i] <= 0 || now < _releaseAt[i]) continue;
            input.SetKey(_keys[i], false);
            _releaseAt[i] = 0;
        }
        PressDue(input, now);

        var scene = World.Scenes.Active.Name;
        if (scene == Bootstrap.GameSetup.MenuScene)
        {
            _controller = null;
            TapWhenShown(MenuButton, now);
            return;
        }
        if (_controller is null || _controller.IsDestroyed)
        {
            _controller = World.FindFirst<GameController>();
            _course = null;
            if (_controller is null) return;
        }
        var state = _controller.CurrentState;
        if (_course is null || _course.IsDestroyed) ReadCourse();
        _hazards?.Watch();

        switch (state)
        {
            case GameStates.PauseMenu:
                break;
            case GameStates.Gameplay:
                // Play goes on before the tap to play; the run starts with the boat.
                if (_controller.ShipController is null) { TapWhenShown(Scenes.PlayScreenBuilder.TapToPlayName, now); state = GameStates.PauseMenu; break; }
                if (_lastState != GameStates.Gameplay && _lastState != GameStates.Gameover) StartRun();
                // Runs repeat bit for bit: after a game over, rowing off at once would meet a trap whose period
                // divides the respawn's cycle in the same phase every time. A wait that grows with each loss
                // (as a player's would) meets it in another.
                if (_lastState == GameStates.Gameover) _setOffAt = now + 0.9 * (_gameOvers % 4);
                if (now >= _setOffAt) Drive(now);
                break;
            case GameStates.Gameover:
                if (_lastState != GameStates.Gameover) _gameOvers++;
                break;
            case GameStates.Finish:
                if (_lastState != GameStates.Finish) EndRun();
                // A player watches the stars light up before going on.
                if (KeepPlaying && World.FindFirst<Controllers.FinishStars>() is not { Done: false }) TapWhenShown("NextLevelButton", now);
                break;
        }
        _lastState = state;
    }

    private InputSystem Bind()
    {
        _input = GameActions.Install(World);
        string[] actions = [GameActions.TurnLeft, GameActions.TurnRight, GameActions.DropTakeAnchor,
            GameActions.PlayerOneBoost, GameActions.PlayerTwoBoost, GameActions.SpinPropeller];
        for (int i = 0; i < actions.Length; i++)
        {
            // The first key the player's bindings give the action (input.json may have moved it).
            foreach (var b in _input.GetAction(actions[i]).Bindings)
                if (b.Device == InputDevice.Keyboard) { _keys[i] = b.Key; break; }
        }
        return _input;
    }

    /// <summary>Taps a shown button by name a second after it appeared (a player's reaction, not a script's).</summary>
    private void TapWhenShown(string name, double now)
    {
        var obj = World.Find(name);
        if (obj is null || !obj.ActiveInHierarchy) { _uiTapAt = -1; return; }
        if (_uiTapAt < 0) { _uiTapAt = now + TapReaction; return; }
        if (now < _uiTapAt) return;
        _uiTapAt = -1;
        Bootstrap.ScriptedTaps.Tap(World, name);
    }

    private void ReadCourse()
    {
        var info = World.FindFirst<CourseInfo>();
        if (info is null) return;
        _course = info.GameObject;
        var def = info.Definition;
        _river = new RiverLine(def.River.Path, def.River.Width);
        _hazards = Hazards.Read(info, _river);
        _halfWidth = def.River.Width / 2 - 1.1f;
        _lanes = (int)(2 * _halfWidth / LaneStep) + 1;
        _cost = new float[Stations * _lanes];
        _total = new float[Stations * _lanes];
        _from = new int[Stations * _lanes];
    }

    private void StartRun()
    {
        _runStart = World.Time.Time;
        _runLevel = Bootstrap.Bootstrapper.Instance?.GameData?.Level ?? -1;
        _gameOvers = 0;
        _setOffAt = 0;
        _nextPlanAt = 0;
        _hasPlan = false;
    }

    private void EndRun()
    {
        int left = 0;
        if (_hazards != null)
            foreach (var (c, _, _) in _hazards.Coins)
                if (!c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy && c.GameObject.GetComponent<TwinOars.Engine.Physics.Collider>()?.Enabled == true) left++;
        int total = _hazards?.Coins.Count ?? 0;
        Runs.Add(new AutopilotRun(_runLevel, World.Time.Time - _runStart, _gameOvers, total - left, total));
        World.Log.Info($"Autopilot: finished in {World.Time.Time - _runStart:0.0} s with {_gameOvers} game overs and {total - left} of {total} coins");
    }

    // ---- rowing ----

    private void Drive(double now)
    {
        var ship = _controller!.ShipController;
        if (ship is null || ship.IsDestroyed || _river is null) return;
        var body = ship.rb;
        if (AnchorIsOut(ship))
        {
            // Take the anchor up as soon as it lies on the river (it cannot be taken while in the air).
            if (AnchorLanded(ship) && now >= _nextTapAt) Tap(AnchorKey, now, 0.6f);
            return;
        }
        if (now >= _nextPlanAt)
        {
            Plan(body.Position, body.LinearVelocity);
            _nextPlanAt = now + 0.2;
        }
        if (now < _nextTapAt) return;

        var pos = body.Position;
        var (s, _) = _river.Project(pos);
        float speed = body.LinearVelocity.Length();
        // Aim about a second ahead: nearer, the boat weaves metres to either side of its line at speed, and one swing
        // too many puts it between a ball and the bank.
        float look = Math.Clamp(speed * 1.1f, 3f, 7f);
        float d = PathAt(s, look);
        var target = _river.PointAt(s + look, d);
        var heading = Flat(ship.Transform.TransformDirection(-Vector3.UnitX));
        var want = Flat(target - pos);
        if (heading == Vector3.Zero || want == Vector3.Zero) return;
        heading = Vector3.Normalize(heading);
        want = Vector3.Normalize(want);
        // The hull barely grips the water, so the boat goes where it was pushed, not where it points: steer the
        // strokes at what the motion lacks (the wanted velocity less the present one), not at the target itself.
        var velocity = Flat(body.LinearVelocity);
        var lack = want * MathF.Max(speed, 4.5f) - velocity;
        if (lack.LengthSquared() > 0.09f)
        {
            var push = Vector3.Normalize(lack);
            // Strokes only push forward, and a boat turned across the river is wide: lean at most 30 degrees off
            // the way ahead to correct the motion.
            float off = MathF.Atan2(Vector3.Cross(want, push).Y, Vector3.Dot(want, push));
            float lean = Math.Clamp(off, -MaxLean, MaxLean);
            want = ExactMath.Transform(want, Quaternion.CreateFromAxisAngle(Vector3.UnitY, lean));
        }
        float error = MathF.Atan2(Vector3.Cross(heading, want).Y, Vector3.Dot(heading, want));
        // The turn of the last strokes still runs on as it dies away: the body's damping says how far.
        float predicted = error - body.AngularVelocity.Y / MathF.Max(body.AngularDamping, 0.5f);

        // Wedged against something: strokes of one side only swing the bow clear, first one way, then the other.
        if (speed < 0.3f) { if (_stuckSince < 0) _stuckSince = now; }
        else _stuckSince = -1;
        if (_stuckSince >= 0 && now - _stuckSince > 2)
        {
            if (now - _stuckSince > 3.5) { _stuckSince = now; _unstickLeft = !_unstickLeft; }
            Tap(_unstickLeft ? TurnLeftKey : TurnRightKey, now, 0.16f);
            return;
        }

        bool danger = DeathAhead(10);
        // Come up to what kills slowly: the hull slides wide in the bends at speed, and coasting runs on for metres
        // when a trap needs waiting for.
        bool careful = DeathWithin(s, 2, MathF.Min(22, Profile.LookAheadMetres)) && speed > 3.4f;
        if ((danger || careful) && MathF.Abs(predicted) < 0.35f && speed > 1.2f)
        {
            // Ease off before a trap whose way is shut for now: coast and let it swing or slide by.
            if (_holdSince < 0) _holdSince = now;
            if (now - _holdSince < 4) return;
        }
        _holdSince = -1;
        Tap(predicted > 0 ? TurnLeftKey : TurnRightKey, now, TapInterval);
    }



    private void Tap(int key, double now, float spacing)
    {
        _nextTapAt = now + MathF.Max(spacing, Profile.MinTapGap);
        double at = now + Profile.ReactionSeconds;
        if (Profile.TimingJitterSeconds > 0) at += World.Random.Range(-Profile.TimingJitterSeconds, Profile.TimingJitterSeconds);
        // However the jitter falls, two presses never come closer than the profile's fastest tapping.
        if (_pendingCount > 0) at = Math.Max(at, _pending[_pendingCount - 1].At + Profile.MinTapGap);
        if (at <= now && _pendingCount == 0 && now - _lastPressAt >= Profile.MinTapGap)
        {
            Press(_input!, key, now);
            return;
        }
        if (_pendingCount == _pending.Length) return;
        _pending[_pendingCount++] = (key, at);
    }

    private void PressDue(InputSystem input, double now)
    {
        while (_pendingCount > 0 && _pending[0].At <= now)
        {
            if (now - _lastPressAt < Profile.MinTapGap) return;
            Press(input, _pending[0].Key, now);
            _pendingCount--;
            Array.Copy(_pending, 1, _pending, 0, _pendingCount);
        }
    }

    private void Press(InputSystem input, int key, double now)
    {
        input.SetKey(_keys[key], true);
        _releaseAt[key] = now + KeyHold;
        _lastPressAt = now;
    }

    private static bool AnchorIsOut(ShipController ship) => ship.IsAnchorDropped;

    private static bool AnchorLanded(ShipController ship) => ship.Anchor.IsLanded;

    // ---- the way ahead ----

    /// <summary>
    /// Chooses a line through the next stretch of river: for each station ahead, the lateral place with the least
    /// harm (hazards where the boat would meet them, given when it gets there), the most coins and the fewest
    /// swerves, by dynamic programming over stations and lanes.
    /// </summary>
    private void Plan(Vector3 pos, Vector3 velocity)
    {
        var river = _river!;
        var hazards = _hazards!;
        var (s0, d0) = river.Project(pos);
        float v = MathF.Max(Vector3.Dot(velocity, river.DirectionAt(s0)), 2.5f);
        _firstCoin = 0;
        while (_firstCoin < hazards.Coins.Count && hazards.Coins[_firstCoin].S < s0) _firstCoin++;
        int first = 0;
        while (first < hazards.Count && hazards.Items[first].S + hazards.Items[first].Reach < s0) first++;
        hazards.Snapshot(s0, s0 + (Stations + 1) * StationStep);
        for (int k = 0; k < Stations; k++)
        {
            float s = s0 + (k + 1) * StationStep;
            float ahead = (k + 1) * StationStep / v;
            var along = river.DirectionAt(s);
            var centre = river.PointAt(s, 0);
            var left = new Vector3(along.Z, 0, -along.X);
            for (int j = 0; j < _lanes; j++)
            {
                float d = -_halfWidth + j * LaneStep;
                var p = centre + left * d;
                float c = 0.08f * d * d;
                for (int i = first; i < hazards.Count; i++)
                {
                    ref var h = ref hazards.Items[i];
                    if (h.S - h.Reach > s) break;
                    if (h.S + h.Reach < s) continue;
                    float worst = hazards.Cost(h, p, along, ahead);
                    if (h.Kind is HazardKind.Spin or HazardKind.Slide or HazardKind.Swing)
                    {
                        // When the boat gets there is a guess: look a little before and after it.
                        float spread = h.Deadly ? 0.6f : 0.35f;
                        worst = MathF.Max(worst, hazards.Cost(h, p, along, ahead - spread));
                        worst = MathF.Max(worst, hazards.Cost(h, p, along, ahead + spread));
                    }
                    c += worst;
                }
                c += Lure(s, d);
                // Keep to the line chosen a moment ago unless there is reason to change: a plan that flips from
                // one side of a hazard to the other every look leaves the boat between the two.
                if (_hasPlan)
                {
                    float before = PlannedAt(s);
                    c += 0.6f * (d - before) * (d - before);
                }
                _cost[k * _lanes + j] = c;
            }
        }
        // Dynamic programming: at most half a metre of sideways travel per station, about what the boat can follow.
        const int maxShift = 1;
        for (int j = 0; j < _lanes; j++)
        {
            float d = -_halfWidth + j * LaneStep;
            float shift = MathF.Abs(d - d0);
            _total[j] = _cost[j] + 3 * shift * shift + (shift > 1.5f ? 50 : 0);
            _from[j] = -1;
        }
        for (int k = 1; k < Stations; k++)
        {
            for (int j = 0; j < _lanes; j++)
            {
                float best = float.MaxValue;
                int arg = j;
                for (int q = Math.Max(0, j - maxShift); q <= Math.Min(_lanes - 1, j + maxShift); q++)
                {
                    float dd = (q - j) * LaneStep;
                    float t = _total[(k - 1) * _lanes + q] + 2 * dd * dd;
                    if (t < best) { best = t; arg = q; }
                }
                _total[k * _lanes + j] = best + _cost[k * _lanes + j];
                _from[k * _lanes + j] = arg;
            }
        }
        int end = 0;
        for (int j = 1; j < _lanes; j++)
            if (_total[(Stations - 1) * _lanes + j] < _total[(Stations - 1) * _lanes + end]) end = j;
        for (int k = Stations - 1; k >= 0; k--)
        {
            _path[k] = -_halfWidth + end * LaneStep;
            _pathCost[k] = _cost[k * _lanes + end];
            if (k > 0) end = _from[k * _lanes + end];
        }
        _planS = s0;
        _hasPlan = true;
    }

    /// <summary>The lateral place the last plan chose at distance <paramref name="s"/> (its ends beyond it).</summary>
    private float PlannedAt(float s)
    {
        int i = Math.Clamp((int)MathF.Round((s - _planS) / StationStep - 1), 0, Stations - 1);
        return _path[i];
    }

    private readonly float[] _pathCost;
    private int _firstCoin;
    private float _planS;
    private bool _hasPlan;

    /// <summary>Coins on the lane, ramps taken square, near-miss floats skimmed: what draws the boat.</summary>
    private float Lure(float s, float d)
    {
        var hz = _hazards!;
        float c = 0;
        var coins = hz.Coins;
        for (int i = _firstCoin; i < coins.Count; i++)
        {
            var (_, cs, cd) = coins[i];
            if (cs > s + 0.8f) break;
            if (cs < s - 0.8f || hz.CoinTaken[i]) continue;
            if (MathF.Abs(cd - d) < 0.9f) c -= 25;
        }
        foreach (var (rs, rd, half) in hz.Ramps)
            if (s > rs - 6 && s < rs + 1 && MathF.Abs(rd - d) < half - 0.8f) c -= 30;
            else if (s > rs - 6 && s < rs + 1) c += 60;
        foreach (var (bs, bd, radius) in hz.Bonuses)
            if (MathF.Abs(bs - s) < 1f && MathF.Abs(bd - d) < radius - 0.5f) c -= 10;
        return c;
    }

    /// <summary>The planned lateral place <paramref name="ahead"/> metres down the river from <paramref name="s"/>.</summary>
    private float PathAt(float s, float ahead)
    {
        return PlannedAt(s + ahead);
    }

    private bool DeathWithin(float s, float from, float to)
    {
        var hz = _hazards!;
        for (int i = 0; i < hz.Count; i++)
        {
            ref var h = ref hz.Items[i];
            if (!h.Deadly) continue;
            float ahead = h.S - s;
            if (ahead > from && ahead < to) return true;
        }
        return false;
    }

    private bool DeathAhead(int stations)
    {
        for (int k = 0; k < stations && k < Stations; k++)
            if (_pathCost[k] >= Hazards.Death) return true;
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
