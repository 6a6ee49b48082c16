namespace TwinOars.Engine.UI;

/// <summary>Where a label's text sits in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Against the top-left corner.</summary>
    TopLeft,
    /// <summary>Against the top edge, centred across.</summary>
    Top,
    /// <summary>Against the top-right corner.</summary>
    TopRight,
    /// <summary>Against the left edge, centred up and down.</summary>
    Left,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>Against the right edge, centred up and down.</summary>
    Right,
    /// <summary>Against the bottom-left corner.</summary>
    BottomLeft,
    /// <summary>Against the bottom edge, centred across.</summary>
    Bottom,
    /// <summary>Against the bottom-right corner.</summary>
    BottomRight,
}
