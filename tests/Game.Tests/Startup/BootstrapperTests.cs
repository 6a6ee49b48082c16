using Bootstrap;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Startup;

public class BootstrapperTests
{
    [Fact]
    public void Start_up_object_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(2);
        var first = game.Bootstrapper;
        var record = first.GameData;
        var services = (first.SaveLoadService, first.AudioService, first.LevelController);
        Assert.Same(first, Bootstrapper.Instance);

        game.In(() => game.World.Scenes.LoadScene(GameSetup.GameScene));
        game.RunFrames(1);
        Assert.Same(first, game.Bootstrapper);

        game.In(() => game.World.Scenes.LoadScene(GameSetup.MenuScene));
        game.RunFrames(1);
        var all = new List<Bootstrapper>();
        game.World.FindAll(all, includeInactive: true);
        Assert.Equal([first], all);
        Assert.Same(record, first.GameData);
        Assert.Equal(services, (first.SaveLoadService, first.AudioService, first.LevelController));
        Assert.Same(first, Bootstrapper.Instance);
    }

    [Fact]
    public void Destroying_a_copy_that_is_not_live_leaves_the_instance()
    {
        using var game = HeadlessGame.StartTwinOars();
        var first = game.Bootstrapper;
        game.In(() =>
        {
            // Created while the first one is live: it removes itself at once, running its destruction callback.
            var copy = game.World.CreateObject("Copy");
            var c = copy.AddComponent<Bootstrapper>();
            Assert.True(c.IsDestroyed && copy.IsDestroyed);
            Assert.Null(c.SaveLoadService);
        });
        Assert.Same(first, Bootstrapper.Instance);
    }
}
