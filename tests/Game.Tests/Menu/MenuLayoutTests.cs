/*
 * Checks the menu's layout by comparing the screen rectangles of its elements, at several window
 * shapes and inside the settings switches. Rectangles are read only after some frames or time have
 * passed, so that the layout has settled. Y grows downwards, so an element lower on the screen has
 * the larger Y.
 */
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Menu;

public class MenuLayoutTests
{
    [Theory]
    [InlineData(540, 960)]    // the default portrait window
    [InlineData(540, 1200)]   // a taller phone shape
    [InlineData(960, 540)]    // landscape
    [InlineData(1920, 1080)]  // landscape fullscreen
    [InlineData(800, 800)]
    public void The_menu_stacks_title_tagline_level_and_play_on_screen_at_any_window_shape(int width, int height)
    {
        using var game = HeadlessGame.StartTwinOars();
        game.World.Screen.Resize(width, height);
        game.RunFrames(3);
        // Listed from top to bottom, as the loop compares each element with the one before it.
        string[] column = ["Title", "Tagline", "LevelText", "PlayButton"];
        // Starting at the top edge makes the first comparison also keep the title from leaving the
        // screen upwards. Touching edges pass: a bottom at 200 allows the next top at 200.
        float lastBottom = 0;
        foreach (var name in column)
        {
            var r = game.Get(name).GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Y >= lastBottom, $"{name} at {r} runs into the element above it at {width}x{height}");
            Assert.True(r.X >= 0 && r.XMax <= width && r.YMax <= height, $"{name} at {r} leaves the {width}x{height} screen");
            lastBottom = r.YMax;
        }
        var gear = game.Get("SettingsButton").GetComponent<RectTransform>()!.ScreenRect;
        var coins = game.Get("CoinsBadge").GetComponent<RectTransform>()!.ScreenRect;
        // The badge must end strictly left of the gear, and the gear must end inside the window.
        Assert.True(coins.XMax < gear.X && gear.XMax <= width, $"the coin badge {coins} and the gear {gear} overlap");
    }

    [Fact]
    public void A_switch_caption_keeps_to_the_side_its_knob_leaves_free_in_both_states()
    {
        // "KAPALI" and "ВЫКЛ" ran under the knob when the caption was centred on the whole track.
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        game.Click("SettingsButton");
        game.RunSeconds(0.5);
        foreach (var toggle in new[] { "MusicToggle", "SoundToggle", "GhostToggle" })
        {
            var track = game.Get(toggle).Transform;
            // Searches below one switch only, because the three switches use the same child names.
            var rect = (string name) => track.FindDeep(name)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var whole = rect("Checkmark");
            foreach (var (caption, knob) in new[] { ("On", "OnKnob"), ("Off", "OffKnob") })
            {
                UiRect c = rect(caption), k = rect(knob);
                // Either side of the knob will do, as long as the two spans do not cross. Both
                // states are measured from their rectangles, without flipping the switch.
                Assert.True(c.X >= k.XMax || c.XMax <= k.X, $"{toggle}: the caption {caption} {c} runs under its knob {k}");
                Assert.True(c.X >= whole.X && c.XMax <= whole.XMax, $"{toggle}: the caption {caption} {c} leaves the track {whole}");
            }
        }
    }
}
