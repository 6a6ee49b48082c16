/*
 * Plays a level headless with the ads running and checks two things: the banner strip leaves the
 * play controls and counters uncovered at several window shapes, and a full-screen ad keeps key
 * actions from the game until it is closed.
 */
using Tavrin.Fenwork;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Level;

public class AdsInPlayTests
{
    private static readonly string[] PlayControls =
    [
        "LeftButton", "RightButton", "DropAnchorButton", "PepperButton", "PropellerButton", "PauseButton",
        "CoinsBadge", "PeppersBadge", "AnchorsBadge", "PropellersBadge", "Level",
    ];

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at 10 and one starting at 10 pass.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(900, 900)]
    public void The_banner_runs_along_the_bottom_on_the_menu_and_in_play_and_covers_no_control_or_counter(int width, int height)
    {
        using var game = HeadlessGame.StartLevel(0);
        game.World.Screen.Resize(width, height);
        game.TapToPlay();
        game.RunSeconds(2);

        var background = VeskManager.instance!.adsManager!.iBanner!;
        Assert.True(background.GameObject.ActiveInHierarchy);
        Assert.True(game.Get("HouseAdBanner").ActiveInHierarchy);
        var strip = background.ScreenRect;
        // Y grows downwards, so the strip's YMax equals the window height; at 540 by 960 the
        // expected values are 0, 540 and 960.
        Assert.Equal((0f, (float)width, (float)height), (strip.X, strip.XMax, strip.YMax));
        foreach (var name in PlayControls)
        {
            var obj = game.Get(name);
            // Controls not shown on this level cannot be covered and are skipped.
            if (!obj.ActiveInHierarchy) continue;
            var rect = obj.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(Overlap(rect, strip), $"{name} at {rect} runs into the banner at {strip}");
        }
    }

    [Fact]
    public void While_a_full_screen_ad_is_up_the_game_hears_no_key_and_afterwards_it_does()
    {
        using var game = HeadlessGame.StartLevel(0, peppers: 3);
        game.TapToPlay();
        game.RunSeconds(2);
        game.In(() => Assert.True(VeskManager.instance!.adsManager!.ShowRewarded(_ => { })));
        game.RunFrames(2);
        game.FireAction("PlayerOneBoost"); // a player mashing keys to get past the ad
        // The level began with three peppers, so an unchanged count shows that the boost was not
        // heard.
        Assert.Equal(3, game.Bootstrapper.GameData!.Peppers);

        game.Click("HouseAdClose");
        game.RunFrames(2);
        game.FireAction("PlayerOneBoost");
        // The same action now costs one pepper, 3 to 2, which also proves that the ad, and not a
        // dead action, kept the count at three before.
        Assert.Equal(2, game.Bootstrapper.GameData!.Peppers);
    }
}
