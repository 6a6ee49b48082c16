/*
 * Checks the ghost of the best run that accompanies a later run of the same level. PlayLevel0
 * plays in the test's own data folder, so a first run to the finish leaves a best there and the
 * next game finds it. The tests then compare the ghost's pose with the kept track, inspect its
 * components, and compare the hashes of runs with and without it. The last test looks at the
 * strokes recorded by several runs of one session.
 */
using Autoplay;
using Replays;
using TwinOars.Engine.Physics;
using TwinOars.Engine.Rendering;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Replays;

public sealed class GhostTests : DataFolderTest
{
    /// <summary>Level_0 from its start, in this test's data folder, with the given autopilot; runs to the finish unless told a time.</summary>
    private HeadlessGame PlayLevel0(AutopilotProfile profile, bool ghosts = true, double? seconds = null)
    {
        var game = HeadlessGame.StartLevel(0, options: new HeadlessOptions { DataDirectory = Data });
        // Stored before the autopilot is added and the run is played on, so the choice is in place
        // for the frames that follow. The caller disposes the returned game.
        game.Store.SetInt(RunRecorder.GhostsKey, ghosts ? 1 : 0);
        game.World.AddModule(new Autopilot(profile));
        if (seconds is { } s) game.RunSeconds(s);
        else Assert.True(game.RunUntil(() => game.GameController.CurrentState == GameStates.Finish, 400), "Level_0 not finished");
        return game;
    }

    [Fact]
    public void A_second_run_of_a_level_has_a_see_through_ghost_of_the_best_that_goes_its_way_and_touches_nothing()
    {
        // Played and disposed only for the best it leaves in the data folder.
        using (PlayLevel0(AutopilotProfile.Full)) { }
        var best = ReplayFile.Read(BestRuns.PathFor(Data, 0));
        Assert.True(best.Result.Finished);
        var track = GhostTrack.Read(best.Ghost, "best")!;

        using var game = PlayLevel0(AutopilotProfile.Novice, seconds: 20);
        var ghost = game.Get(Ghost.ObjectName);
        var recorder = game.World.GetModule<RunRecorder>()!;
        int hint = 0;
        // The track counts time from the launch, not from the start of the game, so the launch
        // moment is taken off before asking for the pose.
        track.PoseAt((float)(game.Time.Time - recorder.LaunchedAt), ref hint, out var expected, out _, out _);
        Assert.True(Vector3Distance(expected, ghost.Transform.Position) < 0.01f, $"ghost at {ghost.Transform.Position}, the best run at {expected}");
        var renderers = new List<MeshRenderer>();
        ghost.GetComponentsInChildren(renderers);
        // Guards the next check, which would also pass on an empty list.
        Assert.True(renderers.Count > 10);
        Assert.All(renderers, r => Assert.True(r.Material.Color.A < 0.5f));
        Assert.Empty(Components<Collider>(ghost));
        Assert.Empty(Components<RigidBody>(ghost));
    }

    [Fact]
    public void The_ghost_changes_nothing_of_the_run_and_the_setting_switches_it_off()
    {
        using (PlayLevel0(AutopilotProfile.Full)) { }
        ulong with, without;
        using (var game = PlayLevel0(AutopilotProfile.Novice))
        {
            Assert.NotNull(game.Find(Ghost.ObjectName));
            // The hash of the latest result stands for the whole run: equal hashes with and
            // without a ghost mean that it did not disturb the run.
            with = game.World.GetModule<RunRecorder>()!.Results[^1].Hash;
        }
        using (var game = PlayLevel0(AutopilotProfile.Novice, ghosts: false))
        {
            // The best is still in the folder here, so the ghost is missing because of the setting
            // and not for lack of a track.
            Assert.Null(game.Find(Ghost.ObjectName));
            without = game.World.GetModule<RunRecorder>()!.Results[^1].Hash;
        }
        Assert.Equal(without, with);
    }

    // The recorder once kept every run's rowers in one list, so from the second run of a session on it watched the
    // first boat's destroyed crew: later runs kept ghosts that never rowed, and every old boat stayed in memory.
    [Fact]
    public void Each_run_of_a_session_records_the_strokes_of_its_own_crew()
    {
        foreach (var run in ReplayTests.RecordTwoLevels())
        {
            var track = GhostTrack.Read(run.Ghost, "run")!;
            Assert.True(track.StrokeCount > 20, $"the run of level {run.Level} keeps {track.StrokeCount} strokes");
        }
    }

    private static List<T> Components<T>(TwinOars.Engine.Core.GameObject root) where T : class
    {
        var list = new List<T>();
        // Inactive children are searched too, so a collider that is merely switched off would
        // still be found.
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
