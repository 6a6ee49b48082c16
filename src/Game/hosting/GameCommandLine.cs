/*
 * Turns the game's command-line arguments into a filled GameOptions, or into one sentence saying
 * why they are refused. Each option carries a delegate that checks its own value, stores it and
 * returns null, or returns the reason for refusing it. Parse runs the option table over the
 * arguments first, then Check, which applies the rules between options and only after that reads a
 * replay file. The order matters, because a rule between options can be judged only when all of
 * them have been read. GameSetup later acts on the filled options.
 */
using System.Globalization;
using TwinOars.Engine.Platform;

namespace Bootstrap;

/// <summary>The game's own command-line options and the rules between them.</summary>
public static class GameCommandLine
{
    /// <summary>
    /// The game's options, read into <paramref name="o"/>: this list is where a game option is added (its name,
    /// value, help line and check; a rule between options goes into <see cref="Check"/>). The window's own are in
    /// the host's table, and README's option table lists both.
    /// </summary>
    public static IEnumerable<CommandOption> Options(GameOptions o) =>
    [
        new("--content-url", "URL", "fetch level content from this http(s) base address (default: the bundled folder)", v =>
        {
            // The null test guards a missing value, and UriKind.Absolute refuses text such as
            // "levels/". GameSetup tests IsAllowed again before it uses the address, since a
            // GameOptions can also be filled without the command line.
            if (v is null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || !TwinOars.Engine.Content.HttpContentSource.IsAllowed(uri))
                return $"--content-url needs an absolute http(s) address without credentials, not '{v}'";
            o.ContentAddress = uri;
            return null;
        }),
        new("--analytics-url", "URL", "send analytics sessions to this http(s) base address (default: content/sdk/VeskConfig.json)", v =>
        {
            // The check comes before the Uri constructor, which throws on malformed text; a bad
            // address thus ends as a message rather than an exception.
            if (v is null || !Tavrin.Fenwork.VeskConfig.IsAnalyticsBase(v))
                return $"--analytics-url needs an absolute http(s) address without credentials ending in /v, not '{v}'";
            o.AnalyticsAddress = new Uri(v);
            return null;
        }),
        new("--analytics-key-file", "FILE", "send the analytics service's key read from FILE (a team's collector)", v =>
        {
            string? key;
            // Trim drops the line break an editor leaves at the end, so a file holding "abc" and a
            // newline gives "abc". A missing value leaves the key null, which the check below
            // refuses together with an empty file. A space inside the key is refused there too, as
            // it sorts before '!'.
            try { key = v is null ? null : TwinOars.Engine.Storage.OutsideFile.ReadAllText(v, 4096).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"--analytics-key-file: {v} not read ({e.Message})";
            }
            // A key goes into a header: one line of visible ASCII.
            if (string.IsNullOrEmpty(key) || key.Any(c => c < '!' || c > '~')) return $"--analytics-key-file needs a file holding the key on one line, not '{v}'";
            o.AnalyticsKey = key;
            return null;
        }),
        new("--measure-switch", "S", "tap play after S seconds and log the frame times of the switch to the course", v =>
        {
            // The range is written as a negated "inside" test so that NaN, for which every
            // comparison is false, is refused as well. 0 is accepted and 3600 itself is not.
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0 && s < 3600))
                return $"--measure-switch needs seconds from 0 to 3600, not '{v}'";
            o.MeasureSwitchAfterSeconds = s;
            return null;
        }),
        new("--tap", "NAME@S", "tap the UI element NAME after S seconds of frame time (repeatable; for screenshots)", v =>
        {
            int at = v?.LastIndexOf('@') ?? -1;
            if (at <= 0 || !double.TryParse(v!.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double when) || !(when >= 0))
                return $"--tap needs NAME@SECONDS, not '{v}'";
            // Each --tap adds an entry, so repeating the option schedules several taps.
            o.ScriptedTaps.Add((v![..at], when));
            return null;
        }),
        CommandOption.Switch("--autoplay", "a bot plays: it taps play and rows through every level with the game's keys", () => o.Autoplay = true),
        CommandOption.Switch("--novice", "with --autoplay: the bot plays like a player on their first runs", () => o.Novice = true),
        CommandOption.Switch("--headless",
            "no window, sound or display: play on a virtual clock as fast as it goes, with --autoplay\n" +
            "(one level, from a fresh record unless --data-dir names one) or --replay FILE; prints\n" +
            "one line per finished level; exit 0 when it finished, 1 when a replay diverged or a\n" +
            "run did not finish within 15 minutes of play", () => o.Headless = true),
        new("--level", "N", "with --headless --autoplay: play level N (0 to 9) instead of the record's level", v =>
        {
            // NumberStyles.None accepts digits only, so "-1", "+3" and " 3" fail to parse and just
            // the upper limit is left to compare.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level >= Controllers.LevelController.LevelCount)
                return $"--level needs a level from 0 to {Controllers.LevelController.LevelCount - 1}, not '{v}'";
            o.Level = level;
            return null;
        }),
        new("--record", "FILE", "write the replay of the session's first run to FILE", v =>
        {
            o.RecordPath = v;
            if (string.IsNullOrWhiteSpace(v)) return "--record needs a file name";
            // Refused before the run, not after it: a device, a pipe or a folder is never replaced by the replay.
            var kind = TwinOars.Engine.Storage.OutsideFile.KindOf(v);
            // A null kind passes, as does a regular file; any other kind is refused by name.
            return kind is { } k && k != TwinOars.Engine.Storage.OutsideFile.Kind.Regular
                ? $"--record: {v} is {TwinOars.Engine.Storage.OutsideFile.Describe(k)}, not a regular file; a replay is written to a regular file (or a link to one)"
                : null;
        }),
        new("--audio-out", "FILE", "with --headless: write the run's sound (music and effects, mixed as played) to FILE as a WAV", v =>
        {
            o.AudioOutPath = v;
            return string.IsNullOrWhiteSpace(v) ? "--audio-out needs a file name" : null;
        }),
        new("--replay", "FILE", "play back a replay written by --record (in the window, or with --headless), then end", v =>
        {
            // Only the name is checked here. The file is read by LoadReplay, after the rules
            // between options have passed.
            o.ReplayPath = v;
            return string.IsNullOrWhiteSpace(v) ? "--replay needs a file name" : null;
        }),
        new("--check-course", "FILE",
            "check a level file (every check of the reader, walls across the river), play it N\n" +
            "times with the autopilot and N with the novice headless, and report; exit 0 when\n" +
            "it is playable, 1 with the reason when not", v =>
        {
            o.CheckCourse = v;
            return string.IsNullOrWhiteSpace(v) ? "--check-course needs a level file" : null;
        }),
        new("--runs", "N", "with --check-course: runs of each profile (default 20)", v =>
        {
            // The default in CheckRuns makes a given --runs 20 look like none at all, so RunsGiven
            // is set along with the number for Conflict to test.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) || runs is < 1 or > 1000)
                return $"--runs needs a number from 1 to 1000, not '{v}'";
            (o.CheckRuns, o.RunsGiven) = (runs, true);
            return null;
        }),
        new("--daily", "DATE", "the river of the day DATE (yyyy-MM-dd): with --headless --autoplay the bot rows it and\n" +
            "prints its line; with --write FILE the course is written out (a level file for\n" +
            "--check-course); in the window the menu's daily button offers it instead of today's", v =>
        {
            // The exact format keeps the date independent of the machine's culture: "2024-2-5" is
            // refused for its missing zeros and "2024-02-30" because there is no such day.
            if (!DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                return $"--daily needs a date as yyyy-MM-dd, not '{v}'";
            (o.Daily, o.DailyGiven) = (day, true);
            return null;
        }),
        new("--write", "FILE", "with --daily DATE: write the day's course to FILE and end", v =>
        {
            o.WritePath = v;
            return string.IsNullOrWhiteSpace(v) ? "--write needs a file name" : null;
        }),
        CommandOption.Switch("--watch",
            "re-read a level file of the bundled content folder when it changes and rebuild the\n" +
            "course in play (the catalog's hash check is relaxed for the level files)", () => o.Watch = true),
    ];

    /// <summary>
    /// Reads the game's options alone; returns the arguments it does not know (the host's), or null with the
    /// reason in <paramref name="error"/>.
    /// </summary>
    public static string[]? Parse(string[] args, GameOptions options, out string? error)
    {
        var rest = new List<string>(args.Length);
        // The ?? runs Check only when every value was accepted, so the first error is the one
        // reported. On an error the options may already be partly filled and should not be used.
        error = new OptionTable(Options(options)).Parse(args, rest) ?? Check(options);
        return error is null ? rest.ToArray() : null;
    }

    /// <summary>
    /// The rules between the game's options, checked once every option is read: options that make no sense
    /// together, and a replay that cannot play; the reason, or null.
    /// </summary>
    public static string? Check(GameOptions options) => Conflict(options) ?? LoadReplay(options);

    // A replay that cannot play is refused before a window opens: a damaged file, or a course that changed since.
    private static string? LoadReplay(GameOptions o)
    {
        // Without --replay neither the file nor the catalog is read here.
        if (o.ReplayPath is not { } path) return null;
        try
        {
            var replay = Replays.ReplayFile.Read(path);
            var catalog = TwinOars.Engine.Content.ContentCatalog.Load(o.ResolveContentFolder());
            // The replay is stored only after it matches the catalog, so a non-null Replay set
            // here has passed this check; GameSetup starts playback from Replay, not from
            // ReplayPath.
            if (Replays.RunRecorder.CourseMismatch(replay, catalog, Path.GetFileName(path)) is { } mismatch) return mismatch;
            o.Replay = replay;
            return null;
        }
        catch (Replays.ReplayFormatException e) { return e.Message; }
        catch (TwinOars.Engine.Content.ContentException e) { return $"--replay: the content catalog cannot be read ({e.Message})"; }
    }

    /// <summary>
    /// The first rule that matches gives the message, so order decides what the user reads:
    /// --headless --novice alone reports that --novice needs --autoplay, not that --headless lacks
    /// a player. Some later rules also rely on earlier ones.
    /// </summary>
    private static string? Conflict(GameOptions o)
    {
        if (o.WritePath != null && !o.DailyGiven) return "--write needs --daily DATE";
        // Level, Novice, RunsGiven and AudioOutPath need no mention here. With --write they are
        // caught by the rules below, since past this line DailyGiven is true while Autoplay,
        // CheckCourse and Headless are unset.
        if (o.WritePath != null && (o.Headless || o.Autoplay || o.ReplayPath != null || o.RecordPath != null || o.CheckCourse != null))
            return "--daily DATE --write FILE writes the course and plays nothing: it goes with no other option";
        // DailyGiven is tested rather than Daily, because the window fills Daily with today's date
        // even when no --daily was given.
        if (o.DailyGiven && o.Level != null) return "--daily plays the day's river: it does not go with --level";
        if (o.DailyGiven && o.ReplayPath != null) return "--replay plays the course it was recorded on: it does not go with --daily";
        if (o.RunsGiven && o.CheckCourse is null) return "--runs needs --check-course FILE";
        // --headless is not listed, yet it is refused too: with neither --autoplay nor --replay
        // left, it fails the rule below that asks for one of them.
        if (o.CheckCourse != null && (o.Autoplay || o.ReplayPath != null || o.RecordPath != null || o.Level != null))
            return "--check-course plays the course itself: it goes only with --runs N";
        if (o.Watch && o.ContentAddress != null) return "--watch watches the bundled content folder: it does not go with --content-url";
        if (o.Watch && o.ReplayPath != null) return "--watch does not go with --replay: a replay plays the course it was recorded on";
        if (o.Novice && !o.Autoplay) return "--novice needs --autoplay";
        if (o.ReplayPath != null && o.Autoplay) return "--replay plays the recorded input: it does not go with --autoplay";
        if (o.ReplayPath != null && o.RecordPath != null) return "--replay and --record do not go together";
        // Level is nullable, so --level 0 counts as given and is held to this rule like any other
        // level.
        if (o.Level != null && !(o.Headless && o.Autoplay)) return "--level needs --headless --autoplay";
        if (o.AudioOutPath != null && !o.Headless) return "--audio-out needs --headless (the window plays its sound on the device)";
        // Something has to drive a run that has no window. As --replay with --autoplay was refused
        // above, a headless run that passes here has exactly one of the two.
        if (o.Headless && !o.Autoplay && o.ReplayPath is null) return "--headless needs --autoplay or --replay FILE";
        if (o.Headless && (o.ScriptedTaps.Count > 0 || o.MeasureSwitchAfterSeconds != null)) return "--tap and --measure-switch need a window, not --headless";
        return null;
    }
}
