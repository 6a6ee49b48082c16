using System.Text;
using System.Globalization;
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

    /// <summary>Game-clock seconds from the tap to play to the finish (or to now, during the run); 0 before the tap.</summary>
    public double RunSeconds { get; private set; }

    private void FindCourseCoins() => World.FindAllWithTag(Ship.ShipController.CoinTag, _courseCoins);

    private void StartRunClock()
    {
        _runStartTime = Time.Time;
        RunSeconds = 0;
    }

    private void StopRunClock()
    {
        if (!double.IsNaN(_runStartTime)) RunSeconds = Time.Time - _runStartTime;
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
