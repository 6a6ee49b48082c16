using System.Collections;
using System.Globalization;
using System.Numerics;
using Bootstrap;
using Data;
using Services.Audio;
using Services.CollectAnimation;
using Services.Localization;
using Services.Rotation;
using Ship;
using Tavrin.Fenwork;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using TwinOars.Engine.Routines;
using TwinOars.Engine.UI;
using Utils;
using static Utils.Enums;

namespace Controllers;

/// <summary>
/// Runs one play-through of one level in the game scene: the play screen's controls and counters, the boat,
/// the state of play, the last checkpoint, game over and respawn, the finish. The scene is reloaded for every
/// level and restart, so an instance never outlives its run.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Published member names: a field and an operation differ by case (itemsToRotate, ItemsToRotate).")]
public sealed partial class GameController : Component, ICollectReceiver
{
    /// <summary>Real seconds between a game over and the respawn, whatever the time scale.</summary>
    public const float RespawnDelaySeconds = 2f;

    /// <summary>Time scale from a game over until the respawn: the loss plays out a little slowed.</summary>
    public const float GameOverTimeScale = 0.8f;

    /// <summary>The wipe's words at a game over (keys of the localisation tables).</summary>
    public const string CapsizedText = "Capsized!", BackToCheckpointText = "Back to the checkpoint";

    /// <summary>
    /// OnEnable sets this to 9, replacing a value given earlier; LoadGameScene passes it on with
    /// the level number.
    /// </summary>
    public int AllLevelsCount;
    public Label LevelCountText = null!;
    public RectTransform PausePanel = null!;
    public Button PausePanelCloseBtn = null!;
    public Button PausePanelOpenBtn = null!;
    public Button RestartBtn = null!;
    public Button GoHomeBtn = null!;
    public RectTransform FinishPanel = null!;
    public Button FinishGoHomeBtn = null!;
    public Button NextLevelButton = null!;
    public Label CoinsText = null!;
    public Label PeppersText = null!;
    public Label AnchorsText = null!;
    public Label PropellersText = null!;
    public Template ShipControllerPrefab = null!;
    /// <summary>
    /// Null until StartGame places the boat, so code that can run earlier, such as DropAnchor and
    /// OnDisable, checks for null first.
    /// </summary>
    public ShipController? ShipController;
    public Bootstrapper Bootstrapper = null!;
    public CollectAnimationService CollectAnimationService = null!;
    public RotationService RotationService = null!;
    public IAudioService AudioService = null!;
    public SimpleTransition SimpleTransition = null!;
    public GameObject[] ItemsToRotate = Array.Empty<GameObject>();
    /// <summary>
    /// Collects the tagged objects in OnCreate; the array whose name differs only in its first
    /// letter is the copy handed to RotationService.
    /// </summary>
    public readonly List<GameObject> itemsToRotate = new();
    public Transform SpawnPoint = null!;
    public Button DropAnchorButton = null!;
    public Button PepperButton = null!;
    public Button PropellerButton = null!;
    public RectTransform CoinTargetUI = null!;
    public RectTransform CanvasRect = null!;
    public Camera MainCamera = null!;
    public Template UIPrefab = null!;
    public string CoinSprite = "";
    public string PepperSprite = "";
    public string AnchorSprite = "";
    public string PropellerSprite = "";
    public GameStates CurrentState;
    public Vector3 LastCheckPoint;
    public Quaternion LastCheckPointRotation = Quaternion.Identity;
    public Button TapToPlayBtn = null!;
    public Button BuyPepperBtn = null!;
    public Button BuyAnchorBtn = null!;
    public Button BuyPropellerBtn = null!;
    private RectTransform _buyPepperRect = null!;
    private RectTransform _buyAnchorRect = null!;
    private RectTransform _buyPropellerRect = null!;
    public Button LeftButton = null!;
    public Button RightButton = null!;
    public Vector3 PushButtonStrength = new(0.2f, 0.2f, 0.2f);
    /// <summary>
    /// The same object the Bootstrapper holds, not a copy: purchases and pickups change it in
    /// place, and the scene reload passes it on, so the counts and the level outlive this
    /// controller.
    /// </summary>
    public GameData GameData = null!;

    /// <summary>
    /// Holds the routine while a respawn is pending and is null otherwise; Finish reads it to tell
    /// whether there is one to cancel.
    /// </summary>
    private Routine? delayedRespawn;

    public override void OnCreate()
    {
        Bootstrapper = World.FindFirst<Bootstrapper>()!;
        AudioService = Bootstrapper.AudioService;
        GameData = Bootstrapper.GameData!;

        CollectAnimationService = new CollectAnimationService(CoinTargetUI, CanvasRect, MainCamera, UIPrefab, AudioService);

        World.FindAllWithTag("Pepper", itemsToRotate);
        World.FindAllWithTag("Coin", itemsToRotate);
        FindCourseCoins();
        ItemsToRotate = itemsToRotate.ToArray();

        RotationService = new RotationService(ItemsToRotate);
        RotationService.StartRotation();

        _buyPepperRect = RectOf(BuyPepperBtn);
        _buyAnchorRect = RectOf(BuyAnchorBtn);
        _buyPropellerRect = RectOf(BuyPropellerBtn);
    }

    private static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>()!;

    public override void OnStart()
    {
        CurrentState = GameStates.Gameplay;
        Write(CoinsText, GameData.Coins);
        Write(PeppersText, GameData.Peppers);
        Write(AnchorsText, GameData.Anchors);
        Write(PropellersText, GameData.Propellers);
        if (DailyRivers.Of(World)?.Playing != null) ShowWordBadge(DailyRivers.BadgeText);
        else if (Practising) ShowWordBadge(PracticeRuns.BadgeText);
        else Write(LevelCountText, GameData.Level);
        // Counters pulse while hidden and some tweens are meant to jump; neither is a mistake here.
        World.Tweens.WarnZeroDuration = false;
        World.Tweens.WarnInactiveTarget = false;
    }

    // A daily run or a practice is no level of the record (its coins and items are not kept): the level badge says
    // which it is instead of showing a number.
    private void ShowWordBadge(string text)
    {
        LevelCountText.GameObject.SetActive(false);
        if (LevelCountText.Transform.Parent?.Find("LevelCaption")?.GameObject.GetComponent<Label>() is not { } caption) return;
        caption.GetComponent<RectTransform>()!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 2), new Vector2(280, 80));
        LocalizedText.Show(caption, text);
    }

    private static void Write(Label label, int value) => label.Text = value.ToString(CultureInfo.InvariantCulture);

    public override void OnEnable()
    {
        AllLevelsCount = 9;
        TapToPlayBtn.OnClick.AddListener(StartGame);
        BuyPepperBtn.OnClick.AddListener(BuyPepper);
        BuyAnchorBtn.OnClick.AddListener(BuyAnchor);
        BuyPropellerBtn.OnClick.AddListener(BuyPropeller);
        PausePanelOpenBtn.OnClick.AddListener(OpenPausePanel);
        PausePanelCloseBtn.OnClick.AddListener(ClosePausePanel);
        RestartBtn.OnClick.AddListener(RestartLevel);
        GoHomeBtn.OnClick.AddListener(GoHome);
        NextLevelButton.OnClick.AddListener(RestartLevel);
        FinishGoHomeBtn.OnClick.AddListener(GoHome);
        ListenForBackground();
    }

    public override void OnDisable()
    {
        if (ShipController != null)
        {
            UnbindAnchorButton();
            PepperButton.OnClick.RemoveListener(ShipController.Boost);
            PropellerButton.OnClick.RemoveListener(ShipController.Propeller);
        }
        TapToPlayBtn.OnClick.RemoveListener(StartGame);
        BuyPepperBtn.OnClick.RemoveListener(BuyPepper);
        BuyAnchorBtn.OnClick.RemoveListener(BuyAnchor);
        BuyPropellerBtn.OnClick.RemoveListener(BuyPropeller);
        PausePanelOpenBtn.OnClick.RemoveListener(OpenPausePanel);
        PausePanelCloseBtn.OnClick.RemoveListener(ClosePausePanel);
        RestartBtn.OnClick.RemoveListener(RestartLevel);
        GoHomeBtn.OnClick.RemoveListener(GoHome);
        NextLevelButton.OnClick.RemoveListener(RestartLevel);
        FinishGoHomeBtn.OnClick.RemoveListener(GoHome);
        StopListeningForBackground();
        StopListeningForStrokes();
    }

    public void StartGame()
    {
        Show(BuyPepperBtn, false);
        Show(BuyAnchorBtn, false);
        Show(BuyPropellerBtn, false);
        Show(TapToPlayBtn, false);
        Show(LeftButton, true);
        Show(RightButton, true);

        InstantiateShip(SpawnPoint);
        var ship = ShipController!;
        StartRunClock();

        Show(DropAnchorButton, true);
        BindAnchorButton(DropAnchor);
        if (GameData.Peppers > 0)
        {
            Show(PepperButton, true);
            PepperButton.OnClick.AddListener(ship.Boost);
        }
        if (GameData.Propellers > 0)
        {
            Show(PropellerButton, true);
            PropellerButton.OnClick.AddListener(ship.Propeller);
        }

        LastCheckPoint = SpawnPoint.Position;
        LastCheckPointRotation = SpawnPoint.Rotation;
        Write(CoinsText, GameData.Coins);
        Write(PeppersText, GameData.Peppers);
    }

    public void InstantiateShip(Transform spawnPoint)
    {
        var boat = World.Instantiate(ShipControllerPrefab, spawnPoint.Position, spawnPoint.Rotation);
        var ship = boat.GetComponent<ShipController>()!;
        ShipController = ship;
        // Handed over only after Instantiate returns, so code the boat runs while being
        // instantiated cannot count on it.
        ship.AudioService = Bootstrapper.AudioService;
        ship.Anchor.AudioService = Bootstrapper.AudioService;
    }

    public void SetCheckPoint(Transform checkpoint)
    {
        // Position and rotation are stored as values, so a checkpoint that later moves or is
        // destroyed does not shift the respawn.
        LastCheckPoint = checkpoint.Position;
        LastCheckPointRotation = checkpoint.Rotation;
    }

    public void GameOver()
    {
        // After the finish the run is won: a hazard met past the line changes nothing.
        if (CurrentState is GameStates.Gameover or GameStates.Finish) return;
        Show(PausePanelOpenBtn, false);
        CurrentState = GameStates.Gameover;
        GameOversThisRun++;
        ShipController?.GameOver();
        SimpleTransition.StartTransition();
        EventSounds.Play(EventSound.Capsize);
        ShipController?.Juice?.ShakeCamera(BoatJuice.CapsizeShake);
        EventSounds.Play(EventSound.RunLost, 0.8f);
        // The covered screen says what happened, and once the boat is back, where the run goes on from.
        SimpleTransition.GetComponent<WipeMessage>()?.Show(CapsizedText, BackToCheckpointText, () => CurrentState != GameStates.Gameover);
        Time.TimeScale = GameOverTimeScale;
        CountLevelEvent(GameOverEventFirst);
        if (!Practising) VeskManager.instance?.OnGameFinished(false);
        delayedRespawn = StartRoutine(DelayedRespawn());
    }

    public IEnumerator DelayedRespawn()
    {
        yield return Wait.RealSeconds(RespawnDelaySeconds);
        delayedRespawn = null;
        Show(PausePanelOpenBtn, true);
        Respawn();
        PauseIfAwayDuringRespawn();
    }

    /// <summary>
    /// Puts the state back to Gameplay, which lets GameOver act again. GameData is not rolled back
    /// here.
    /// </summary>
    public void Respawn()
    {
        CurrentState = GameStates.Gameplay;
        Time.TimeScale = 1f;
        ShipController?.RespawnShip(LastCheckPoint, LastCheckPointRotation);
    }

    public void Finish()
    {
        CurrentState = GameStates.Finish;
        // A finish reached during the respawn wait must not be unfrozen and replayed by the respawn.
        if (delayedRespawn != null)
        {
            StopRoutine(delayedRespawn);
            delayedRespawn = null;
        }
        GameData.Level = GameData.Level > 8 ? 1 : GameData.Level + 1;
        Bootstrapper.SaveLoadService.SaveData(GameData);
        Show(DropAnchorButton, false);
        Show(PepperButton, false);
        Show(PropellerButton, false);
        Show(LeftButton, false);
        Show(RightButton, false);
        // With the game about to freeze under the finish panel, a pause panel could never grow.
        Show(PausePanelOpenBtn, false);
        ShowRunSummary();
        OpenFinishPanel();
        if (Practising)
        {
            // A practice ends at its finish: the next level is the record's, played from the menu.
            Show(NextLevelButton, false);
            return;
        }
        CountLevelEvent(FinishEventFirst);
        VeskManager.instance?.OnGameFinished(true);
    }

    /// <summary>Whether this run is a practice of a finished level (Controllers.PracticeRuns).</summary>
    public bool Practising => PracticeRuns.IsActive(World);

    private static void Show(Component control, bool shown) => control.GameObject.SetActive(shown);
}
