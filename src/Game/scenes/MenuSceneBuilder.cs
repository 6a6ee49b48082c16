using System.Numerics;
using Bootstrap;
using Services.Audio;
using Services.Settings;
using Tavrin.Fenwork;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Scenes;

/// <summary>
/// Builds "MenuScene": the start-up object (music source and audio configuration), a camera over a small
/// river with the boat bobbing on it, and the canvas with the title, the play button and the settings panel.
/// </summary>
public static class MenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        var world = World.Current;
        // Comes first because the canvas stage needs the music source it returns; the backdrop
        // depends on neither.
        var startup = BuildStartup(world);
        BuildBackdrop(world);
        BuildCanvas(world, startup);
    }

    private static AudioSource BuildStartup(World world)
    {
        var obj = world.CreateObject("Bootstrapper");
        var music = obj.AddComponent<AudioSource>();
        // The menu's loop, or its short first loop while the long one is being made (see EventSounds).
        music.Clip = GameAudio.MusicIfReady ?? GameAudio.IntroClip;
        music.Loop = true;
        music.Volume = GameAudio.MusicVolume;
        music.PlayOnActivation = true;
        // The settings panel switches it on (or leaves it off) on its first frame.
        music.Enabled = false;
        // Built before the start-up object decides whether it is the live one: a later copy takes its notice with it.
        SaveNoticeBuilder.Build(world, obj);
        obj.AddComponent<Bootstrapper>(b =>
        {
            b.AudioConfig = world.Resources().Load<AudioConfig>(GameAudio.ConfigResource) ?? GameAudio.CreateConfig();
            b.MusicAudioSource = music;
        });
        return music;
    }

    private static void BuildBackdrop(World world)
    {
        SceneProps.MainCamera(world, new Vector3(0, 5.2f, -9.5f), new Vector3(0, 1.2f, 6f), 55f, 0x8FD3F4);
        SceneProps.Sun(world, new Vector3(50, -35, 0));
        SceneProps.Atmosphere(world, 0xBFE6F7, 35f, 110f);

        var river = world.CreateObject("Backdrop");
        var water = SceneProps.Shape(river, world, "Water", PrimitiveType.Box, new Vector3(0, -0.25f, 40), new Vector3(11, 0.5f, 140), 0x2F8FCF);
        water.GetComponent<MeshRenderer>()!.Material.Shader = ShaderNames.Water;
        SceneProps.Shape(river, world, "BankLeft", PrimitiveType.Box, new Vector3(-14, 0.2f, 40), new Vector3(17, 1.2f, 140), 0x7CC35A);
        SceneProps.Shape(river, world, "BankRight", PrimitiveType.Box, new Vector3(14, 0.2f, 40), new Vector3(17, 1.2f, 140), 0x7CC35A);
        SceneProps.Shape(river, world, "SandLeft", PrimitiveType.Box, new Vector3(-5.8f, 0.05f, 40), new Vector3(1.2f, 0.6f, 140), 0xE8D39A);
        SceneProps.Shape(river, world, "SandRight", PrimitiveType.Box, new Vector3(5.8f, 0.05f, 40), new Vector3(1.2f, 0.6f, 140), 0xE8D39A);
        for (int i = 0; i < 4; i++)
            SceneProps.Shape(river, world, $"Hill_{i}", PrimitiveType.Sphere, new Vector3(-45 + i * 30, -8, 105 + (i % 2) * 12), new Vector3(46, 30, 30), 0x69B35B);

        float[] treeZ = [2, 9, 17, 26, 37, 48];
        for (int i = 0; i < treeZ.Length; i++)
        {
            SceneProps.Tree(world, $"TreeLeft_{i}", new Vector3(-8.5f - (i % 3) * 1.6f, 0.8f, treeZ[i]), 0.9f + (i % 2) * 0.25f);
            SceneProps.Tree(world, $"TreeRight_{i}", new Vector3(8.8f + ((i + 1) % 3) * 1.5f, 0.8f, treeZ[i] + 4), 0.85f + ((i + 1) % 2) * 0.3f);
        }
        SceneProps.Shape(river, world, "Rock_0", PrimitiveType.Sphere, new Vector3(-4.6f, 0.1f, 11), new Vector3(1.3f, 0.9f, 1.2f), 0x8D8A86);
        SceneProps.Shape(river, world, "Rock_1", PrimitiveType.Sphere, new Vector3(4.3f, 0.1f, 19), new Vector3(1.0f, 0.7f, 1.1f), 0x9A9692);

        float[][] pads = [[-3.6f, 0.5f], [-2.4f, 1.4f], [3.1f, -1.2f], [2.2f, 8.5f], [-3.2f, 14f]];
        for (int i = 0; i < pads.Length; i++)
            SceneProps.Shape(river, world, $"LilyPad_{i}", PrimitiveType.Cylinder, new Vector3(pads[i][0], 0.02f, pads[i][1]),
                new Vector3(0.9f, 0.02f, 0.9f), 0x4DAF4A);
        SceneProps.Shape(river, world, "LilyFlower", PrimitiveType.Sphere, new Vector3(-3.5f, 0.1f, 0.5f), new Vector3(0.3f, 0.2f, 0.3f), 0xF7A1C4);
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -3.8f : 3.9f, z = i == 0 ? 24 : 30;
            SceneProps.Shape(river, world, $"Buoy_{i}", PrimitiveType.Sphere, new Vector3(x, 0.15f, z), new Vector3(0.7f), 0xE8483B);
            SceneProps.Shape(river, world, $"BuoyBand_{i}", PrimitiveType.Cylinder, new Vector3(x, 0.2f, z), new Vector3(0.72f, 0.06f, 0.72f), 0xFFFFFF);
        }

        // The boat rocks gently on the water while the menu is shown.
        var boat = SceneProps.Boat(world, new Vector3(0, 0, 3.5f));
        boat.Transform.EulerAngles = new Vector3(0, -18, 0);
        Tween.MoveLocalY(boat.Transform, 0.14f, 1.3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        // Euler angles read back in [0, 360): -12 degrees of yaw is 348.
        Tween.RotateLocal(boat.Transform, new Vector3(0, 348, 3), 2.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
    }

    private static void BuildCanvas(World world, AudioSource music)
    {
        var canvas = UiFactory.Canvas(world, "Canvas");
        var root = canvas.GameObject;

        MenuSprites.AddIcons(world);
        var navy = UiFactory.Hex(0x1D4E7A);

        // Title: holders place the sliding rectangles so their resting X sits just short of the slide target.
        var titleHolder = UiFactory.Rect(root, "TitleHolder", new Vector2(0.5f, 0f), new Vector2(-335, 400), new Vector2(1000, 420));
        var title = UiFactory.Rect(titleHolder.GameObject, "Title", new Vector2(335, 0), new Vector2(1000, 420));
        UiFactory.OutlinedText(title.GameObject, "TitleTwin", "TWIN", new Vector2(0, -85), new Vector2(1000, 200), 200, UiColor.White, navy, 9, localized: false);
        UiFactory.OutlinedText(title.GameObject, "TitleOars", "OARS", new Vector2(0, 105), new Vector2(1000, 200), 200,
            UiFactory.Hex(0xFFD23F), navy, 9, localized: false);
        // Outlined: it crosses the pale far bank and the sky, where a soft shadow alone leaves it hard to read.
        UiFactory.OutlinedText(root, "Tagline", "Row, dodge, reach the finish!", new Vector2(0, 690), new Vector2(1000, 80), 54,
            UiColor.White, navy, 3, anchor: new Vector2(0.5f, 0f));

        // Saved progress: coins at the top left, the level to play over the play button.
        var badge = UiFactory.Image(root, "CoinsBadge", Vector2.Zero, new Vector2(300, 110), UiFactory.Hex(0x0B2A45, 0.45f));
        badge.RectTransform.Set(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(300, 110));
        badge.Sprite = MenuSprites.Rounded(world, 300, 110, 55);
        var coinBack = UiFactory.Image(badge.GameObject, "CoinIconBack", new Vector2(-95, 0), new Vector2(86, 86), UiFactory.Hex(0xC98A00));
        coinBack.Sprite = MenuSprites.Disc;
        UiFactory.Image(badge.GameObject, "CoinIcon", new Vector2(-95, 0), new Vector2(86, 86), UiFactory.Hex(0xFFC83D)).Sprite = MenuSprites.Coin;
        var coins = UiFactory.Text(badge.GameObject, "CoinsText", "", new Vector2(45, 2), new Vector2(180, 100), 62, UiColor.White, TextAlignment.Left);
        var levelShadow = UiFactory.Text(root, "LevelShadow", "", Vector2.Zero, new Vector2(600, 90), 60, navy);
        levelShadow.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0, -585), new Vector2(600, 90));
        var level = UiFactory.Text(root, "LevelText", "", Vector2.Zero, new Vector2(600, 90), 60, UiColor.White);
        level.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0, -590), new Vector2(600, 90));

        var playHolder = UiFactory.Rect(root, "PlayHolder", new Vector2(0.5f, 1f), new Vector2(-290, -440), new Vector2(520, 190));
        var play = UiFactory.Button(playHolder.GameObject, "PlayButton", "PLAY", new Vector2(290, 0), new Vector2(520, 190), 0xFF8A3D, 0xC9561A, 104);

        // The river of the day, under the play button: shown once the day's course has passed its playtest.
        var dailyHolder = UiFactory.Rect(root, "DailyHolder", Vector2.Zero, new Vector2(440, 110));
        dailyHolder.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0, -262), new Vector2(440, 110));
        var daily = UiFactory.Button(dailyHolder.GameObject, Controllers.DailyRiverButton.ObjectName, "DAILY RIVER", Vector2.Zero, new Vector2(440, 110),
            0x2BB3A3, 0x1B7F73, 54);
        daily.GameObject.SetActive(false);
        dailyHolder.GameObject.AddComponent<Controllers.DailyRiverButton>(b => b.Button = daily);

        var settingsButton = UiFactory.Button(root, "SettingsButton", "", Vector2.Zero, new Vector2(140, 140), 0x4FA3E3, 0x2B6FA8, 44);
        settingsButton.GetComponent<RectTransform>()!.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40, 45),
            new Vector2(140, 140));
        UiFactory.Image(settingsButton.GameObject, "GearShadow", new Vector2(0, 5), new Vector2(100, 100), UiFactory.Hex(0x2B6FA8)).Sprite = MenuSprites.Gear;
        UiFactory.Image(settingsButton.GameObject, "Gear", Vector2.Zero, new Vector2(100, 100), UiColor.White).Sprite = MenuSprites.Gear;

        world.CreateObject("MenuHud").AddComponent<Controllers.MenuHud>(h =>
        {
            h.Coins = coins;
            h.Level = level;
            h.LevelShadow = levelShadow;
        });

        // Under the settings panel, which covers it while open.
        var map = ProgressMapBuilder.Build(root);
        var (panel, close, musicToggle, soundToggle, ghostToggle, coachToggle, shakeToggle) = BuildSettingsPanel(root);
        // Enter, Space and the gamepad's South button press play; the settings panel, once open, is on top.
        root.AddComponent<UiScreen>(s => s.MainButton = play);

        var menu = world.CreateObject("MainMenu");
        var mainMenu = menu.AddComponent<MainMenu>(m =>
        {
            m.TitleRect = title;
            m.PlayBtnRect = play.GetComponent<RectTransform>()!;
            m.StartGameBtn = play;
        });
        map.Menu = mainMenu;

        var settings = world.CreateObject("Settings");
        settings.AddComponent<SettingsService>(s =>
        {
            s.OpenButton = settingsButton;
            s.CloseButton = close;
            s.MusicToggle = musicToggle;
            s.SoundToggle = soundToggle;
            s.PanelRect = panel;
            s.MusicAudioSource = music;
        });
        settings.AddComponent<GhostSetting>(g => g.GhostToggle = ghostToggle);
        settings.AddComponent<CoachSetting>(c => c.CoachToggle = coachToggle);
        settings.AddComponent<StoredSwitch>(s =>
        {
            s.Key = Ship.WorldEffects.ShakeKey;
            s.Toggle = shakeToggle;
        });
    }

    private static (RectTransform Panel, Button Close, Toggle Music, Toggle Sound, Toggle Ghost, Toggle Coach, Toggle Shake) BuildSettingsPanel(GameObject root)
    {
        var panelObj = root.CreateChild("SettingsPanel");
        var panel = panelObj.AddComponent<RectTransform>();
        panel.Stretch();
        // The dimmer takes taps so the menu under an open panel cannot be pressed.
        UiFactory.Fill(panelObj, "Dimmer", UiFactory.Hex(0x0B2A45, 0.55f), raycast: true);
        var size = new Vector2(820, 940);
        var world = root.World;
        var rounded = MenuSprites.Rounded(world, size.X, size.Y, 64);
        UiFactory.Image(panelObj, "CardEdge", new Vector2(0, 16), size, UiFactory.Hex(0xC7A77A)).Sprite = rounded;
        var cardImage = UiFactory.Image(panelObj, "Card", Vector2.Zero, size, UiFactory.Hex(0xFFF6E5), raycast: true);
        cardImage.Sprite = rounded;
        var card = cardImage.GameObject;
        // The header shares the card's rounded top; a plain strip squares off its lower edge.
        UiFactory.Image(card, "Header", new Vector2(0, -390), new Vector2(820, 160), UiFactory.Hex(0x4FA3E3)).Sprite =
            MenuSprites.Rounded(world, 820, 160, 64);
        UiFactory.Image(card, "HeaderBase", new Vector2(0, -350), new Vector2(820, 80), UiFactory.Hex(0x4FA3E3));
        UiFactory.ShadowedText(card, "HeaderText", "SETTINGS", new Vector2(0, -390), new Vector2(820, 160), 80,
            UiColor.White, UiFactory.Hex(0x2B6FA8), 6);

        UiFactory.Text(card, "MusicLabel", "Music", new Vector2(-150, -255), new Vector2(400, 110), 64, UiFactory.Hex(0x3A3F47), TextAlignment.Left, localized: true);
        var music = UiFactory.Switch(card, "MusicToggle", new Vector2(220, -255));
        UiFactory.Text(card, "SoundLabel", "Sound", new Vector2(-150, -135), new Vector2(400, 110), 64, UiFactory.Hex(0x3A3F47), TextAlignment.Left, localized: true);
        var sound = UiFactory.Switch(card, "SoundToggle", new Vector2(220, -135));
        // The ghost of the level's best run during a run.
        UiFactory.Text(card, "GhostLabel", "Ghost", new Vector2(-150, -15), new Vector2(400, 110), 64, UiFactory.Hex(0x3A3F47), TextAlignment.Left, localized: true);
        var ghost = UiFactory.Switch(card, "GhostToggle", new Vector2(220, -15));
        // The first run's coach: on shows its steps again.
        UiFactory.Text(card, "CoachLabel", "Coach", new Vector2(-150, 105), new Vector2(400, 110), 64, UiFactory.Hex(0x3A3F47), TextAlignment.Left, localized: true);
        var coach = UiFactory.Switch(card, "CoachToggle", new Vector2(220, 105));
        // The camera's shake at a hit or a capsize.
        UiFactory.Text(card, "ShakeLabel", "Shake", new Vector2(-150, 225), new Vector2(400, 110), 64, UiFactory.Hex(0x3A3F47), TextAlignment.Left, localized: true);
        var shake = UiFactory.Switch(card, "ShakeToggle", new Vector2(220, 225));

        var close = UiFactory.Button(card, "CloseButton", "CLOSE", new Vector2(175, 365), new Vector2(360, 140), 0x4CC76A, 0x2E8F48, 64);
        // The publisher SDK's own panel (data privacy, language, version): this button is the one way in.
        var more = UiFactory.Button(card, "SdkSettingsButton", "MORE", new Vector2(-200, 365), new Vector2(310, 140), 0x4FA3E3, 0x2B6FA8, 64);
        more.OnClick.AddListener(() => VeskManager.instance?.settingManager?.Show());

        // Escape and the gamepad's East button close it, as do Enter, Space and South (its one button).
        panelObj.AddComponent<UiScreen>(s =>
        {
            s.MainButton = close;
            s.BackButton = close;
        });
        // Hidden until opened: closed panels rest at scale 0.
        panel.LocalScale = Vector3.Zero;
        panelObj.SetActive(false);
        return (panel, close, music, sound, ghost, coach, shake);
    }
}
