namespace Controllers;

/// <summary>
/// The stars a finish earns, one to three, by a rule the finish panel spells out: one for reaching the finish,
/// one for a run without a game over, one for picking up at least three quarters of the course's coins (a
/// course without coins gives that one free). A run that did not finish earns none.
/// </summary>
public static class RunStars
{
    public const int Most = 3;

    /// <summary>The share of the course's coins the coin star asks for, as a fraction.</summary>
    public const int CoinShareTop = 3, CoinShareBottom = 4;

    /// <summary>The three lines of the rule as the panel shows them, in the order the stars are earned.</summary>
    public static readonly string[] RuleTexts = ["Finish the course", "No game over", "3/4 of the coins"];

    public static int For(bool finished, int gameOvers, int coins, int coinsOnCourse) =>
        !finished ? 0 : 1 + (gameOvers == 0 ? 1 : 0) + (HasCoinShare(coins, coinsOnCourse) ? 1 : 0);

    /// <summary>Which of the three stars a finish earned (the rule's lines, in order).</summary>
    public static bool[] Earned(int gameOvers, int coins, int coinsOnCourse) =>
        [true, gameOvers == 0, HasCoinShare(coins, coinsOnCourse)];

    private static bool HasCoinShare(int coins, int coinsOnCourse) =>
        (long)coins * CoinShareBottom >= (long)coinsOnCourse * CoinShareTop;
}
