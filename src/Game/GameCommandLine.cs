/*
 * Turns the argument array into settings on a GameOptions object and hands back, in order, the
 * arguments it doesn't recognise. Parse walks the array once, checking each value by itself and
 * stopping at the first bad one. Only after the whole array is read does it call Conflict, which
 * judges combinations, and then LoadReplay, which opens the replay file and compares it with the
 * content catalog. Failures caught here come back as a null result with a one-line reason.
 */
using System.Globalization;

namespace Bootstrap;

/// <summary>The game's own command-line options, taken out before the host reads the rest.</summary>
public static class GameCommandLine
{
    /// <summary>
    /// Fixed text, so nothing ties it to the checks in Parse. The level range written here has to
    /// be edited by hand when LevelController.LevelCount changes, as does the default number of
    /// runs when that changes; a new case in the switch needs its own entry.
    /// </summary>
    public const string Usage =
        """
        Game options:
          --content-url URL   fetch level content from this http(s) base address (default: the bundled folder)
          --analytics-url URL send analytics sessions to this http(s) base address (default: content/sdk/VeskConfig.json)
          --analytics-key-file FILE  send the analytics service's key read from FILE (a team's collector)
          --measure-switch S  tap play after S seconds and log the frame times of the switch to the course
          --tap NAME@S        tap the UI element NAME after S seconds of frame time (repeatable; for screenshots)
          --autoplay          a bot plays: it taps play and rows through every level with the game's keys
          --novice            with --autoplay: the bot plays like a player on their first runs
          --headless          no window, sound or display: play on a virtual clock as fast as it goes, with --autoplay
                              (one level, from a fresh record unless --data-dir names one) or --replay FILE; prints
                              one line per finished level; exit 0 when it finished, 1 when a replay diverged or a
                              run did not finish within 15 minutes of play
          --level N           with --headless --autoplay: play level N (0 to 9) instead of the record's level
          --record FILE       write the replay of the session's first run to FILE
          --replay FILE       play back a replay written by --record (in the window, or with --headless), then end
          --check-course FILE check a level file (every check of the reader, walls across the river), play it N
                              times with the autopilot and N with the novice headless, and report; exit 0 when
                              it is playable, 1 with the reason when not
          --runs N            with --check-course: runs of each profile (default 20)
          --watch             re-read a level file of the bundled content folder when it changes and rebuild the
                              course in play (the catalog's hash check is relaxed for the level files)
        """;

    /// <summary>Reads the game's options; returns the remaining arguments, or null with the reason in <paramref name="error"/>.</summary>
    public static string[]? Parse(string[] args, GameOptions options, out string? error)
    {
        // Options are written as they are read, so after a null result the object may hold the
        // settings that came before the bad argument and shouldn't be used. A repeated option
        // overwrites its earlier value (--level 2 --level 5 leaves 5), except --tap, which adds to
        // a list.
        error = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so each option that needs a value must handle null. A
            // case that uses the value also advances i; without that the value would be read as an
            // argument of its own on the next turn.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content-url":
                    if (next is null || !Uri.TryCreate(next, UriKind.Absolute, out var uri) || !TwinOars.Engine.Content.HttpContentSource.IsAllowed(uri))
                    {
                        error = $"--content-url needs an absolute http(s) address without credentials, not '{next}'";
                        return null;
                    }
                    options.ContentAddress = uri;
                    i++;
                    break;
                case "--analytics-url":
                    if (next is null || !Tavrin.Fenwork.VeskConfig.IsAnalyticsBase(next))
                    {
                        error = $"--analytics-url needs an absolute http(s) address without credentials ending in /v, not '{next}'";
                        return null;
                    }
                    // The Uri constructor throws on malformed text, so this relies on
                    // IsAnalyticsBase having accepted the same string first.
                    options.AnalyticsAddress = new Uri(next);
                    i++;
                    break;
                case "--analytics-key-file":
                {
                    string? key = null;
                    // Trim drops the line break that usually ends a text file. A space or break
                    // left inside the key still fails the check below, because both sort before
                    // '!'. With no file name the key stays null and that same check reports it.
                    try { key = next is null ? null : TwinOars.Engine.Storage.OutsideFile.ReadAllText(next, 4096).Trim(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        // The messages name the file and the cause but leave out the key, so it
                        // doesn't end up in console output.
                        error = $"--analytics-key-file: {next} not read ({e.Message})";
                        return null;
                    }
                    // A key goes into a header: one line of visible ASCII.
                    if (string.IsNullOrEmpty(key) || key.Any(c => c < '!' || c > '~'))
                    {
                        error = $"--analytics-key-file needs a file holding the key on one line, not '{next}'";
                        return null;
                    }
                    options.AnalyticsKey = key;
                    i++;
                    break;
                }
                case "--measure-switch":
                    // Written as a negated range so that NaN, which parses as a number but fails
                    // every comparison, is refused too. A missing value fails in TryParse.
                    if (!double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0 && s < 3600))
                    {
                        error = $"--measure-switch needs seconds from 0 to 3600, not '{next}'";
                        return null;
                    }
                    options.MeasureSwitchAfterSeconds = s;
                    i++;
                    break;
                case "--tap":
                {
                    int at = next?.LastIndexOf('@') ?? -1;
                    if (at <= 0 || !double.TryParse(next!.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double when) || !(when >= 0))
                    {
                        error = $"--tap needs NAME@SECONDS, not '{next}'";
                        return null;
                    }
                    options.ScriptedTaps.Add((next![..at], when));
                    i++;
                    break;
                }
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--record":
                case "--replay":
                    // A value starting with "--" is taken as a forgotten file name: in "--record
                    // --autoplay" the second option would otherwise be swallowed as the path.
                    if (string.IsNullOrWhiteSpace(next) || next.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{args[i]} needs a file name";
                        return null;
                    }
                    // Has to run before i moves on, since args[i] still tells which of the two
                    // options this is.
                    if (args[i] == "--record") options.RecordPath = next;
                    else options.ReplayPath = next;
                    i++;
                    break;
                case "--check-course":
                    if (string.IsNullOrWhiteSpace(next) || next.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--check-course needs a level file";
                        return null;
                    }
                    options.CheckCourse = next;
                    i++;
                    break;
                case "--runs":
                    // NumberStyles.None allows digits only, so signs, spaces and separators are
                    // refused, and a number too large for an int fails as well.
                    if (!int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int runs) || runs is < 1 or > 1000)
                    {
                        error = $"--runs needs a number from 1 to 1000, not '{next}'";
                        return null;
                    }
                    options.CheckRuns = runs;
                    // Lets Conflict tell that --runs was typed, even when the number equals the
                    // default.
                    options.RunsGiven = true;
                    i++;
                    break;
                case "--watch":
                    options.Watch = true;
                    break;
                case "--novice":
                    options.Novice = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--level":
                    // No lower bound is needed: without a sign allowed, "-1" already fails to
                    // parse.
                    if (!int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level >= Controllers.LevelController.LevelCount)
                    {
                        error = $"--level needs a level from 0 to {Controllers.LevelController.LevelCount - 1}, not '{next}'";
                        return null;
                    }
                    options.Level = level;
                    i++;
                    break;
                default:
                    // A value following an unknown option is examined as an argument of its own
                    // and normally lands here too, right behind it.
                    rest.Add(args[i]);
                    break;
            }
        }
        // Checked after the loop so that the order of options doesn't matter. The replay is read
        // only when the combination is allowed.
        error = Conflict(options) ?? LoadReplay(options);
        return error is null ? rest.ToArray() : null;
    }

    // A replay that cannot play is refused before a window opens: a damaged file, or a course that changed since.
    private static string? LoadReplay(GameOptions o)
    {
        if (o.ReplayPath is not { } path) return null;
        try
        {
            var replay = Replays.ReplayFile.Read(path);
            var catalog = TwinOars.Engine.Content.ContentCatalog.Load(o.ResolveContentFolder());
            // The replay is stored in the options only once its course matches; on a mismatch the
            // returned text becomes Parse's error.
            if (Replays.RunRecorder.CourseMismatch(replay, catalog, Path.GetFileName(path)) is { } mismatch) return mismatch;
            o.Replay = replay;
            return null;
        }
        catch (Replays.ReplayFormatException e) { return e.Message; }
        catch (TwinOars.Engine.Content.ContentException e) { return $"--replay: the content catalog cannot be read ({e.Message})"; }
    }

    // Options that make no sense together are refused before anything starts.
    private static string? Conflict(GameOptions o)
    {
        // The first rule that applies gives the message, and later rules lean on earlier ones.
        if (o.RunsGiven && o.CheckCourse is null) return "--runs needs --check-course FILE";
        // Level is compared with null, not zero, because level 0 is a valid choice. --novice and
        // --headless need no mention: with autoplay and replay excluded here, the rules below
        // refuse them.
        if (o.CheckCourse != null && (o.Autoplay || o.ReplayPath != null || o.RecordPath != null || o.Level != null))
            return "--check-course plays the course itself: it goes only with --runs N";
        if (o.Watch && o.ContentAddress != null) return "--watch watches the bundled content folder: it does not go with --content-url";
        if (o.Watch && o.ReplayPath != null) return "--watch does not go with --replay: a replay plays the course it was recorded on";
        if (o.Novice && !o.Autoplay) return "--novice needs --autoplay";
        if (o.ReplayPath != null && o.Autoplay) return "--replay plays the recorded input: it does not go with --autoplay";
        if (o.ReplayPath != null && o.RecordPath != null) return "--replay and --record do not go together";
        // Also refuses --level with a headless replay, since Autoplay is off there.
        if (o.Level != null && !(o.Headless && o.Autoplay)) return "--level needs --headless --autoplay";
        if (o.Headless && !o.Autoplay && o.ReplayPath is null) return "--headless needs --autoplay or --replay FILE";
        if (o.Headless && (o.ScriptedTaps.Count > 0 || o.MeasureSwitchAfterSeconds != null)) return "--tap and --measure-switch need a window, not --headless";
        return null;
    }
}
