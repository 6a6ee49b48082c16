using System.Numerics;
using Ship;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Ship;

public class ShipControllerTests
{
    /// <summary>
    /// The offset is added to MaxSpeed. A stroke pushes only while the speed is strictly below
    /// that, but it turns the boat at any of these speeds.
    /// </summary>
    [Theory]
    [InlineData(-0.01f, true)]
    [InlineData(0f, false)]    // exactly at the top speed: no push
    [InlineData(2f, false)]
    public void A_stroke_turns_the_boat_and_pushes_only_below_the_top_speed(float overTop, bool pushes)
    {
        using var run = new BoatRun();
        var ship = run.Ship;
        run.Move(ship.MaxSpeed + overTop);
        run.Game.FireAction(GameActions.TurnLeft);

        // No frame runs between the action and these checks, so the torque and the force are still
        // pending on the body. A left turn is a negative torque about Y.
        Assert.Equal(new Vector3(0, -ship.turnSpeed, 0), ship.rb.PendingTorque);
        var expected = pushes ? ship.RowingDirection * ship.moveSpeed : Vector3.Zero;
        // The force is compared by distance, because the products of floats need not match to the
        // last bit.
        Assert.True(Vector3.Distance(expected, ship.rb.PendingForce) < 1e-3f, $"force {ship.rb.PendingForce}");
        // Turning left is rowed on the right side by player two, and player one must stay still.
        Assert.True(ship.PlayerTwo.Animator.IsTriggerSet(PlayerController.RowRightTrigger));
        Assert.False(ship.PlayerOne.Animator.IsTriggerSet(PlayerController.RowLeftTrigger));
    }

    [Fact]
    public void Strokes_move_the_boat_down_the_river_and_it_coasts_to_rest()
    {
        using var run = new BoatRun(anchors: 1);
        run.UntilAnchorLanded();
        // Takes up the free drop, since a boat with its anchor out is not pushed by its strokes.
        run.Game.FireAction(GameActions.DropTakeAnchor);
        Assert.False(run.Ship.IsAnchorDropped);
        var start = run.Ship.Transform.Position;
        // Right and left strokes alternate so that their turns cancel out. Twelve strokes at 0.25
        // s make three seconds of rowing.
        for (int i = 0; i < 12; i++)
        {
            run.Game.FireAction(i % 2 == 0 ? GameActions.TurnRight : GameActions.TurnLeft);
            run.Game.RunSeconds(0.25);
        }
        var rowed = run.Ship.Transform.Position - start;
        Assert.True(rowed.Z > 8f, $"rowed {rowed}");
        // Sideways drift must stay under a quarter of the way forward: for 8 units down the river,
        // less than 2.
        Assert.True(MathF.Abs(rowed.X) < rowed.Z / 4, $"rowed {rowed}");
        run.Game.RunSeconds(5);
        Assert.True(run.Ship.rb.Speed < 0.05f, $"still at {run.Ship.rb.Speed}");
        var up = run.Ship.Transform.Up;
        Assert.True(up.Y > 0.99f, $"up {up}");
    }

    [Theory]
    [InlineData("Keyboard/A", PlayerController.RowRightTrigger)]
    [InlineData("Keyboard/Right", PlayerController.RowLeftTrigger)]
    [InlineData("Gamepad/LeftShoulder", PlayerController.RowRightTrigger)]
    [InlineData("OnScreen/TurnRight", PlayerController.RowLeftTrigger)]
    public void Keys_gamepad_and_the_on_screen_controls_row_the_boat(string control, string trigger)
    {
        using var run = new BoatRun();
        var rower = trigger == PlayerController.RowLeftTrigger ? run.Ship.PlayerOne : run.Ship.PlayerTwo;
        run.Game.In(() =>
        {
            run.Game.Input.SetControl(TwinOars.Engine.Input.ControlPath.Parse(control), true);
            run.Game.Input.Deliver();
        });
        Assert.True(rower.Animator.IsTriggerSet(trigger));
        Assert.NotEqual(Vector3.Zero, run.Ship.rb.PendingTorque);
        run.Game.In(() =>
        {
            run.Game.Input.SetControl(TwinOars.Engine.Input.ControlPath.Parse(control), false);
            run.Game.Input.Deliver();
        });

        // Once the boat is gone the actions call nothing of it.
        run.Game.In(() => run.World.Destroy(run.Ship.GameObject));
        run.Game.RunFrames(1);
        run.Game.FireAction(GameActions.TurnLeft);
        run.Game.FireAction(GameActions.DropTakeAnchor);
        Assert.Empty(run.Game.Errors);
    }

    [Theory]
    [InlineData(3.99f, ShipController.SlowThrowImpulse)]
    [InlineData(4f, ShipController.FastThrowImpulse)]
    public void The_anchor_is_thrown_up_harder_from_a_slow_boat(float speed, float impulse)
    {
        using var run = new BoatRun(anchors: 1);
        run.Move(speed);
        run.Game.In(() => run.Ship.DropAnchor(spendAnchor: true));

        Assert.True(run.Ship.IsAnchorDropped);
        Assert.Equal(0, run.Controller.GameData.Anchors);
        Assert.Equal("0", run.Controller.AnchorsText.Text);
        Assert.Equal(impulse / ShipTemplate.AnchorMass, run.Ship.Anchor.Rb.LinearVelocity.Y, 3);
        Assert.True(run.Ship.LongCamera.GameObject.ActiveSelf && !run.Ship.DefaultCamera.GameObject.ActiveSelf);
        Assert.Equal([ShipController.AnchorDropClip], run.Audio.Played);
    }

    [Fact]
    public void The_brake_stops_a_slow_boat_at_once_and_a_take_up_while_braking_stops_it_at_the_next_step()
    {
        using var run = new BoatRun(anchors: 2);
        var ship = run.Ship;
        run.Move(0.1f);
        run.Game.In(() => ship.DropAnchor(spendAnchor: true));
        Assert.False(ship.IsBraking);
        Assert.Equal(Vector3.Zero, ship.rb.LinearVelocity);

        Assert.True(run.Game.RunUntil(() => ship.Anchor.IsLanded, 2));
        run.Game.In(ship.TakeAnchor);
        run.Game.RunSeconds(2.5);                                    // past the landing check
        run.Move(6);
        run.Game.In(() => ship.DropAnchor(spendAnchor: true));
        run.Game.RunFrames(3);
        Assert.True(ship.IsBraking);
        Assert.True(ship.rb.Speed is > 5f and < 6f, $"speed {ship.rb.Speed}");
        Assert.True(run.Game.RunUntil(() => ship.Anchor.IsLanded, 2));
        run.Game.In(ship.TakeAnchor);
        run.Game.RunFrames(2);
        Assert.False(ship.IsBraking);
        Assert.True(ship.rb.Speed < 0.3f, $"speed {ship.rb.Speed}");
    }

    [Fact]
    public void With_the_anchor_out_items_are_spent_and_shown_but_push_nothing()
    {
        // The single pepper serves both players: player one's boost uses it up, which leaves
        // player two's boost below with nothing to spend.
        using var run = new BoatRun(peppers: 1, propellers: 1);
        run.UntilAnchorLanded();
        var ship = run.Ship;
        // Drops the sounds heard so far, so the list holds only what the two items cause.
        run.Audio.Played.Clear();

        run.Game.FireAction(GameActions.PlayerOneBoost);
        run.Game.FireAction(GameActions.SpinPropeller);

        // Both items are spent and their counters updated even though the anchored boat gets no
        // push.
        Assert.Equal((0, 0), (run.Controller.GameData.Peppers, run.Controller.GameData.Propellers));
        Assert.Equal(("0", "0"), (run.Controller.PeppersText.Text, run.Controller.PropellersText.Text));
        Assert.Equal(Vector3.Zero, ship.rb.PendingForce);
        Assert.DoesNotContain(ShipController.PropellerClip, run.Audio.Played);
        Assert.True(ship.PlayerOneBoostFX.ActiveSelf);
        run.Game.RunSeconds(0.5);
        Assert.NotEqual(0f, ship.propeller.LocalEulerAngles.Y);
        // 1.1 s after the boost the effect must be off again, while at 0.5 s the propeller had
        // already turned.
        run.Game.RunSeconds(0.6);
        Assert.False(ship.PlayerOneBoostFX.ActiveSelf);
        // Nothing left: a further boost does nothing at all.
        run.Game.FireAction(GameActions.PlayerTwoBoost);
        Assert.False(ship.PlayerTwoBoostFX.ActiveSelf);
    }

    [Fact]
    public void The_anchor_button_holds_one_listener_through_two_drop_and_take_cycles()
    {
        using var run = new BoatRun(anchors: 2);
        var button = run.Controller.DropAnchorButton;
        run.UntilAnchorLanded();
        run.Game.RunSeconds(1.1);                          // past the free drop's own landing check
        run.Game.Click(button.GameObject.Name);            // take up the free drop
        Assert.False(run.Ship.IsAnchorDropped);
        // Two anchors are spent in two cycles. The free drop before them costs none, so the count
        // ends at exactly 0.
        for (int cycle = 0; cycle < 2; cycle++)
        {
            run.Game.Click(button.GameObject.Name);        // drop, spending one
            Assert.True(run.Ship.IsAnchorDropped);
            Assert.True(run.Game.RunUntil(() => run.Ship.Anchor.IsLanded, 2));
            run.Game.Click(button.GameObject.Name);        // take up again before the drop's landing check
            Assert.False(run.Ship.IsAnchorDropped);
            run.Game.RunSeconds(2.5);                     // the landing check finds nothing to take up
            // The button changes between dropping and taking up, so each change must remove the
            // old listener. One left behind would make a single click do both, or do one of them
            // twice.
            Assert.Equal(1, button.OnClick.Count);
            Assert.True(button.OnClick.Contains(run.Controller.DropAnchor));
        }
        Assert.Equal(0, run.Controller.GameData.Anchors);
        Assert.False(button.GameObject.ActiveSelf);        // the last anchor came back up: the button goes
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void An_anchor_still_in_the_air_two_seconds_after_a_drop_is_taken_up()
    {
        using var run = new BoatRun();
        run.Game.RunSeconds(1.05);
        Assert.True(run.Ship.IsAnchorDropped);
        // Hold the anchor off the river: it never lands.
        run.Game.In(() => run.Ship.Anchor.Rb.UseGravity = false);
        run.Game.FireAction(GameActions.DropTakeAnchor);    // a take while in the air is refused
        Assert.True(run.Ship.IsAnchorDropped);
        run.Game.RunSeconds(2);
        Assert.False(run.Ship.IsAnchorDropped);
        Assert.True(run.Ship.Anchor.Rb.IsKinematic);
        Assert.True(Vector3.Distance(run.Ship.AnchorPoint.Position, run.Ship.Anchor.Transform.Position) < 0.05f);
        Assert.True(run.Ship.DefaultCamera.GameObject.ActiveSelf);
    }
}
