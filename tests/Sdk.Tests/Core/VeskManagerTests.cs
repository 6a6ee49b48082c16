/*
 * Checks the life of the VeskManager root and the order its game hooks accept. These tests install
 * the SDK through VeskBootstrapper directly, with no setup, before the first scene is registered.
 * The root is then followed through the static instance: across a scene load, against a second
 * copy, and through starts and finishes that come out of turn.
 */
using Tavrin.Fenwork;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class VeskManagerTests
{
    /// <summary>
    /// The optional callback runs when the scene "First" loads, which lets a test look at the SDK
    /// at that moment.
    /// </summary>
    private static HeadlessWorld Start(Action<World>? firstScene = null) =>
        HeadlessWorld.Start(w =>
        {
            VeskBootstrapper.Install(w);
            w.Scenes.Register("First", _ => firstScene?.Invoke(w));
            w.Scenes.Register("Other", _ => { });
        }, "First");

    [Fact]
    public void Root_exists_before_the_first_scene_and_survives_scene_loads()
    {
        VeskManager? seenByScene = null;
        // Captured while the first scene loads; it would stay null if the root were created later
        // than that.
        using var game = Start(_ => seenByScene = VeskManager.instance);
        Assert.NotNull(seenByScene);
        game.In(() => game.World.Scenes.LoadScene("Other"));
        game.RunFrames(2);
        Assert.Same(seenByScene, VeskManager.instance);
        Assert.Same(seenByScene, BaseManager.veskManager);
        Assert.Contains("[Fenwork] VeskManager : Initialize !", game.Log.Select(l => l.Message));
    }

    [Fact]
    public void A_second_root_destroys_itself_at_once_and_a_second_start_up_entry_does_nothing()
    {
        using var game = Start();
        var first = VeskManager.instance;
        // Keeps the references of the services so that the comparison at the end can show the copy
        // replaced none of them.
        var services = (first!.analyticsManager, first.dataManager, first.mmpManager, first.socialManager, first.requestManager);
        game.In(() =>
        {
            VeskBootstrapper.ExecuteVeskManager();
            var copy = game.World.Instantiate(game.World.Resources().Load<Template>("VeskManager")!);
            // Checked inside the same call, before another frame runs, so the copy has to destroy
            // itself while it is being instantiated.
            Assert.True(copy.IsDestroyed);
        });
        var all = new List<VeskManager>();
        // Inactive objects are included so that a copy that was merely switched off would be found
        // too.
        game.World.FindAll(all, includeInactive: true);
        Assert.Equal([first!], all);
        Assert.Same(first, VeskManager.instance);
        Assert.Equal(services, (first.analyticsManager, first.dataManager, first.mmpManager, first.socialManager, first.requestManager));
    }

    [Fact]
    public void Hooks_out_of_order_are_ignored()
    {
        using var game = Start();
        var sdk = VeskManager.instance!;
        sdk.OnGameFinished(true); // finish without a start
        Assert.False(sdk.HasGameStarted);
        sdk.OnGameStarted(3);
        // Ignored while a run is open: the level stays 3 and the run is not restarted.
        sdk.OnGameStarted(7); // start while started
        Assert.True(sdk.HasGameStarted);
        Assert.Equal(3, sdk.currentLevel);
        sdk.OnGameFinished(false);
        Assert.False(sdk.HasGameStarted);
        // The same level 7 is accepted now, which shows that it was the open run, not the number,
        // that blocked it before.
        sdk.OnGameStarted(7);
        Assert.Equal(7, sdk.currentLevel);
    }
}
