/*
 * Plays whole headless levels and reads ItemHints.Line, the on-screen card, the counters and the
 * recorded sounds to check what a player is told about items. Rowing prepares a run whose anchor
 * has landed and been taken up again; tests about the time before that build a BoatRun themselves.
 * Each test creates and disposes its own runs, so nothing carries over between them. Waits are
 * built on ItemHints' own durations plus a small margin, and so follow when those constants
 * change.
 */
using Controllers;
using TwinOars.Engine.Input;
using TwinOars.Engine.UI;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Level;

public class ItemHintsTests
{
    private static ItemHints HintsOf(BoatRun run) => run.Game.FindFirst<ItemHints>()!;

    /// <summary>
    /// The landing has to come before the S key: pressed on a landed anchor S takes it up, but
    /// pressed before the free drop it throws a bought one. The caller disposes the run.
    /// </summary>
    private static BoatRun Rowing(int coins = 0, int peppers = 0, int anchors = 0, int propellers = 0)
    {
        var run = new BoatRun(coins, peppers, anchors, propellers);
        // The refusal test reads run.Audio.Played, so the controller must play into that recorder
        // before any item key is tapped.
        run.Controller.AudioService = run.Audio;
        run.UntilAnchorLanded();
        run.Game.TapKey(Key.S);
        run.Game.RunFrames(1);
        return run;
    }

    [Fact]
    public void The_shop_buttons_say_what_each_item_does_and_carry_its_key()
    {
        using var game = HeadlessGame.StartLevel(0, coins: 20);
        game.RunFrames(2);
        var expected = new[]
        {
            ("BuyPepperButton", Scenes.PlayScreenBuilder.PepperWords, "W"),
            ("BuyAnchorButton", Scenes.PlayScreenBuilder.AnchorWords, "S"),
            ("BuyPropellerButton", Scenes.PlayScreenBuilder.PropellerWords, "Q"),
        };
        foreach (var (button, words, key) in expected)
        {
            var obj = game.Get(button);
            var labels = new List<Label>();
            obj.GetComponentsInChildren(labels);
            // Line breaks in a label are layout only: "a\nb" is compared as "a b", so rewrapping
            // the text does not fail the test.
            Assert.Contains(labels, l => l.Text.Replace("\n", " ") == words);
            Assert.Contains(labels, l => l.GameObject.Name == "ItemKeyText" && l.Text == key);
        }
    }

    /// <summary>
    /// W and E share the pepper's text and badge, so both keys must be refused as pepper keys.
    /// </summary>
    [Theory]
    [InlineData(Key.W, ItemHints.NoPepperText, "PeppersBadge")]
    [InlineData(Key.E, ItemHints.NoPepperText, "PeppersBadge")]
    [InlineData(Key.Q, ItemHints.NoPropellerText, "PropellersBadge")]
    [InlineData(Key.S, ItemHints.NoAnchorText, "AnchorsBadge")]
    public void An_item_key_with_none_in_stock_shakes_its_counter_sounds_and_says_where_to_get_one(Key key, string text, string badge)
    {
        using var run = Rowing();
        // Lets any line left from the start run out, so the text read below can only come from
        // this key press.
        run.Game.RunSeconds(ItemHints.LineSeconds + 0.1);
        var rect = run.Game.Get(badge).GetComponent<RectTransform>()!;
        var home = rect.AnchoredPosition;
        // Drops the sounds of the start, or an earlier refusal could satisfy the check for the
        // clip.
        run.Audio.Played.Clear();
        run.Game.TapKey(key);
        run.Game.RunFrames(3);
        Assert.Equal(text, HintsOf(run).Line);
        Assert.Equal(text, run.Game.TextOf("ItemLineText").Replace("\n", " "));
        // Three frames in, the shake must be under way. The later comparison with home is exact,
        // so the shake has to put the badge back where it was, not just near it.
        Assert.NotEqual(home, rect.AnchoredPosition);
        Assert.Contains(ItemHints.RefusedClip, run.Audio.Played);
        run.Game.RunSeconds(ItemHints.ShakeSeconds + 0.05);
        Assert.Equal(home, rect.AnchoredPosition);
        // By now the line has had three frames, ShakeSeconds, 0.05 s and LineSeconds, which is
        // more than its LineSeconds.
        run.Game.RunSeconds(ItemHints.LineSeconds);
        Assert.Null(HintsOf(run).Line);
        Assert.False(run.Game.Get("ItemLine").ActiveSelf);
    }

    [Fact]
    public void The_last_pepper_spent_is_a_use_not_a_refusal_and_each_item_is_named_with_its_key_once_a_run()
    {
        using var run = Rowing(peppers: 1);
        var hints = HintsOf(run);
        Assert.True(run.Game.RunUntil(() => hints.Line == ItemHints.PepperReadyText, 1));
        Assert.Equal("W", run.Game.TextOf("ItemLineKeyText"));
        // The ready line must be gone before the press; only then does a null line show that
        // spending the last pepper, 1 to 0, says nothing.
        run.Game.RunSeconds(ItemHints.LineSeconds + 0.1);
        run.Game.TapKey(Key.W);
        run.Game.RunFrames(2);
        Assert.Equal(0, run.Controller.GameData.Peppers);
        Assert.Null(hints.Line);
        // A pickup shows the button again later in the run: it is not named a second time.
        run.Game.In(() => run.Controller.FlyPepperAnimation(run.Ship.Transform.Position, true));
        run.Game.RunSeconds(1.5);
        Assert.Null(hints.Line);
    }

    [Fact]
    public void No_item_is_named_ready_around_the_start_s_free_drop_while_the_anchor_holds_the_boat()
    {
        // One of each item in stock, so each of the three ready lines would have something to
        // announce.
        using var run = new BoatRun(peppers: 1, anchors: 1, propellers: 1);
        var hints = HintsOf(run);
        var told = new List<string>();
        // The condition doubles as a recorder: it notes each new line while the frames run, and
        // stops the wait at the landing.
        run.Game.RunUntil(() =>
        {
            if (hints.Line is { } line && !told.Contains(line)) told.Add(line);
            return run.Ship.Anchor.IsLanded;
        }, 10);
        run.Game.RunSeconds(ItemHints.LineSeconds);
        // A line that came up after the landing lasts LineSeconds, so a single look at the end of
        // that span still finds it.
        if (hints.Line is { } last && !told.Contains(last)) told.Add(last);
        Assert.DoesNotContain(ItemHints.PepperReadyText, told);
        Assert.DoesNotContain(ItemHints.AnchorReadyText, told);
        Assert.DoesNotContain(ItemHints.PropellerReadyText, told);
    }

    [Fact]
    public void A_pepper_burnt_at_anchor_and_an_anchor_thrown_in_the_first_second_are_told()
    {
        using (var run = new BoatRun(peppers: 1))
        {
            run.UntilAnchorLanded();
            run.Game.RunFrames(2);
            var anchorHint = run.Game.FindFirst<AnchorHint>()!;
            // Establishes that the anchor hint was up beforehand, without which its absence after
            // the press would prove nothing.
            Assert.True(anchorHint.HintShown);
            run.Game.TapKey(Key.W);
            run.Game.RunFrames(2);
            Assert.Equal(ItemHints.PepperAnchoredText, HintsOf(run).Line);
            // One card in that place at a time: the answer to the press, then the way up again.
            Assert.False(anchorHint.HintShown);
            run.Game.RunSeconds(ItemHints.LineSeconds + 0.1);
            Assert.Null(HintsOf(run).Line);
            Assert.True(anchorHint.HintShown);
        }
        using (var run = new BoatRun(anchors: 1))
        {
            // Before the free drop: the press throws a bought anchor out, and the free one is then not needed.
            run.Game.TapKey(Key.S);
            run.Game.RunFrames(2);
            Assert.Equal(0, run.Controller.GameData.Anchors);
            Assert.Equal(ItemHints.AnchorSpentEarlyText, HintsOf(run).Line);
        }
    }
}
