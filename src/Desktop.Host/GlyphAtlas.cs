using Raylib_cs;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Rasterises a set of characters of a font file and packs them into one texture. Raylib's own packer sizes
/// the atlas from a guess that can come out a row short, dropping the last glyphs; this one grows the atlas
/// until every glyph has its place.
/// </summary>
internal static unsafe class GlyphAtlas
{
    public const int Padding = 4;

    /// <summary>A font with every given character that the file has; a font without texture when nothing could be rasterised.</summary>
    public static Font Build(byte[] fontBytes, int[] codepoints, int baseSize)
    {
        if (codepoints.Length == 0) return default;
        GlyphInfo* glyphs;
        fixed (byte* data = fontBytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontBytes.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        int count = codepoints.Length;

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int width = 256, height;
        while (!Pack(glyphs, count, recs, width, out height) && width < 8192) width *= 2;
        int h = 64;
        while (h < height) h *= 2;

        var atlas = Raylib.GenImageColor(width, h, Color.Blank);
        var pixels = (byte*)atlas.Data;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var src = (byte*)image.Data;
            if (src == null) continue;
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // The rasteriser gives coverage in one byte per pixel: white, with coverage as alpha.
                byte* p = pixels + ((y0 + y) * width + x0 + x) * 4;
                p[0] = p[1] = p[2] = 255;
                p[3] = src[y * image.Width + x];
            }
        }
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = baseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    // Rows left to right; false when a row would run past the width (only a single glyph wider than the atlas).
    private static bool Pack(GlyphInfo* glyphs, int count, Rectangle* recs, int width, out int height)
    {
        int x = Padding, y = Padding, row = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width, gh = glyphs[i].Image.Height;
            if (w + 2 * Padding > width) { height = 0; return false; }
            if (x + w + Padding > width)
            {
                x = Padding;
                y += row + 2 * Padding;
                row = 0;
            }
            recs[i] = new Rectangle(x, y, w, gh);
            x += w + 2 * Padding;
            row = Math.Max(row, gh);
        }
        height = y + row + Padding;
        // Keep the atlas no taller than wide, so many glyphs widen it rather than make a thin strip.
        return height <= width;
    }
}
