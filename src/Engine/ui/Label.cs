using TwinOars.Engine.Rendering;

namespace TwinOars.Engine.UI;

/// <summary>A line or block of text in a rectangle. Not a raycast target unless asked, so it never blocks presses.</summary>
public sealed class Label : Graphic
{
    /// <summary>A black, centred label that lets presses through.</summary>
    public Label()
    {
        RaycastTarget = false;
        Color = Color.Black;
    }

    /// <summary>The text shown; a line break starts a new line.</summary>
    public string Text { get; set; } = "";

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Where the text sits in the rectangle (centred unless set).</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// Whether a line wider than the rectangle is drawn smaller so it fits its width (for texts whose length the
    /// language decides, in a box with something beside it); off unless set.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The font size that fits a text <paramref name="textWidth"/> wide at <paramref name="size"/> into <paramref name="boxWidth"/>.</summary>
    public static float FittedSize(float size, float textWidth, float boxWidth) =>
        textWidth > boxWidth && textWidth > 0 && boxWidth > 0 ? size * boxWidth / textWidth : size;

    /// <summary>Font size in screen pixels as last laid out (canvas scale and element scale applied).</summary>
    public float ScreenFontSize
    {
        get
        {
            var m = RectTransform.ScreenMatrix;
            float scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return FontSize * scaleY;
        }
    }
}
