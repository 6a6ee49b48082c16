using Bootstrap;
using TwinOars.Engine.Tasks;
using TwinOars.Engine.Tweens;

namespace Controllers;

// The ways out of a level: home to the menu, or the game scene again for a retry or the next level.
public sealed partial class GameController
{
    /// <summary>Milliseconds of scaled time the wipe runs before a restart replaces the scene.</summary>
    public const int RestartWipeMilliseconds = 500;

    private bool flowStarted;

    /// <summary>Whether a way out has started; the scene is on its way out and further presses are ignored.</summary>
    public bool IsLeaving => flowStarted;

    public void GoHome()
    {
        // Two presses before the scene changes would load the menu twice.
        if (flowStarted) return;
        flowStarted = true;
        StopPanelTweens();
        Time.TimeScale = 1f;
        GoHomeLevel().Forget();
    }

    public async Task GoHomeLevel()
    {
        var world = World;
        AudioService.PlayAudio(0);
        PracticeRuns.Of(world).End();
        var load = world.Scenes.LoadScene(GameSetup.MenuScene);
        while (!load.IsDone) await GameTask.NextFrame();
    }

    public void RestartLevel()
    {
        // A second restart during the wipe would load the scene and the level twice.
        if (flowStarted) return;
        flowStarted = true;
        StopPanelTweens();
        RestartLevelAsync().Forget();
    }

    // A panel still growing when its button is pressed would freeze the game after the flow has unfrozen it:
    // the restart's wait would never end, or the menu would open frozen.
    private void StopPanelTweens()
    {
        Tween.StopAll(PausePanel.Transform);
        Tween.StopAll(FinishPanel.Transform);
    }

    public async Task RestartLevelAsync()
    {
        ClosePausePanel();
        SimpleTransition.StartTransition();
        await GameTask.Delay(RestartWipeMilliseconds);
        await LoadGameScene(GameData.Level);
    }

    /// <summary>
    /// Reloads the game scene and places the record's level. The load destroys this controller; everything the
    /// steps after it need is taken first.
    /// </summary>
    public async Task LoadGameScene(int levelIndex)
    {
        var world = World;
        await Bootstrapper.LoadGameSceneAsync(GameData, levelIndex, AllLevelsCount);
        world.Time.TimeScale = 1f;
    }
}
