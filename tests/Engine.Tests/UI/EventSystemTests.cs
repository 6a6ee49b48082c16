/*
 * Checks which element receives a press and when a press becomes a click. Buttons are overlapped
 * on one canvas or stacked on two, then hidden, disabled or made transparent to raycasts, and
 * click counters show who was reached. The default scene is 540 pixels wide with a scale of 0.5,
 * so canvas units given to the helpers are twice the pixels given to the pointer calls.
 */
using System.Numerics;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace TwinOars.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Presses_go_to_the_topmost_target_and_a_non_interactable_button_still_blocks()
    {
        using var ui = new UiScene();
        var clicks = new List<string>();
        var under = ui.Button("Under", 0, 0, 400, 400);
        var over = ui.Button("Over", 100, 100, 400, 400);   // later sibling: drawn on top
        under.OnClick.AddListener(() => clicks.Add("Under"));
        over.OnClick.AddListener(() => clicks.Add("Over"));

        // Under's centre is (200, 200) in canvas units, inside Over, which starts at 100. Click
        // returns the object actually hit, not the one named.
        Assert.Equal(over.GameObject, ui.Game.Click("Under"));   // the centre of Under is covered by Over
        Assert.Equal(new[] { "Over" }, clicks);

        over.Interactable = false;
        ui.Game.Click("Under");
        Assert.Equal(new[] { "Over" }, clicks);                  // blocked: neither runs

        over.GetComponent<Image>()!.RaycastTarget = false;       // see-through: the press reaches Under
        ui.Game.Click("Under");
        Assert.Equal(new[] { "Over", "Under" }, clicks);

        // Raycasts are restored first, so hiding the object is what lets the press through this
        // time.
        over.GetComponent<Image>()!.RaycastTarget = true;
        over.GameObject.SetActive(false);
        ui.Game.Click("Under");
        Assert.Equal(new[] { "Over", "Under", "Under" }, clicks);

        // An uncovered corner of Under was reachable all along.
        over.GameObject.SetActive(true);
        over.Interactable = true;
        // Pixel (10, 10) is canvas point (20, 20), short of Over's corner at (100, 100).
        Assert.Equal(under.GameObject, ui.Game.Ui.Events.TargetAt(new Vector2(10, 10)));
    }

    [Fact]
    public void A_higher_canvas_is_on_top_and_a_child_label_reaches_its_button()
    {
        using var ui = new UiScene();
        var low = ui.Button("Low", 0, 0, 500, 500);
        var topObj = ui.World.CreateObject("TopCanvas");
        var top = topObj.AddComponent<Canvas>();
        topObj.AddComponent<CanvasScaler>();
        top.SortOrder = 5;
        var high = ui.Button("High", 0, 0, 500, 500, top.Transform);
        var label = ui.Element<Label>("HighLabel", 10, 10, 100, 40, high.Transform);
        // The label now takes the hit itself, so the click has to pass up to its parent button to
        // be counted.
        label.RaycastTarget = true;
        int lowClicks = 0, highClicks = 0;
        low.OnClick.AddListener(() => lowClicks++);
        high.OnClick.AddListener(() => highClicks++);

        ui.Game.Click("HighLabel");
        Assert.Equal((0, 1), (lowClicks, highClicks));

        // This drops the second canvas beneath the first, so the same spot now belongs to Low and
        // High's count stays at 1.
        top.SortOrder = -1;
        ui.Game.Click("Low");
        Assert.Equal((1, 1), (lowClicks, highClicks));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_element_and_the_press_tints_it()
    {
        using var ui = new UiScene();
        var button = ui.Button("B", 0, 0, 200, 200);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var image = button.GetComponent<Image>()!;
        var input = ui.Game.Input;

        input.PointerDown(50, 50);
        ui.Game.RunFrames(1);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.DrawColor);
        // The button covers 100 x 100 pixels, so the release lands well outside: no click, and the
        // tint still returns to white.
        input.PointerUp(400, 400);          // dragged off before letting go
        ui.Game.RunFrames(1);
        Assert.Equal(0, clicks);
        Assert.Equal(Color.White, image.DrawColor);

        // Press and release are both queued ahead of a single frame, which must still produce one
        // click.
        input.PointerDown(50, 50);
        input.PointerUp(60, 60);
        Assert.Equal(0, clicks);            // nothing happens before the frame's input step
        ui.Game.RunFrames(1);
        Assert.Equal(1, clicks);

        // The disabled tint is applied at once, with no frame run in between.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.DrawColor);
    }

    [Fact]
    public void Clicking_an_element_that_is_not_shown_is_a_test_error()
    {
        using var ui = new UiScene();
        var b = ui.Button("B", 0, 0, 10, 10);
        b.GameObject.SetActive(false);
        // An inactive object and an unknown name both throw, so a test cannot pass by clicking
        // nothing.
        Assert.Throws<InvalidOperationException>(() => ui.Game.Click("B"));
        Assert.Throws<InvalidOperationException>(() => ui.Game.Click("Missing"));
    }
}
