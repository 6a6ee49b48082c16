/*
 * Covers the controller that takes a level from the tap-to-play screen through the run to a game
 * over or the finish. The tests call its methods directly inside game.In, let frames or seconds
 * pass, and then read its state, the time scale, the buttons and the saved record. Much of it
 * concerns order: the finish wins over a game over whichever comes first, and a second game over
 * during the respawn wait is ignored. Others cover checkpoints, the turning items and levels
 * loaded without a controller.
 */
using System.Globalization;
using System.Numerics;
using Controllers;
using Courses;
using Tavrin.Fenwork;
using TwinOars.Engine.Core;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

public class GameControllerTests
{
    /// <summary>
    /// Reads the level from the stored JSON and not from GameData in memory, so it shows that the
    /// record was really saved.
    /// </summary>
    private static int SavedLevel(HeadlessGame game) =>
        System.Text.Json.JsonDocument.Parse(game.Store.GetString("GameData")).RootElement.GetProperty("Level").GetInt32();

    [Fact]
    public void Before_the_tap_the_screen_shows_the_record_and_the_shop_and_no_boat()
    {
        using var game = HeadlessGame.StartLevel(4, coins: 12, peppers: 1, anchors: 2, propellers: 3);
        var gc = game.GameController;
        Assert.Equal(GameStates.Gameplay, gc.CurrentState);
        // The texts follow the arguments above: level 4, 12 coins, 1 pepper, 2 anchors, 3
        // propellers.
        Assert.Equal(["4", "12", "1", "2", "3"],
            new[] { gc.LevelCountText, gc.CoinsText, gc.PeppersText, gc.AnchorsText, gc.PropellersText }.Select(l => l.Text));
        Assert.True(gc.TapToPlayBtn.GameObject.ActiveInHierarchy);
        Assert.True(gc.BuyPropellerBtn.GameObject.ActiveInHierarchy);
        Assert.False(gc.LeftButton.GameObject.ActiveSelf);
        Assert.False(gc.DropAnchorButton.GameObject.ActiveSelf);
        Assert.Null(gc.ShipController);
        // The controller must hold the very same record object as the bootstrapper, so that a
        // change made through one is seen by the other.
        Assert.Same(game.Bootstrapper.GameData, gc.GameData);
        Assert.Equal(9, gc.AllLevelsCount);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_tap_starts_the_run_with_the_item_buttons_the_record_allows()
    {
        using var game = HeadlessGame.StartLevel(1, peppers: 0, propellers: 2);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        var ship = gc.ShipController!;
        Assert.NotNull(ship);
        Assert.False(gc.TapToPlayBtn.GameObject.ActiveSelf);
        Assert.False(gc.BuyPepperBtn.GameObject.ActiveInHierarchy);
        Assert.True(gc.LeftButton.GameObject.ActiveSelf && gc.RightButton.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(gc.SpawnPoint.Position, ship.Transform.Position) < 0.01f);
        Assert.False(gc.PepperButton.GameObject.ActiveSelf);
        // With no pepper in stock the button is hidden and also has no listener, while the
        // propeller button below has both.
        Assert.Equal(0, gc.PepperButton.OnClick.Count);
        Assert.True(gc.PropellerButton.GameObject.ActiveSelf);
        Assert.True(gc.PropellerButton.OnClick.Contains(ship.Propeller));
        // A pepper that arrives later shows its button, but that run's button stays without the boost.
        game.In(() => gc.FlyPepperAnimation(Vector3.Zero, collecting: true));
        Assert.True(gc.PepperButton.GameObject.ActiveSelf);
        Assert.Equal(0, gc.PepperButton.OnClick.Count);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The level normally goes up by one, as 8 becomes 9; after 9 it wraps to 1, so a player does
    /// not return to level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(8, 9)]
    [InlineData(9, 1)]
    public void The_finish_saves_the_next_level_opens_the_panel_and_freezes_the_game(int level, int next)
    {
        using var game = HeadlessGame.StartLevel(level);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        game.In(() => gc.Finish());
        Assert.Equal(GameStates.Finish, gc.CurrentState);
        Assert.Equal(next, gc.GameData.Level);
        Assert.Equal(next, SavedLevel(game));
        Assert.False(gc.LeftButton.GameObject.ActiveSelf);
        Assert.False(gc.DropAnchorButton.GameObject.ActiveSelf);
        Assert.False(gc.PausePanelOpenBtn.GameObject.ActiveSelf);
        Assert.True(gc.FinishPanel.GameObject.ActiveSelf);
        // The freeze is not immediate: time still runs right after the finish, and a quarter of a
        // second later it stands still with the panel at full size.
        Assert.Equal(1f, game.Time.TimeScale);
        game.RunSeconds(0.25);
        Assert.Equal(0f, game.Time.TimeScale);
        Assert.Equal(Vector3.One, gc.FinishPanel.LocalScale);
        // The number on screen stays the finished level's until the scene reloads.
        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), gc.LevelCountText.Text);
    }

    [Fact]
    public void A_game_over_slows_the_game_for_two_real_seconds_ignores_a_second_one_and_respawns_once()
    {
        using var game = HeadlessGame.StartLevel(2);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        Assert.True(VeskManager.instance!.HasGameStarted);
        game.In(() => gc.GameOver());
        // Both clocks are noted because the wait is measured in real time while the game runs
        // slower.
        double start = game.Time.RealTime, gameStart = game.Time.Time;
        Assert.Equal(GameStates.Gameover, gc.CurrentState);
        Assert.Equal(0.8f, game.Time.TimeScale);
        Assert.False(gc.PausePanelOpenBtn.GameObject.ActiveSelf);
        Assert.False(VeskManager.instance.HasGameStarted);
        // The pause button does nothing while the run is lost.
        game.In(() => gc.OpenPausePanel());
        Assert.False(gc.PausePanel.GameObject.ActiveSelf);
        game.RunSeconds(1);
        // Comes halfway through the wait. Had it restarted the two seconds, the respawn would come
        // at about 3 s instead of 2.
        game.In(() => gc.GameOver());
        Assert.True(game.RunUntil(() => gc.CurrentState == GameStates.Gameplay, 3));
        Assert.Equal(2.0, game.Time.RealTime - start, 1);
        // Two real seconds at a time scale of 0.8 are 2 x 0.8 = 1.6 seconds of game time.
        Assert.Equal(1.6, game.Time.Time - gameStart, 1);
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.True(gc.PausePanelOpenBtn.GameObject.ActiveSelf);
        // The second game over started no second wait.
        game.RunSeconds(2);
        Assert.Equal(GameStates.Gameplay, gc.CurrentState);
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void A_game_over_after_the_finish_changes_nothing()
    {
        using var game = HeadlessGame.StartLevel(3);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        game.In(() => gc.Finish());
        // Long enough for the freeze after the finish to be in place before the late game over
        // arrives.
        game.RunSeconds(0.3);
        game.In(() => gc.GameOver());
        // Longer than the two-second respawn wait, so a respawn started by the late game over
        // would have shown itself by now.
        game.RunSeconds(2.5);
        Assert.Equal(GameStates.Finish, gc.CurrentState);
        Assert.Equal(0f, game.Time.TimeScale);
        Assert.True(gc.FinishPanel.GameObject.ActiveSelf);
        Assert.False(gc.PausePanelOpenBtn.GameObject.ActiveSelf);
        // Level 3 was finished once, so 4 is saved and the game over leaves it there.
        Assert.Equal(4, SavedLevel(game));
    }

    [Fact]
    public void A_finish_during_the_respawn_wait_is_not_undone_by_the_respawn()
    {
        using var game = HeadlessGame.StartLevel(3);
        var gc = game.GameController;
        game.TapToPlay();
        game.RunFrames(1);
        game.In(() => gc.GameOver());
        game.RunSeconds(0.5);
        game.In(() => gc.Finish());
        // Runs past the moment the pending respawn was due. If it still went through, the state
        // would be Gameplay, time would run again and the pause button would be back.
        game.RunSeconds(2.5);
        Assert.Equal(GameStates.Finish, gc.CurrentState);
        Assert.Equal(0f, game.Time.TimeScale);
        Assert.False(gc.PausePanelOpenBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_respawn_point_is_the_spawn_pose_until_a_checkpoint_and_then_the_last_checkpoint_passed()
    {
        using var game = HeadlessGame.StartLevel(5);
        var gc = game.GameController;
        var spawn = gc.SpawnPoint;
        // Position and rotation are copied before the spawn point is moved, so the comparison
        // below is against the pose at the start.
        var (position, rotation) = (spawn.Position, spawn.Rotation);
        game.TapToPlay();
        game.RunFrames(1);
        // Moving the spawn point after the start changes nothing: the pose was taken at the start.
        spawn.Position += new Vector3(3, 0, 0);
        Assert.Equal((position, rotation), (gc.LastCheckPoint, gc.LastCheckPointRotation));

        // A bare object with a pose is enough, since SetCheckPoint is called directly and nothing
        // has to be touched by the boat. The yaw is in radians about the vertical axis.
        Transform Checkpoint(string name, Vector3 at, float yaw) => game.In(() =>
        {
            var obj = game.World.CreateObject(name);
            obj.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            return obj.Transform;
        });
        var far = Checkpoint("Far", new Vector3(1, 0, 80), 0.4f);
        var near = Checkpoint("Near", new Vector3(-1, 0, 40), -0.2f);
        game.In(() =>
        {
            // The checkpoint at Z 80 is passed before the one at Z 40, so the result shows that
            // the latest call counts and not the furthest point.
            gc.SetCheckPoint(far);
            gc.SetCheckPoint(near);
        });
        Assert.Equal((near.Position, near.Rotation), (gc.LastCheckPoint, gc.LastCheckPointRotation));
    }

    [Fact]
    public void The_controller_turns_every_pepper_then_every_coin_of_its_course()
    {
        using var game = HeadlessGame.StartLevel(3);
        var gc = game.GameController;
        var peppers = new List<GameObject>();
        var coins = new List<GameObject>();
        game.World.FindAllWithTag("Pepper", peppers);
        game.World.FindAllWithTag("Coin", coins);
        Assert.NotEmpty(peppers);
        Assert.NotEmpty(coins);
        // The comparison is by order too: all peppers first, then all coins, each in the order the
        // tag search gives.
        Assert.Equal(peppers.Concat(coins), gc.ItemsToRotate);
        var coin = coins[0].Transform;
        float yaw = coin.EulerAngles.Y;
        game.RunSeconds(0.5);
        // Compared to one decimal, so the coin has to turn visibly within half a second.
        Assert.NotEqual(yaw, coin.EulerAngles.Y, 1);
    }

    [Fact]
    public void Levels_placed_outside_the_game_scene_carry_no_frame()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(1);
        // Loads the level straight through the level controller, so the course is placed with
        // neither a GameController nor a frame.
        game.RunTask(() => game.Bootstrapper.LevelController.LoadLevelAsync(1));
        Assert.NotNull(game.FindFirst<CourseInfo>());
        Assert.Null(game.FindFirst<GameController>());
        Assert.Null(game.Find(LevelFrame.ObjectName));
    }
}
