using System.Globalization;
using System.Text;
using TwinOars.Engine.Core;
using TwinOars.Engine.Physics;
using TwinOars.Engine.UI;

namespace Controllers;

// What the finish panel says of the run: the course's coins picked up, and how long the run took.
public sealed partial class GameController
{
    public const string CoinsSummaryFormat = "{0} / {1}";

    private static readonly CompositeFormat CoinsSummary = CompositeFormat.Parse(CoinsSummaryFormat);

    /// <summary>Scene data: the finish panel's two read-outs.</summary>
    public Label FinishCoinsText = null!;
    public Label FinishTimeText = null!;

    private readonly List<GameObject> _courseCoins = new();
    private double _runStartTime = double.NaN;

    /// <summary>Coins lying on the course when the level was placed.</summary>
    public int CoinsOnCourse => _courseCoins.Count;

    /// <summary>Of <see cref="CoinsOnCourse"/>, those the boat has picked up this run (a respawn keeps them).</summary>
    public int CoinsCollected
    {
        get
        {
            int taken = 0;
            foreach (var coin in _courseCoins)
                if (coin.IsDestroyed || coin.GetComponent<Collider>() is { Enabled: false }) taken++;
            return taken;
        }
    }

    /// <summary>
    /// Game-clock seconds of the run, from the moment the boat could first move (its anchor coming up, or a
    /// stroke while no anchor is down) to the finish, or to now during the run; 0 before that moment. Waiting at
    /// the start costs nothing. A run whose boat never moved by those means counts from the tap to play.
    /// </summary>
    public double RunSeconds { get; private set; }

    /// <summary>A replay's setting marking a run timed from the boat's first chance to move (see <see cref="RunSeconds"/>).</summary>
    public const string TimedFromMoveSetting = "TimedFromMove";

    /// <summary>Times the run from the tap to play, as runs recorded before the current rule were timed (their replays).</summary>
    public bool TimeFromTap;

    /// <summary>Game-clock time the run's clock started, or NaN while the boat has not yet moved.</summary>
    public double RunClockStart => _runStartTime;

    private double _tappedAt = double.NaN;
    private Ship.ShipController? _clockShip;
    private TwinOars.Engine.Input.InputAction? _clockLeft, _clockRight;
    private Action<TwinOars.Engine.Input.InputContext>? _clockStroke;

    private void FindCourseCoins() => World.FindAllWithTag(Ship.ShipController.CoinTag, _courseCoins);

    private void StartRunClock()
    {
        _tappedAt = Time.Time;
        _runStartTime = double.NaN;
        RunSeconds = 0;
        _clockShip = ShipController;
        if (_clockStroke is null)
        {
            var input = Ship.GameActions.Install(World);
            _clockLeft = input.FindAction(Ship.GameActions.TurnLeft);
            _clockRight = input.FindAction(Ship.GameActions.TurnRight);
            _clockStroke = c =>
            {
                if (c.Performed && _clockShip is { IsDestroyed: false, IsAnchorDropped: false }) BoatCanMove();
            };
            if (_clockLeft != null) _clockLeft.Performed += _clockStroke;
            if (_clockRight != null) _clockRight.Performed += _clockStroke;
        }
    }

    private void StopListeningForStrokes()
    {
        if (_clockStroke is null) return;
        if (_clockLeft != null) _clockLeft.Performed -= _clockStroke;
        if (_clockRight != null) _clockRight.Performed -= _clockStroke;
        _clockStroke = null;
    }

    /// <summary>The boat can move under its own power from now: the run's clock starts, once.</summary>
    private void BoatCanMove()
    {
        if (double.IsNaN(_runStartTime) && !double.IsNaN(_tappedAt)) _runStartTime = Time.Time;
    }

    private void StopRunClock()
    {
        double from = TimeFromTap || double.IsNaN(_runStartTime) ? _tappedAt : _runStartTime;
        if (!double.IsNaN(from)) RunSeconds = Time.Time - from;
    }

    /// <summary>Game overs of this run so far.</summary>
    public int GameOversThisRun { get; private set; }

    /// <summary>The stars of the run as it stands (those of the finish once it is reached).</summary>
    public int StarsEarned => RunStars.For(CurrentState == Utils.Enums.GameStates.Finish, GameOversThisRun, CoinsCollected, CoinsOnCourse);

    private void ShowRunSummary()
    {
        StopRunClock();
        FinishCoinsText.Text = string.Format(CultureInfo.InvariantCulture, CoinsSummary, CoinsCollected, CoinsOnCourse);
        FinishTimeText.Text = FormatRunTime(RunSeconds);
        FinishPanel.GetComponent<FinishStars>()?.Play(RunStars.Earned(GameOversThisRun, CoinsCollected, CoinsOnCourse), CoinsCollected, CoinsOnCourse);
    }

    /// <summary>A run's time as the player reads it: minutes, seconds and tenths ("1:05.3").</summary>
    public static string FormatRunTime(double seconds)
    {
        long tenths = (long)Math.Round(Math.Max(0, seconds) * 10, MidpointRounding.AwayFromZero);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }
}
