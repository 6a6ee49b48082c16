/*
 * Turns a parent object, a position and a size into ready-made pieces of a screen, each a child
 * object with its components attached. Rect and Stretched place the bare child; Fill, Rounded and
 * Text add one visible component to it; the button, card, field and dropdown builders combine
 * those. Nothing is kept between calls, and the returned component is the caller's handle for
 * adding listeners or options. Children are added from back to front, so the order of calls inside
 * a builder matters.
 */
using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace Tavrin.Fenwork;

/// <summary>
/// Builds the SDK's screens the same way everywhere: flat cards on a dimmed backdrop, pill buttons, text fields.
/// Texts built with <c>translate</c> carry an <see cref="I18nElement"/>: what they are built with is their key.
/// </summary>
internal static class SdkUi
{
    public static readonly Color Ink = Hex(0x1F2937);
    public static readonly Color Muted = Hex(0x6B7280);
    public static readonly Color CardColor = Hex(0xF8FAFC);
    public static readonly Color HeaderColor = Hex(0x1E293B);
    /// <summary>
    /// Plain 0xRRGGBB numbers, not Color values, because Button takes its face as a uint and
    /// converts it with Hex.
    /// </summary>
    public const uint Blue = 0x2563EB, Green = 0x16A34A, Red = 0xDC2626, Slate = 0x475569, Light = 0xE2E8F0;

    /// <summary>
    /// Reads rgb as 0xRRGGBB and scales each byte to 0..1: 0x2563EB gives 37/255, 99/255 and
    /// 235/255. Bits above the low 24 are ignored, so opacity comes only from alpha.
    /// </summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>An element centred on its parent's centre, offset in canvas units (y down).</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);
        return rect;
    }

    /// <summary>An object covering its parent.</summary>
    public static GameObject Stretched(GameObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>
    /// A flat colour over the whole parent; raycast decides whether it catches taps or is only
    /// painted.
    /// </summary>
    public static Image Fill(GameObject parent, string name, Color color, bool raycast)
    {
        var image = Stretched(parent, name).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// The sprite is shaped for the size given here, so resizing the rect later does not reshape
    /// the corners. Raycast is off by default, which keeps decorations from taking taps meant for
    /// the control they lie on.
    /// </summary>
    public static Image Rounded(GameObject parent, string name, Vector2 position, Vector2 size, Color color, float radius, bool raycast = false)
    {
        var image = Rect(parent, name, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = SpriteShapes.Rounded(parent.World, size.X, size.Y, radius);
        image.RaycastTarget = raycast;
        return image;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        bool translate = false, TextAlignment alignment = TextAlignment.Center)
    {
        var obj = Rect(parent, name, position, size).GameObject;
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        // Comes after the label has its text, since that text is the translation key. Without this
        // component the label keeps the text as given in every language.
        if (translate) obj.AddComponent<I18nElement>();
        return label;
    }

    /// <summary>A pill button with a centred caption (translated unless asked otherwise).</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 position, Vector2 size, uint face,
        float fontSize = 48, bool translate = true)
    {
        // A radius of half the height makes the ends full half circles: a button 120 high gets
        // radius 60.
        var image = Rounded(parent, name, position, size, Hex(face), size.Y / 2, raycast: true);
        var obj = image.GameObject;
        // An empty caption creates no label at all, leaving the face free for other content.
        if (caption.Length > 0) Text(obj, "Caption", caption, Vector2.Zero, size, fontSize, Color.White, translate);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A white card with a dark header strip and its title, centred on the parent.</summary>
    public static GameObject Card(GameObject parent, string name, Vector2 size, string title)
    {
        var card = Rounded(parent, name, Vector2.Zero, size, CardColor, 48, raycast: true).GameObject;
        const float header = 170;
        // With y down, the card's top edge is at -size.Y / 2. For a card 1000 high the header is
        // centred at -415 and spans -500 to -330; the strip below covers its lower half, -415 to
        // -330.
        float top = -size.Y / 2 + header / 2;
        Rounded(card, "Header", new Vector2(0, top), new Vector2(size.X, header), HeaderColor, 48);
        // The header shares the card's rounded top; a plain strip squares off its lower edge.
        var strip = Rect(card, "HeaderBase", new Vector2(0, top + header / 4), new Vector2(size.X, header / 2)).GameObject.AddComponent<Image>();
        strip.Color = HeaderColor;
        strip.RaycastTarget = false;
        // Leaves 130 units free on each side, so a centred title stays clear of a close button in
        // the corner.
        Text(card, "Title", title, new Vector2(0, top), new Vector2(size.X - 260, header), 56, Color.White, translate: true);
        return card;
    }

    /// <summary>A round close button with a cross, for a card's header.</summary>
    public static Button CloseIcon(GameObject parent, string name, Vector2 position)
    {
        var size = new Vector2(110, 110);
        var disc = Rounded(parent, name, position, size, Hex(0xFFFFFF, 0.16f), size.Y / 2, raycast: true);
        foreach (var angle in (ReadOnlySpan<float>)[45f, -45f])
        {
            var bar = Rounded(disc.GameObject, "Cross", Vector2.Zero, new Vector2(60, 10), Color.White, 5);
            // The angle is converted because the quaternion takes radians; turning about Z keeps
            // the bar flat on the screen, and the two opposite angles form the cross.
            bar.RectTransform.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }
        var button = disc.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        return button;
    }

    /// <summary>A one-line text field with its text label and a placeholder (translated).</summary>
    public static InputField Field(GameObject parent, string name, Vector2 position, Vector2 size, string placeholder)
    {
        var back = Rounded(parent, name, position, size, Color.White, 24, raycast: true);
        var obj = back.GameObject;
        Rounded(obj, "Border", Vector2.Zero, size, Hex(0xCBD5E1), 24).RaycastTarget = false;
        // Eight units smaller than the border, so 4 show on each side; the radius drops by the
        // same 4 to keep the corners parallel.
        Rounded(obj, "Inside", Vector2.Zero, size - new Vector2(8, 8), Color.White, 20).RaycastTarget = false;
        // The box is 60 narrower and moved 10 right, giving margins of 40 on the left and 20 on
        // the right. An empty placeholder is not translated, as it has no key.
        var hint = Text(obj, "Placeholder", placeholder, new Vector2(10, 0), size - new Vector2(60, 0), 48, Hex(0x94A3B8), translate: placeholder.Length > 0,
            alignment: TextAlignment.Left);
        // Shares the placeholder's box so typed text starts where the hint did, and is not
        // translated because it is the player's own input.
        var text = Text(obj, "Text", "", new Vector2(10, 0), size - new Vector2(60, 0), 52, Ink, alignment: TextAlignment.Left);
        var field = obj.AddComponent<InputField>();
        field.TargetGraphic = back;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// A dropdown styled like Field, returned without options: the caller adds them.
    /// </summary>
    public static Dropdown Choice(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var back = Rounded(parent, name, position, size, Color.White, 24, raycast: true);
        var obj = back.GameObject;
        Rounded(obj, "Border", Vector2.Zero, size, Hex(0xCBD5E1), 24).RaycastTarget = false;
        Rounded(obj, "Inside", Vector2.Zero, size - new Vector2(8, 8), Color.White, 20).RaycastTarget = false;
        // Margins are 30 on the left and 70 on the right, where the arrow is centred 50 from the
        // edge.
        var caption = Text(obj, "Caption", "", new Vector2(-20, 0), size - new Vector2(100, 0), 52, Ink, alignment: TextAlignment.Left);
        Text(obj, "Arrow", "▼", new Vector2(size.X / 2 - 50, 0), new Vector2(60, 60), 40, Muted);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = back;
        dropdown.CaptionText = caption;
        return dropdown;
    }

    /// <summary>A screen the keyboard and gamepad can close (and submit) on the given object.</summary>
    public static UiScreen Screen(GameObject obj, Button? back, Button? main = null)
    {
        return obj.AddComponent<UiScreen>(s =>
        {
            s.BackButton = back;
            s.MainButton = main;
        });
    }
}
