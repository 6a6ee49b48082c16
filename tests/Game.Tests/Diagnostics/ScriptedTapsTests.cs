/*
 * Runs the whole game headless with taps listed in GameOptions.ScriptedTaps, each an element name
 * and a time in seconds, and checks from the opened panels and the log that they landed.
 */
using Bootstrap;
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Diagnostics;

public class ScriptedTapsTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    public void A_scripted_tap_presses_its_element_even_in_the_first_frame(double at)
    {
        var options = new GameOptions();
        options.ScriptedTaps.Add(("SettingsButton", at));
        using var game = HeadlessGame.StartTwinOars(game: options);
        // Half a second beyond the tap's time leaves room for the press to open the panel, also
        // when the tap is due at 0.
        game.RunSeconds(at + 0.5);
        Assert.True(game.Get("SettingsPanel").ActiveInHierarchy);
        Assert.Contains(game.Log, e => e.Message == "Scripted tap: SettingsButton");
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0)] // a stalled window: every frame takes a second of wall clock
    public void Scripted_taps_find_the_screen_as_far_along_however_slow_the_frames(double frameSeconds)
    {
        var options = new GameOptions();
        options.ScriptedTaps.AddRange([("SettingsButton", 0.5), ("SdkSettingsButton", 1.5), ("VersionButton", 2.5), ("VersionButton", 2.5)]);
        using var game = HeadlessGame.StartTwinOars(game: options);
        // A frame moves the game on by at most MaxFrameDelta, so the frame count comes from the
        // capped step: 180 frames at 1/60 s, and for stalled frames enough capped steps to make 3
        // s, past the last tap at 2.5 s.
        double frameTime = Math.Min(frameSeconds, TwinOars.Engine.Core.GameTime.MaxFrameDelta);
        game.RunFrames((int)Math.Ceiling(3 / frameTime), frameSeconds);

        var panel = VeskManager.instance!.settingManager!;
        // MORE was tapped on the grown settings panel, and the two taps at one time are a double tap.
        Assert.True(panel.content.ActiveSelf);
        Assert.True(panel.debugWindow.GameObject.ActiveSelf);
        Assert.DoesNotContain(game.Warnings, w => w.StartsWith("Scripted tap", StringComparison.Ordinal));
    }
}
