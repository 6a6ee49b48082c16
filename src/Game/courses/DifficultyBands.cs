using System.Globalization;

namespace Courses;

/// <summary>
/// The difficulty curve of the ten courses, as the novice playtester meets them: of ten seeded attempts at a level,
/// how many reach the finish without a game over. Levels 0 and 1 are nearly always rowed clean, then the share
/// falls band by band; no level may be cleaner than the one before it by more than one attempt in ten.
/// </summary>
public static class DifficultyBands
{
    /// <summary>One band: clean finishes in ten attempts, from <see cref="MinClean"/> to <see cref="MaxClean"/>.</summary>
    public readonly record struct Band(int FirstLevel, int LastLevel, int MinClean, int MaxClean)
    {
        /// <summary>Whether <paramref name="clean"/> of <paramref name="runs"/> attempts, scaled to ten, falls in the band.</summary>
        public bool Holds(int clean, int runs) => runs > 0 && clean * 10 >= MinClean * runs && clean * 10 <= MaxClean * runs;

        public string Name => $"Levels {FirstLevel}-{LastLevel}";

        public override string ToString() => $"the band of {Name} ({MinClean}-{MaxClean} of 10 clean)";
    }

    public static IReadOnlyList<Band> All { get; } =
    [
        new(0, 1, 9, 10),
        new(2, 4, 6, 9),
        new(5, 7, 3, 7),
        new(8, 9, 1, 5),
    ];

    /// <summary>The band the daily river is tuned to.</summary>
    public static Band Daily => All[1];

    public static Band Of(int level) => All.First(b => level >= b.FirstLevel && level <= b.LastLevel);

    /// <summary>Whether a level's clean finishes are no more than one attempt in ten above the level before it.</summary>
    public static bool StepHolds(int cleanBefore, int clean, int runs) => (clean - cleanBefore) * 10 <= runs;

    /// <summary>The bands a share of clean finishes falls in, for the checker's report ("none" when between bands).</summary>
    public static string Describe(int clean, int runs)
    {
        var bands = All.Where(b => b.Holds(clean, runs)).Select(b => b.Name).ToList();
        string share = (clean * 10.0 / Math.Max(1, runs)).ToString("0.#", CultureInfo.InvariantCulture);
        return bands.Count == 0 ? $"{share} of 10 clean: in no band" : $"{share} of 10 clean: the band of {string.Join(" and ", bands)}";
    }
}
