using Controllers;
using Scenes;
using TwinOars.Engine.Input;
using TwinOars.Testing;
using static Utils.Enums;

namespace TwinOars.Game.Tests.Level;

public class AnchoredStartTests
{
    private static AnchorHint HintOf(BoatRun run) => run.Game.FindFirst<AnchorHint>()!;

    [Fact]
    public void The_anchored_start_names_the_key_shows_the_fall_and_goes_once_the_anchor_is_up()
    {
        using var run = new BoatRun();
        var hint = HintOf(run);
        var ship = run.Ship;
        Assert.False(hint.HintShown);
        Assert.Equal("S", hint.KeyText.Text);

        // The free drop: the button is dimmed while its bar fills with the fall; the hint waits for the anchor to
        // land, as a hint beside a button that refuses would ask for the impossible.
        Assert.True(run.Game.RunUntil(() => ship.IsAnchorDropped, 2));
        run.Game.RunFrames(1);
        Assert.False(hint.HintShown);
        float first = hint.FallFraction;
        // A press in the air is refused, as always, and the button wiggles to say so; it ends where it was.
        var buttonRect = run.Controller.DropAnchorButton.GetComponent<TwinOars.Engine.UI.RectTransform>()!;
        var home = buttonRect.AnchoredPosition;
        run.Game.In(() => run.Game.Input.SetKey(Key.S, true));
        run.Game.RunFrames(3);
        Assert.True(ship.IsAnchorDropped);
        Assert.NotEqual(home, buttonRect.AnchoredPosition);
        run.Game.In(() => run.Game.Input.SetKey(Key.S, false));
        run.Game.RunSeconds(AnchorHint.WiggleSeconds + 0.05);
        Assert.Equal(home, buttonRect.AnchoredPosition);

        var fractions = new List<float>();
        while (!ship.Anchor.IsLanded)
        {
            Assert.True(hint.ShowsNotReady);
            fractions.Add(hint.FallFraction);
            run.Game.RunFrames(1);
            Assert.True(fractions.Count < 150, "the anchor never landed");
        }
        Assert.True(fractions[^1] > 0.6f && first < 0.2f, $"bar from {first} to {fractions[^1]}");
        for (int i = 1; i < fractions.Count; i++) Assert.True(fractions[i] >= fractions[i - 1]);

        // Landed: ready in the same frame, the hint names the key, and the button pulses until it is used.
        Assert.False(hint.ShowsNotReady);
        Assert.True(hint.HintShown);
        Assert.Equal(AnchorHintBuilder.HintText, run.Game.TextOf("HintText"));
        var button = run.Controller.DropAnchorButton.GetComponent<TwinOars.Engine.UI.RectTransform>()!;
        var scales = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            run.Game.RunFrames(1);
            scales.Add(button.LocalScale.X);
        }
        Assert.True(scales.Max() > 1.08f && scales.Min() < 1.02f, $"scale {scales.Min()}..{scales.Max()}");
        Assert.True(hint.HintShown);

        run.Game.TapKey(Key.S);
        run.Game.RunFrames(1);
        Assert.False(ship.IsAnchorDropped);
        Assert.False(hint.HintShown);
        Assert.Equal(1f, button.LocalScale.X);
        Assert.Empty(run.Game.Errors);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_hint_leaves_every_item_button_free_to_see_and_press(int width, int height)
    {
        // A player who bought one of each item has the whole column of item buttons on screen at the start.
        using var run = new BoatRun(peppers: 1, anchors: 1, propellers: 1);
        run.Game.World.Screen.Resize(width, height);
        run.UntilAnchorLanded();
        run.Game.RunFrames(1);
        Assert.True(HintOf(run).HintShown);
        var hint = run.Game.Get(AnchorHintBuilder.HintName).GetComponent<TwinOars.Engine.UI.RectTransform>()!.ScreenRect;
        foreach (var button in new[] { run.Controller.DropAnchorButton, run.Controller.PepperButton, run.Controller.PropellerButton })
        {
            Assert.True(button.GameObject.ActiveInHierarchy, $"{button.GameObject.Name} is not on screen");
            var r = button.GetComponent<TwinOars.Engine.UI.RectTransform>()!.ScreenRect;
            bool apart = r.X >= hint.XMax || r.XMax <= hint.X || r.Y >= hint.YMax || r.YMax <= hint.Y;
            Assert.True(apart, $"the hint {hint} covers {button.GameObject.Name} {r} at {width}x{height}");
        }
    }

    [Fact]
    public void Pressing_the_key_through_the_fall_is_refused_each_time_and_rows_within_a_second_of_the_landing()
    {
        using var run = new BoatRun();
        var ship = run.Ship;
        double landedAt = -1, upAt = -1;
        int refused = 0;
        Assert.True(run.Game.RunUntil(() => ship.IsAnchorDropped, 2));
        // A player hammering S three times a second from the moment the anchor goes out.
        for (int i = 0; i < 20 && upAt < 0; i++)
        {
            bool inAir = !ship.Anchor.IsLanded;
            run.Game.TapKey(Key.S);
            if (inAir && ship.IsAnchorDropped) refused++;
            for (int f = 0; f < 20 && upAt < 0; f++)
            {
                run.Game.RunFrames(1);
                if (landedAt < 0 && ship.Anchor.IsLanded) landedAt = run.Game.Time.Time;
                if (!ship.IsAnchorDropped) upAt = run.Game.Time.Time;
            }
        }
        Assert.True(refused >= 2, $"{refused} presses in the air");
        Assert.True(landedAt > 0 && upAt > 0);
        Assert.InRange(upAt - landedAt, 0, 1);
    }

    [Fact]
    public void A_respawn_that_finds_the_anchor_out_shows_the_hint_again_and_the_players_own_drops_get_none()
    {
        using var run = new BoatRun(anchors: 2);
        var hint = HintOf(run);
        var ship = run.Ship;
        run.UntilAnchorLanded();
        run.Game.TapKey(Key.S);
        run.Game.RunFrames(1);
        Assert.False(hint.HintShown);
        // Past the landing check of the free drop, which would take up any anchor still in the air.
        run.Game.RunSeconds(2);

        // A bought anchor thrown out on the way is the player's own: no hint. A game over while it is in the air
        // leaves it out over the respawn (it cannot be taken up in the air), and the respawned run starts anchored.
        run.Game.TapKey(Key.S);
        run.Game.RunFrames(2);
        Assert.True(ship.IsAnchorDropped && !ship.Anchor.IsLanded);
        Assert.False(hint.HintShown);
        Assert.True(hint.ShowsNotReady);
        run.Game.In(() => run.Controller.GameOver());
        run.Game.RunFrames(1);
        Assert.False(hint.HintShown);
        Assert.True(run.Game.RunUntil(() => run.Controller.CurrentState == GameStates.Gameplay, 3));
        run.Game.RunFrames(1);
        Assert.True(ship.IsAnchorDropped);
        Assert.True(hint.HintShown);

        // Taken up; a later game over respawns with the anchor up, and an anchor thrown out after it gets no hint.
        run.UntilAnchorLanded();
        run.Game.TapKey(Key.S);
        run.Game.RunFrames(1);
        Assert.False(hint.HintShown);
        run.Game.RunSeconds(2);
        run.Game.In(() => run.Controller.GameOver());
        Assert.True(run.Game.RunUntil(() => run.Controller.CurrentState == GameStates.Gameplay, 3));
        run.Game.RunFrames(1);
        run.Game.TapKey(Key.S);
        run.Game.RunFrames(2);
        Assert.True(ship.IsAnchorDropped);
        Assert.False(hint.HintShown);
    }
}
