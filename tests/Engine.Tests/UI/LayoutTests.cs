using System.Numerics;
using TwinOars.Engine.Tweens;
using TwinOars.Engine.UI;

namespace TwinOars.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(48f, 300f, 480f, 48f)]   // fits: drawn at its own size
    [InlineData(48f, 480f, 480f, 48f)]   // exactly the box
    [InlineData(48f, 960f, 480f, 24f)]   // twice too wide: half the size
    [InlineData(48f, 651f, 0f, 48f)]     // a collapsed box leaves the size alone
    public void A_label_that_shrinks_to_fit_takes_the_size_that_fills_its_width(float size, float textWidth, float boxWidth, float expected)
    {
        Assert.Equal(expected, Label.FittedSize(size, textWidth, boxWidth), 3);
    }

    /// <summary>
    /// The two fits are w / 1080 and h / 1920, blended as widthFit^(1 - match) * heightFit^match.
    /// For 1920 x 1080 they are 1.7778 and 0.5625, whose product is 1, so a match of 0.5 gives 1; a
    /// plain average would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]        // portrait phone shape: width and height agree
    [InlineData(1080, 1920, 0.3f, 1f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)] // landscape fitting the width
    [InlineData(1920, 1080, 1f, 0.5625f)]    // landscape fitting the height
    [InlineData(1920, 1080, 0.5f, 1f)]       // geometric mean of the two fits
    public void Scaler_blends_width_and_height_fits(int w, int h, float match, float expected)
    {
        using var ui = new UiScene(w, h, match);
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.CanvasSize;
        // The canvas measures the screen in scaled units: 1920 x 1080 at scale 1.7778 is 1080 x
        // 607.5.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
    }

    /// <summary>
    /// Expand takes the smaller fit. 540 x 1200 gives min(0.5, 0.625) = 0.5 and a canvas of 1080 x
    /// 2400; 1080 x 1080 gives min(1, 0.5625) and a canvas of 1920 x 1920.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(540, 1200, 0.5f)]      // taller than the reference: the width is the tighter side
    [InlineData(1920, 1080, 0.5625f)]  // landscape: the height is
    [InlineData(1080, 1080, 0.5625f)]
    public void Expand_keeps_the_whole_reference_area_on_screen(int w, int h, float expected)
    {
        // With a match of 0.5 a blend would give about 0.559 at 540 x 1200, so the expected 0.5
        // also shows that Expand ignores the match.
        using var ui = new UiScene(w, h, match: 0.5f);
        ui.Scaler.Mode = ScreenMatchMode.Expand;
        ui.Game.Ui.Layout();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.True(ui.Canvas.CanvasSize.X >= 1080 - 0.01f && ui.Canvas.CanvasSize.Y >= 1920 - 0.01f);
    }

    [Fact]
    public void Scaler_match_is_clamped()
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = 3f };
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        // NaN fails every ordered comparison and can slip through a plain clamp, so it has its own
        // rule: it becomes 0.
        scaler.MatchWidthOrHeight = float.NaN;
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(1920, 1080, 0.69f)]
    public void Anchored_elements_follow_their_corner_at_portrait_and_landscape(int w, int h, float match)
    {
        using var ui = new UiScene(w, h, match);
        float s = ui.Canvas.ScaleFactor;

        // Top-right corner, 20 units in and 30 down, 200 x 100.
        var topRight = ui.Element("TopRight", 0, 0, 0, 0);
        // The arguments are anchor min, anchor max, pivot, anchored position and size. With the
        // pivot on the top-right corner the left edge is 20 + 200 units from the screen's right;
        // at 540 x 960 and scale 0.5 that is x = 430.
        topRight.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 30), new Vector2(200, 100));
        // Bottom band across the whole width, 150 high, inset 10 from the sides.
        var band = ui.Element("Band", 0, 0, 0, 0);
        // The anchors span the width, so the size's x is added to the parent's width: -20 with a
        // centred pivot leaves 10 units on either side.
        band.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(-20, 150));
        // A child centred in the band with a 2x scale.
        var child = ui.Element("Child", 0, 0, 0, 0, band.Transform);
        // Scaling works about the centred pivot: 50 units at 2x reach 50 units to each side of the
        // band's centre.
        child.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
        child.LocalScale = new Vector3(2, 2, 1);

        ui.Game.Ui.Layout();

        AssertRect(new UiRect(w - (20 + 200) * s, 30 * s, 200 * s, 100 * s), topRight.ScreenRect);
        AssertRect(new UiRect(10 * s, h - 150 * s, w - 20 * s, 150 * s), band.ScreenRect);
        var c = band.ScreenRect.Center;
        AssertRect(new UiRect(c.X - 50 * s, c.Y - 50 * s, 100 * s, 100 * s), child.ScreenRect);
    }

    [Fact]
    public void Local_position_written_by_a_tween_is_the_anchored_position_and_survives_a_resize()
    {
        using var ui = new UiScene(540, 960);
        var rect = ui.Element("Title", 100, 200, 300, 80);
        ui.Game.Ui.Layout();
        var before = rect.Transform.LocalPosition;

        // A local-position tween moves the element; the anchored position follows.
        ui.Game.In(() => Tween.MoveLocalX(rect.Transform, before.X + 350, 0.5f));
        ui.Game.RunSeconds(1);
        Assert.Equal(before.X + 350, rect.ScreenRect.X / ui.Canvas.ScaleFactor - ui.Canvas.CanvasSize.X / 2, 2);
        Assert.Equal(450, rect.AnchoredPosition.X, 3);
        Assert.Equal(200, rect.AnchoredPosition.Y, 3);
        rect.AnchoredPosition = new Vector2(450, 200);

        // The anchored position is kept when the parent's size changes; the local position follows the anchor.
        ui.World.Screen.Resize(1080, 1080);
        ui.Game.Ui.Layout();
        Assert.Equal(new Vector2(450, 200), rect.AnchoredPosition);
        float s = ui.Canvas.ScaleFactor;
        Assert.Equal(450 * s, rect.ScreenRect.X, 3);
        Assert.Equal(200 * s, rect.ScreenRect.Y, 3);

        // And setting the anchored position moves the transform.
        rect.AnchoredPosition = new Vector2(10, 20);
        var size = ui.Canvas.CanvasSize;
        Assert.Equal(new Vector3(-size.X / 2 + 10, -size.Y / 2 + 20, 0), rect.Transform.LocalPosition);
    }

    [Fact]
    public void Screen_points_convert_to_canvas_local_points_and_back()
    {
        using var ui = new UiScene(540, 960);
        var canvasRect = ui.Canvas.RectTransform;
        Assert.Equal(Vector2.Zero, canvasRect.ScreenToLocal(new Vector2(270, 480)));
        Assert.Equal(new Vector2(-540, -960), canvasRect.ScreenToLocal(new Vector2(0, 0)));
        Assert.Equal(new Vector2(540, 960), canvasRect.ScreenToLocal(new Vector2(540, 960)));

        // An icon anchored at the canvas centre placed at a converted point lands on that screen point.
        var icon = ui.Element("Icon", 0, 0, 40, 40);
        icon.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), canvasRect.ScreenToLocal(new Vector2(100, 700)), new Vector2(40, 40));
        ui.Game.Ui.Layout();
        Assert.Equal(100f, icon.ScreenRect.Center.X, 3);
        Assert.Equal(700f, icon.ScreenRect.Center.Y, 3);
        Assert.Equal(new Vector3(100, 700, 0), icon.Transform.Position);

        // UI world positions are screen pixels: a world-position tween to a counter's position ends on the counter.
        var counter = ui.Element("Counter", 0, 0, 0, 0);
        counter.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(-100, 80), new Vector2(120, 60));
        ui.Game.In(() => Tween.Move(icon.Transform, counter.Transform.Position, 0.6f));
        ui.Game.RunSeconds(1);
        Assert.Equal(counter.ScreenRect.Center.X, icon.ScreenRect.Center.X, 2);
        Assert.Equal(counter.ScreenRect.Center.Y, icon.ScreenRect.Center.Y, 2);
        Assert.Equal(new Vector2(540 - 100, -960 + 80), icon.AnchoredPosition);
    }

    [Fact]
    public void Inactive_elements_and_disabled_graphics_are_not_drawn()
    {
        using var ui = new UiScene();
        var a = ui.Element<Image>("A", 0, 0, 10, 10);
        var parent = ui.Element("Hidden", 0, 0, 10, 10);
        var b = ui.Element<Image>("B", 0, 0, 10, 10, parent.Transform);
        var c = ui.Element<Label>("C", 0, 0, 10, 10);
        parent.GameObject.SetActive(false);
        c.Enabled = false;
        ui.Game.Ui.Layout();
        // The bare "Hidden" element has no graphic to list, B is left out through its inactive
        // parent and C through its own disabled flag.
        Assert.Equal(new Graphic[] { a }, ui.Game.Ui.DrawList);
        Assert.False(ui.Game.Ui.IsShown(b.RectTransform));
    }

    /// <summary>
    /// Compares the fields to two decimals, because scale factors such as 0.5625 ^ 0.38 leave
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}

public class LayoutReuseTests
{
    /// <summary>Each way the layout's inputs change must place the elements anew after the frames it was skipped.</summary>
    public static TheoryData<string> Changes => new() { "size", "move", "parent move", "hide", "graphic off", "new child", "screen" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_screen_keeps_its_layout_and_any_change_lays_it_out_again(string change)
    {
        using var ui = new UiScene();
        var panel = ui.Element("Panel", 0, 0, 400, 400);
        var button = ui.Element<Image>("Button", 10, 20, 100, 50, panel.Transform);
        ui.Game.RunFrames(3);
        var before = button.RectTransform.ScreenRect;
        int drawn = ui.Game.Ui.DrawList.Count;

        ui.Game.In(() =>
        {
            switch (change)
            {
                case "size": button.RectTransform.SizeDelta = new Vector2(200, 50); break;
                case "move": button.RectTransform.AnchoredPosition = new Vector2(30, 20); break;
                case "parent move": panel.AnchoredPosition = new Vector2(50, 0); break;
                case "hide": button.GameObject.SetActive(false); break;
                case "graphic off": button.Enabled = false; break;
                case "new child": ui.Element<Image>("Badge", 0, 0, 10, 10, button.Transform); break;
                case "screen": ui.World.Screen.Resize(1080, 1920); break;
            }
        });
        ui.Game.RunFrames(1);

        bool placedAgain = !button.RectTransform.ScreenRect.Equals(before);
        bool drawListChanged = ui.Game.Ui.DrawList.Count != drawn;
        Assert.True(placedAgain || drawListChanged, $"'{change}' was not laid out");
    }

    /// <summary>
    /// Elements that only moved, scaled, turned or were resized are placed again on their own; every element
    /// must end where a layout of the whole screen puts it, and what is drawn must not change.
    /// </summary>
    [Theory]
    [InlineData("pulse")]       // a counter scaled by a tween
    [InlineData("fly")]         // an icon moved across the screen
    [InlineData("resize")]      // a bar whose width fills, with a child anchored to its right end
    [InlineData("nested")]      // a parent and its own child changed in the same frame
    public void Elements_placed_again_on_their_own_land_where_a_whole_layout_puts_them(string change)
    {
        using var alone = new UiScene();
        using var whole = new UiScene();
        var a = Tree(alone);
        var w = Tree(whole);
        alone.Game.RunFrames(3);
        int drawn = alone.Game.Ui.DrawList.Count;

        alone.Game.In(() => Change(a, change));
        alone.Game.RunFrames(1);
        whole.Game.In(() => Change(w, change));
        // A new screen size lays the whole screen out.
        whole.World.Screen.Resize(541, 960);
        whole.Game.RunFrames(1);
        whole.World.Screen.Resize(540, 960);
        whole.Game.RunFrames(1);

        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(w[i].ScreenMatrix, a[i].ScreenMatrix);
            Assert.Equal(w[i].ScreenRect, a[i].ScreenRect);
            Assert.True(alone.Game.Ui.IsShown(a[i]));
        }
        Assert.Equal(drawn, alone.Game.Ui.DrawList.Count);
    }

    // A panel holding a bar (with an end cap) and a counter.
    private static RectTransform[] Tree(UiScene ui)
    {
        var panel = ui.Element<Image>("Panel", 0, 0, 400, 400).RectTransform;
        var bar = ui.Element<Image>("Bar", -100, 50, 100, 20, panel.Transform).RectTransform;
        var cap = ui.Element<Image>("Cap", 0, 0, 10, 10, bar.Transform).RectTransform;
        cap.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var counter = ui.Element<Image>("Counter", 120, -80, 60, 30, panel.Transform).RectTransform;
        return new[] { panel, bar, cap, counter };
    }

    private static void Change(RectTransform[] t, string change)
    {
        switch (change)
        {
            case "pulse": t[3].LocalScale = new Vector3(1.7f); break;
            case "fly": t[3].Transform.LocalPosition = new Vector3(-33.5f, 71.25f, 0); break;
            case "resize": t[1].SizeDelta = new Vector2(250, 20); break;
            case "nested":
                t[0].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                t[0].LocalScale = new Vector3(0.8f);
                t[2].AnchoredPosition = new Vector2(-5, 3);
                break;
        }
    }
}
