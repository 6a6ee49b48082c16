using System.Globalization;

namespace Replays;

/// <summary>
/// What one run of a course came to: its level, the seconds from the boat's launch to the finish line (game
/// time), the game overs on the way, the coins taken of those on the course, and the hash of the final state
/// (every body's pose, the frames played and these counts), equal only when two runs ended bit for bit alike.
/// </summary>
public readonly record struct RunResult(int Level, string Course, bool Finished, double Seconds, int GameOvers, int Coins, int CoinsOnCourse,
    long Frames, ulong Hash)
{
    /// <summary>The stars the run earned (none unless finished).</summary>
    public int Stars => Controllers.RunStars.For(Finished, GameOvers, Coins, CoinsOnCourse);

    /// <summary>The headless runner's line, e.g. "level=9 time=129.90 gameovers=0 coins=31/38 stars=3 hash=80bd5a114babb951".</summary>
    /// A day's river says its date where a level says its number: "daily=2027-01-04 time=…".
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{(Courses.DailyRiver.DayOf(Course) is { } day ? $"daily={day:yyyy-MM-dd}" : $"level={Level}")} time={Seconds:0.00} gameovers={GameOvers} coins={Coins}/{CoinsOnCourse} stars={Stars} hash={Hash:x16}") + (Finished ? "" : " unfinished");
}
