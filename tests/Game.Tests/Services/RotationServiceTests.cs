/*
 * Checks that the rotation service turns its objects about the vertical axis at 180 degrees a
 * second, starting from the angles they already have. Game time runs in frames of 0.01 s, and the
 * angles are read at chosen moments.
 */
using System.Numerics;
using Services.Rotation;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Services;

public class RotationServiceTests
{
    [Fact]
    public void Items_turn_about_their_vertical_axis_once_every_two_seconds_keeping_their_tilt()
    {
        using var game = HeadlessGame.StartEmpty();
        game.FrameTime = 0.01;
        var (coin, pepper) = game.In(() =>
        {
            var coin = game.World.CreateObject("Coin");
            var pepper = game.World.CreateObject("Pepper");
            // Starts tilted by 20 and turned by 30, so after one second its heading is 30 + 180 =
            // 210 while the tilt is still 20.
            pepper.Transform.EulerAngles = new Vector3(20, 30, 0);
            new RotationService([pepper, coin]).StartRotation();
            return (coin, pepper);
        });
        game.RunSeconds(0.5);
        Assert.Equal(90, coin.Transform.EulerAngles.Y, 0);
        game.RunSeconds(0.5);
        Assert.Equal(180, coin.Transform.EulerAngles.Y, 0);
        Assert.Equal(210, pepper.Transform.EulerAngles.Y, 0);
        Assert.Equal(20, pepper.Transform.EulerAngles.X, 1);
        Assert.Equal(0, pepper.Transform.EulerAngles.Z, 1);
        game.RunSeconds(1.5); // 2.5 s: a second turn, a quarter in
        Assert.Equal(90, coin.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void An_empty_array_starts_nothing()
    {
        using var game = HeadlessGame.StartEmpty();
        game.In(() => new RotationService([]).StartRotation());
        // The world is otherwise empty, so a single tween here would come from the service.
        Assert.Equal(0, game.World.Tweens.RunningCount);
    }
}
