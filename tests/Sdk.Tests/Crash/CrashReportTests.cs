/*
 * Checks crash reports from writing to upload. A report is written as a JSON file in the
 * reporter's folder, and a later start over the same data directory posts it and deletes the file
 * once the service has it. Starts are therefore chained: each world is disposed before the next
 * opens the directory. A LocalListener plays the service and the tests count the posts to its
 * crash path.
 */
using System.Text.Json;
using Tavrin.Fenwork;
using TwinOars.Engine.Serialization;
using TwinOars.Testing;

namespace TwinOars.Sdk.Tests;

public class CrashReportTests : IDisposable
{
    /// <summary>
    /// Outlives the worlds of one test, so that a report written by one start is found by the next.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("sdk-crash-");

    public void Dispose()
    {
        try { _data.Delete(recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private string Folder => Path.Combine(_data.FullName, CrashReporter.FolderName);

    /// <summary>
    /// Without a server SdkGame fills in an address where nothing listens, so no upload can
    /// succeed.
    /// </summary>
    private HeadlessWorld Start(Uri? server = null) =>
        SdkGame.Start(setup: new VeskSetup { AnalyticsUrl = server }, options: new HeadlessOptions { DataDirectory = _data.FullName });

    /// <summary>
    /// The exception is really thrown and caught, because one that is merely constructed has no
    /// stack trace. Its message contains the home folder so that the test can see it replaced by
    /// "~".
    /// </summary>
    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the jumper left the level at " + Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/x"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void An_error_leaves_a_report_with_its_stack_and_the_last_log_lines_and_nothing_personal_but_the_device_key()
    {
        string path;
        string device;
        using (var game = Start())
        {
            device = game.World.Device.DeviceId;
            game.In(() =>
            {
                for (int i = 0; i < CrashReporter.LogLines + 50; i++) game.World.Log.Info($"line {i}");
            });
            path = game.Root().crashReporter!.Write(Thrown())!;
        }
        var report = Json.Deserialize<CrashReport>(File.ReadAllText(path));
        Assert.Equal(Path.Combine(Folder, report.crash_key + ".json"), path);
        Assert.True(Guid.TryParse(report.crash_key, out _));
        Assert.Equal(("test-game", device, "System.InvalidOperationException"), (report.game_key, report.device_key, report.exception_type));
        Assert.Equal("the jumper left the level at ~/x", report.message);
        Assert.Contains("CrashReportTests.Thrown()", report.stack);
        // The signature joins the exception type and the top frame of the stack; the message,
        // which can vary between players, is not part of it.
        Assert.Equal("System.InvalidOperationException at TwinOars.Sdk.Tests.CrashReportTests.Thrown()", report.signature);
        Assert.Equal(CrashReporter.LogLines, report.log.Count);
        Assert.Equal("[info] line 249", report.log[^1]);
        Assert.True(DateTimeOffset.TryParse(report.time, out _));
        Assert.False(string.IsNullOrEmpty(report.game_version));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Searches the raw file, so the stack and the log lines are covered as well as the
        // message.
        Assert.DoesNotContain(home + "/", File.ReadAllText(path));
    }

    [Fact]
    public void The_next_start_sends_each_report_once_and_a_start_without_the_service_keeps_it()
    {
        using var server = new LocalListener();
        // No frame runs after the write; the world closes with the report still on disk.
        using (var game = Start()) game.Root().crashReporter!.Write(Thrown());

        // No service: the report waits.
        using (var game = Start(SdkGame.NoServer))
        {
            var reporter = game.Root().crashReporter!;
            // The upload runs in real time, so frames are run until no send is pending.
            Assert.True(game.RunUntilReal(() => { game.RunFrames(1); return reporter.Sending == 0; }));
        }
        // The failed upload must leave the file in place. Its path is kept to compare its name
        // with the key posted later.
        var waiting = Assert.Single(Directory.GetFiles(Folder));

        using (var game = Start(server.BaseAddress))
        {
            var reporter = game.Root().crashReporter!;
            Assert.True(game.RunUntilReal(() => { game.RunFrames(1); return reporter.Sending == 0; }));
        }
        var post = Assert.Single(Crashes(server));
        Assert.Equal("POST", post.Method);
        // The file is named after its crash_key, which ties the post to the report that was
        // waiting.
        Assert.Equal(JsonDocument.Parse(post.Body).RootElement.GetProperty("crash_key").GetString() + ".json", Path.GetFileName(waiting));
        Assert.Empty(Directory.GetFiles(Folder));

        // One more start with the service present: the file is gone, so the count of posts stays
        // at one.
        using (var game = Start(server.BaseAddress)) game.RunFrames(5);
        Assert.Single(Crashes(server));
    }

    [Fact]
    public void A_damaged_report_is_set_aside_with_one_error_and_nothing_is_sent()
    {
        using var server = new LocalListener();
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "x.json"), "{ not json");
        using var game = Start(server.BaseAddress);
        game.RunFrames(3);
        Assert.Contains(game.Errors, e => e.Contains("crash report x.json is damaged", StringComparison.Ordinal));
        Assert.Single(game.Errors);
        // The file no longer has its old name in the folder, so later starts do not read it as a
        // report again.
        Assert.DoesNotContain(Path.Combine(Folder, "x.json"), Directory.GetFiles(Folder));
        Assert.Empty(Crashes(server));
    }

    /// <summary>
    /// Other requests of the SDK can reach the same listener, so posts are picked by path. The
    /// filter is evaluated anew at each use and sees requests received up to then.
    /// </summary>
    private static IEnumerable<LocalListener.Received> Crashes(LocalListener server) => server.Requests.Where(r => r.Path == "/v6/analytics/crash");
}
