/*
 * Builds the diagnostic canvas in one call and then leaves it to run on its components. Build
 * creates the canvas first and hangs the rest below it through Element, with RowButton putting the
 * two rowing buttons together from the same helper. The buttons only name a control path, so their
 * presses travel through the input actions, while the fog toggle writes straight to the world's
 * render settings. WipeCycle then drives the full-canvas wipe, changing its material on each
 * update.
 */
using System.Numerics;
using Ship;
using TwinOars.Desktop.Host;
using TwinOars.Engine.Core;
using TwinOars.Engine.Input;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace TwinOars.Desktop.Diagnostics;

/// <summary>The diagnostic scene's UI: a title, two rowing buttons bound to the rowing actions, a fog toggle and a circle wipe.</summary>
internal static class DiagnosticOverlay
{
    public static void Build(World world)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        var banner = Element(canvas, "Banner", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 220));
        banner.AddComponent<Image>().Color = new Color(0.1f, 0.16f, 0.24f, 0.75f);
        var title = Element(banner, "Title", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -20), new(0, 0));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "TwinOars · diagnostic scene";
        titleLabel.FontSize = 64;
        titleLabel.Color = Color.White;
        var flag = Element(banner, "Flag", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(24, -20), new(60, 40));
        // Images name their sprite instead of holding it, so Stripes has to add the flag to the
        // world's library first.
        flag.AddComponent<Image>().Sprite = Stripes(world).Name;
        var hint = Element(banner, "Hint", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -18), new(0, 60));
        var hintLabel = hint.AddComponent<Label>();
        hintLabel.Text = "A / D or the buttons row · F11 full screen";
        hintLabel.FontSize = 36;
        hintLabel.Color = new Color(0.8f, 0.9f, 1f);

        RowButton(canvas, "RowLeftButton", GameActions.TurnLeft, "Row left", new Vector2(0, 1), new Vector2(60, -60));
        RowButton(canvas, "RowRightButton", GameActions.TurnRight, "Row right", new Vector2(1, 1), new Vector2(-60, -60));

        // Shares the banner's y = 0 edge; an offset of 260 clears the banner's height of 220 by
        // 40.
        var fog = Element(canvas, "FogToggle", new(1, 0), new(1, 0), new(1, 0), new(-40, 260), new(220, 100));
        var box = fog.AddComponent<Image>();
        box.Color = new Color(1, 1, 1, 0.85f);
        var toggle = fog.AddComponent<Toggle>();
        var check = Element(fog, "Check", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(20, 0), new(60, 60));
        var mark = check.AddComponent<Image>();
        mark.Color = new Color(0.2f, 0.6f, 0.3f);
        mark.Sprite = UiRenderer.CircleSprite;
        toggle.Checkmark = mark;
        // Anchored across the whole toggle, the caption is 220 - 80 = 140 wide and shifted by 40,
        // so it spans 80 to 220 and starts where the check mark ends (20 + 60).
        var caption = Element(fog, "Caption", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(40, 0), new(-80, 0));
        var captionLabel = caption.AddComponent<Label>();
        captionLabel.Text = "Fog";
        captionLabel.FontSize = 44;
        var settings = RenderSystem.Of(world).Settings;
        // Takes the fog state the scene has already set, and does so before the listener is added,
        // so this first value logs nothing.
        toggle.IsOn = settings.FogEnabled;
        toggle.OnValueChanged.AddListener(on =>
        {
            settings.FogEnabled = on;
            world.Log.Info(on ? "Fog on" : "Fog off");
        });

        var wipe = Element(canvas, "Wipe", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var wipeImage = wipe.AddComponent<Image>();
        wipeImage.Color = new Color(0.05f, 0.07f, 0.1f);
        // The wipe covers the whole canvas, so as a raycast target it would take the presses meant
        // for the buttons and the toggle.
        wipeImage.RaycastTarget = false;
        wipeImage.Material = new Material(ShaderNames.CircleWipe) { Name = "Wipe" };
        wipe.AddComponent<WipeCycle>();
    }

    // A three-stripe flag made in code, to show sprites from the sprite library.
    private static Sprite Stripes(World world)
    {
        const int w = 30, h = 20;
        var pixels = new uint[w * h];
        // Row by row, 30 pixels each: x = 10, y = 1 lands at index 40, the first pixel of the
        // middle stripe.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = x < 10 ? 0x2E5EAAFFu : x < 20 ? 0xF4F4F4FFu : 0xD8343CFFu;
        return SpriteLibrary.Of(world).Add(new Sprite("DiagnosticFlag", w, h, pixels));
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.World.CreateObject(name, parent.Transform);
        obj.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);
        return obj;
    }

    /// <summary>
    /// The corner serves as both anchors and as pivot, so the offset runs between matching corners
    /// and must point inwards, as (-60, -60) does at (1, 1).
    /// </summary>
    private static void RowButton(GameObject canvas, string name, string action, string text, Vector2 corner, Vector2 offset)
    {
        var obj = Element(canvas, name, corner, corner, corner, offset, new Vector2(360, 200));
        obj.AddComponent<Image>().Color = new Color(0.98f, 0.77f, 0.25f, 0.92f);
        obj.AddComponent<Button>();
        obj.AddComponent<OnScreenButton>().ControlPath = "OnScreen/" + action;
        var label = Element(obj, "Label", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Label>();
        label.Text = text;
        label.FontSize = 52;
        label.Color = new Color(0.2f, 0.12f, 0.05f);
    }

    /// <summary>Closes and opens the wipe every few seconds, as a run's transition does.</summary>
    private sealed class WipeCycle : Component
    {
        private static readonly int Radius = Material.PropertyToId("_Radius");
        private float _t;

        public override void OnUpdate()
        {
            // Without a material the clock stands still too, so the cycle resumes where it
            // stopped.
            var material = GetComponent<Image>()?.Material;
            if (material is null) return;
            // The remainder keeps the overshoot: 7.99 + 0.02 goes on at 0.01.
            _t = (_t + Time.DeltaTime) % 8f;
            // Clear for 4 s, closing over 1 s, covered 1 s, opening over 1 s, clear again.
            float r = _t < 4 ? 0 : _t < 5 ? _t - 4 : _t < 6 ? 1 : _t < 7 ? 7 - _t : 0;
            // For example, 4.25 s gives 0.25 while closing and 6.25 s gives 0.75 while opening.
            material.SetFloat(Radius, r);
        }
    }
}
