/*
 * Turns the engine's UI elements into Raylib calls, one pass over the draw list per call of Draw.
 * Draw first stores the world's sprite library and the label that owns the caret, and the private
 * drawing methods read those fields, so they rely on being reached through it. Images go through
 * TextureOf, which uploads a sprite on first use, and end as one quad, nine quads or a
 * shader-drawn wipe. Labels are measured, placed and drawn through the TextRenderer, with the
 * caret last. The constructor and Dispose create and free GPU resources, so both need Raylib's
 * window to be open.
 */
using System.Numerics;
using Raylib_cs;
using TwinOars.Engine.Core;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;
using Image = TwinOars.Engine.UI.Image;
using Material = TwinOars.Engine.Rendering.Material;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Draws the UI canvas over the scene in the UI's draw order: images as quads placed by their screen matrix
/// (so scaled and turned elements draw as such), circle-wipe images through the wipe shader, labels as text
/// aligned in their rectangle. A sprite name is looked up in the world's <see cref="SpriteLibrary"/>; "Circle" not
/// found there draws a disc; other unknown names draw the plain colour.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    public const string CircleSprite = "Circle";

    private static readonly int RadiusId = Material.PropertyToId("_Radius");

    private readonly TextRenderer _text;
    private readonly Shader _wipe;
    private readonly int _locRadius, _locSize;
    private readonly Texture2D _circle;
    /// <summary>
    /// Raylib's own white texture: multiplied by the vertex colour it gives a plain fill. It
    /// belongs to Rlgl, so Dispose leaves it alone.
    /// </summary>
    private readonly uint _white;
    /// <summary>
    /// Uploaded pictures with the sprite version they were made from; a differing version makes
    /// TextureOf upload again. Entries stay until Dispose.
    /// </summary>
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> _textures = new();
    private SpriteLibrary? _library;
    // The label of the text field being edited this frame; it alone shows a caret.
    private Label? _caretLabel;

    public UiRenderer(Action<string> info)
    {
        _text = new TextRenderer(info);
        _wipe = Raylib.LoadShaderFromMemory(Shaders.OverlayVertex, Shaders.CircleWipeFragment);
        _locRadius = Raylib.GetShaderLocation(_wipe, "radius");
        _locSize = Raylib.GetShaderLocation(_wipe, "size");
        var disc = Raylib.GenImageColor(128, 128, Raylib_cs.Color.Blank);
        // Radius 62 around 64 leaves about two clear pixels at each side, so bilinear filtering
        // fades the rim instead of cutting it at the texture's edge.
        Raylib.ImageDrawCircle(ref disc, 64, 64, 62, Raylib_cs.Color.White);
        _circle = Raylib.LoadTextureFromImage(disc);
        Raylib.UnloadImage(disc);
        Raylib.SetTextureFilter(_circle, TextureFilter.Bilinear);
        _white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Whether every character of the text is in an installed font (see <see cref="TextRenderer.CanDraw"/>).</summary>
    public bool CanDraw(string text) => _text.CanDraw(text);

    public void Draw(World world)
    {
        var ui = world.GetModule<UiModule>();
        if (ui is null) return;
        _library = world.GetModule<SpriteLibrary>();
        _caretLabel = ui.Events.Focused?.TextComponent;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            switch (g)
            {
                case Label label: DrawLabel(label); break;
                case Image image: DrawImage(image); break;
            }
        }
    }

    private void DrawImage(Image image)
    {
        var color = image.DrawColor;
        var material = image.Material;
        if (material != null) color *= material.Color;
        if (color.A <= 0f) return;
        var rect = image.RectTransform;
        var size = rect.Size;
        var pivot = rect.Pivot;
        var m = rect.ScreenMatrix;
        // The local origin is the pivot, which the screen matrix then places. A 200 x 100 element
        // with pivot (0.5, 0.5) runs from -100 to 100 and from -50 to 50.
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var a = Corner(x0, y0, m);
        var b = Corner(x0, y1, m);
        var c = Corner(x1, y1, m);
        var d = Corner(x1, y0, m);

        if (material?.Shader == ShaderNames.CircleWipe)
        {
            float radius = material.GetFloat(RadiusId);
            if (radius <= 0f) return;
            // The shader measures its circle in pixels, so the hole stays round on an oblong
            // image. For 800 x 600 the half diagonal is 500; radius 0.5 gives 0.5 * (500 + 4) =
            // 252, faded from 250 to 254.
            var pixels = image.ScreenRect.Size;
            Raylib.BeginShaderMode(_wipe);
            Raylib.SetShaderValue(_wipe, _locRadius, &radius, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_wipe, _locSize, &pixels, ShaderUniformDataType.Vec2);
            Quad(a, b, c, d, color.ToRaylib(), _white);
            // Ending the shader mode flushes the batch, so the quad is drawn with the uniforms
            // just set, before another wipe can change them.
            Raylib.EndShaderMode();
            return;
        }
        uint texture = TextureOf(image.Sprite, out var picture);
        if (picture is { SliceBorder: > 0 }) Sliced(picture, x0, y0, x1, y1, m, color.ToRaylib(), texture);
        else Quad(a, b, c, d, color.ToRaylib(), texture);
    }

    private uint TextureOf(string? sprite, out Sprite? picture)
    {
        picture = null;
        if (sprite is null) return _white;
        picture = _library?.Get(sprite);
        if (picture is null) return sprite == CircleSprite ? _circle.Id : _white;
        if (_textures.TryGetValue(picture, out var entry) && entry.Version == picture.Version) return entry.Texture.Id;
        // A sprite not seen before leaves the entry at its default, with Id 0 and nothing to free;
        // any other Id here is the texture of an outdated version.
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        var texture = Upload(picture);
        _textures[picture] = (texture, picture.Version);
        return texture.Id;
    }

    private static Texture2D Upload(Sprite sprite)
    {
        var image = Raylib.GenImageColor(sprite.Width, sprite.Height, Raylib_cs.Color.Blank);
        var pixels = (byte*)image.Data;
        for (int i = 0; i < sprite.Pixels.Length; i++)
        {
            // Pixels are packed with red in the highest byte and alpha in the lowest: 0xFF800040
            // becomes the bytes FF, 80, 00, 40. The first one lands at texture coordinate (0, 0),
            // the top-left corner in Quad.
            uint p = sprite.Pixels[i];
            pixels[i * 4] = (byte)(p >> 24);
            pixels[i * 4 + 1] = (byte)(p >> 16);
            pixels[i * 4 + 2] = (byte)(p >> 8);
            pixels[i * 4 + 3] = (byte)p;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static Vector2 Corner(float x, float y, Matrix4x4 m)
    {
        var p = ExactMath.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    // Corners in the order top-left, bottom-left, bottom-right, top-right (counter-clockwise on screen).
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Raylib_cs.Color color, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        // Rlgl stamps the current colour and texture coordinate on each vertex as it is added, so
        // both have to be set before Vertex2f.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A nine-slice sprite over the local rectangle (x0, y0)-(x1, y1) placed by m: corners keep their size, edges
    // stretch along their side, the middle both ways.
    private static void Sliced(Sprite sprite, float x0, float y0, float x1, float y1, Matrix4x4 m, Raylib_cs.Color color, uint texture)
    {
        // Each border takes at most half the side, so opposite corners meet instead of
        // overlapping: a border of 20 on a width of 30 becomes 15, and the middle column has no
        // width. The sign keeps the border pointing inwards when x1 is less than x0.
        float bx = MathF.Min(sprite.SliceBorderUnits, MathF.Abs(x1 - x0) * 0.5f) * MathF.Sign(x1 - x0);
        float by = MathF.Min(sprite.SliceBorderUnits, MathF.Abs(y1 - y0) * 0.5f) * MathF.Sign(y1 - y0);
        Span<float> xs = [x0, x0 + bx, x1 - bx, x1];
        Span<float> ys = [y0, y0 + by, y1 - by, y1];
        int border = sprite.SliceBorder;
        // The middle slice is a single texel, stretched. With border 8 and width 17 the cuts are
        // 0, 8/17, 9/17 and 1; the far corner matches the near one only when the side is 2 *
        // border + 1 texels.
        Span<float> us = [0f, border / (float)sprite.Width, (border + 1f) / sprite.Width, 1f];
        Span<float> vs = [0f, border / (float)sprite.Height, (border + 1f) / sprite.Height, 1f];
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            // Counter-clockwise on screen, as Quad: top-left, bottom-left, bottom-right, top-right.
            Vertex(xs[i], ys[j], us[i], vs[j], m);
            Vertex(xs[i], ys[j + 1], us[i], vs[j + 1], m);
            Vertex(xs[i + 1], ys[j + 1], us[i + 1], vs[j + 1], m);
            Vertex(xs[i + 1], ys[j], us[i + 1], vs[j], m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(float x, float y, float u, float v, Matrix4x4 m)
    {
        var p = Corner(x, y, m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawLabel(Label label)
    {
        string text = label.Text;
        if (text.Length == 0)
        {
            // Without text there is no extent to measure, so the caret takes the font size as its
            // height, centred vertically at the left edge whatever the alignment.
            var r0 = label.ScreenRect;
            DrawCaret(label, r0.X, r0.Y + (r0.Height - label.ScreenFontSize) * 0.5f, label.ScreenFontSize, label.DrawColor);
            return;
        }
        var color = label.DrawColor;
        if (color.A <= 0f) return;
        float size = label.ScreenFontSize;
        if (size < 1f) return;
        var r = label.ScreenRect;
        var extent = _text.Measure(text, size);
        if (label.ShrinkToFit && extent.X > r.Width)
        {
            size = Label.FittedSize(size, extent.X, r.Width);
            // Measured again because the placement and the caret below need the extent at the
            // reduced size.
            extent = _text.Measure(text, size);
        }
        // Places the whole block by its widest line. In a rectangle from 100 to 300, a text 80
        // wide starts at 100, 220 or 160; a centred text that is too wide sticks out equally on
        // both sides.
        float x = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => r.X,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => r.XMax - extent.X,
            _ => r.X + (r.Width - extent.X) * 0.5f,
        };
        float y = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => r.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => r.YMax - extent.Y,
            _ => r.Y + (r.Height - extent.Y) * 0.5f,
        };
        // Matters only for texts with several lines: it shifts the shorter ones within the widest,
        // the block itself being placed already.
        float align = label.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0f,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1f,
            _ => 0.5f,
        };
        _text.Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), size, color.ToRaylib(), align);
        DrawCaret(label, x + extent.X, y, extent.Y, color);
    }

    // A text field being edited shows a blinking bar after its text.
    private void DrawCaret(Label label, float x, float y, float height, Engine.Rendering.Color color)
    {
        if (label != _caretLabel) return;
        // Time is counted in half seconds and odd counts are hidden: at 3.2 s the count is 6 and
        // the bar shows, at 3.7 s it is 7 and it does not.
        if ((long)(Raylib.GetTime() * 2) % 2 == 1) return;
        // The bar is a sixteenth of its height wide but at least 2 pixels: height 24 gives 2,
        // height 48 gives 3.
        Raylib.DrawRectangleV(new Vector2(x + 2, y), new Vector2(MathF.Max(2, height / 16), height), color.ToRaylib());
    }

    public void Dispose()
    {
        _text.Dispose();
        Raylib.UnloadShader(_wipe);
        Raylib.UnloadTexture(_circle);
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
