using System.Numerics;
using Services.Localization;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Scenes;

/// <summary>Small helpers that build the game's UI elements the same way in every scene.</summary>
internal static class UiFactory
{
    public static UiColor Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>A screen-overlay canvas designed at 1080 x 1920 and shown whole at any window shape.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // The screens are laid out for a portrait phone; a landscape or square window shows the same layout
        // whole, in the middle, rather than a blend that lets the elements run into each other.
        scaler.Mode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>
    /// A message card on a canvas of its own over the whole screen: a dimmer that takes every tap (nothing under the
    /// message can be pressed) and a rounded card in the middle, 1000 x 760. The panel starts shown; returns the
    /// canvas's object, the panel and the card to fill.
    /// </summary>
    public static (GameObject Root, GameObject Panel, GameObject Card) MessageCard(World world, string canvasName, string panelName, int sortOrder)
    {
        var root = Canvas(world, canvasName, sortOrder).GameObject;
        var panel = root.CreateChild(panelName);
        panel.AddComponent<RectTransform>().Stretch();
        Fill(panel, "Dimmer", Hex(0x0B2A45, 0.6f), raycast: true);
        var size = new Vector2(1000, 760);
        var rounded = MenuSprites.Rounded(world, size.X, size.Y, 64);
        Image(panel, "CardEdge", new Vector2(0, 16), size, Hex(0xC7A77A)).Sprite = rounded;
        var card = Image(panel, "Card", Vector2.Zero, size, Hex(0xFFF6E5), raycast: true);
        card.Sprite = rounded;
        return (root, panel, card.GameObject);
    }

    /// <summary>An element centred on an anchor of its parent (fractions, (0, 0) top-left), offset in canvas units.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.Set(anchor, anchor, new Vector2(0.5f), position, size);
        return rect;
    }

    public static RectTransform Rect(GameObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f), position, size);

    public static Image Image(GameObject parent, string name, Vector2 position, Vector2 size, UiColor color, bool raycast = false)
    {
        var rect = Rect(parent, name, position, size);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A filled rectangle covering its parent.</summary>
    public static Image Fill(GameObject parent, string name, UiColor color, bool raycast = false)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Stretch();
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A text label; a <paramref name="localized"/> one shows its text, a key of the translation tables, in the player's language.</summary>
    public static Label Text(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, UiColor color,
        TextAlignment alignment = TextAlignment.Center, bool localized = false)
    {
        var rect = Rect(parent, name, position, size);
        var label = rect.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        if (localized && text.Length > 0) LocalizedText.Show(label, text);
        return label;
    }

    /// <summary>
    /// Bold display text: a dark outline drawn round it, a drop shadow under it, the fill on top; in the player's
    /// language unless it is a name (<paramref name="localized"/> false).
    /// </summary>
    public static RectTransform OutlinedText(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        UiColor color, UiColor outline, float width, Vector2? anchor = null, bool localized = true)
    {
        var rect = Rect(parent, name, anchor ?? new Vector2(0.5f), position, size);
        Text(rect.GameObject, "Drop", text, new Vector2(0, width * 2.5f), size, fontSize, outline, localized: localized);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Text(rect.GameObject, $"Outline_{i}", text, new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, size, fontSize, outline, localized: localized);
        }
        Text(rect.GameObject, "Text", text, Vector2.Zero, size, fontSize, color, localized: localized);
        return rect;
    }

    /// <summary>Text with a soft drop shadow, in the player's language: the shadow is drawn first, the text on top, both inside one rectangle.</summary>
    public static RectTransform ShadowedText(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        UiColor color, UiColor shadow, float drop, Vector2? anchor = null)
    {
        var rect = Rect(parent, name, anchor ?? new Vector2(0.5f), position, size);
        Text(rect.GameObject, "Shadow", text, new Vector2(0, drop), size, fontSize, shadow, localized: true);
        Text(rect.GameObject, "Text", text, Vector2.Zero, size, fontSize, color, localized: true);
        return rect;
    }

    /// <summary>
    /// A chunky casual button: a darker base under a coloured face, with a caption in the player's language. The object itself is the
    /// hit area; the face shows the press.
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 position, Vector2 size, uint face, uint edge,
        float fontSize)
    {
        var rect = Rect(parent, name, position, size);
        var obj = rect.GameObject;
        var hit = obj.AddComponent<Image>();
        hit.Color = UiColor.Clear;
        var world = parent.World;
        float radius = size.Y * 0.32f;
        var rounded = MenuSprites.Rounded(world, size.X, size.Y, radius);
        Image(obj, "Edge", new Vector2(0, 12), size, Hex(edge)).Sprite = rounded;
        var faceImage = Image(obj, "Face", Vector2.Zero, size, Hex(face));
        faceImage.Sprite = rounded;
        var shine = new Vector2(size.X - radius * 1.4f, size.Y * 0.2f);
        Image(obj, "Shine", new Vector2(0, -size.Y * 0.27f), shine, Hex(0xFFFFFF, 0.25f)).Sprite =
            MenuSprites.Rounded(world, shine.X, shine.Y, shine.Y / 2);
        if (caption.Length > 0)
        {
            Text(obj, "Caption", caption, new Vector2(0, 5), size, fontSize, Hex(edge), localized: true);
            Text(obj, "CaptionTop", caption, Vector2.Zero, size, fontSize, UiColor.White, localized: true);
        }
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        return button;
    }

    /// <summary>An on/off switch: a grey track with its knob on the left, green with the knob on the right while on.</summary>
    public static Toggle Switch(GameObject parent, string name, Vector2 position)
    {
        var size = new Vector2(240, 96);
        var rect = Rect(parent, name, position, size);
        // Each state's caption has the half of the track the knob leaves free, so a long word ("KAPALI", "ВЫКЛ")
        // does not run under the knob.
        var caption = new Vector2(size.X - size.Y - 6, size.Y);
        float captionX = size.X / 2 - 10 - caption.X / 2;
        var obj = rect.GameObject;
        var world = parent.World;
        var pill = MenuSprites.Rounded(world, size.X, size.Y, size.Y / 2);
        var track = obj.AddComponent<Image>();
        track.Color = Hex(0xC9CED6);
        track.Sprite = pill;
        Text(obj, "Off", "OFF", new Vector2(captionX, 0), caption, 36, Hex(0x5A6270), localized: true);
        Knob(obj, "OffKnob", -size.X / 2 + size.Y / 2);
        var on = Image(obj, "Checkmark", Vector2.Zero, size, Hex(0x4CC76A));
        on.Sprite = pill;
        var onText = Text(on.GameObject, "On", "ON", new Vector2(-captionX, 0), caption, 36, UiColor.White, localized: true);
        var onKnob = Knob(on.GameObject, "OnKnob", size.X / 2 - size.Y / 2);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Checkmark = on;
        // The green state's caption and knob follow the checkmark's visibility; the green pill covers the grey
        // state's own when on.
        toggle.OnValueChanged.AddListener(isOn =>
        {
            onText.Enabled = isOn;
            onKnob.Knob.Enabled = onKnob.Shadow.Enabled = isOn;
        });
        return toggle;
    }

    /// <summary>The white disc of a switch with a soft shadow under it, centred at <paramref name="x"/>.</summary>
    private static (Image Shadow, Image Knob) Knob(GameObject parent, string name, float x)
    {
        var shadow = Image(parent, name + "Shadow", new Vector2(x, 4), new Vector2(80, 80), Hex(0x000000, 0.18f));
        shadow.Sprite = MenuSprites.Disc;
        var knob = Image(parent, name, new Vector2(x, 0), new Vector2(76, 76), UiColor.White);
        knob.Sprite = MenuSprites.Disc;
        return (shadow, knob);
    }
}
