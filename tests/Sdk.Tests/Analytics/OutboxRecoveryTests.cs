/*
 * Checks what the analytics outbox does with files that an earlier run left in its folder, and how
 * a session's checkpoint file stands in for a session that never ended. The tests write such files
 * by hand, or copy the folder of a running game, then start a game on that data directory and let
 * it upload to a local server. What the server accepted, what the outbox still counts and which
 * file names remain are then compared. Files set aside keep their name with a suffix added, so
 * they drop out of the *.json searches used here.
 */
using System.Text.Json;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

/// <summary>Documents the service will not take, and the session of a run that crashed.</summary>
public class OutboxRecoveryTests
{
    private static string KeyOf(string body) =>
        JsonDocument.Parse(body).RootElement.GetProperty("session").GetProperty("key").GetString()!;

    /// <summary>
    /// With three dollar signs only {{{ }}} marks a value, so the closing }} of the JSON stays
    /// literal. deviceKey is free text by which a test can recognise a document or make it large.
    /// </summary>
    private static string Document(string key, string deviceKey) =>
        $$$"""{"device_key":"{{{deviceKey}}}","device_platform":2,"session":{"key":"{{{key}}}","games":[]}}""";

    // A folder left by earlier runs: the poison document first, then good ones.
    private static (string Dir, string Poison, List<string> Good) Leftovers(int good)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-poison-" + Guid.NewGuid().ToString("N"));
        var folder = Directory.CreateDirectory(Path.Combine(dir, AnalyticsOutbox.FolderName)).FullName;
        string poison = Guid.NewGuid().ToString("D");
        // Names start with a number padded to twelve digits, so sorting by name is sorting by
        // number. The poison document takes 1 and the good ones begin at 2, which puts it at the
        // head of the queue.
        File.WriteAllText(Path.Combine(folder, $"{1:D12}-{poison}.json"), Document(poison, "poison"));
        var keys = new List<string>();
        for (int i = 0; i < good; i++)
        {
            string key = Guid.NewGuid().ToString("D");
            keys.Add(key);
            File.WriteAllText(Path.Combine(folder, $"{i + 2:D12}-{key}.json"), Document(key, "good"));
        }
        return (dir, poison, keys);
    }

    [Theory]
    [InlineData(500, false)] // the service fails on it: it goes behind the others and is tried again later
    [InlineData(400, true)]  // the service refuses it: moved aside after three refusals
    public void A_document_the_service_will_not_take_never_holds_up_the_others(int status, bool refused)
    {
        var (dir, poison, good) = Leftovers(20);
        try
        {
            // Good documents carry the device key "good", so only the poison one meets the status
            // under test.
            using var server = new LocalListener { StatusFor = body => body.Contains("\"poison\"") ? status : 200 };
            using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress }, options: new HeadlessOptions { DataDirectory = dir });
            game.FrameTime = 0.25; // retry waits pass on the game's real clock
            var outbox = game.Root().analyticsManager!.Outbox;
            // A document the service fails on stays in the outbox, so one is left at the end; a
            // refused one is moved out, so none is.
            Assert.True(game.RunUntilReal(() => outbox.Count == (refused ? 0 : 1), 60), $"{server.Requests.Count} of {good.Count} delivered");
            // Both sides are sorted: each good session must arrive once, in whatever order.
            Assert.Equal(good.Order(), server.Requests.Select(r => KeyOf(r.Body)).Order());
            // A refused document goes behind the others at once; one that fails, after three tries in a row.
            int tries = refused ? 1 : AnalyticsOutbox.FailuresBeforeRequeue;
            var answered = server.Answered;
            Assert.Equal(Enumerable.Repeat(status, tries).Append(200), answered.Take(tries + 1).Select(a => a.Status));

            var folder = Path.Combine(dir, AnalyticsOutbox.FolderName);
            if (refused)
            {
                // After each refusal but the last the document was queued again, so the server saw
                // it exactly MaxRefusals times.
                Assert.Equal(AnalyticsOutbox.MaxRefusals, server.Answered.Count(a => a.Status == status));
                Assert.True(File.Exists(Path.Combine(folder, $"{1:D12}-{poison}.json.refused-1")));
                Assert.Contains(game.Warnings, w => w.Contains(poison) && w.Contains("refused 3 times"));
            }
            else
            {
                Assert.Equal(1, outbox.Count);
                Assert.True(File.Exists(Path.Combine(folder, $"{1:D12}-{poison}.json")));
            }
            // The set-aside file ends in .refused-1 and no longer matches *.json. The checkpoint
            // of the session now open lies in the same folder but is not waiting to be sent, so it
            // is left out of the count.
            Assert.Equal(refused ? 0 : 1, Directory.GetFiles(folder, "*.json").Count(f => f != outbox.CheckpointPath));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void One_oversized_file_in_the_outbox_is_set_aside_and_every_other_session_is_sent()
    {
        var (dir, big, good) = Leftovers(400);
        try
        {
            var folder = Path.Combine(dir, AnalyticsOutbox.FolderName);
            var bigFile = Path.Combine(folder, $"{1:D12}-{big}.json");
            // Overwrites the poison file under its own name, so it is still first in line, now
            // with a device key of 9 << 20 (9,437,184) characters.
            File.WriteAllText(bigFile, Document(big, new string('x', 9 << 20)));
            using var server = new LocalListener();
            using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress }, options: new HeadlessOptions { DataDirectory = dir });
            var outbox = game.Root().analyticsManager!.Outbox;
            Assert.True(game.RunUntilReal(() => outbox.Count == 0, 120), $"{server.Requests.Count} of {good.Count} delivered");
            // The server accepts and records whatever is posted to it, so the big document's
            // absence here shows that it was set aside without being delivered.
            Assert.Equal(good.Order(), server.Requests.Select(r => KeyOf(r.Body)).Order());
            // The large file must be judged on its own, not make the outbox drop good sessions to
            // get room.
            Assert.DoesNotContain(game.Warnings, w => w.Contains("dropped unsent"));
            Assert.True(File.Exists(bigFile + ".refused-1"));
            Assert.Contains(game.Warnings, w => w.Contains(big) && w.Contains("more than any analytics document"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// These statuses can be met by a perfectly good document. If IsRefusal returned true for one
    /// of them, a spell of such answers would move good sessions aside instead of leaving them to
    /// be retried.
    /// </summary>
    [Theory]
    [InlineData(401)]
    [InlineData(404)]
    [InlineData(429)]
    [InlineData(503)]
    public void Answers_that_speak_of_the_service_never_set_a_document_aside(int status) =>
        Assert.False(AnalyticsOutbox.IsRefusal(status));

    /// <summary>
    /// The crash is staged by copying the data directory while the first game still runs, since
    /// disposing that game would end the session properly. The second game then starts on the copy.
    /// </summary>
    [Fact]
    public void A_crashed_runs_session_is_sent_at_the_next_start_closed_at_its_last_checkpoint_exactly_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-crash-" + Guid.NewGuid().ToString("N"));
        var copy = dir + "-after-crash";
        try
        {
            string key;
            using (var game = SdkGame.Start(options: new HeadlessOptions { DataDirectory = dir, FrameTime = 0.1 }))
            {
                game.RunFrames(1);
                var analytics = game.Root().analyticsManager!;
                key = game.In(() => analytics.GetSession().key!);
                game.In(() => game.Root().OnGameStarted(4));
                // One second more than the interval, so that a timed checkpoint falls within the
                // run.
                game.RunSeconds(AnalyticsManager.CheckpointInterval + 1);
                game.In(() => game.Root().OnGameFinished(true));
                game.RunFrames(1); // the level end's checkpoint
                game.In(() => game.Root().OnGameStarted(5));
                game.RunSeconds(AnalyticsManager.CheckpointInterval + 1);

                // Checkpoints rewrite one file, never sent while the session runs.
                var folder = Path.Combine(dir, AnalyticsOutbox.FolderName);
                var files = Directory.GetFiles(folder, "*.json");
                Assert.Equal(analytics.Outbox.CheckpointPath, Assert.Single(files));
                Assert.Equal(0, analytics.Outbox.Count);

                // The process dies here: what it leaves is the folder as it is, with a write it cut short.
                CopyFolder(dir, copy);
                // A file under its temporary name stands for the write cut short; the next start
                // has to delete it and not send it.
                File.WriteAllText(Path.Combine(copy, AnalyticsOutbox.FolderName, $"{99:D12}-{Guid.NewGuid():D}.json.tmp"), "{\"device_key\":");
            }

            using var server = new LocalListener();
            using var next = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress }, options: new HeadlessOptions { DataDirectory = copy });
            Assert.True(next.RunUntilReal(() => server.Requests.Count >= 1 && next.Root().analyticsManager!.Outbox.Count == 0));
            // Further frames give a second upload of the same session time to show up before the
            // requests are counted.
            next.RunFrames(10);
            Assert.Empty(Directory.GetFiles(Path.Combine(copy, AnalyticsOutbox.FolderName), "*.tmp"));
            var sent = Assert.Single(server.Requests, r => KeyOf(r.Body) == key);
            var session = JsonDocument.Parse(sent.Body).RootElement.GetProperty("session");
            var games = session.GetProperty("games");
            Assert.Equal(2, games.GetArrayLength());
            Assert.Equal("WIN", games[0].GetProperty("status").GetString());
            Assert.Equal("START", games[1].GetProperty("status").GetString());
            // The run lengths above follow CheckpointInterval, but these bounds are plain numbers
            // that fit an interval of about 30 s: one run up to its last checkpoint, and two runs
            // for the whole session. Change the interval and they must change too.
            Assert.InRange(games[1].GetProperty("playtime").GetInt32(), 29_000, 32_000);
            Assert.InRange(session.GetProperty("playtime").GetInt32(), 60_000, 64_000);
        }
        finally
        {
            // A directory that was never created also raises an IOException, so a test that failed
            // early reports its own failure and not this clean-up's.
            foreach (var d in new[] { dir, copy }) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_session_that_ends_normally_replaces_its_checkpoint_and_goes_once()
    {
        using var server = new LocalListener();
        using var game = SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server.BaseAddress }, options: new HeadlessOptions { FrameTime = 0.1 });
        game.RunFrames(1);
        var analytics = game.Root().analyticsManager!;
        string key = game.In(() => analytics.GetSession().key!);
        // Long enough for the checkpoint to fall due twice, so the empty request list below shows
        // that checkpoints alone send nothing.
        game.RunSeconds(AnalyticsManager.CheckpointInterval * 2 + 1);
        Assert.Empty(server.Requests);
        game.World.SetPaused(true);
        Assert.True(game.RunUntilReal(() => analytics.Outbox.Count == 0));
        game.World.SetPaused(false);
        game.RunFrames(2);
        Assert.Single(server.Requests, r => KeyOf(r.Body) == key);
        // The session now open may have a checkpoint of its own, so only files bearing the
        // finished session's key are ruled out.
        Assert.DoesNotContain(Directory.GetFiles(analytics.Outbox.Folder, "*.json"), f => f.Contains(key));
    }

    /// <summary>
    /// Creates the directories before the files, as File.Copy does not make them. The target must
    /// hold none of the files yet, because File.Copy without an overwrite flag throws on an
    /// existing one.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
