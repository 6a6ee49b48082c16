namespace Data;

/// <summary>The save record: the level to play next and the four currency counts. One live instance per run.</summary>
public sealed class GameData
{
    public int Level;
    public int Coins;
    public int Peppers;
    public int Anchors;
    public int Propellers;

    /// <summary>Carried through every load and save unchanged; nothing in the game reads or sets it.</summary>
    public bool HasCompletedTutorial;

    public GameData(int level, int coins, int peppers, int anchors, int propellers)
    {
        Level = level;
        Coins = coins;
        Peppers = peppers;
        Anchors = anchors;
        Propellers = propellers;
    }
}
