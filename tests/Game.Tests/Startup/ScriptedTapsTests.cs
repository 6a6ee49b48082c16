/*
 * Runs the real game headless with one scripted tap, half a second past the tap's time, and checks
 * that the panel opened and the tap was logged, for time 0 too.
 */
using Bootstrap;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Startup;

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
        game.RunSeconds(at + 0.5);
        Assert.True(game.Get("SettingsPanel").ActiveInHierarchy);
        Assert.Contains(game.Log, e => e.Message == "Scripted tap: SettingsButton");
    }
}
