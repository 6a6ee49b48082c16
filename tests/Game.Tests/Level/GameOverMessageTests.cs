/*
 * Checks the words shown on the screen wipe of a game over, in three languages. The wipe's Radius
 * drives the checks: 1 means covered and 0 means gone. The headline appears once the screen is
 * covered, the second line joins it after the respawn, and both clear with the wipe.
 */
using Tavrin.Fenwork;
using TwinOars.Testing;
using Utils;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

public class GameOverMessageTests
{
    [Theory]
    [InlineData("EN", "Capsized!", "Back to the checkpoint")]
    [InlineData("FR", "Chaviré !", "Retour au point de contrôle")]
    [InlineData("JA", "転覆！", "チェックポイントに戻ります")]
    public void The_covered_wipe_says_what_happened_then_where_the_run_goes_on_and_clears_with_it(string language, string headline, string line)
    {
        using var game = HeadlessGame.StartLevel(2);
        game.In(() => VeskManager.instance!.i18nManager!.SetLanguage(language));
        var gc = game.GameController;
        var wipe = game.FindFirst<SimpleTransition>()!;
        var words = game.FindFirst<WipeMessage>()!;
        game.TapToPlay();
        game.RunFrames(1);
        game.In(() => gc.GameOver());
        double start = game.Time.RealTime;
        Assert.Equal("", words.ShownHeadline);

        // Covered before the respawn: the headline alone.
        Assert.True(game.RunUntil(() => wipe.Radius >= 1, 3));
        // One more frame lets the message react to the radius that has just reached 1.
        game.RunFrames(1);
        Assert.Equal(headline, words.ShownHeadline);
        Assert.Equal("", words.ShownLine);
        Assert.Equal(GameStates.Gameover, gc.CurrentState);

        // The boat is back: the second line joins it while the screen is still covered; the timings are the wipe's own.
        Assert.True(game.RunUntil(() => gc.CurrentState == GameStates.Gameplay, 3));
        // The respawn still comes two real seconds after the game over, so the words do not delay
        // it.
        Assert.Equal(2.0, game.Time.RealTime - start, 1);
        game.RunFrames(1);
        Assert.Equal(1f, wipe.Radius);
        Assert.Equal(line, words.ShownLine);

        Assert.True(game.RunUntil(() => wipe.Radius < 1, 3));
        // The wipe first leaves full cover and then closes; the words have to be empty one frame
        // after it reaches 0.
        Assert.True(game.RunUntil(() => wipe.Radius <= 0, 1));
        game.RunFrames(1);
        Assert.Equal("", words.ShownHeadline);
        Assert.Equal("", words.ShownLine);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_wipe_without_a_game_over_carries_no_words()
    {
        using var game = HeadlessGame.StartLevel(1);
        var wipe = game.FindFirst<SimpleTransition>()!;
        var words = game.FindFirst<WipeMessage>()!;
        // Starts the wipe directly, without a game over, so full cover alone must not bring up the
        // headline.
        game.In(() => wipe.StartTransition());
        Assert.True(game.RunUntil(() => wipe.Radius >= 1, 3));
        game.RunFrames(1);
        Assert.Equal("", words.ShownHeadline);
    }
}
