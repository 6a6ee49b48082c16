using Bootstrap;
using Scenes;
using TwinOars.Engine.Cameras;
using TwinOars.Engine.Core;
using Utils;

namespace Controllers;

/// <summary>
/// The standard frame of a level played in the game scene: the game controller with its play screen, pointed
/// at the course's spawn point. The course builder adds it last, so the controller is created together with the
/// course and sees the course's pickups at its creation; it is destroyed with the course. A course placed in any
/// other scene (a test's, the warm-up's) is the course alone.
/// </summary>
public static class LevelFrame
{
    public const string ObjectName = "LevelFrame";

    /// <summary>Builds the frame under <paramref name="courseRoot"/> when the game scene is the active one.</summary>
    public static GameController? AddTo(GameObject courseRoot, Transform spawnPoint)
    {
        var world = courseRoot.World;
        if (world.Scenes.Active.Name != GameSetup.GameScene) return null;
        var frame = courseRoot.CreateChild(ObjectName);
        var screen = PlayScreenBuilder.Build(frame, MenuSprites.Coin, PlayScreenSprites.Pepper, PlayScreenSprites.Anchor,
            PlayScreenSprites.Propeller);
        var controller = frame.AddComponent<GameController>(c =>
        {
            c.LevelCountText = screen.LevelCountText;
            c.PausePanel = screen.PausePanel;
            c.PausePanelCloseBtn = screen.PausePanelCloseBtn;
            c.PausePanelOpenBtn = screen.PausePanelOpenBtn;
            c.RestartBtn = screen.RestartBtn;
            c.GoHomeBtn = screen.GoHomeBtn;
            c.FinishPanel = screen.FinishPanel;
            c.FinishCoinsText = screen.FinishCoinsText;
            c.FinishTimeText = screen.FinishTimeText;
            c.FinishBestText = screen.FinishBestText;
            c.FinishGoHomeBtn = screen.FinishGoHomeBtn;
            c.NextLevelButton = screen.NextLevelButton;
            c.CoinsText = screen.CoinsText;
            c.PeppersText = screen.PeppersText;
            c.AnchorsText = screen.AnchorsText;
            c.PropellersText = screen.PropellersText;
            c.ShipControllerPrefab = Ship.ShipTemplate.Template;
            c.SimpleTransition = world.FindFirst<SimpleTransition>()!;
            c.SpawnPoint = spawnPoint;
            c.DropAnchorButton = screen.DropAnchorButton;
            c.PepperButton = screen.PepperButton;
            c.PropellerButton = screen.PropellerButton;
            c.CoinTargetUI = screen.CoinsText.RectTransform;
            c.CanvasRect = screen.Canvas;
            c.MainCamera = Camera.Main!;
            c.UIPrefab = screen.Icon;
            // The flying icons take the counters' colours.
            c.CoinSprite = PlayScreenSprites.Coloured(world, MenuSprites.Coin, PlayScreenBuilder.CoinTint);
            c.PepperSprite = PlayScreenSprites.Coloured(world, PlayScreenSprites.Pepper, PlayScreenBuilder.PepperTint);
            c.AnchorSprite = PlayScreenSprites.Coloured(world, PlayScreenSprites.Anchor, PlayScreenBuilder.AnchorTint);
            c.PropellerSprite = PlayScreenSprites.Coloured(world, PlayScreenSprites.Propeller, PlayScreenBuilder.PropellerTint);
            c.TapToPlayBtn = screen.TapToPlayBtn;
            c.BuyPepperBtn = screen.BuyPepperBtn;
            c.BuyAnchorBtn = screen.BuyAnchorBtn;
            c.BuyPropellerBtn = screen.BuyPropellerBtn;
            c.LeftButton = screen.LeftButton;
            c.RightButton = screen.RightButton;
        });
        frame.AddComponent<AnchorHint>(h =>
        {
            h.Controller = controller;
            h.Hint = screen.AnchorHint.Hint;
            h.KeyText = screen.AnchorHint.KeyText;
            h.NotReady = screen.AnchorHint.NotReady;
            h.FallProgress = screen.AnchorHint.FallProgress;
            h.FallProgressWidth = screen.AnchorHint.FallProgressWidth;
            h.ItemLine = screen.ItemHints.Line;
        });
        frame.AddComponent<Coach>(c =>
        {
            c.Controller = controller;
            c.View = screen.Coach;
        });
        frame.AddComponent<ItemHints>(h =>
        {
            h.Controller = controller;
            h.View = screen.ItemHints;
            h.SharesPlaceWith = [screen.AnchorHint.Hint];
        });
        // Before the tap the boat and its crew wait at the spawn point, seen from the boat's own camera.
        Ship.ShipPreview.Place(controller, spawnPoint, frame.Transform);
        return controller;
    }
}
