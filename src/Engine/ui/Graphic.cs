using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.UI;

/// <summary>
/// Something the host draws on a canvas (an image or a label). Drawn in hierarchy order, later siblings on top;
/// a raycast target also catches pointer presses, so nothing below it receives them.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    /// <summary>The colour set by the game.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour by a selectable's press and disabled states.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether pointer presses stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The graphic's rectangle, added to its object when missing.</summary>
    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    // Layout only places objects with a rectangle: a graphic brings one if the object has none.
    /// <summary>Makes sure the object has a rectangle, so layout places it.</summary>
    public override void OnCreate() => _ = RectTransform;

    /// <summary>Where the last layout put it on the screen (pixels, origin top-left, y down).</summary>
    public UiRect ScreenRect => RectTransform.ScreenRect;
}
