using Tavrin.Fenwork;

namespace Controllers;

/// <summary>
/// The game's own analytics beside the SDK's run records. The SDK keeps only the first end after each level load,
/// so a finish reached after a respawn goes out as the loss before it; these custom events count every finish and
/// every game over of a level, whatever came before it in that load.
/// </summary>
public sealed partial class GameController
{
    /// <summary>Custom event counted at every finish of level N: "custom_event_N" (levels 0 to 9).</summary>
    public const int FinishEventFirst = 0;

    /// <summary>Custom event counted at every game over in level N: "custom_event_(10 + N)".</summary>
    public const int GameOverEventFirst = 10;

    /// <summary>Levels that have an event of their own (the custom events stop at 63).</summary>
    public const int EventLevels = 10;

    // The level on the river is the one placed last: the SDK's own current level stays on an earlier one when a
    // run was left open (its start hook ignores a start while a run is open).
    private void CountLevelEvent(int first)
    {
        if (!Practising && Bootstrapper?.LevelController?.PlacedLevel is { } level and >= 0 and < EventLevels)
            VeskManager.instance?.analyticsManager?.AddCustomEvent(first + level, 1);
    }
}
