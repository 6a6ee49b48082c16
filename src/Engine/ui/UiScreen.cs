using TwinOars.Engine.Core;

namespace TwinOars.Engine.UI;

/// <summary>
/// A screen the keyboard and gamepad can work: a menu, a panel, a message. While several are shown, the one
/// activated last is on top and is the only one that hears them. Back (Escape, the gamepad's East button)
/// presses its <see cref="BackButton"/> and runs <see cref="OnBack"/>; submit (Enter, Space, the gamepad's South
/// button) presses its <see cref="MainButton"/>. A key the top screen has no use for (no such button, or the
/// button hidden or not interactable, and no back listener) goes on to the input actions as usual; a key it
/// used does not reach them until it is released, so a panel's key never also steers the boat.
/// Put it on the panel's root object: activating the object shows the screen, deactivating it removes it.
/// </summary>
public sealed class UiScreen : Component
{
    /// <summary>Pressed by Enter, Space and the gamepad's South button.</summary>
    public Button? MainButton { get; set; }

    /// <summary>Pressed by Escape and the gamepad's East button (a close or back button).</summary>
    public Button? BackButton { get; set; }

    /// <summary>Runs on Escape and the gamepad's East button, after <see cref="BackButton"/> is pressed.</summary>
    public UiEvent OnBack { get; } = new();

    /// <summary>
    /// Whether the gamepad's East button goes back too; a play screen whose game uses East for itself turns
    /// this off and keeps Escape.
    /// </summary>
    public bool BackOnGamepad { get; set; } = true;

    /// <summary>Whether the gamepad's South button presses the main button; off where the game uses South for itself.</summary>
    public bool SubmitOnGamepad { get; set; } = true;

    /// <summary>Pushes the screen on the world's screen stack, so the keys work it.</summary>
    public override void OnEnable() => UiModule.Of(World).Screens.Push(this);

    /// <summary>Takes the screen off the screen stack.</summary>
    public override void OnDisable() => UiModule.Of(World).Screens.Remove(this);

    /// <summary>Does what the command asks of this screen; false when it has nothing for it.</summary>
    internal bool Handle(UiCommand command, bool fromGamepad)
    {
        if (command == UiCommand.Submit)
        {
            if (fromGamepad && !SubmitOnGamepad) return false;
            return MainButton != null && MainButton.Press();
        }
        if (fromGamepad && !BackOnGamepad) return false;
        bool pressed = BackButton != null && BackButton.Press();
        if (OnBack.Count == 0) return pressed;
        OnBack.Invoke();
        return true;
    }
}

/// <summary>What a navigation key asks of the screen on top.</summary>
public enum UiCommand : byte
{
    /// <summary>Press the screen's main button (Enter, Space, gamepad South).</summary>
    Submit,

    /// <summary>Leave or close the screen (Escape, gamepad East).</summary>
    Back,
}

/// <summary>The shown <see cref="UiScreen"/>s in the order they were activated; the last one is on top.</summary>
public sealed class ScreenStack
{
    private readonly List<UiScreen> _screens = new();

    /// <summary>The screen that hears navigation keys, or null when none is shown.</summary>
    public UiScreen? Top
    {
        get
        {
            for (int i = _screens.Count - 1; i >= 0; i--)
                if (_screens[i].IsActiveAndEnabled) return _screens[i];
            return null;
        }
    }

    /// <summary>Shown screens, bottom first.</summary>
    public IReadOnlyList<UiScreen> Shown => _screens;

    internal void Push(UiScreen screen)
    {
        _screens.Remove(screen);
        _screens.Add(screen);
    }

    internal void Remove(UiScreen screen) => _screens.Remove(screen);

    /// <summary>Gives the command to the top screen; true when it used it.</summary>
    public bool Send(UiCommand command, bool fromGamepad = false) => Top is { } top && top.Handle(command, fromGamepad);
}
