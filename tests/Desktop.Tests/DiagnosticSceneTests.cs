/*
 * Starts the diagnostic scene without a window from the scene's own setup object, and checks that
 * it has a main camera and more than ten renderers, that a click on its toggle leaves fog off, and
 * that no errors were collected.
 */
using TwinOars.Desktop.Diagnostics;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;

namespace TwinOars.Desktop.Tests;

public class DiagnosticSceneTests
{
    [Fact]
    public void The_test_scene_runs_headless_its_fog_switch_works_and_nothing_is_logged_as_an_error()
    {
        var setup = DiagnosticScene.Setup;
        using var game = HeadlessGame.Start(setup.Configure, setup.FirstScene);
        game.RunSeconds(1);
        Assert.NotNull(CameraSystem.Of(game.World).Main);
        Assert.True(RenderSystem.Of(game.World).Renderers.Count > 10);

        game.Click("RowLeftButton");
        game.RunSeconds(0.3);
        game.Click("FogToggle");
        Assert.False(RenderSystem.Of(game.World).Settings.FogEnabled);
        Assert.Empty(game.Errors);
    }
}
