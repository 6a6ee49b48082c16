/*
 * Covers the tutorial: the stroke guide and boat preview before the tap, the coach's steps during
 * the run, and the setting that brings the coach back. Tests play the real keys through a headless
 * game and read both the coach's current step and the progress kept in the store. The anchor has
 * to be raised first, as the coach shows nothing while it holds the boat. The later steps depend
 * on what lies ahead on the river, so the boat is placed by its distance along the course.
 */
using System.Numerics;
using Controllers;
using Courses;
using Scenes;
using Services.Settings;
using Ship;
using TwinOars.Engine.Input;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Level;

public class CoachTests
{
    private static Coach CoachOf(HeadlessGame game) => game.FindFirst<Coach>()!;

    /// <summary>
    /// Waits for the landing because a press while the anchor is still falling is refused. The
    /// extra frame lets the hint and the coach react to the raised anchor.
    /// </summary>
    private static void Raise(BoatRun run)
    {
        run.UntilAnchorLanded();
        run.Game.TapKey(Key.S);
        run.Game.RunFrames(1);
    }

    /// <summary>Every step the coach put on screen over <paramref name="frames"/> frames.</summary>
    private static List<CoachStep> Watch(HeadlessGame game, int frames)
    {
        var seen = new List<CoachStep>();
        for (int i = 0; i < frames; i++)
        {
            game.RunFrames(1);
            // Only changes are recorded: a step held for 30 frames gives one entry, and frames
            // without a step are skipped, so a step that blinks off and returns is still one
            // entry.
            if (CoachOf(game).Shown is { } s && (seen.Count == 0 || seen[^1] != s)) seen.Add(s);
        }
        return seen;
    }

    [Fact]
    public void The_tap_to_play_screen_shows_the_boat_at_the_spawn_and_the_stroke_keys_and_the_real_boat_takes_its_place()
    {
        using var game = HeadlessGame.StartLevel(0);
        game.RunFrames(2);
        var controller = game.GameController;
        Assert.Null(controller.ShipController);
        var preview = game.Get(ShipPreview.ObjectName);
        Assert.Equal(controller.SpawnPoint.Position, preview.Transform.Position);
        var renderers = new List<MeshRenderer>();
        preview.GetComponentsInChildren(renderers);
        // The hull and both rowers are drawn; nothing of the boat's bodies or controls came along.
        Assert.True(renderers.Count > 10, $"{renderers.Count} parts drawn");
        // Inactive children are searched too, so a body that was merely switched off would fail
        // the test as well.
        Assert.Null(preview.GetComponentInChildren<TwinOars.Engine.Physics.RigidBody>(includeInactive: true));
        Assert.Null(preview.GetComponentInChildren<ShipController>(includeInactive: true));
        Assert.Equal("A", game.TextOf("StrokeLeftKey"));
        Assert.Equal("D", game.TextOf("StrokeRightKey"));
        Assert.True(game.Get(CoachBuilder.StrokeGuideName).ActiveInHierarchy);

        game.TapToPlay();
        game.RunFrames(2);
        Assert.NotNull(controller.ShipController);
        // The preview must be gone from the world, while the stroke guide stays and is only
        // inactive.
        Assert.Null(game.Find(ShipPreview.ObjectName));
        Assert.False(game.Get(CoachBuilder.StrokeGuideName).ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_fresh_install_is_coached_one_step_at_a_time_each_gone_once_done_and_kept_done_in_the_store()
    {
        using var run = new BoatRun();
        var coach = CoachOf(run.Game);
        var store = run.Game.Store;
        // While the anchor holds the boat the anchor's hint teaches; the coach waits.
        Assert.Empty(Watch(run.Game, 30));
        Raise(run);
        Assert.True(coach.Done(CoachStep.RaiseAnchor));

        run.Game.RunFrames(1);
        Assert.Equal(CoachStep.StrokeLeft, coach.Shown);
        // The card may break its line to fit, so breaks are turned into spaces before comparing
        // with the unbroken text.
        Assert.Equal(Coach.StrokeLeftText, run.Game.TextOf("CoachLine").Replace("\n", " "));
        Assert.Equal("A", run.Game.TextOf("CoachKey"));
        run.Game.TapKey(Key.A);
        run.Game.RunFrames(1);
        Assert.Equal(CoachStep.StrokeRight, coach.Shown);
        Assert.Equal(Coach.StrokeRightText, run.Game.TextOf("CoachLine").Replace("\n", " "));
        // Once its step is over, the left button must be back at its normal size.
        Assert.Equal(1f, run.Controller.LeftButton.Transform.LocalScale.X);
        run.Game.TapKey(Key.D);
        run.Game.RunFrames(1);
        // What comes after the strokes depends on what is ahead of the boat, so only the end of
        // this step is checked.
        Assert.NotEqual(CoachStep.StrokeRight, coach.Shown);

        // Read from the store rather than from the coach, which shows that the progress is saved
        // as each step is done.
        Assert.True(Coach.IsDone(store, CoachStep.StrokeLeft) && Coach.IsDone(store, CoachStep.StrokeRight));
        Assert.False(Coach.IsDone(store, CoachStep.TakeCoins));
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void Steps_done_before_they_are_due_are_never_shown()
    {
        using var run = new BoatRun();
        // Both strokes in the first second, before the free drop: the boat takes them, the coach counts them.
        run.Game.TapKey(Key.D);
        // The strokes come in the reverse of the teaching order, so each one has to be counted
        // even when it is not the step that is due.
        run.Game.TapKey(Key.A);
        Raise(run);
        var seen = Watch(run.Game, 60);
        Assert.DoesNotContain(CoachStep.StrokeLeft, seen);
        Assert.DoesNotContain(CoachStep.StrokeRight, seen);
    }

    [Fact]
    public void The_coins_step_comes_with_a_coin_ahead_and_goes_with_the_first_coin_taken_then_the_hazard_is_told_once()
    {
        using var run = new BoatRun();
        var coach = CoachOf(run.Game);
        // Marks the three low bits as done, which leaves the coin and hazard steps open; without
        // it the stroke steps would be shown first.
        run.Game.Store.SetInt(Coach.StoreKey, 0b00111);
        Raise(run);
        var course = run.Game.FindFirst<CourseInfo>()!;
        var river = new RiverLine(course.Definition.River.Path, course.Definition.River.Width);
        // Put the boat a few metres before the first coin.
        var coin = course.Map.Coins.OrderBy(c => river.Project(c.Position).S).First();
        // S is the distance along the river, so the difference of two S values tells how far ahead
        // something is even where the river bends.
        float coinS = river.Project(coin.Position).S;
        MoveTo(run, river, coinS - 10);
        run.Game.RunFrames(2);
        Assert.Equal(CoachStep.TakeCoins, coach.Shown);
        Assert.Equal(Coach.TakeCoinsText, run.Game.TextOf("CoachLine").Replace("\n", " "));
        // Switching off the coin's collider is enough for the coach to count it as taken, so the
        // boat need not be steered into it.
        run.Game.In(() => coin.GameObject.GetComponent<TwinOars.Engine.Physics.Collider>()!.Enabled = false);
        run.Game.RunFrames(1);
        Assert.NotEqual(CoachStep.TakeCoins, coach.Shown);
        Assert.True(coach.Done(CoachStep.TakeCoins));

        // The first hazard ahead: told when it comes within reach, for a few seconds, and not again.
        float hazardS = course.Map.Hazards.Select(h => river.Project(h.Transform.Position).S).Where(s => s > 0).Min();
        // Leaves LookAhead - 5 metres to the hazard, which is just inside the reach at which the
        // step is due.
        MoveTo(run, river, hazardS - Coach.LookAhead + 5);
        run.Game.RunFrames(2);
        Assert.Equal(CoachStep.Hazard, coach.Shown);
        Assert.Equal(Coach.HazardText, run.Game.TextOf("CoachLine").Replace("\n", " "));
        // The step ends by time and not by anything the player does; the boat is stopped so that
        // it does not travel on during the wait.
        run.Game.In(() => run.Ship.rb.LinearVelocity = Vector3.Zero);
        run.Game.RunSeconds(Coach.HazardSeconds + 0.1);
        Assert.Null(coach.Shown);
        // The hazard was the last open step, so with it the whole set is done and the card is
        // switched off.
        Assert.True(Coach.AllStepsDone(run.Game.Store));
        Assert.False(run.Game.Get(CoachBuilder.CardName).ActiveSelf);
    }

    /// <summary>
    /// Places the boat at distance s with no sideways offset. Its height is kept so that it stays
    /// at its level on the water, and its speed is cleared so that it does not carry on from the
    /// old place.
    /// </summary>
    private static void MoveTo(BoatRun run, RiverLine river, float s) => run.Game.In(() =>
    {
        var at = river.PointAt(s, 0);
        run.Ship.rb.Position = new Vector3(at.X, run.Ship.rb.Position.Y, at.Z);
        run.Ship.rb.LinearVelocity = Vector3.Zero;
    });

    [Theory]
    [InlineData(0, false, true)]   // a fresh install is coached
    [InlineData(3, false, false)]  // one that played before the coach was there is not
    [InlineData(3, true, true)]    // unless the settings' switch asks for it again
    public void Who_is_coached_and_the_settings_switch_that_shows_the_coach_again(int level, bool switchedOn, bool coached)
    {
        using var game = HeadlessGame.StartLevel(level);
        game.RunFrames(2);
        if (switchedOn)
        {
            var setting = game.In(() =>
            {
                // Builds the settings row by hand on an empty object; the toggle is handed over in
                // the AddComponent callback, so it is set before the frame below runs.
                var obj = game.World.CreateObject("SettingsProbe");
                var toggle = obj.AddComponent<TwinOars.Engine.UI.Toggle>();
                return (obj.AddComponent<CoachSetting>(c => c.CoachToggle = toggle), toggle);
            });
            game.RunFrames(1);
            // The switch has to start off, as it does for a player who is not coached; setting it
            // on below is then a real change that reopens the steps.
            Assert.False(setting.toggle.IsOn);
            game.In(() => setting.toggle.IsOn = true);
        }
        Assert.Equal(coached, !Coach.AllStepsDone(game.Store));
    }
}
