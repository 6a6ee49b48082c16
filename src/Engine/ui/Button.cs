namespace TwinOars.Engine.UI;

/// <summary>A control that runs its click listeners when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    /// <summary>Listeners run on each click, in the order added (a throwing one is logged; the rest still run).</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Runs the <see cref="OnClick"/> listeners.</summary>
    protected override void OnClicked(PointerEvent e) => OnClick.Invoke();

    /// <summary>
    /// Presses the button as a key would (the screen's main or back key): runs the click listeners when the
    /// button is shown and interactable; false, doing nothing, otherwise.
    /// </summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !GameObject.ActiveInHierarchy || !Interactable) return false;
        OnClick.Invoke();
        return true;
    }
}
