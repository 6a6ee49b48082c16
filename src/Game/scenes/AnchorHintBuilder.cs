using System.Numerics;
using TwinOars.Engine.Core;
using TwinOars.Engine.UI;
using UiColor = TwinOars.Engine.Rendering.Color;

namespace Scenes;

/// <summary>The parts of the anchored start's hint that <see cref="Controllers.AnchorHint"/> drives.</summary>
public sealed class AnchorHintView
{
    public GameObject Hint = null!;
    public Label KeyText = null!;
    public GameObject NotReady = null!;
    public RectTransform FallProgress = null!;
    public float FallProgressWidth;
}

/// <summary>
/// Builds the hint shown while the boat lies anchored at the start ("Raise the anchor to row", with the key on a
/// keycap and the anchor button's icon beside it), on the hints' card over the rowing controls' tops, and the anchor button's
/// not-ready face: a dimming cover and a bar that fills as the anchor falls.
/// </summary>
public static class AnchorHintBuilder
{
    public const string HintText = "Raise the anchor to row";
    public const string HintName = "AnchorHint";

    private static readonly UiColor Navy = UiFactory.Hex(0x1D4E7A);

    public static AnchorHintView Build(GameObject canvas, Button anchorButton, string anchorIcon)
    {
        var view = new AnchorHintView();
        var world = canvas.World;
        var size = CardSize;
        var obj = Card(canvas, HintName).GameObject;
        UiFactory.ShadowedText(obj, "HintText", HintText, new Vector2(-130, 0), new Vector2(size.X - 300, size.Y - 10), 50,
            UiColor.White, UiFactory.Hex(0x000000, 0.5f), 4);

        // The two ways to do it: the key on a keycap, or the anchor button (its icon on the button's own face).
        float right = size.X / 2;
        view.KeyText = Keycap(obj, "HintKey", new Vector2(right - 250, 0), new Vector2(100, 100), "S", 60);
        UiFactory.Text(obj, "HintOr", "/", new Vector2(right - 160, 0), new Vector2(50, 100), 60, UiColor.White);
        var button = UiFactory.Image(obj, "HintButton", new Vector2(right - 75, 0), new Vector2(100, 100), UiFactory.Hex(0xFFF6E5));
        button.Sprite = MenuSprites.Rounded(world, 100, 100, 30);
        UiFactory.Image(button.GameObject, "HintButtonIcon", Vector2.Zero, new Vector2(70, 70),
            UiFactory.Hex(PlayScreenBuilder.AnchorTint)).Sprite = anchorIcon;
        foreach (var g in All<Graphic>(obj)) g.RaycastTarget = false;
        view.Hint = obj;

        // On the anchor button: while the anchor is in the air a dark cover dims it and a bar fills along its foot.
        var buttonObj = anchorButton.GameObject;
        var buttonSize = anchorButton.GetComponent<RectTransform>()!.SizeDelta;
        var cover = UiFactory.Image(buttonObj, "AnchorNotReady", Vector2.Zero, buttonSize, UiFactory.Hex(0x33404F, 0.6f));
        cover.Sprite = MenuSprites.Rounded(world, buttonSize.X, buttonSize.Y, buttonSize.Y * 0.32f);
        float barWidth = buttonSize.X - 24;
        var track = UiFactory.Image(cover.GameObject, "AnchorFallTrack", new Vector2(0, buttonSize.Y / 2 - 18), new Vector2(barWidth, 14),
            UiFactory.Hex(0x0B2A45, 0.8f));
        var fill = UiFactory.Image(track.GameObject, "AnchorFallProgress", Vector2.Zero, new Vector2(0, 14), UiFactory.Hex(0xFFD23F));
        fill.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 14));
        view.NotReady = cover.GameObject;
        view.FallProgress = fill.RectTransform;
        view.FallProgressWidth = barWidth;
        return view;
    }

    /// <summary>The size of the hints' card.</summary>
    public static readonly Vector2 CardSize = new(1000, 150);

    /// <summary>
    /// The hints' dark rounded card over the rowing controls' tops, clear of the item buttons and of the river ahead;
    /// the anchor's hint and the coach's steps take turns on it.
    /// </summary>
    public static Image Card(GameObject canvas, string name)
    {
        var size = CardSize;
        var card = UiFactory.Image(canvas, name, Vector2.Zero, size, UiFactory.Hex(0x0B2A45, 0.78f));
        card.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -PlayScreenBuilder.HintCardY), size);
        card.Sprite = MenuSprites.Rounded(canvas.World, size.X, size.Y, 56);
        return card;
    }

    /// <summary>A key drawn as a keycap: its name in navy on a white rounded square; returns the name's label.</summary>
    public static Label Keycap(GameObject parent, string name, Vector2 at, Vector2 size, string key, float fontSize)
    {
        var keycap = UiFactory.Image(parent, name, at, size, UiColor.White);
        keycap.Sprite = MenuSprites.Rounded(parent.World, size.X, size.Y, size.Y * 0.22f);
        keycap.RaycastTarget = false;
        var text = UiFactory.Text(keycap.GameObject, name + "Text", key, new Vector2(0, 2), size, fontSize, Navy);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Every <typeparamref name="T"/> under <paramref name="obj"/>, the inactive ones too.</summary>
    public static List<T> All<T>(GameObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
