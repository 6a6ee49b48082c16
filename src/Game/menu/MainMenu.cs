using Bootstrap;
using Data;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tasks;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;

/// <summary>
/// Runs "MenuScene": slides the title and the play button, and on play switches to "GameScene", places the
/// saved level there and fetches the following block of levels ahead.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "The game's published type is in no namespace.")]
public sealed class MainMenu : Component
{
    public RectTransform TitleRect = null!;
    public RectTransform PlayBtnRect = null!;
    public Button StartGameBtn = null!;
    public Bootstrapper Bootstrapper = null!;
    public GameData GameData = null!;
    public int AllLevelsCount;

    public override void OnStart()
    {
        AllLevelsCount = 9;
        Slide(TitleRect, 350f, 3f);
        Slide(PlayBtnRect, 300f, 3.1f);
        Bootstrapper = World.FindFirst<Bootstrapper>()!;
    }

    private static void Slide(RectTransform rect, float toX, float startDelay)
    {
        var t = rect.Transform;
        Tween.MoveLocalX(t, toX, 0.8f).From(t.LocalPosition.X).SetLoops(-1, LoopMode.Restart).SetDelay(startDelay);
    }

    public override void OnEnable() => StartGameBtn.OnClick.AddListener(OnStartGameButtonClicked);

    public override void OnDisable() => StartGameBtn.OnClick.RemoveListener(OnStartGameButtonClicked);

    public void OnStartGameButtonClicked() => StartGame().Forget();

    public async Task StartGame()
    {
        // A tap in the game's first frame can come before this menu's first frame and before the record has
        // arrived: hide the button so it cannot be tapped twice and wait for the record, then go on as usual.
        var bootstrapper = Bootstrapper ??= World.FindFirst<Bootstrapper>()!;
        if (bootstrapper.GameData is null)
        {
            StartGameBtn.GameObject.SetActive(false);
            await bootstrapper.GameDataLoad!;
        }
        GameData = bootstrapper.GameData!;
        bootstrapper.AudioService.PlayAudio(0);
        StartGameBtn.GameObject.SetActive(false);
        await LoadGameScene(GameData.Level);
    }

    /// <summary>
    /// Switches to "GameScene" and places the level. The scene switch destroys this component; the routine goes
    /// on with what it captured here.
    /// </summary>
    public Task LoadGameScene(int levelIndex) => Bootstrapper.LoadGameSceneAsync(GameData, levelIndex, AllLevelsCount);
}
