using System.Numerics;
using Autoplay;
using Courses;
using Scenes;
using Services.Localization;
using Ship;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Storage;
using TwinOars.Engine.UI;
using static Utils.Enums;

namespace Controllers;

/// <summary>The coach's steps, in the order they are taught.</summary>
public enum CoachStep
{
    /// <summary>Taking the anchor up (the anchor's own hint shows it, once the anchor can be taken up).</summary>
    RaiseAnchor,
    StrokeLeft,
    StrokeRight,
    TakeCoins,
    Hazard,
}

/// <summary>
/// Teaches a new player their first run, one step at a time: take the anchor up, a stroke on each side (which
/// rower pulls and which way the bow goes), row through the coins, and a word on the first hazard ahead. A step
/// shows only once it can be done and only while it is not done, and it goes the moment it is done; a player who
/// does a step before it is due never sees it. The steps done are kept in the store under <see cref="StoreKey"/>
/// (one bit each), so they stay done in later runs; the settings' coach switch clears them.
/// </summary>
public sealed class Coach : Component
{
    /// <summary>Store key: the steps done, bit <c>1 &lt;&lt; step</c> each.</summary>
    public const string StoreKey = "CoachDone";

    public const int AllDone = (1 << 5) - 1;

    /// <summary>Metres down the river within which a coin or a hazard brings its step.</summary>
    public const float LookAhead = 30f;

    /// <summary>Seconds the hazard's warning stays, unless the boat is past the hazard sooner.</summary>
    public const float HazardSeconds = 4f;

    public const string StrokeLeftText = "The right rower pulls: the bow turns left";
    public const string StrokeRightText = "The left rower pulls: the bow turns right";
    public const string TakeCoinsText = "Row through the coins to take them";
    public const string HazardText = "Danger ahead: steer round it!";

    public GameController Controller = null!;
    public CoachView View = null!;

    private InputAction? _left, _right;
    private Action<InputContext>? _onLeft, _onRight;
    private int _done;
    private RiverLine? _river;
    private float _firstHazardS = float.NaN;
    private readonly List<Transform> _coins = new();
    private bool _wasDropped;
    private CoachStep? _shown;
    private double _shownSince;
    private Button? _pulsing;

    /// <summary>The step on screen, or null.</summary>
    public CoachStep? Shown => _shown;

    /// <summary>Whether <paramref name="step"/> is done in <paramref name="store"/>.</summary>
    public static bool IsDone(KeyValueStore store, CoachStep step) => (store.GetInt(StoreKey) & (1 << (int)step)) != 0;

    /// <summary>Whether every step is done in <paramref name="store"/>.</summary>
    public static bool AllStepsDone(KeyValueStore store) => (store.GetInt(StoreKey) & AllDone) == AllDone;

    /// <summary>Makes every step show again when it is next due (the settings' coach switch).</summary>
    public static void ShowAgain(KeyValueStore store) => store.SetInt(StoreKey, 0);

    public override void OnStart()
    {
        var store = World.Store;
        // An install that played before the coach existed has done it all by hand already.
        if (!store.HasKey(StoreKey)) store.SetInt(StoreKey, Controller.GameData.Level > 0 ? AllDone : 0);
        _done = store.GetInt(StoreKey);

        var input = GameActions.Install(World);
        _left = input.FindAction(GameActions.TurnLeft);
        _right = input.FindAction(GameActions.TurnRight);
        View.LeftKey.Text = AnchorHint.KeyName(_left);
        View.RightKey.Text = AnchorHint.KeyName(_right);
        _onLeft = _ => Stroked(CoachStep.StrokeLeft);
        _onRight = _ => Stroked(CoachStep.StrokeRight);
        if (_left != null) _left.Performed += _onLeft;
        if (_right != null) _right.Performed += _onRight;

        if (World.FindFirst<CourseInfo>() is { Definition: { } level } course)
        {
            _river = new RiverLine(level.River.Path, level.River.Width);
            foreach (var h in course.Map.Hazards)
            {
                float s = _river.Project(h.Transform.Position).S;
                if (s > 0 && !(s >= _firstHazardS)) _firstHazardS = s;
            }
            _coins.AddRange(course.Map.Coins);
        }
    }

    public override void OnDestroy()
    {
        if (_left != null && _onLeft != null) _left.Performed -= _onLeft;
        if (_right != null && _onRight != null) _right.Performed -= _onRight;
    }

    /// <summary>Whether <paramref name="step"/> is done (this run or an earlier one).</summary>
    public bool Done(CoachStep step) => (_done & (1 << (int)step)) != 0;

    private void MarkDone(CoachStep step)
    {
        if (Done(step)) return;
        _done |= 1 << (int)step;
        World.Store.SetInt(StoreKey, _done);
    }

    // A stroke counts once the boat is there to take it, whether the step was on screen yet or not.
    private void Stroked(CoachStep step)
    {
        if (Controller.ShipController != null && Controller.CurrentState == GameStates.Gameplay) MarkDone(step);
    }

    public override void OnUpdate()
    {
        // The store is the truth: the settings' switch (or a test) may change it between two frames.
        _done = World.Store.GetInt(StoreKey);
        var ship = Controller.ShipController;
        if (ship is null || ship.IsDestroyed || (_done & AllDone) == AllDone)
        {
            Show(null);
            return;
        }
        var state = Controller.CurrentState;
        bool dropped = ship.IsAnchorDropped;
        if (_wasDropped && !dropped && state == GameStates.Gameplay) MarkDone(CoachStep.RaiseAnchor);
        _wasDropped = dropped;
        if (!Done(CoachStep.TakeCoins) && Controller.CoinsCollected > 0) MarkDone(CoachStep.TakeCoins);

        float boatS = _river?.Project(ship.Transform.Position).S ?? 0;
        if (!Done(CoachStep.Hazard) && boatS > _firstHazardS + Hazards.Clearance) MarkDone(CoachStep.Hazard);
        if (_shown == CoachStep.Hazard && World.Time.Time - _shownSince >= HazardSeconds) MarkDone(CoachStep.Hazard);

        Show(state == GameStates.Gameplay ? Due(ship, boatS) : null);
    }

    // The first step not done, if it can be done now; the later ones wait for it.
    private CoachStep? Due(ShipController ship, float boatS)
    {
        for (var step = CoachStep.RaiseAnchor; step <= CoachStep.Hazard; step++)
        {
            if (Done(step)) continue;
            // The anchor's own hint teaches the first step; nothing else is taught while the boat cannot row.
            if (step == CoachStep.RaiseAnchor || ship.IsAnchorDropped) return null;
            return step switch
            {
                CoachStep.TakeCoins => CoinAhead(boatS) ? step : null,
                CoachStep.Hazard => _firstHazardS - boatS <= LookAhead ? step : null,
                _ => step,
            };
        }
        return null;
    }

    private bool CoinAhead(float boatS)
    {
        if (_river is null) return false;
        foreach (var coin in _coins)
        {
            if (coin.GameObject.IsDestroyed || !coin.GameObject.ActiveInHierarchy) continue;
            float ahead = _river.Project(coin.Position).S - boatS;
            if (ahead > 0 && ahead <= LookAhead) return true;
        }
        return false;
    }

    private void Show(CoachStep? step)
    {
        if (step != _shown)
        {
            _shown = step;
            _shownSince = World.Time.Time;
            View.Card.SetActive(step != null);
            if (step is { } s) Fill(s);
        }
        var pulse = step switch
        {
            CoachStep.StrokeLeft => Controller.LeftButton,
            CoachStep.StrokeRight => Controller.RightButton,
            _ => null,
        };
        if (_pulsing != null && _pulsing != pulse) _pulsing.Transform.LocalScale = Vector3.One;
        _pulsing = pulse;
        if (pulse != null)
        {
            float k = 1 + AnchorHint.PulseScale * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * AnchorHint.PulseRate * (float)World.Time.RealTime));
            pulse.Transform.LocalScale = new Vector3(k, k, 1);
        }
    }

    private void Fill(CoachStep step)
    {
        var (text, key, icon) = step switch
        {
            CoachStep.StrokeLeft => (StrokeLeftText, AnchorHint.KeyName(_left), PlayScreenSprites.ArrowLeft),
            CoachStep.StrokeRight => (StrokeRightText, AnchorHint.KeyName(_right), PlayScreenSprites.ArrowRight),
            CoachStep.TakeCoins => (TakeCoinsText, "", Controller.CoinSprite),
            _ => (HazardText, "!", ""),
        };
        LocalizedText.Show(View.Line, text);
        LocalizedText.Show(View.Shadow, text);
        View.Key.Text = key;
        View.KeyCap.SetActive(key.Length > 0);
        View.Icon.Sprite = icon;
        View.Icon.GameObject.SetActive(icon.Length > 0);
    }
}
