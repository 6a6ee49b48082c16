/*
 * Drives UI events and the toggle, input field and dropdown controls through a headless game. The
 * tests build a scene, attach listeners that append to lists or counters, then click, type or set
 * values and compare what was recorded. Order is the point of most checks: the expected sequences
 * show which steps notify and which stay silent. Clicks are aimed by object name, while raw
 * pointer calls use screen pixels.
 */
using TwinOars.Engine.Input;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace TwinOars.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Two instances share one method but differ as receivers, so removal has to compare both parts
    /// of the delegate.
    /// </summary>
    private sealed class Receiver
    {
        public readonly List<string> Calls = new();
        public readonly string Id;
        public Receiver(string id) => Id = id;
        public void Operation() => Calls.Add(Id);
    }

    [Fact]
    public void A_listener_is_removed_by_its_receiver_and_operation()
    {
        var ev = new UiEvent();
        var a = new Receiver("a");
        var b = new Receiver("b");
        ev.AddListener(a.Operation);
        ev.AddListener(b.Operation);
        Assert.True(ev.RemoveListener(a.Operation));   // a new delegate, equal by receiver and method
        Assert.False(ev.RemoveListener(a.Operation));
        // Had removal matched on the method alone, the second call above would have taken b's
        // entry and returned true.
        ev.Invoke();
        Assert.Empty(a.Calls);
        Assert.Equal(new[] { "b" }, b.Calls);
    }

    [Fact]
    public void A_listener_that_rebinds_its_button_takes_effect_from_the_next_click()
    {
        // The anchor button pattern: the running listener swaps itself for another.
        using var ui = new UiScene();
        var button = ui.Button("Anchor", 0, 0, 200, 200);
        var calls = new List<string>();
        // Both local functions capture the same variables, so repeated conversions give equal
        // delegates and RemoveListener finds them. Removing before adding keeps the count at one.
        void Take() { calls.Add("take"); button.OnClick.RemoveListener(Take); button.OnClick.AddListener(Drop); }
        void Drop() { calls.Add("drop"); button.OnClick.RemoveListener(Drop); button.OnClick.AddListener(Take); }
        button.OnClick.AddListener(Drop);

        for (int i = 0; i < 4; i++) ui.Game.Click("Anchor");

        // Click 1 runs Drop, which installs Take for click 2, and so on. If a swap acted within
        // the running click, the first click would already log both. After an even number of
        // clicks Drop is installed again.
        Assert.Equal(new[] { "drop", "take", "drop", "take" }, calls);
        Assert.Equal(1, button.OnClick.Count);
        Assert.True(button.OnClick.Contains(Drop));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        using var ui = new UiScene();
        var button = ui.Button("B", 0, 0, 200, 200);
        int ran = 0;
        // The thrower is registered first, so the counter can reach 1 if the event carries on past
        // the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);
        ui.Game.Click("B");
        Assert.Equal(1, ran);
        Assert.Contains(ui.Game.Errors, m => m.Contains("boom"));
    }

    [Fact]
    public void Toggle_runs_its_handlers_on_every_change_and_only_on_change()
    {
        using var ui = new UiScene();
        var toggle = ui.Control<Toggle>("Music", 0, 0, 200, 200);
        var check = ui.Element<Image>("Check", 0, 0, 50, 50, toggle.Transform);
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        toggle.IsOn = true;                 // already on: nothing
        toggle.IsOn = false;                // by code: runs
        toggle.SetIsOnWithoutNotify(true);  // silent
        toggle.IsOn = true;                 // no change: nothing
        ui.Game.Click("Music");             // click: off
        ui.Game.Click("Music");             // click: on

        // The code change gives the first false, the two clicks give false and true. The silent
        // set left the value on, so the assignment after it changed nothing.
        Assert.Equal(new[] { false, false, true }, seen);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        toggle.IsOn = false;
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Input_field_takes_typing_while_focused_and_reports_each_change()
    {
        using var ui = new UiScene();
        var field = ui.Control<InputField>("Name", 0, 0, 400, 80);
        var label = ui.Element<Label>("Text", 0, 0, 400, 80, field.Transform);
        field.TextComponent = label;
        field.CharacterLimit = 3;
        field.TextColor = Color.Red;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);

        // Setting the text by code notifies too and needs no focus, hence the leading "a" in the
        // changes.
        field.Text = "a";
        ui.Game.Click("Name");
        Assert.True(field.IsFocused);
        // The characters wait in the input until the next frame, yet are applied one by one: "ab"
        // and "abc" are reported separately.
        foreach (var c in "bcd") ui.Game.Input.TypeCharacter(c);
        ui.Game.RunFrames(1);
        ui.Game.TapKey(Key.Backspace);
        ui.Game.TapKey(Key.Enter);

        Assert.Equal(new[] { "a", "ab", "abc", "ab" }, changes);   // "d" is beyond the limit
        // Enter ends the edit, which reports the final text once and drops the focus.
        Assert.Equal(new[] { "ab" }, ended);
        Assert.False(field.IsFocused);
        Assert.Equal("ab", ui.Game.TextOf("Name"));
        Assert.Equal("ab", label.Text);
        Assert.Equal(Color.Red, label.Color);
    }

    [Fact]
    public void Dropdown_opens_a_list_on_top_and_a_choice_sets_its_value()
    {
        using var ui = new UiScene();
        var dropdown = ui.Control<Dropdown>("Lang", 100, 100, 300, 80);
        var caption = ui.Element<Label>("Caption", 0, 0, 300, 80, dropdown.Transform);
        dropdown.CaptionText = caption;
        dropdown.AddOptions(new[] { "EN", "FR", "DE" });
        int belowClicks = 0;
        // The dropdown ends at y = 100 + 80 = 180, exactly where this button starts, so the open
        // list lies over it and a leak through the list would count here.
        ui.Button("Below", 100, 180, 300, 300).OnClick.AddListener(() => belowClicks++);   // covered by the open list
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        Assert.Equal("EN", ui.Game.TextOf("Lang"));

        ui.Game.Click("Lang");
        Assert.True(dropdown.IsExpanded);
        // List items are named by index and option text, so this picks index 2.
        ui.Game.Click("Item 2: DE");
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("DE", caption.Text);

        ui.Game.Click("Lang");
        // Screen pixels: at scale 0.5 this is canvas point (1060, 1900), clear of the list and of
        // the button below it.
        ui.Game.Input.PointerDown(530, 950);      // outside the list: closes it, chooses nothing
        ui.Game.Input.PointerUp(530, 950);
        ui.Game.RunFrames(1);
        Assert.False(dropdown.IsExpanded);

        dropdown.Value = 9;                       // clamped to the last option, no change
        dropdown.Value = 0;
        // The 2 comes from the choice and the 0 from the last assignment. Dismissing the list and
        // the clamped 9, which lands on the current 2, add nothing.
        Assert.Equal(new[] { 2, 0 }, values);
        Assert.Equal(0, belowClicks);
    }
}
