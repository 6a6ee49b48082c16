using System.Globalization;
using System.Text.Json;

namespace TwinOars.Desktop.Tests;

/// <summary>The executable as a desktop program: a safe start, a clean exit, one game per data folder, one log per run.</summary>
public class HostProcessTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("twinoars-host-");

    private string Work => _work.FullName;
    private string Data => Path.Combine(Work, "data");

    public void Dispose()
    {
        try { _work.Delete(recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The rows are static and cannot know an instance's temporary folder, so they carry {work},
    /// which the test replaces in both the arguments and the expected message.
    /// </summary>
    public static TheoryData<string, string[], string> RefusedAtStart => new()
    {
        { "data folder is a file", ["--data-dir", "{work}/a-file"], "cannot write to the data folder '{work}/a-file'" },
        { "data folder under a file", ["--data-dir", "{work}/a-file/below"], "--data-dir" },
        { "screenshot not a png", ["--screenshot", "{work}/shot.jpg"], "ending in .png" },
        { "screenshot folder missing", ["--screenshot", "{work}/missing/shot.png"], "does not exist" },
        { "fps out of range", ["--fps", "-1"], "--fps" },
    };

    [Theory]
    [MemberData(nameof(RefusedAtStart))]
    public async Task A_start_that_cannot_work_says_why_in_one_line_and_exits_2_before_the_window_opens(string why, string[] args, string message)
    {
        File.WriteAllText(Path.Combine(Work, "a-file"), "");
        var expanded = args.Select(a => a.Replace("{work}", Work)).ToList();
        // Rows that name no data folder get one here, which keeps the run inside the temporary
        // folder.
        if (!expanded.Contains("--data-dir")) expanded.AddRange(["--data-dir", Data]);
        // Refused before the display is even looked for, so no display is needed to see it.
        var (code, output) = await GameProcess.Run(Work, expanded, display: false);
        Assert.True(code == 2, $"{why}: exit code {code}\n{output}");
        // With no display present, this message would show that the display was looked for before
        // the options were refused.
        Assert.DoesNotContain("no display", output);
        Assert.Contains(message.Replace("{work}", Work), output);
        Assert.DoesNotContain("First frame", output);
        Assert.DoesNotContain("GLFW", output);
    }

    // The version comes from the repository's tags (a clone without any builds 0.1.0-dev.N), never the
    // SDK's default 1.0.0, and it is the version the log and the analytics give.
    [Fact]
    public async Task Version_prints_the_tagged_version_in_one_line_without_a_display()
    {
        var (code, output) = await GameProcess.Run(Work, ["--version"], display: false);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^Twin Oars \d+\.\d+\.\d+(-dev\.\d+)?$", line);
        Assert.NotEqual("Twin Oars 1.0.0", line);
        var built = typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false).OfType<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.Equal("Twin Oars " + built.Split('+')[0], line);
    }

    // A driver without OpenGL 3.3 (Mesa told to offer 2.1 stands in for an old one or a virtual machine) crashed
    // inside the window's opening; now the game says what it found and what it needs, in one line and in its log,
    // and leaves no lock behind.
    [Fact]
    public async Task Without_OpenGL_3_3_the_game_says_what_it_found_in_one_line_and_its_log_and_exits_2()
    {
        var (code, output) = await GameProcess.Run(Work, ["--frames", "30", "--data-dir", Data],
            environment: new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.True(code == 2, $"exit code {code}\n{output}");
        var said = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("[info]", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(said);
        Assert.StartsWith("twinoars: this game needs OpenGL 3.3, and the graphics driver offers OpenGL 2.1", line);
        Assert.False(File.Exists(Path.Combine(Data, "game.lock")));
        Assert.Contains(line["twinoars: ".Length..], File.ReadAllText(Path.Combine(Data, "game.log")));
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_2()
    {
        var (code, output) = await GameProcess.Run(Work, ["--frames", "5", "--data-dir", Data], display: false);
        Assert.True(code == 2, $"exit code {code}\n{output}");
        Assert.Contains("no display found", output);
        Assert.Contains("xvfb-run", output);
    }

    [Fact]
    public async Task A_second_game_on_the_same_folder_is_refused_and_a_killed_games_lock_never_blocks()
    {
        using (var first = GameProcess.Start(Work, ["--data-dir", Data]))
        {
            // The first game must have come this far before the second starts, or the two would
            // race for the lock.
            Assert.True(await first.WaitForOutput("First frame presented"), first.Output);
            var (code, output) = await GameProcess.Run(Work, ["--frames", "5", "--data-dir", Data]);
            Assert.True(code == 2, $"exit code {code}\n{output}");
            Assert.Contains($"already running with the data folder '{Data}'", output);

            // SIGKILL cannot be caught, so the game has no chance to remove its lock file. Its
            // exit code is therefore not checked.
            GameProcess.Signal(Data, GameProcess.SIGKILL);
            await first.WaitForExit();
        }
        Assert.True(File.Exists(Path.Combine(Data, "game.lock")));   // left behind by the killed game
        var (again, log) = await GameProcess.Run(Work, ["--frames", "5", "--fps", "0", "--data-dir", Data]);
        Assert.True(again == 0, $"exit code {again}\n{log}");
        // A normal end removes the file, and the run above shows that a leftover file alone does
        // not count as a running game.
        Assert.False(File.Exists(Path.Combine(Data, "game.lock")));
    }

    [Fact]
    public async Task SIGTERM_runs_the_quit_sequence_so_a_switch_changed_just_before_is_saved()
    {
        // A tap reaches its element at the next frame, so once the label's tap is out the switch has turned; the
        // store would save it on its own only 2 s later.
        using var game = GameProcess.Start(Work, ["--data-dir", Data, "--tap", "SettingsButton@0.5", "--tap", "SoundToggle@2", "--tap", "SoundLabel@2.2"]);
        Assert.True(await game.WaitForOutput("Scripted tap: SoundLabel"), game.Output);
        GameProcess.Signal(Data, GameProcess.SIGTERM);
        int code = await game.WaitForExit();
        Assert.True(code == 0, $"exit code {code}\n{game.Output}");
        Assert.Contains("SIGTERM received: quitting", game.Output);
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "store.json")));
        // The file is read only after the game has ended, so the value 0 must have been written by
        // the quit itself or before it.
        Assert.True(store.RootElement.GetProperty("Sound").GetProperty("value").GetInt32() == 0, game.Output);
    }

    [Fact]
    public async Task A_final_save_that_keeps_failing_is_retried_then_the_game_exits_1_naming_the_data_folder()
    {
        // The store's temporary file cannot be made: every write of the store fails, as on a full disk.
        Directory.CreateDirectory(Path.Combine(Data, "store.json.tmp"));
        var started = DateTime.UtcNow;
        var (code, output) = await GameProcess.Run(Work, ["--frames", "5", "--fps", "0", "--data-dir", Data]);
        Assert.True(code == 1, $"exit code {code}\n{output}");
        Assert.Single(output.Split('\n'), l => l.StartsWith($"twinoars: progress not saved: the data folder {Data} cannot be written", StringComparison.Ordinal));
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(2), "the final save is tried again for 2 s");

        Directory.Delete(Path.Combine(Data, "store.json.tmp"));
        var (again, log) = await GameProcess.Run(Work, ["--frames", "5", "--fps", "0", "--data-dir", Data]);
        Assert.True(again == 0, $"exit code {again}\n{log}");
    }

    [Fact]
    public async Task Each_run_starts_its_own_log_with_a_header_and_the_last_three_runs_are_kept()
    {
        for (int frames = 1; frames <= 5; frames++)
        {
            var (code, output) = await GameProcess.Run(Work, ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps", "0", "--data-dir", Data]);
            Assert.True(code == 0, $"exit code {code}\n{output}");
        }
        string Header(string name) => File.ReadLines(Path.Combine(Data, name)).First();
        for (int back = 0; back <= 3; back++)
        {
            string header = Header(back == 0 ? "game.log" : $"game.log.{back}");
            Assert.Matches(@"^TwinOars \S+ started \d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC with options: ", header);
            Assert.EndsWith($"--frames {5 - back} --fps 0 --data-dir {Data}", header);
        }
        Assert.False(File.Exists(Path.Combine(Data, "game.log.4")));
        Assert.Single(File.ReadLines(Path.Combine(Data, "game.log")), l => l.StartsWith("TwinOars ", StringComparison.Ordinal));
    }
}
