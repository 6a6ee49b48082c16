namespace TwinOars.Engine.UI;

/// <summary>
/// A component that reacts to pointer presses on its object's graphics (or its children's). Every such
/// component on the pressed object is told; a click follows a release over the same object.
/// </summary>
public interface IPointerTarget
{
    /// <summary>A pointer went down on the object.</summary>
    void OnPointerDown(PointerEvent e);
    /// <summary>The pointer that went down on the object was released, wherever it is now.</summary>
    void OnPointerUp(PointerEvent e);
    /// <summary>The pointer was released over the object it went down on.</summary>
    void OnPointerClick(PointerEvent e);
}
