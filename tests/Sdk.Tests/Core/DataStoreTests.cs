/*
 * Checks the counters, flags and milestones that the SDK keeps in the world's store. The tests act
 * through VeskDataManager or the VeskManager hooks, then read the raw keys, which end in the data
 * version 1. Milestones go on to the attribution SDK once mmpManager.Init has run and are marked
 * in the store under MMP_EVENT_ keys. Tests about several launches start one world after another
 * over the same data directory.
 */
using System.Text.Json;
using Tavrin;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class DataStoreTests
{
    [Fact]
    public void Every_key_is_stored_with_the_data_version_and_flags_read_true_only_for_1()
    {
        using var game = SdkGame.Start();
        game.In(() =>
        {
            VeskDataManager.IncrementRewardedsNb();
            VeskDataManager.IncrementRewardedsNb();
            VeskDataManager.SetLanguage("FR");
            VeskDataManager.SetDebugOpened(true);
        });
        // The store key is the name followed by the data version, here 1. Code that reads the
        // store directly must add it, as the missing bare REWARDEDS_NB shows.
        Assert.Equal(2, game.Store.GetInt("REWARDEDS_NB1"));
        Assert.Equal("FR", game.Store.GetString("LANGUAGE1"));
        Assert.Equal(1, game.Store.GetInt("DEBUG_OPENED1"));
        Assert.False(game.Store.HasKey("REWARDEDS_NB"));

        // A 2 reads as false: the flag is compared with 1, not tested for being non-zero.
        game.Store.SetInt("DEBUG_OPENED1", 2);
        Assert.False(game.In(VeskDataManager.GetDebugOpened));
        // Deleting the key brings back the default "EN" in place of the "FR" stored above.
        Assert.Equal("EN", game.In(() => { ADataManager.DeleteKey(VeskDataManager.LANGUAGE); return VeskDataManager.GetLanguage(); }));
    }

    [Fact]
    public void Launches_count_across_starts_and_the_first_start_timestamp_is_written_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new ManualClock();
            int firstStamp;
            // The first world must be disposed before the second opens the directory. The clock
            // object is shared by both, so moving it between them acts as time passing while the
            // game is closed.
            using (var first = SdkGame.Start(setup: new VeskSetup { Clock = clock }, options: new HeadlessOptions { DataDirectory = dir }))
            {
                first.RunFrames(1);
                Assert.Equal(1, first.Root().GetPlayerLaunchCount());
                Assert.True(first.Root().IsFirstTimeAppLaunched());
                firstStamp = first.Store.GetInt("TIMESTAMP1");
                Assert.Equal((int)clock.Now.ToUnixTimeSeconds(), firstStamp);
            }
            clock.Now = clock.Now.AddHours(5);
            using var second = SdkGame.Start(setup: new VeskSetup { Clock = clock }, options: new HeadlessOptions { DataDirectory = dir });
            second.RunFrames(1);
            Assert.Equal(2, second.Root().GetPlayerLaunchCount());
            Assert.False(second.Root().IsFirstTimeAppLaunched());
            Assert.Equal(firstStamp, second.Store.GetInt("TIMESTAMP1"));
            // The difference is counted from the kept first timestamp: five hours are 18000
            // seconds.
            Assert.Equal(5 * 3600, second.In(VeskDataManager.GetDiffTimestamp));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_won_level_milestone_is_sent_once_and_losses_never_count()
    {
        using var game = SdkGame.Start();
        game.RunFrames(1);
        var sdk = game.Root();
        // Attribution is started first so that the milestone of the first win reaches the event
        // file.
        game.In(() => sdk.mmpManager!.Init());

        game.In(() => { sdk.OnGameStarted(3); sdk.OnGameFinished(true); });
        Assert.Equal(1, game.Store.GetInt("VESK_PLAYER_GAME_COUNT1"));
        game.In(() => { sdk.OnGameStarted(3); sdk.OnGameFinished(true); });
        game.In(() => { sdk.OnGameStarted(5); sdk.OnGameFinished(false); });
        // Four runs: level 3 won twice, 5 lost, 4 won. The second win on 3 finds the mark already
        // set, the loss on 5 leaves no mark, and the win on 4 sends nothing, so one event remains
        // while the game count, which includes losses and repeats, is 4.
        game.In(() => { sdk.OnGameStarted(4); sdk.OnGameFinished(true); });

        var events = game.AttributionEvents().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(["3_level_reached"], events);
        Assert.Equal(1, game.Store.GetInt("MMP_EVENT_3_level_reached1"));
        Assert.False(game.Store.HasKey("MMP_EVENT_5_level_reached1"));
        Assert.Equal(4, game.Store.GetInt("VESK_PLAYER_GAME_COUNT1"));
    }

    [Fact]
    public void Ads_watched_reach_their_milestones_and_without_attribution_they_are_only_marked()
    {
        // With attribution switched off no wrapper is created, but Init may still be called and
        // the marks are still set.
        using var game = SdkGame.Start("""{ "MmpAttribution": false }""");
        game.RunFrames(1);
        game.In(() =>
        {
            game.Root().mmpManager!.Init();
            for (int i = 0; i < 10; i++) VeskDataManager.IncrementInterstitialsNb();
            for (int i = 0; i < 2; i++) VeskDataManager.IncrementRewardedsNb();
        });
        Assert.Equal(1, game.Store.GetInt("MMP_EVENT_10_interstitials_watched1"));
        Assert.Equal(1, game.Store.GetInt("MMP_EVENT_2_rewardeds_watched1"));
        Assert.Empty(game.AttributionEvents());
        Assert.Empty(game.Root().mmpManager!.Mmps);
    }

    /// <summary>
    /// The start under test adds one launch. From 19 it is the twentieth and is sent; from 20 it is
    /// the twenty-first and nothing is sent, so the milestone needs the exact count.
    /// </summary>
    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void The_twentieth_launch_is_sent_once_the_attribution_SDK_starts(int launchesBefore, bool sent)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-launch20-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This world runs no frame; it serves to write the earlier launch count into the store
            // that the next start reads.
            using (var before = SdkGame.Start(options: new HeadlessOptions { DataDirectory = dir }))
                before.Store.SetInt("VESK_PLAYER_LAUNCH_COUNT1", launchesBefore);
            using var game = SdkGame.Start(options: new HeadlessOptions { DataDirectory = dir });
            game.RunFrames(2);
            // The launch has been counted by now, but its event waits until Init starts the
            // attribution SDK.
            Assert.Empty(game.AttributionEvents());
            game.In(() => game.Root().mmpManager!.Init());
            var expected = sent ? new[] { "20_game_launch" } : [];
            Assert.Equal(expected, game.AttributionEvents().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
