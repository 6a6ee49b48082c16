/*
 * Plays levels with the boat in the water to check the anchor button, the rowing controls and the
 * respawn pose. The anchor button carries one listener at a time, which alternates between
 * gc.DropAnchor and ship.TakeAnchor as the anchor goes down and up. The ship is read from the
 * controller after the tap to play, and an anchor is taken up only once it has landed, so the
 * tests wait for both.
 */
using System.Globalization;
using System.Numerics;
using Ship;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

public class RunWithBoatTests
{
    [Fact]
    public void The_anchor_button_takes_up_after_the_free_drop_and_holds_one_listener_through_two_bought_drops()
    {
        // Two anchors, one for each turn of the loop below.
        using var game = HeadlessGame.StartLevel(1, anchors: 2);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        var ship = gc.ShipController!;
        var onClick = gc.DropAnchorButton.OnClick;
        Assert.True(onClick.Contains(gc.DropAnchor));

        // The free drop a second after the start rebinds the button without spending an anchor.
        game.RunSeconds(1.1);
        Assert.True(ship.IsAnchorDropped);
        Assert.Equal(2, gc.GameData.Anchors);
        // A count of one matters as much as the right listener: with both bound, a single click
        // would drop and take up together.
        Assert.Equal(1, onClick.Count);
        Assert.True(onClick.Contains(ship.TakeAnchor));

        for (int cycle = 0; cycle < 2; cycle++)
        {
            Assert.True(game.RunUntil(() => ship.Anchor.IsLanded, 3));
            game.Click("DropAnchorButton"); // take up
            Assert.False(ship.IsAnchorDropped);
            Assert.Equal(1, onClick.Count);
            Assert.True(onClick.Contains(gc.DropAnchor));
            // Past the last drop's landing check, which would otherwise take up the next anchor in the air.
            game.RunSeconds(2.1);
            game.Click("DropAnchorButton"); // drop, spending one
            Assert.True(ship.IsAnchorDropped);
            // Stock after the drop: 2 to 1 when cycle is 0, 1 to 0 when cycle is 1.
            Assert.Equal(1 - cycle, gc.GameData.Anchors);
            Assert.Equal((1 - cycle).ToString(CultureInfo.InvariantCulture), gc.AnchorsText.Text);
            Assert.Equal(1, onClick.Count);
            Assert.True(onClick.Contains(ship.TakeAnchor));
        }
        // With the last anchor taken up the button rests bound to the drop, hidden.
        Assert.True(game.RunUntil(() => ship.Anchor.IsLanded, 3));
        game.Click("DropAnchorButton");
        Assert.Equal(1, onClick.Count);
        Assert.True(onClick.Contains(gc.DropAnchor));
        Assert.False(gc.DropAnchorButton.GameObject.ActiveSelf);
        // The spending must also reach the saved data, not just the counter on screen.
        Assert.Contains("\"Anchors\":0", game.Store.GetString("GameData"));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("LeftButton", GameActions.TurnLeft)]
    [InlineData("RightButton", GameActions.TurnRight)]
    public void The_rowing_controls_hold_their_action_while_pressed_and_the_boat_turns_its_way(string control, string action)
    {
        using var game = HeadlessGame.StartLevel(1);
        game.TapToPlay();
        game.RunFrames(1);
        var ship = game.GameController.ShipController!;
        var input = game.Input.GetAction(action);
        game.PressControl(control);
        game.RunFrames(1);
        Assert.True(input.IsPressed);
        game.ReleaseControl(control);
        game.RunFrames(1);
        Assert.False(input.IsPressed);
        // Time for the stroke to turn the hull. The whole test stays within the first second,
        // before the free drop can hold the boat.
        game.RunSeconds(0.3);
        float yaw = ship.rb.AngularVelocity.Y;
        // A left turn is a positive yaw rate and a right turn a negative one; the 0.01 margin
        // fails a boat that hardly turns.
        Assert.True(action == GameActions.TurnLeft ? yaw > 0.01f : yaw < -0.01f, $"yaw rate {yaw}");
    }

    [Fact]
    public void The_boat_respawns_at_the_spawn_pose_before_any_checkpoint_and_at_the_last_one_after()
    {
        using var game = HeadlessGame.StartLevel(2);
        var gc = game.GameController;
        var (spawnAt, spawnRotation) = (gc.SpawnPoint.Position, gc.SpawnPoint.Rotation);
        game.TapToPlay();
        game.RunFrames(1);
        var ship = gc.ShipController!;
        Assert.True(game.RunUntil(() => ship.Anchor.IsLanded, 4)); // the free drop
        game.Click("DropAnchorButton");
        Assert.False(ship.IsAnchorDropped);
        // Strokes on alternate sides drive the boat forward instead of round in a circle.
        for (int i = 0; i < 6; i++)
        {
            game.FireAction(i % 2 == 0 ? GameActions.TurnLeft : GameActions.TurnRight);
            game.RunSeconds(0.3);
        }
        // The boat must be well away from the spawn, or the 0.05 check after the respawn would
        // pass without any respawn.
        Assert.True(Vector3.Distance(spawnAt, ship.Transform.Position) > 0.5f);

        void LoseAndRespawn()
        {
            game.In(() => gc.GameOver());
            Assert.True(game.RunUntil(() => gc.CurrentState == GameStates.Gameplay, 3));
        }
        LoseAndRespawn();
        Assert.True(Vector3.Distance(spawnAt, ship.Transform.Position) < 0.05f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999 allows about 5 degrees.
        Assert.True(Quaternion.Dot(spawnRotation, ship.Transform.Rotation) > 0.999f);

        var checkpoint = game.In(() =>
        {
            var checkpoint = game.World.CreateObject("Checkpoint").Transform;
            // About 30 units from the spawn and on a set heading of 20, so a respawn at the old
            // pose cannot pass for one at the checkpoint.
            checkpoint.SetPositionAndRotation(spawnAt + new Vector3(1, 0, 30), ShipController.HeadingRotation(20));
            gc.SetCheckPoint(checkpoint);
            return checkpoint;
        });
        LoseAndRespawn();
        Assert.True(Vector3.Distance(checkpoint.Position, ship.Transform.Position) < 0.05f);
        Assert.True(Quaternion.Dot(checkpoint.Rotation, ship.Transform.Rotation) > 0.999f);
    }
}
