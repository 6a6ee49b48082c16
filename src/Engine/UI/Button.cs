namespace TwinOars.Engine.UI;

/// <summary>A control that runs its click listeners when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected override void OnClicked(PointerEvent e) => OnClick.Invoke();
}
