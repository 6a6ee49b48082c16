using System.Globalization;
using System.Security.Cryptography;
using Bootstrap;
using Courses;
using TwinOars.Engine.Core;

namespace Controllers;

/// <summary>
/// The river of the day on the menu: the day's generated course is looked for once (the gate's playtest runs in
/// the background in the window; a passed attempt is remembered in the store under "DailyAttempt_yyyy-MM-dd", so
/// the next start reads it at once) and offered once it has passed. It is played as a practice run
/// (<see cref="PracticeRuns"/>): the record's level, coins and the SDK's counts stay as they were, and what it
/// keeps is its own best stars, best time and best run for the ghost, under the day's course name.
/// </summary>
public sealed class DailyRivers : WorldModule
{
    private Task<DailyGate.Offer?>? _search;
    // The search not started yet (the window): it waits for the first frames to be on screen.
    private Func<DailyGate.Offer?>? _pending;

    /// <summary>
    /// The frame at which the window's search starts: well after the first frames and the start-up work that
    /// follows them (<see cref="Bootstrap.AfterFirstFrames"/>), so neither the first frame nor the menu's first
    /// second shares the processor with the playtests.
    /// </summary>
    public const long SearchFrame = 60;

    /// <summary>Playtests run at once by the window's search (one: the rest of the processor is the frames').</summary>
    public const int SearchParallelism = 1;

    /// <summary>The day whose river this game offers (the UTC date at start, or --daily DATE).</summary>
    public DateOnly Day { get; private set; }

    /// <summary>The day's course once it has passed the gate; null until then (and on a day none passed).</summary>
    public DailyGate.Offer? Offer { get; private set; }

    /// <summary>The daily course being played now (from the menu's button to the menu again), or null.</summary>
    public DailyGate.Offer? Playing { get; private set; }

    /// <summary>What the play screen's level badge shows during a daily run (a key of the translation tables).</summary>
    public const string BadgeText = "DAILY";

    public static string AttemptKey(DateOnly day) => "DailyAttempt_" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The course file name a daily run's replay records: "daily/yyyy-MM-dd/N", N the attempt.</summary>
    public static string CourseFileOf(DateOnly day, int attempt) =>
        string.Create(CultureInfo.InvariantCulture, $"daily/{day:yyyy-MM-dd}/{attempt}");

    public static (DateOnly Day, int Attempt)? ParseCourseFile(string file)
    {
        var parts = file.Split('/');
        return parts.Length == 3 && parts[0] == "daily"
            && DateOnly.TryParseExact(parts[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int attempt) && attempt < DailyGate.MaxAttempts
            ? (day, attempt) : null;
    }

    public static string Sha256Of(byte[] course) => Convert.ToHexStringLower(SHA256.HashData(course));

    public static DailyRivers? Of(World? world) => world?.GetModule<DailyRivers>();

    /// <summary>Installs the daily river of <paramref name="day"/>; <paramref name="wait"/> finds it before returning (headless).</summary>
    public static DailyRivers Install(World world, DateOnly day, string contentFolder, bool wait)
    {
        var daily = world.AddModule(new DailyRivers { Day = day });
        if (world.Store.HasKey(AttemptKey(day)) && world.Store.GetInt(AttemptKey(day)) is var attempt and >= 0 and < DailyGate.MaxAttempts
            && DailyGate.Read(day, attempt, contentFolder, out var bytes) is { } level)
        {
            daily.Offer = new DailyGate.Offer(day, attempt, bytes, level, -1, double.NaN, TimeSpan.Zero);
            return daily;
        }
        var log = world.Log;
        if (wait) daily.Found(DailyGate.Find(day, contentFolder, why => log.Info("Daily river: " + why)));
        else daily._pending = () => DailyGate.Find(day, contentFolder, why => log.Info("Daily river: " + why), SearchParallelism);
        return daily;
    }

    /// <summary>Plays the course of <paramref name="offer"/> as the record stands (a replay of a daily run, a test).</summary>
    public static DailyRivers ForCourse(World world, DailyGate.Offer offer)
    {
        var daily = world.GetModule<DailyRivers>() ?? world.AddModule(new DailyRivers());
        (daily.Day, daily.Offer) = (offer.Day, offer);
        return daily;
    }

    private void Found(DailyGate.Offer? offer)
    {
        var key = DailyRiver.KeyOf(Day);
        if (offer is null)
        {
            World.Log.Error($"Daily river: no course of {key} passed its playtest in {DailyGate.MaxAttempts} attempts; none is offered today");
            return;
        }
        Offer = offer;
        World.Store.SetInt(AttemptKey(Day), offer.Attempt);
        World.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Daily river {key}: attempt {offer.Attempt} passed (novice {offer.NoviceClean} of {DailyGate.NoviceRuns} clean, autopilot {offer.FullMedian:0.0} s) after {offer.Took.TotalSeconds:0.0} s"));
    }

    public override void OnUpdate()
    {
        if (_pending is { } pending && World.Time.FrameCount >= SearchFrame)
        {
            _pending = null;
            _search = Task.Run(pending);
        }
        if (_search is { IsCompleted: true } search)
        {
            _search = null;
            if (search.IsFaulted) World.Log.Error("Daily river: the search failed: " + search.Exception!.GetBaseException().Message);
            else Found(search.Result);
        }
        // Back on the menu, the daily run is over (the practice run it rode on has ended too).
        if (Playing != null && !PracticeRuns.IsActive(World)) Playing = null;
    }

    /// <summary>Starts the day's river as the play button starts a level; false when none is offered (yet).</summary>
    public bool Start()
    {
        if (Offer is not { } offer || Playing != null) return false;
        var startup = Bootstrapper.Instance;
        if (startup?.GameData is not { } record) return false;
        Playing = offer;
        if (!PracticeRuns.Of(World).StartCourse(record.Level))
        {
            Playing = null;
            return false;
        }
        World.Log.Info($"Daily river {DailyRiver.KeyOf(offer.Day)} (attempt {offer.Attempt}) started");
        return true;
    }
}
