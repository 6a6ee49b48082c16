/*
 * Drives menu screens by keyboard, gamepad and mouse, and checks which button responds and which
 * input is left for the game's actions. TwoScreens builds a menu with a panel over it on a
 * UiScene, and its buttons log their clicks in one list, so a test reads the order of presses from
 * that list. Closing the panel deactivates its root, which makes the menu the top screen. Input is
 * queued inside Game.In and takes effect on Deliver, while the hover test also needs frames to run
 * so that layout is current.
 */
using TwinOars.Engine.Input;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace TwinOars.Engine.Tests.UI;

public class ScreenNavigationTests
{
    // A menu with a play button under a panel with a close button, each its own screen; the panel starts shown.
    private sealed class TwoScreens : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly List<string> Clicks = new();
        public readonly UiScreen Menu, Panel;
        public readonly Button Play, Close;

        public TwoScreens()
        {
            var menuRoot = Ui.Element("Menu", 0, 0, 1080, 1920);
            Play = Ui.Button("Play", 100, 100, 300, 200, menuRoot.Transform);
            Play.OnClick.AddListener(() => Clicks.Add("play"));
            Menu = menuRoot.GameObject.AddComponent<UiScreen>();
            Menu.MainButton = Play;

            var panelRoot = Ui.Element("Panel", 0, 0, 1080, 1920);
            Close = Ui.Button("Close", 500, 500, 300, 200, panelRoot.Transform);
            // The click is logged before the root goes inactive. Pressing Close therefore both
            // leaves a "close" entry and hands the keys to the menu below.
            Close.OnClick.AddListener(() => { Clicks.Add("close"); panelRoot.GameObject.SetActive(false); });
            Panel = panelRoot.GameObject.AddComponent<UiScreen>();
            Panel.MainButton = Close;
            // Close serves as main and back button, so Enter, Space, South, Escape and East can
            // all end in the same "close" entry.
            Panel.BackButton = Close;
        }

        /// <summary>
        /// Press and release are queued together and handed over by a single Deliver, giving one
        /// complete tap with no frame in between. A test that needs the button held must queue the
        /// two halves itself.
        /// </summary>
        public void Pad(GamepadButton button)
        {
            Ui.Game.In(() =>
            {
                var input = InputSystem.Of(Ui.World);
                input.SetGamepadButton(button, true);
                input.SetGamepadButton(button, false);
                input.Deliver();
            });
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Keys_work_the_screen_shown_last_and_the_one_below_once_it_closes()
    {
        using var s = new TwoScreens();
        var game = s.Ui.Game;
        Assert.Same(s.Panel, s.Ui.Game.Ui.Screens.Top);
        game.TapKey(Key.Enter);                 // the panel's only button closes it
        Assert.Equal(["close"], s.Clicks);
        Assert.Same(s.Menu, game.Ui.Screens.Top);
        // Escape must add nothing to the list; Space and South then add one "play" each, which is
        // why exactly two follow the first "close".
        game.TapKey(Key.Escape);                // the menu has nothing to go back to
        game.TapKey(Key.Space);
        s.Pad(GamepadButton.South);
        Assert.Equal(["close", "play", "play"], s.Clicks);

        // Close's parent is the panel root. Reactivating it must put the panel back above the
        // menu, so East reaches the panel's back button and not the menu, which has none.
        s.Close.GameObject.Transform.Parent!.GameObject.SetActive(true);   // opened again: on top again
        s.Pad(GamepadButton.East);
        Assert.Equal(["close", "play", "play", "close"], s.Clicks);
    }

    [Fact]
    public void A_hidden_or_disabled_main_button_is_not_pressed_and_the_key_goes_on_to_the_actions()
    {
        using var s = new TwoScreens();
        var game = s.Ui.Game;
        // With the panel hidden the menu is on top, so Space would press Play if Play could be
        // pressed.
        s.Close.GameObject.Transform.Parent!.GameObject.SetActive(false);
        var spin = game.Input.AddAction("Spin", "Keyboard/Space");
        int performed = 0;
        spin.Performed += _ => performed++;

        // The two taps cover separate cases: first Play is active but not interactable, then
        // interactable but inactive. Each Space must pass through to Spin, giving two performs and
        // no clicks.
        s.Play.Interactable = false;
        game.TapKey(Key.Space);
        s.Play.Interactable = true;
        s.Play.GameObject.SetActive(false);
        game.TapKey(Key.Space);
        Assert.Empty(s.Clicks);
        Assert.Equal(2, performed);
    }

    [Fact]
    public void A_press_the_screen_used_never_reaches_the_actions_even_while_held()
    {
        using var s = new TwoScreens();
        var game = s.Ui.Game;
        var anchor = game.Input.AddAction("Anchor", "Gamepad/South", "Keyboard/Enter");
        int performed = 0;
        anchor.Performed += _ => performed++;
        // Only the press is delivered here. It closes the panel at once, so during the next two
        // frames South is still down with the menu on top; the held button must neither click Play
        // nor start Anchor.
        game.In(() =>
        {
            game.Input.SetGamepadButton(GamepadButton.South, true);
            game.Input.Deliver();
        });
        game.RunFrames(2);
        Assert.Equal(["close"], s.Clicks);
        Assert.Equal(0, performed);
        Assert.False(anchor.IsPressed);
        // The release has to arrive before Pad is called, otherwise South would already be down
        // and Pad's press would not be a new one.
        game.In(() =>
        {
            game.Input.SetGamepadButton(GamepadButton.South, false);
            game.Input.Deliver();
        });
        s.Pad(GamepadButton.South);             // the next press goes to the menu's play button
        Assert.Equal(["close", "play"], s.Clicks);
        Assert.Equal(0, performed);
    }

    [Fact]
    public void A_screen_can_leave_the_gamepad_buttons_to_the_game_and_keep_Escape()
    {
        using var s = new TwoScreens();
        var game = s.Ui.Game;
        int backs = 0;
        // Without a back button, going back is observed through OnBack alone. East must then count
        // only as a boost and Escape only as a back, hence (1, 1).
        s.Panel.BackButton = null;
        s.Panel.OnBack.AddListener(() => backs++);
        s.Panel.BackOnGamepad = false;
        var boost = game.Input.AddAction("Boost", "Gamepad/East");
        int boosts = 0;
        boost.Performed += _ => boosts++;
        s.Pad(GamepadButton.East);
        game.TapKey(Key.Escape);
        Assert.Equal((1, 1), (boosts, backs));
    }

    [Fact]
    public void The_mouse_over_a_button_lightens_it_until_it_leaves_or_a_panel_covers_it()
    {
        using var ui = new UiScene();
        var button = ui.Button("Button", 0, 0, 400, 400);
        var face = button.GetComponent<Image>()!;
        var input = ui.Game.Input;
        // One frame lays the button out before the pointer arrives. At the default 540 x 960
        // screen the canvas scale is 0.5, so the 400-unit button covers 200 pixels a side and
        // (100, 100) is its centre.
        ui.Game.RunFrames(1);
        ui.Game.In(() => { input.PointerMove(100, 100); input.Deliver(); });
        Assert.True(button.IsHighlighted);
        Assert.Equal(button.HighlightedColor, face.Tint);
        ui.Game.In(() => { input.PointerDown(100, 100); input.Deliver(); });
        Assert.Equal(button.PressedColor, face.Tint);
        ui.Game.In(() => { input.PointerUp(100, 100); input.Deliver(); });
        Assert.Equal(button.HighlightedColor, face.Tint);

        // A cover drawn on top takes the mouse at the next layout, without the mouse moving.
        var cover = ui.Element<Image>("Cover", 0, 0, 1080, 1920);
        // The cover has to be a raycast target to take the pointer from the button beneath it.
        cover.RaycastTarget = true;
        ui.Game.RunFrames(1);
        Assert.False(button.IsHighlighted);
        Assert.Equal(Color.White, face.Tint);
        // The pointer still rests at (100, 100), so removing the cover must bring the highlight
        // back with no new pointer event.
        ui.World.Destroy(cover.GameObject);
        ui.Game.RunFrames(2);
        Assert.True(button.IsHighlighted);
        ui.Game.In(() => { input.PointerMove(900, 1800); input.Deliver(); });
        Assert.False(button.IsHighlighted);
    }
}
