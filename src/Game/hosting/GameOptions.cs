namespace Bootstrap;

/// <summary>How the executable (or a test) sets the game up.</summary>
public sealed class GameOptions
{
    /// <summary>The bundled content folder (catalog and files); null means "content" next to the executable.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>An http(s) base address to fetch content files from instead of the bundled folder.</summary>
    public Uri? ContentAddress { get; set; }

    /// <summary>Base address of the analytics service (the SDK's analyticsUrl setting), from --analytics-url.</summary>
    public Uri? AnalyticsAddress { get; set; }

    /// <summary>The shared analytics collector's key, read from the file given to --analytics-key-file.</summary>
    public string? AnalyticsKey { get; set; }

    /// <summary>
    /// Each frame waits for content work started in an earlier frame, so loads end at a fixed frame
    /// (the headless harness sets it; the executable never blocks a frame on content).
    /// </summary>
    public bool DeterministicContent { get; set; }

    /// <summary>Taps play after this many seconds and logs the frame times of the switch (a diagnostic run).</summary>
    public double? MeasureSwitchAfterSeconds { get; set; }

    /// <summary>UI elements to tap by name at seconds of real time (screenshots of a real window).</summary>
    public List<(string Name, double At)> ScriptedTaps { get; } = new();

    /// <summary>A bot plays the game through its input actions, level after level.</summary>
    public bool Autoplay { get; set; }

    /// <summary>The autopilot plays as a novice (<see cref="Autoplay.AutopilotProfile.Novice"/>) rather than as well as it can.</summary>
    public bool Novice { get; set; }

    /// <summary>No window, sound or display: the game runs on a virtual clock as fast as it goes (--headless).</summary>
    public bool Headless { get; set; }

    /// <summary>The level to play (--level N), whatever the save record says.</summary>
    public int? Level { get; set; }

    /// <summary>A replay file to play back (--replay FILE).</summary>
    public string? ReplayPath { get; set; }

    /// <summary>The replay read from <see cref="ReplayPath"/> (the command line reads and checks it before anything starts).</summary>
    public Replays.RunRecording? Replay { get; set; }

    /// <summary>Where to write the replay of the session's first run (--record FILE).</summary>
    public string? RecordPath { get; set; }

    /// <summary>With --headless: the WAV file the run's mixed sound (music and effects) is written to.</summary>
    public string? AudioOutPath { get; set; }

    /// <summary>The bundled content folder's level files are watched and a changed one rebuilds the course (--watch).</summary>
    public bool Watch { get; set; }

    /// <summary>A level file to check and play as a course designer would (--check-course FILE).</summary>
    public string? CheckCourse { get; set; }

    /// <summary>Runs of each autopilot profile for --check-course (--runs N).</summary>
    public int CheckRuns { get; set; } = CourseChecker.DefaultRuns;

    internal bool RunsGiven { get; set; }

    /// <summary>The day whose river the menu offers (--daily DATE; the window sets today's UTC date); null: no daily river.</summary>
    public DateOnly? Daily { get; set; }

    internal bool DailyGiven { get; set; }

    /// <summary>With --daily DATE: write the day's course (the attempt that passed its playtest) to this file, and play nothing.</summary>
    public string? WritePath { get; set; }

    public string ResolveContentFolder() => ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content");
}
