namespace TwinOars.Engine.UI;

/// <summary>
/// A component that reacts to pointer presses on its object's graphics (or its children's). Every such
/// component on the pressed object is told; a click follows a release over the same object.
/// </summary>
public interface IPointerTarget
{
    void OnPointerDown(PointerEvent e);
    void OnPointerUp(PointerEvent e);
    void OnPointerClick(PointerEvent e);
}
