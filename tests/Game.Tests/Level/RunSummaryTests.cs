using Controllers;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Level;

public class RunSummaryTests
{
    [Fact]
    public void The_finish_panel_shows_the_course_coins_picked_up_this_run_and_the_run_time()
    {
        using var game = HeadlessGame.StartLevel(3);
        var gc = game.GameController;
        var coins = new List<GameObject>();
        game.World.FindAllWithTag("Coin", coins);
        Assert.True(coins.Count >= 2);
        Assert.Equal(coins.Count, gc.CoinsOnCourse);
        game.TapToPlay();
        game.RunSeconds(1);

        // The boat put down on two coins in turn (a respawn's placing), then a game over: the pickups stay counted.
        var ship = gc.ShipController!;
        foreach (var coin in coins.Take(2))
        {
            game.In(() => ship.RespawnShip(coin.Transform.Position, gc.SpawnPoint.Rotation));
            game.RunSeconds(0.5);
        }
        // Coins lie in rows: a neighbour may be taken too.
        int taken = gc.CoinsCollected;
        Assert.InRange(taken, 2, coins.Count - 1);
        game.In(() => gc.GameOver());
        game.RunSeconds(2.5);
        Assert.True(gc.CoinsCollected >= taken);
        taken = gc.CoinsCollected;

        double before = gc.RunSeconds;
        game.In(() => gc.Finish());
        game.RunSeconds(1);
        Assert.Equal($"{taken} / {coins.Count}", game.TextOf("FinishCoinsText"));
        // Game-clock time from the tap: 2 s of rowing and 2 s of real time slowed to 0.8 by the game over.
        Assert.InRange(gc.RunSeconds, 1 + 1 + 1.6 + 0.4 - 0.1, 1 + 1 + 2.5 + 0.1);
        Assert.Equal(GameController.FormatRunTime(gc.RunSeconds), game.TextOf("FinishTimeText"));
        Assert.Equal(0, before);
        // Frozen under the panel, the time shown stays the finish's.
        game.RunSeconds(1);
        Assert.Equal(GameController.FormatRunTime(gc.RunSeconds), game.TextOf("FinishTimeText"));
    }

    public enum Start { AnchorUp, StrokeBeforeTheFreeDrop, NeverMoved }

    [Theory]
    [InlineData(Start.AnchorUp)]
    [InlineData(Start.StrokeBeforeTheFreeDrop)]
    [InlineData(Start.NeverMoved)]
    public void The_run_time_counts_from_the_moment_the_boat_can_move_so_waiting_at_the_start_costs_nothing(Start start)
    {
        using var run = new BoatRun();
        var gc = run.Controller;
        double tapped = run.Game.Time.Time - run.Game.Time.DeltaTime;
        double expectedStart = tapped;
        if (start == Start.StrokeBeforeTheFreeDrop)
        {
            run.Game.RunSeconds(0.5);
            expectedStart = run.Game.Time.Time;
            run.Game.TapKey(TwinOars.Engine.Input.Key.A);
        }
        // Five seconds lying at anchor, as a new player reading the screen would.
        run.UntilAnchorLanded();
        run.Game.RunSeconds(5);
        if (start == Start.AnchorUp)
        {
            expectedStart = run.Game.Time.Time;
            run.Game.TapKey(TwinOars.Engine.Input.Key.S);
            Assert.False(run.Ship.IsAnchorDropped);
        }
        if (start == Start.NeverMoved) Assert.True(double.IsNaN(gc.RunClockStart));
        else Assert.Equal(expectedStart, gc.RunClockStart, 3);
        run.Game.RunSeconds(3);
        double end = run.Game.Time.Time;
        run.Game.In(() => gc.Finish());
        Assert.Equal(end - expectedStart, gc.RunSeconds, 2);
    }

    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(9.96, "0:10.0")]
    [InlineData(65.34, "1:05.3")]
    [InlineData(600.05, "10:00.1")]
    [InlineData(-1, "0:00.0")]
    public void Run_times_read_as_minutes_seconds_and_tenths(double seconds, string shown) =>
        Assert.Equal(shown, GameController.FormatRunTime(seconds));
}
