using Controllers;
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Scenes;

/// <summary>The play screen's parts that the game controller drives.</summary>
public sealed class PlayScreen
{
    public RectTransform Canvas = null!;
    public Label LevelCountText = null!;
    public Label CoinsText = null!, PeppersText = null!, AnchorsText = null!, PropellersText = null!;
    public Button PausePanelOpenBtn = null!;
    public RectTransform PausePanel = null!;
    public Button PausePanelCloseBtn = null!, RestartBtn = null!, GoHomeBtn = null!;
    public RectTransform FinishPanel = null!;
    public Button NextLevelButton = null!, FinishGoHomeBtn = null!;
    public Label FinishCoinsText = null!, FinishTimeText = null!, FinishBestText = null!;
    public Button TapToPlayBtn = null!;
    public Button BuyPepperBtn = null!, BuyAnchorBtn = null!, BuyPropellerBtn = null!;
    public Button DropAnchorButton = null!, PepperButton = null!, PropellerButton = null!;
    public Button LeftButton = null!, RightButton = null!;
    public Template Icon = null!;
    public AnchorHintView AnchorHint = null!;
    public CoachView Coach = null!;
    public ItemHintsView ItemHints = new();
}

/// <summary>The parts of the items' explanations that <see cref="Controllers.ItemHints"/> drives.</summary>
public sealed class ItemHintsView
{
    /// <summary>The one-line message, with its text and an optional keycap.</summary>
    public GameObject Line = null!;
    public Label Text = null!;
    public Label Key = null!;
    public GameObject KeyCap = null!;

    /// <summary>The keycaps on the shop's buttons.</summary>
    public Label PepperKey = null!, AnchorKey = null!, PropellerKey = null!;
}

/// <summary>
/// Builds the play screen, portrait at 1080 x 1920: the pause button, level and coins in a slim bar along the top;
/// before the run the tap-to-play prompt, the stroke keys and the shop row under the waiting boat; during the run
/// the two rowing controls in the bottom corners with the item buttons and their counts in a row between them, and
/// the hints on one card over the controls' tops. Everything but the top bar stays under the boat, where nothing
/// of the river ahead is drawn. The bottom <see cref="BannerStripHeight"/> units stay empty for the advertising
/// banner. The panels start closed.
/// </summary>
public static class PlayScreenBuilder
{
    /// <summary>Canvas units kept free along the bottom edge for the banner strip.</summary>
    public const float BannerStripHeight = 170f;

    public const string TapToPlayName = "TapToPlayButton";

    /// <summary>The currencies' colours, shared by their counters, buttons and flying icons.</summary>
    public const uint CoinTint = 0xFFC83D, PepperTint = 0xE8483B, AnchorTint = 0x5A6B80, PropellerTint = 0xF08A24;

    private static readonly UiColor Navy = UiFactory.Hex(0x1D4E7A);
    private static readonly UiColor Badge = UiFactory.Hex(0x0B2A45, 0.45f);

    public static PlayScreen Build(GameObject parent, string coinSprite, string pepperSprite, string anchorSprite, string propellerSprite)
    {
        var world = parent.World;
        PlayScreenSprites.AddIcons(world);
        var screen = new PlayScreen();

        var canvasObj = parent.CreateChild("PlayCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.Mode = ScreenMatchMode.Expand;
        screen.Canvas = canvas.RectTransform;
        var root = canvasObj;

        // Before the run: the whole screen is the tap-to-play area; the shop's buttons sit on top of it.
        var tapObj = root.CreateChild(TapToPlayName);
        tapObj.AddComponent<RectTransform>().Stretch();
        tapObj.AddComponent<Image>().Color = UiColor.Clear;
        screen.TapToPlayBtn = tapObj.AddComponent<Button>();
        var prompt = UiFactory.OutlinedText(tapObj, "TapToPlayPrompt", "TAP TO PLAY", new Vector2(0, 560), new Vector2(1060, 150), 110,
            UiColor.White, Navy, 7, anchor: new Vector2(0.5f, 0f));
        Tween.Scale(prompt.Transform, 1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);

        BuildTop(root, screen, coinSprite, pepperSprite, anchorSprite, propellerSprite);
        // The shop belongs to the time before the run: it goes with the tap-to-play area.
        BuildShop(tapObj, screen, pepperSprite, anchorSprite, propellerSprite, coinSprite);
        BuildControls(root, screen, pepperSprite, anchorSprite, propellerSprite);
        screen.AnchorHint = AnchorHintBuilder.Build(root, screen.DropAnchorButton, anchorSprite);
        screen.Coach = CoachBuilder.Build(root, tapObj);
        BuildItemLine(root, screen.ItemHints);
        (screen.PausePanel, screen.PausePanelCloseBtn, screen.RestartBtn, screen.GoHomeBtn) = BuildPausePanel(root);
        BuildFinishPanel(root, screen, coinSprite);

        // Keys: Enter or Space taps to play, Escape pauses. During the run Space, South and East belong to the
        // boat, so a hidden tap-to-play area lets them through and the gamepad neither submits nor goes back here.
        canvasObj.AddComponent<UiScreen>(s =>
        {
            s.MainButton = screen.TapToPlayBtn;
            s.BackButton = screen.PausePanelOpenBtn;
            s.SubmitOnGamepad = false;
            s.BackOnGamepad = false;
        });

        screen.Icon = new Template("CollectIcon", icon =>
        {
            icon.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(90, 90));
            icon.AddComponent<Image>().RaycastTarget = false;
        });
        return screen;
    }

    /// <summary>Height of the top bar (pause, level, coins) in canvas units: above where the river 40 m ahead is drawn.</summary>
    public const float TopBarHeight = 140f;

    /// <summary>Where the hints' card stands: its centre, in canvas units above the bottom edge, over the controls' tops.</summary>
    public const float HintCardY = 620f;

    /// <summary>The rowing controls' size, in the bottom corners above the banner strip.</summary>
    public static readonly Vector2 RowButtonSize = new(300, 340);

    private static void BuildTop(GameObject root, PlayScreen screen, string coin, string pepper, string anchor, string propeller)
    {
        // One slim bar along the top: the river ahead is drawn from just under it down to the boat, so the bar keeps
        // to the band of sky and far bank; everything else of the HUD sits low, beside and under the boat.
        var pause = UiFactory.Button(root, "PauseButton", "", Vector2.Zero, new Vector2(110, 110), 0x4FA3E3, 0x2B6FA8, 40);
        Place(pause.GetComponent<RectTransform>()!, new Vector2(0, 0), new Vector2(30, 20), new Vector2(110, 110));
        UiFactory.Image(pause.GameObject, "PauseIcon", Vector2.Zero, new Vector2(70, 70), UiColor.White).Sprite = PlayScreenSprites.Pause;
        screen.PausePanelOpenBtn = pause;

        // The level in the middle: its caption and its number side by side on one badge.
        var levelSize = new Vector2(300, 100);
        var level = UiFactory.Image(root, "Level", Vector2.Zero, levelSize, Badge);
        Place(level.RectTransform, new Vector2(0.5f, 0f), new Vector2(0, 25 + levelSize.Y / 2), levelSize, pivot: new Vector2(0.5f));
        level.Sprite = MenuSprites.Rounded(root.World, levelSize.X, levelSize.Y, levelSize.Y / 2);
        UiFactory.Text(level.GameObject, "LevelCaption", "LEVEL", new Vector2(-45, 2), new Vector2(190, 80), 44, UiColor.White, localized: true);
        screen.LevelCountText = UiFactory.Text(level.GameObject, "LevelCountText", "", new Vector2(95, 2), new Vector2(100, 90), 70,
            UiFactory.Hex(0xFFD23F));

        // The coins at the top right; the count grows from its right edge when it pulses, so the pulse stays inside.
        screen.CoinsText = Counter(root, "Coins", new Vector2(1f, 0f), new Vector2(-30 - 140, 25 + 50), new Vector2(280, 100), coin, CoinTint, 58);
        // The items' counts stand under the boat, between the rowing controls, each over its item's button.
        float countY = -BannerStripHeight - 20 - ItemButtonSize - 24 - 30;
        screen.PeppersText = Counter(root, "Peppers", new Vector2(0.5f, 1f), new Vector2(-ItemSpacing, countY), new Vector2(ItemButtonSize, 60), pepper,
            PepperTint, 44);
        screen.AnchorsText = Counter(root, "Anchors", new Vector2(0.5f, 1f), new Vector2(0, countY), new Vector2(ItemButtonSize, 60), anchor, 0xDDE4EC, 44);
        screen.PropellersText = Counter(root, "Propellers", new Vector2(0.5f, 1f), new Vector2(ItemSpacing, countY), new Vector2(ItemButtonSize, 60),
            propeller, PropellerTint, 44);
        // The read-outs take no taps: a tap on them before the run still starts it.
        foreach (var readout in new[] { level.GameObject, screen.CoinsText.GameObject, screen.PeppersText.GameObject,
                     screen.AnchorsText.GameObject, screen.PropellersText.GameObject })
        foreach (var graphic in readout.GetComponentsInChildrenList<Graphic>()) graphic.RaycastTarget = false;
        foreach (var badge in new[] { screen.CoinsText, screen.PeppersText, screen.AnchorsText, screen.PropellersText })
            badge.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!.RaycastTarget = false;
    }

    /// <summary>
    /// A rounded badge with the currency's icon and its count. The count's own rectangle pulses; it is pivoted on
    /// its edge toward the window's nearer side, so three times its size still lies inside the window.
    /// </summary>
    private static Label Counter(GameObject root, string name, Vector2 anchor, Vector2 at, Vector2 size, string icon, uint tint, float fontSize)
    {
        var badge = UiFactory.Rect(root, name + "Badge", anchor, at, size);
        var back = badge.GameObject.AddComponent<Image>();
        back.Color = Badge;
        back.RaycastTarget = false;
        back.Sprite = MenuSprites.Rounded(root.World, size.X, size.Y, size.Y / 2);
        float iconSize = size.Y - 18;
        float iconX = -size.X / 2 + size.Y / 2 + 2;
        UiFactory.Image(badge.GameObject, name + "Icon", new Vector2(iconX, 0), new Vector2(iconSize, iconSize), UiFactory.Hex(tint)).Sprite = icon;
        var textSize = new Vector2(size.X - size.Y - 6, size.Y);
        var label = UiFactory.Text(badge.GameObject, name + "Text", "0", Vector2.Zero, textSize, fontSize, UiColor.White);
        // Right edge on the badge's right edge (less a margin); top on the badge's top for the top bar's badge.
        var pivot = anchor.X >= 1f ? new Vector2(1f, 0f) : anchor.Y >= 1f ? new Vector2(0.5f, 1f) : new Vector2(0.5f);
        var position = new Vector2(size.X / 2 - 8 - textSize.X * (1 - pivot.X), -size.Y / 2 + textSize.Y * pivot.Y + 2);
        label.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), pivot, position, textSize);
        return label;
    }

    /// <summary>What each item does, in a few words, on its shop button.</summary>
    public const string PepperWords = "One push forward", AnchorWords = "Brakes to a stop", PropellerWords = "One push back";

    /// <summary>Height of the shop's buttons; the row sits over the items' counts, under the boat at the start.</summary>
    public const float ShopButtonHeight = 260f;

    /// <summary>Canvas units from the bottom edge to the foot of the shop's buttons: above the items' counts, which show what is bought.</summary>
    public const float ShopBottom = 420f;

    private static void BuildShop(GameObject root, PlayScreen screen, string pepper, string anchor, string propeller, string coin)
    {
        var shop = UiFactory.Rect(root, "Shop", new Vector2(0.5f, 1f), new Vector2(0, -ShopBottom - ShopButtonHeight / 2 - 40),
            new Vector2(1040, ShopButtonHeight + 80));
        // The caption stands under the row, left of the items' counts: over the row it would stand on the boat.
        UiFactory.OutlinedText(shop.GameObject, "ShopCaption", "SHOP", new Vector2(-345, ShopButtonHeight / 2 + 40 + 15 + 44), new Vector2(300, 60), 44,
            UiColor.White, Navy, 3);
        var hints = screen.ItemHints;
        (screen.BuyPepperBtn, hints.PepperKey) = ShopButton(shop.GameObject, "BuyPepperButton", new Vector2(-345, 40), pepper, PepperTint, "3", coin, PepperWords);
        (screen.BuyAnchorBtn, hints.AnchorKey) = ShopButton(shop.GameObject, "BuyAnchorButton", new Vector2(0, 40), anchor, AnchorTint, "5", coin, AnchorWords);
        (screen.BuyPropellerBtn, hints.PropellerKey) = ShopButton(shop.GameObject, "BuyPropellerButton", new Vector2(345, 40), propeller, PropellerTint, "10",
            coin, PropellerWords);
    }

    /// <summary>A shop button: the item's icon and its key along the top, what it does under them, the price at the foot.</summary>
    private static (Button, Label) ShopButton(GameObject parent, string name, Vector2 at, string icon, uint iconTint, string price, string coin, string words)
    {
        var size = new Vector2(330, ShopButtonHeight);
        var button = UiFactory.Button(parent, name, "", at, size, 0xFFF6E5, 0xC7A77A, 40);
        var obj = button.GameObject;
        UiFactory.Image(obj, "ItemIcon", new Vector2(-50, -68), new Vector2(96, 96), UiFactory.Hex(iconTint)).Sprite = icon;
        var key = AnchorHintBuilder.Keycap(obj, "ItemKey", new Vector2(80, -68), new Vector2(80, 76), "", 52);
        key.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!.Color = UiFactory.Hex(0xE3EEF7);
        UiFactory.Text(obj, "ItemWords", words, new Vector2(0, 20), new Vector2(size.X - 16, 84), 32, UiFactory.Hex(0x3A3F47), localized: true);
        var tag = UiFactory.Image(obj, "PriceTag", new Vector2(0, 90), new Vector2(190, 66), UiFactory.Hex(0x4CC76A));
        tag.Sprite = MenuSprites.Rounded(parent.World, 190, 66, 33);
        UiFactory.Image(tag.GameObject, "PriceCoin", new Vector2(-45, 0), new Vector2(52, 52), UiFactory.Hex(CoinTint)).Sprite = coin;
        UiFactory.Text(tag.GameObject, "Price", price, new Vector2(25, 2), new Vector2(100, 66), 50, UiColor.White);
        foreach (var g in obj.GetComponentsInChildrenList<Graphic>())
            if (g.GameObject != obj) g.RaycastTarget = false;
        return (button, key);
    }

    /// <summary>The items' one-line messages, on the hints' card, with a keycap at its end when a key is named.</summary>
    private static void BuildItemLine(GameObject root, ItemHintsView view)
    {
        // The same card as the hints', a shade darker: drawn over them, it hides whichever is there.
        var size = new Vector2(1000, 150);
        var strip = UiFactory.Image(root, "ItemLine", Vector2.Zero, size, UiFactory.Hex(0x0B2A45, 0.94f));
        strip.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -HintCardY), size);
        strip.Sprite = MenuSprites.Rounded(root.World, size.X, size.Y, 56);
        view.Line = strip.GameObject;
        view.Text = UiFactory.Text(view.Line, "ItemLineText", "", new Vector2(-50, 2), new Vector2(size.X - 140, size.Y), 44, UiColor.White);
        view.Key = AnchorHintBuilder.Keycap(view.Line, "ItemLineKey", new Vector2(size.X / 2 - 70, 0), new Vector2(90, 90), "", 54);
        view.KeyCap = view.Key.GameObject.Transform.Parent!.GameObject;
        foreach (var g in view.Line.GetComponentsInChildrenList<Graphic>()) g.RaycastTarget = false;
        view.Line.SetActive(false);
    }

    /// <summary>The item buttons' side and the distance between their centres, in a row between the rowing controls.</summary>
    public const float ItemButtonSize = 120f, ItemSpacing = 132f;

    private static void BuildControls(GameObject root, PlayScreen screen, string pepper, string anchor, string propeller)
    {
        var size = RowButtonSize;
        float y = -BannerStripHeight - size.Y / 2 - 20;
        screen.LeftButton = RowButton(root, "LeftButton", new Vector2(0f, 1f), new Vector2(40 + size.X / 2, y), size,
            PlayScreenSprites.ArrowLeft, "OnScreen/" + Ship.GameActions.TurnLeft);
        screen.RightButton = RowButton(root, "RightButton", new Vector2(1f, 1f), new Vector2(-40 - size.X / 2, y), size,
            PlayScreenSprites.ArrowRight, "OnScreen/" + Ship.GameActions.TurnRight);

        // The item buttons in a row between the two rowing controls, under their counts: below the boat, where
        // nothing of the river ahead is ever drawn.
        float itemY = -BannerStripHeight - 20 - ItemButtonSize / 2;
        var row = new Vector2(0.5f, 1f);
        screen.PepperButton = ItemButton(root, "PepperButton", row, new Vector2(-ItemSpacing, itemY), pepper, PepperTint);
        screen.DropAnchorButton = ItemButton(root, "DropAnchorButton", row, new Vector2(0, itemY), anchor, AnchorTint);
        screen.PropellerButton = ItemButton(root, "PropellerButton", row, new Vector2(ItemSpacing, itemY), propeller, PropellerTint);
        foreach (var b in new[] { screen.LeftButton, screen.RightButton, screen.DropAnchorButton, screen.PepperButton, screen.PropellerButton })
            b.GameObject.SetActive(false);
    }

    /// <summary>
    /// A big rowing control: it holds its on-screen control while pressed, so the same input action fires as
    /// for a key. The button on it takes no listeners; it shows the press and hides with the control.
    /// </summary>
    private static Button RowButton(GameObject root, string name, Vector2 anchor, Vector2 at, Vector2 size, string arrow, string control)
    {
        var button = UiFactory.Button(root, name, "", Vector2.Zero, size, 0xFFFFFF, 0x9AB3C8, 40);
        Place(button.GetComponent<RectTransform>()!, anchor, at, size, pivot: new Vector2(0.5f));
        foreach (var part in button.GetComponentsInChildrenList<Image>()) part.Color = new UiColor(part.Color.R, part.Color.G, part.Color.B, part.Color.A * 0.55f);
        UiFactory.Image(button.GameObject, "Arrow", Vector2.Zero, new Vector2(200, 200), UiFactory.Hex(0x1D4E7A, 0.85f)).Sprite = arrow;
        button.GameObject.AddComponent<OnScreenButton>().ControlPath = control;
        return button;
    }

    private static Button ItemButton(GameObject root, string name, Vector2 anchor, Vector2 at, string icon, uint tint)
    {
        var size = new Vector2(ItemButtonSize, ItemButtonSize);
        var button = UiFactory.Button(root, name, "", Vector2.Zero, size, 0xFFF6E5, 0xC7A77A, 40);
        Place(button.GetComponent<RectTransform>()!, anchor, at, size, pivot: new Vector2(0.5f));
        UiFactory.Image(button.GameObject, "ItemIcon", new Vector2(0, -3), new Vector2(84, 84), UiFactory.Hex(tint)).Sprite = icon;
        return button;
    }

    private static (RectTransform Panel, Button Close, Button Restart, Button Home) BuildPausePanel(GameObject root)
    {
        var (panel, card) = Panel(root, "PausePanel", "PAUSED", new Vector2(820, 900), 0x4FA3E3);
        var close = UiFactory.Button(card, "ResumeButton", "RESUME", new Vector2(0, -90), new Vector2(520, 150), 0x4CC76A, 0x2E8F48, 70);
        var restart = UiFactory.Button(card, "RestartButton", "RESTART", new Vector2(0, 100), new Vector2(520, 150), 0xFF8A3D, 0xC9561A, 70);
        var home = UiFactory.Button(card, "HomeButton", "HOME", new Vector2(0, 290), new Vector2(520, 150), 0x4FA3E3, 0x2B6FA8, 70);
        // On top while shown: back (Escape, East) and submit (Enter, Space, South) both resume.
        panel.GameObject.AddComponent<UiScreen>(s =>
        {
            s.MainButton = close;
            s.BackButton = close;
        });
        return (panel, close, restart, home);
    }

    /// <summary>
    /// The finish panel: the title, the three stars of the run each over the rule that earns it, then what the
    /// run was (the course's coins picked up, the time) in two columns on a tinted strip, the best-time line, then
    /// the next-level and home buttons.
    /// </summary>
    private static void BuildFinishPanel(GameObject root, PlayScreen screen, string coin)
    {
        var (panel, card) = Panel(root, "FinishPanel", "WELL DONE!", new Vector2(820, 1200), 0x4CC76A);
        RewardSprites.AddIcons(root.World);
        var stars = new Image[RunStars.Most];
        var sparks = new Image[RunStars.Most][];
        for (int i = 0; i < RunStars.Most; i++)
        {
            float x = (i - 1) * 250;
            var star = UiFactory.Image(card, "FinishStar" + (i + 1), new Vector2(x, -330), new Vector2(150, 150), FinishStars.Dim);
            star.Sprite = RewardSprites.Star;
            sparks[i] = new Image[8];
            for (int j = 0; j < sparks[i].Length; j++)
            {
                var spark = UiFactory.Image(star.GameObject, "Spark" + j, Vector2.Zero, new Vector2(26, 26), UiFactory.Hex(j % 2 == 0 ? 0xFFD23Fu : 0xFFF3B0u));
                spark.Sprite = RewardSprites.Spark;
                spark.GameObject.SetActive(false);
                sparks[i][j] = spark;
            }
            UiFactory.Text(card, "FinishStarRule" + (i + 1), RunStars.RuleTexts[i], new Vector2(x, -225), new Vector2(245, 60), 32,
                UiFactory.Hex(0x7A6A55), localized: true);
            stars[i] = star;
        }
        var strip = UiFactory.Image(card, "RunSummary", new Vector2(0, -50), new Vector2(700, 230), UiFactory.Hex(0xF1E2C6));
        strip.Sprite = MenuSprites.Rounded(root.World, 700, 230, 48);
        screen.FinishCoinsText = SummaryColumn(strip.GameObject, "FinishCoins", -175, "Coins", coin, CoinTint);
        screen.FinishTimeText = SummaryColumn(strip.GameObject, "FinishTime", 175, "Time", PlayScreenSprites.Clock, 0x4FA3E3);
        // The level's best time, and whether this run beat it.
        screen.FinishBestText = UiFactory.Text(card, "FinishBestText", "", new Vector2(0, 115), new Vector2(700, 70), 48, UiFactory.Hex(0x2E8F48));
        var next = UiFactory.Button(card, "NextLevelButton", "NEXT LEVEL", new Vector2(0, 255), new Vector2(560, 160), 0xFF8A3D, 0xC9561A, 72);
        var home = UiFactory.Button(card, "FinishHomeButton", "HOME", new Vector2(0, 440), new Vector2(560, 150), 0x4FA3E3, 0x2B6FA8, 70);
        // Confetti over everything on the card, hidden until the finish.
        uint[] confettiColours = [0xFF5E7E, 0xFFD23F, 0x4FC3F7, 0x7ED957, 0xB388FF];
        var confetti = new Image[30];
        for (int i = 0; i < confetti.Length; i++)
        {
            confetti[i] = UiFactory.Image(panel.GameObject, "Confetti" + i, new Vector2(0, -700), new Vector2(22, 34), UiFactory.Hex(confettiColours[i % confettiColours.Length]));
            confetti[i].GameObject.SetActive(false);
        }
        panel.GameObject.AddComponent<FinishStars>(f =>
        {
            f.Confetti = confetti;
            f.Stars = stars;
            f.Sparks = sparks;
            f.CoinsText = screen.FinishCoinsText;
        });
        panel.GameObject.AddComponent<UiScreen>(s =>
        {
            s.MainButton = next;
            s.BackButton = home;
        });
        (screen.FinishPanel, screen.NextLevelButton, screen.FinishGoHomeBtn) = (panel, next, home);
    }

    /// <summary>One read-out of the run summary: a caption over an icon and its value; returns the value's label.</summary>
    private static Label SummaryColumn(GameObject strip, string name, float x, string caption, string icon, uint tint)
    {
        var column = UiFactory.Rect(strip, name, new Vector2(x, 0), new Vector2(340, 230)).GameObject;
        UiFactory.Text(column, name + "Caption", caption, new Vector2(0, -65), new Vector2(340, 70), 46, UiFactory.Hex(0x7A6A55), localized: true);
        UiFactory.Image(column, name + "Icon", new Vector2(-110, 35), new Vector2(80, 80), UiFactory.Hex(tint)).Sprite = icon;
        return UiFactory.Text(column, name + "Text", "", new Vector2(40, 38), new Vector2(230, 100), 64, UiFactory.Hex(0x1D4E7A));
    }

    /// <summary>A closed panel (inactive, scale 0): a dimmer that takes taps and a card with a coloured header.</summary>
    private static (RectTransform Panel, GameObject Card) Panel(GameObject root, string name, string title, Vector2 size, uint header)
    {
        var world = root.World;
        var panelObj = root.CreateChild(name);
        var panel = panelObj.AddComponent<RectTransform>();
        panel.Stretch();
        UiFactory.Fill(panelObj, "Dimmer", UiFactory.Hex(0x0B2A45, 0.55f), raycast: true);
        var rounded = MenuSprites.Rounded(world, size.X, size.Y, 64);
        UiFactory.Image(panelObj, "CardEdge", new Vector2(0, 16), size, UiFactory.Hex(0xC7A77A)).Sprite = rounded;
        var cardImage = UiFactory.Image(panelObj, "Card", Vector2.Zero, size, UiFactory.Hex(0xFFF6E5), raycast: true);
        cardImage.Sprite = rounded;
        var card = cardImage.GameObject;
        float top = -size.Y / 2 + 80;
        UiFactory.Image(card, "Header", new Vector2(0, top), new Vector2(size.X, 160), UiFactory.Hex(header)).Sprite =
            MenuSprites.Rounded(world, size.X, 160, 64);
        UiFactory.Image(card, "HeaderBase", new Vector2(0, top + 40), new Vector2(size.X, 80), UiFactory.Hex(header));
        UiFactory.OutlinedText(card, "HeaderText", title, new Vector2(0, top), new Vector2(size.X, 160), 80, UiColor.White, Navy, 4);
        panel.LocalScale = Vector3.Zero;
        panelObj.SetActive(false);
        return (panel, card);
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null) =>
        rect.Set(anchor, anchor, pivot ?? anchor, at, size);

    private static List<T> GetComponentsInChildrenList<T>(this Component c) where T : class => c.GameObject.GetComponentsInChildrenList<T>();

    private static List<T> GetComponentsInChildrenList<T>(this GameObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
