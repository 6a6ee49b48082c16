using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace TwinOars.Desktop;

/// <summary>
/// Draws text in a system TrueType font (Latin letters with accents, common punctuation), or in Raylib's own
/// font when none is found. Strings are encoded into one reused native buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int BaseSize = 64;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private byte* _buffer;
    private int _capacity;
    private string? _encoded;

    public TextRenderer(Action<string> info)
    {
        var path = FontLocator.Find();
        if (path != null)
        {
            var codepoints = Codepoints();
            _font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (_font.Texture.Id != 0 && _font.GlyphCount > 0)
            {
                _ownsFont = true;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                info($"Text font: {path}");
            }
        }
        if (!_ownsFont)
        {
            _font = Raylib.GetFontDefault();
            info("No TrueType font found: text uses the built-in font");
        }
        _capacity = 256;
        _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192]);
        return list.ToArray();
    }

    private float Spacing(float size) => _ownsFont ? 0f : size / 10f;

    /// <summary>Size of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, Encode(text), size, Spacing(size));

    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(_font, Encode(text), position, size, Spacing(size), color);

    // A label is measured and then drawn: the second call finds its text already encoded.
    private sbyte* Encode(string text)
    {
        if (ReferenceEquals(text, _encoded)) return (sbyte*)_buffer;
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _capacity)
        {
            NativeMemory.Free(_buffer);
            _capacity = Math.Max(needed, _capacity * 2);
            _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        int n = Encoding.UTF8.GetBytes(text, new Span<byte>(_buffer, _capacity - 1));
        _buffer[n] = 0;
        _encoded = text;
        return (sbyte*)_buffer;
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        NativeMemory.Free(_buffer);
        _buffer = null;
        _encoded = null;
    }
}
