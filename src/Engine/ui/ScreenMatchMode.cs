namespace TwinOars.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> fits its reference resolution to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Fit the width, the height or a blend of the two, as <see cref="CanvasScaler.MatchWidthOrHeight"/> says.</summary>
    MatchWidthOrHeight,

    /// <summary>Fit whichever side is tighter, so the whole reference area stays on screen at any window shape.</summary>
    Expand,
}
