namespace Utils;

/// <summary>The game's shared enumerations.</summary>
public static class Enums
{
    /// <summary>The state of play kept by the game controller.</summary>
    public enum GameStates
    {
        PauseMenu = 0,
        Gameplay = 1,
        Gameover = 2,
        Finish = 3,
    }

    /// <summary>Kind of a punching sphere: a yellow one only pushes, a red one also ends the run.</summary>
    public enum ObstacleTypes
    {
        YellowSphere = 0,
        RedSphere = 1,
    }
}
