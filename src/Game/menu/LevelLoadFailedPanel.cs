using Bootstrap;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tasks;
using TwinOars.Engine.UI;

namespace Controllers;

/// <summary>
/// Shows the player a message with a way out when the level of the game scene could not be loaded (a missing
/// or damaged level file, content that did not download): try the same level again, or go back to the menu.
/// Without it the player would be left looking at an empty river with nothing to press.
/// </summary>
public sealed class LevelLoadFailedPanel : Component
{
    public const string Message = "This level could not be loaded";

    /// <summary>Scene data: the panel (hidden until a load fails) and its two buttons.</summary>
    public GameObject Panel = null!;
    public Button RetryButton = null!;
    public Button MenuButton = null!;

    private LevelController? _levels;
    private int _failedLevel;

    /// <summary>The level whose load failed last, while the panel is shown.</summary>
    public int FailedLevel => _failedLevel;

    public override void OnEnable()
    {
        RetryButton.OnClick.AddListener(Retry);
        MenuButton.OnClick.AddListener(BackToMenu);
        // The loader lives on the start-up object, from the menu; it loads the level a frame after this scene.
        _levels = World.FindFirst<Bootstrapper>()?.LevelController;
        if (_levels != null) _levels.LoadFailed += Show;
    }

    public override void OnDisable()
    {
        RetryButton.OnClick.RemoveListener(Retry);
        MenuButton.OnClick.RemoveListener(BackToMenu);
        if (_levels != null) _levels.LoadFailed -= Show;
        _levels = null;
    }

    private void Show(int levelIndex)
    {
        if (IsDestroyed) return;
        _failedLevel = levelIndex;
        Panel.SetActive(true);
    }

    public void Retry()
    {
        if (_levels is null) return;
        PlayClick();
        Panel.SetActive(false);
        _levels.LoadLevelAsync(_failedLevel).Forget();
    }

    public void BackToMenu()
    {
        PlayClick();
        Panel.SetActive(false);
        World.Time.TimeScale = 1f;
        World.Scenes.LoadScene(GameSetup.MenuScene);
    }

    private void PlayClick() => World.FindFirst<Bootstrapper>()?.AudioService?.PlayAudio(0);
}
