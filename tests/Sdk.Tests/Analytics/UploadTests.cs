/*
 * Follows session documents from the moment a session closes until the server has them, through an
 * absent server, a restart, a quit, a full outbox and a server that stays silent. Each document is
 * a file in the outbox folder until it is delivered, so the tests compare the outbox count, the
 * files on disk and the requests received. Games started without an AnalyticsUrl post to a local
 * address where the upload fails, which keeps their sessions in the folder. Background is the
 * shortest way to produce one finished session.
 */
using System.Text.Json;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class UploadTests
{
    private static string KeyOf(LocalListener.Received r) =>
        JsonDocument.Parse(r.Body).RootElement.GetProperty("session").GetProperty("key").GetString()!;

    /// <summary>
    /// Each call closes one session and opens the next. The frame on either side lets the game act
    /// on the change before the following one.
    /// </summary>
    private static void Background(HeadlessWorld game)
    {
        game.World.SetPaused(true);
        game.RunFrames(1);
        game.World.SetPaused(false);
        game.RunFrames(1);
    }

    [Fact]
    public void Sessions_made_while_the_server_is_down_all_arrive_exactly_once_when_it_comes_up()
    {
        // The port is only reserved by number: nothing listens on it until the server is started
        // with it further down, so uploads fail until then.
        int port = LocalListener.FreePort();
        using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = new Uri($"http://127.0.0.1:{port}/v") });
        game.RunFrames(1);
        var outbox = game.Root().analyticsManager!.Outbox;
        for (int i = 0; i < 100; i++) Background(game);
        // Lets the attempt under way come to its end, so that the count is taken while nothing is
        // being sent.
        Assert.True(game.RunUntilReal(() => !outbox.Sending));
        Assert.Equal(100, outbox.Count);
        // No checkpoint is among these files yet, as the open session is only a frame old. By the
        // end of the test it may have one, which is why the last assertion excludes it.
        Assert.Equal(100, Directory.GetFiles(outbox.Folder, "*.json").Length);

        using var server = new LocalListener(port);
        game.FrameTime = 1; // the retry wait runs on the game's real clock: let it pass quickly
        Assert.True(game.RunUntilReal(() => outbox.Count == 0, 60));
        var keys = server.Requests.Select(KeyOf).ToList();
        Assert.Equal(100, keys.Count);
        // Together with the count of 100, distinct keys show that no session was lost and none was
        // sent twice.
        Assert.Equal(100, keys.Distinct().Count());
        // Only the open session's checkpoint is left.
        Assert.DoesNotContain(Directory.GetFiles(outbox.Folder, "*.json"), f => f != outbox.CheckpointPath);
    }

    [Fact]
    public void What_a_run_could_not_send_is_sent_at_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-outbox-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var offline = SdkGame.Start(options: new HeadlessOptions { DataDirectory = dir }))
            {
                offline.RunFrames(1);
                Background(offline);
                Background(offline);
            } // the quit closes a third session
            var folder = Path.Combine(dir, AnalyticsOutbox.FolderName);
            var left = Directory.GetFiles(folder, "*.json");
            // Two sessions closed by Background and one by the quit; the quit leaves no separate
            // checkpoint beside them.
            Assert.Equal(3, left.Length);
            // Number zero sorts ahead of the real documents, so the damaged file is the first one
            // met and must not stop those behind it.
            var damaged = Path.Combine(folder, "000000000000-" + Guid.NewGuid().ToString("D") + ".json");
            File.WriteAllText(damaged, "{\"device_key\":\"cut off here");

            using var server = new LocalListener();
            using var online = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress }, options: new HeadlessOptions { DataDirectory = dir });
            Assert.True(online.RunUntilReal(() => online.Root().analyticsManager!.Outbox.Count == 0));
            // [13..] cuts the twelve digits and the hyphen from the file name, leaving the session
            // key to compare with the one in the posted body.
            Assert.Equal(left.Select(f => Path.GetFileNameWithoutExtension(f)[13..]).Order(), server.Requests.Select(KeyOf).Order());
            Assert.True(File.Exists(damaged + ".corrupt-1"));
            Assert.Contains(online.Warnings, w => w.Contains("is not a JSON document"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_quit_sends_the_last_session_before_the_game_ends()
    {
        using var server = new LocalListener();
        string dataDir;
        // The budget is the game's to choose; here it only must not run out before a local answer on a busy machine.
        using (var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress, QuitUploadBudget = TimeSpan.FromSeconds(30) }))
        {
            game.RunFrames(3);
            dataDir = game.DataDirectory;
            game.World.Shutdown();
            // Looks for files of any kind, not just *.json, so neither a document, a checkpoint
            // nor a temporary file may remain once Shutdown returns.
            Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, AnalyticsOutbox.FolderName)));
        }
        Assert.Single(server.Requests);
    }

    [Fact]
    public void The_outbox_keeps_its_bound_by_dropping_the_oldest_with_a_warning()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-bound-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir, AnalyticsOutbox.FolderName)).FullName;
            // Three files over the bound, numbered from 1. Dropping the oldest removes 1, 2 and 3,
            // one warning each, so the lowest name left starts with 000000000004.
            for (int i = 1; i <= AnalyticsOutbox.MaxDocuments + 3; i++)
                File.WriteAllText(Path.Combine(folder, $"{i:D12}-{Guid.NewGuid():D}.json"), "{}");
            using var game = SdkGame.Start(options: new HeadlessOptions { DataDirectory = dir });
            game.RunFrames(1);
            Assert.Equal(AnalyticsOutbox.MaxDocuments, game.Root().analyticsManager!.Outbox.Count);
            Assert.Equal(3, game.Warnings.Count(w => w.Contains("dropped unsent")));
            var names = Directory.GetFiles(folder, "*.json").Select(Path.GetFileName).Order().ToList();
            Assert.StartsWith("000000000004-", names[0]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_server_that_never_answers_does_not_hold_up_the_frames()
    {
        using var server = new LocalListener { Answer = LocalListener.Mode.NeverAnswer };
        using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress });
        game.RunFrames(1);
        var outbox = game.Root().analyticsManager!.Outbox;
        // Closes the session, whose upload the server then holds open without an answer.
        game.World.SetPaused(true);
        long before = game.Time.FrameCount;
        game.RunFrames(120);
        Assert.Equal(before + 120, game.Time.FrameCount);
        // The request is still pending after 120 frames, and its document stays counted because
        // only an answer can release it.
        Assert.True(outbox.Sending);
        Assert.Equal(1, outbox.Count);
    }

    [Fact]
    public void Request_logs_are_written_only_when_their_category_is_on()
    {
        using var game = SdkGame.Start("""{ "activeLogs": 2 }""", new VeskSetup { DeveloperBuild = true });
        game.RunFrames(1);
        Background(game);
        // Waits for the failed attempt to be logged, since the upload ends some frames after the
        // session closes.
        Assert.True(game.RunUntilReal(() => game.Log.Any(l => l.Message.StartsWith("[Fenwork - Request][POST][ERROR] http://127.0.0.1:9/v6/analytics/session", StringComparison.Ordinal))));
        Assert.Contains(game.Log, l => l.Message.StartsWith("[Fenwork - Request][POST] http://127.0.0.1:9/v6/analytics/session = {\"device_key\"", StringComparison.Ordinal));

        // The same steps with default settings, where neither activeLogs nor DeveloperBuild is
        // set, must leave no request line in the log.
        using var quiet = SdkGame.Start();
        quiet.RunFrames(1);
        Background(quiet);
        Assert.DoesNotContain(quiet.Log, l => l.Message.StartsWith("[Fenwork - Request]", StringComparison.Ordinal));
    }
}
