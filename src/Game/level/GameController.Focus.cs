using static Utils.Enums;

namespace Controllers;

// A desktop player who switches to another window comes back to a paused run, not to a lost one.
public sealed partial class GameController
{
    private Action<bool>? _onApplicationPause;

    private void ListenForBackground()
    {
        _onApplicationPause ??= OnApplicationPause;
        World.OnApplicationPause(_onApplicationPause);
    }

    private void StopListeningForBackground()
    {
        if (_onApplicationPause != null) World.RemoveApplicationPause(_onApplicationPause);
    }

    /// <summary>
    /// Going to the background during the run opens the pause panel, as the pause button does; coming back leaves
    /// it open until the player resumes. During a game over's wait the panel cannot open; a player still away
    /// when the boat respawns finds it paused.
    /// </summary>
    private void OnApplicationPause(bool paused)
    {
        if (paused) PauseRunInBackground();
    }

    private void PauseIfAwayDuringRespawn()
    {
        if (World.IsPaused) PauseRunInBackground();
    }

    // Only a run under way: before the tap nothing moves, and after the finish the game is already frozen.
    private void PauseRunInBackground()
    {
        if (ShipController is null || CurrentState != GameStates.Gameplay || IsLeaving || IsPausePanelShown) return;
        OpenPausePanel();
    }
}
