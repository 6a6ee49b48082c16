using Ship;
using TwinOars.Testing;
using Xunit.Abstractions;

namespace TwinOars.Game.Tests.Ship;

/// <summary>
/// How the boat answers a person's strokes, measured on a long straight river with the anchor up: what a player
/// can hold depends on these figures, not on any one force or damping value.
/// </summary>
public class SteeringFeelTests(ITestOutputHelper output)
{
    private const string Straight = """
        {
          "schemaVersion": 1,
          "name": "Level_0",
          "style": "shared/course-style.json",
          "river": { "width": 14, "path": [[0, 0], [0, 300]] },
          "banks": { "height": 1.2, "width": 3 },
          "spawn": { "position": [0, 0, 8], "yaw": 0 },
          "finish": { "position": [0, 0, 290], "yaw": 0 },
          "elements": []
        }
        """;

    private const double Quarter = 0.25;

    public enum Figure
    {
        /// <summary>Degrees one stroke turns the boat from rest, once the turn has died away.</summary>
        TurnOfOneStrokeFromRest,
        /// <summary>The same at cruising speed.</summary>
        TurnOfOneStrokeAtCruise,
        /// <summary>Share of a stroke's turn still to come 0.5 s after it.</summary>
        TurnStillToComeAfterHalfASecond,
        /// <summary>Largest heading (degrees from the start) after a left-right pair over 10 s of four strokes a second.</summary>
        HeadingAfterPairsOfAlternateStrokes,
        /// <summary>Speed one stroke adds from rest (m/s).</summary>
        SpeedOfOneStroke,
        /// <summary>Seconds from cruising speed to rest (under 0.1 m/s).</summary>
        CoastToRest,
        /// <summary>Share of a sideways slide of 3 m/s left after 0.5 s (the keel's grip).</summary>
        SlideLeftAfterHalfASecond,
    }

    [Theory]
    [InlineData(Figure.TurnOfOneStrokeFromRest, 8, 12)]
    [InlineData(Figure.TurnOfOneStrokeAtCruise, 8, 12)]
    [InlineData(Figure.TurnStillToComeAfterHalfASecond, 0, 0.1)]
    [InlineData(Figure.HeadingAfterPairsOfAlternateStrokes, 0, 3)]
    [InlineData(Figure.SpeedOfOneStroke, 0.9, 1.2)]
    [InlineData(Figure.CoastToRest, 2.5, 4)]
    [InlineData(Figure.SlideLeftAfterHalfASecond, 0, 0.25)]
    public void Strokes_turn_push_and_settle_as_a_player_can_hold(Figure figure, double min, double max)
    {
        using var content = new ContentFixture();
        content.Publish("levels/Level_0.json", _ => Straight);
        using var run = new BoatRun(game: content.Options);
        run.UntilAnchorLanded();
        run.Game.FireAction(GameActions.DropTakeAnchor);
        Assert.False(run.Ship.IsAnchorDropped);
        run.Game.RunSeconds(0.5);

        double value = figure switch
        {
            Figure.TurnOfOneStrokeFromRest => TurnOfOneStroke(run, out _),
            Figure.TurnOfOneStrokeAtCruise => TurnAtCruise(run),
            Figure.TurnStillToComeAfterHalfASecond => TurnLeftAfterHalfASecond(run),
            Figure.HeadingAfterPairsOfAlternateStrokes => WorstPairHeading(run),
            Figure.SpeedOfOneStroke => SpeedOfOneStroke(run),
            Figure.CoastToRest => Coast(run),
            _ => SlideLeft(run),
        };
        output.WriteLine($"{figure}: {value:0.###}");
        Assert.InRange(value, min, max);
        Assert.Empty(run.Game.Errors);
    }

    private static float Heading(ShipController ship)
    {
        var d = ship.RowingDirection;
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    private static void Alternate(BoatRun run, int strokes, Action? afterPair = null)
    {
        for (int i = 0; i < strokes; i++)
        {
            run.Game.FireAction(i % 2 == 0 ? GameActions.TurnLeft : GameActions.TurnRight);
            run.Game.RunSeconds(Quarter);
            if (i % 2 == 1) afterPair?.Invoke();
        }
    }

    private static double TurnOfOneStroke(BoatRun run, out double atHalfSecond)
    {
        float start = Heading(run.Ship);
        run.Game.FireAction(GameActions.TurnLeft);
        run.Game.RunSeconds(0.5);
        atHalfSecond = Heading(run.Ship) - start;
        run.Game.RunSeconds(2.5);
        return MathF.Abs(Heading(run.Ship) - start);
    }

    private static double TurnLeftAfterHalfASecond(BoatRun run)
    {
        double whole = TurnOfOneStroke(run, out double half);
        return (whole - Math.Abs(half)) / whole;
    }

    private static double TurnAtCruise(BoatRun run)
    {
        Alternate(run, 20);
        run.Game.RunSeconds(0.5);
        float start = Heading(run.Ship);
        run.Game.FireAction(GameActions.TurnRight);
        run.Game.RunSeconds(1.5);
        return MathF.Abs(Heading(run.Ship) - start);
    }

    private static double WorstPairHeading(BoatRun run)
    {
        float start = Heading(run.Ship);
        double worst = 0;
        Alternate(run, 40, () => worst = Math.Max(worst, MathF.Abs(Heading(run.Ship) - start)));
        return worst;
    }

    private static double SpeedOfOneStroke(BoatRun run)
    {
        run.Game.FireAction(GameActions.TurnLeft);
        run.Game.RunFrames(2);
        return run.Ship.rb.Speed;
    }

    private static double SlideLeft(BoatRun run)
    {
        var side = run.Game.In(() =>
        {
            var left = run.Ship.Transform.TransformDirection(System.Numerics.Vector3.UnitZ);
            run.Ship.rb.LinearVelocity = left * 3;
            return left;
        });
        run.Game.RunSeconds(0.5);
        return System.Numerics.Vector3.Dot(run.Ship.rb.LinearVelocity, side) / 3;
    }

    private static double Coast(BoatRun run)
    {
        Alternate(run, 40);
        double from = run.Game.Time.Time;
        Assert.True(run.Game.RunUntil(() => run.Ship.rb.Speed < 0.1f, 10));
        return run.Game.Time.Time - from;
    }
}
