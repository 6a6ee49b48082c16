using System.Numerics;
using Raylib_cs;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Draws text in system TrueType fonts: the main face, and for characters it lacks (Japanese in a Latin face,
/// say) the first installed font that has them; Raylib's own font when no font file is found. A face's atlas
/// holds only the characters drawn so far: printable ASCII at start, every other character rasterised the first
/// time a text shows it, so start-up pays for no glyph it does not draw. A character no installed font has is
/// left out rather than drawn as a box; <see cref="CanDraw"/> tells beforehand. Drawing a text whose characters
/// are all loaded allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int BaseSize = 64;
    private const float LineAdvance = 1.2f;

    private readonly Action<string> _info;
    private readonly List<Face> _faces = new();
    // Where each character seen so far is drawn from; null when no face has it. ASCII skips the dictionary.
    private readonly Dictionary<int, Face?> _faceOf = new();
    private readonly Face?[] _ascii = new Face?[128];
    private readonly bool _builtIn;
    private readonly string? _primaryPath;
    private List<string>? _candidates;
    private bool _installedListed;
    private int _nextCandidate;
    // Installed font files read while looking for a character, not used yet.
    private readonly List<FontFile> _opened = new();
    private readonly List<int> _missing = new();

    public TextRenderer(Action<string> info)
    {
        _info = info;
        var path = FontLocator.Find();
        var file = path is null ? null : FontFile.Open(path, out var error) ?? Skip(path, error);
        if (file != null)
        {
            var face = Face.Create(file, this);
            var ascii = new List<int>();
            for (int c = 32; c < 127; c++)
                if (file.Covers(c)) ascii.Add(c);
            face.Load(ascii);
            if (face.IsLoaded)
            {
                _faces.Add(face);
                _primaryPath = path;
                info($"Text font: {path}");
                for (int c = 32; c < 127; c++) _ascii[c] = file.Covers(c) ? face : null;
            }
        }
        if (_faces.Count == 0)
        {
            _builtIn = true;
            _faces.Add(Face.BuiltIn());
            info("No TrueType font found: text uses the built-in font");
        }
    }

    private FontFile? Skip(string path, string? error)
    {
        _info($"Text font {path} not used: {error}");
        return null;
    }

    private float Spacing(float size) => _builtIn ? size / 10f : 0f;

    /// <summary>
    /// Whether every character of <paramref name="text"/> is in one of the installed fonts. May look through
    /// the installed font files the first time a character is asked for (not on a hot path: once per new
    /// character).
    /// </summary>
    public bool CanDraw(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp < 32) continue;
            if (FaceOf(cp) is null) return false;
        }
        return true;
    }

    /// <summary>Size of <paramref name="text"/> drawn at <paramref name="size"/> pixels (lines split at '\n').</summary>
    public Vector2 Measure(string text, float size)
    {
        EnsureLoaded(text);
        return MeasureLoaded(text, size);
    }

    // Measure of a text whose characters are all loaded.
    private Vector2 MeasureLoaded(string text, float size)
    {
        float width = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            line += Advance(cp, size);
        }
        width = MathF.Max(width, line);
        return new Vector2(width, size + (lines - 1) * size * LineAdvance);
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>; each line is placed
    /// within the widest one by <paramref name="align"/> (0 left, 0.5 centred, 1 right).
    /// </summary>
    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color, float align = 0f)
    {
        EnsureLoaded(text);
        float width = align > 0f && text.Contains('\n') ? MeasureLoaded(text, size).X : 0f;
        float x = position.X + Offset(text, 0, width, size, align), y = position.Y;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n')
            {
                y += size * LineAdvance;
                x = position.X + Offset(text, i + 1, width, size, align);
                continue;
            }
            if (cp < 32) continue;
            var face = FaceOf(cp);
            if (face is null || !face.TryGetGlyph(cp, out int glyph)) continue;
            if (cp != ' ' && cp != '\t') face.DrawGlyph(glyph, new Vector2(x, y), size, color);
            x += face.Advance(glyph, size) + Spacing(size);
        }
    }

    // Where a line starting at index `from` begins, for lines aligned within `width`.
    private float Offset(string text, int from, float width, float size, float align)
    {
        if (width <= 0f) return 0f;
        float line = 0;
        for (int i = from; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp == '\n') break;
            line += Advance(cp, size);
        }
        return (width - line) * align;
    }

    private float Advance(int cp, float size)
    {
        if (cp < 32) return 0f;
        var face = FaceOf(cp);
        if (face is null || !face.TryGetGlyph(cp, out int glyph)) return 0f;
        return face.Advance(glyph, size) + Spacing(size);
    }

    // Rasterises, in one atlas rebuild per face, the characters of the text its faces have not loaded yet.
    private void EnsureLoaded(string text)
    {
        bool any = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp < 32) continue;
            var face = FaceOf(cp);
            if (face is null || face.Has(cp)) continue;
            face.Pending.Add(cp);
            any = true;
        }
        if (!any) return;
        foreach (var face in _faces)
        {
            if (face.Pending.Count == 0) continue;
            _missing.Clear();
            _missing.AddRange(face.Pending);
            face.Pending.Clear();
            // The batch may still hold quads of the atlas about to be replaced.
            Rlgl.DrawRenderBatchActive();
            face.Load(_missing);
        }
    }

    private Face? FaceOf(int cp)
    {
        if (cp < 128) return _ascii[cp] ?? (_faceOf.TryGetValue(cp, out var a) ? a : Resolve(cp));
        return _faceOf.TryGetValue(cp, out var f) ? f : Resolve(cp);
    }

    // First sight of a character: the first face that has it; else the first installed font file that has it,
    // looked through in order (files read once, kept for later characters) and made a face.
    private Face? Resolve(int cp)
    {
        Face? found = null;
        foreach (var face in _faces)
            if (face.Covers(cp)) { found = face; break; }
        if (found is null && !_builtIn)
        {
            _candidates ??= FontLocator.FallbackCandidates(_primaryPath, installed: false);
            for (int i = 0; found is null && i < _opened.Count; i++)
                if (_opened[i].Covers(cp)) found = Adopt(_opened[i], cp);
            while (found is null)
            {
                if (_nextCandidate == _candidates.Count)
                {
                    // The shipped faces are looked through: the list goes on with the installed fonts (same order).
                    if (_installedListed) break;
                    _installedListed = true;
                    _candidates = FontLocator.FallbackCandidates(_primaryPath);
                    continue;
                }
                if (FontFile.Open(_candidates[_nextCandidate++], out _) is not { } file) continue;
                _opened.Add(file);
                if (file.Covers(cp)) found = Adopt(file, cp);
            }
        }
        _faceOf[cp] = found;
        if (cp < 128) _ascii[cp] = found;
        return found;
    }

    private Face Adopt(FontFile file, int cp)
    {
        _opened.Remove(file);
        var face = Face.Create(file, this);
        _faces.Add(face);
        _info($"Text fallback font: {file.Path} (for U+{cp:X4})");
        return face;
    }

    private static int CodepointAt(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    public void Dispose()
    {
        foreach (var face in _faces) face.Dispose();
        _faces.Clear();
    }

    /// <summary>One font with the atlas of the characters loaded from it so far.</summary>
    private sealed class Face : IDisposable
    {
        private readonly FontFile? _file;
        private byte[]? _bytes;
        private bool _unreadable;
        private readonly TextRenderer? _owner;
        private readonly HashSet<int> _loaded = new();
        private readonly Dictionary<int, int> _glyphOf = new();
        private Font _font;
        private bool _ownsFont;

        private Face(FontFile? file, byte[]? bytes, TextRenderer? owner)
        {
            _file = file;
            _bytes = bytes;
            _owner = owner;
        }

        public List<int> Pending { get; } = new();

        public bool IsLoaded => _font.Texture.Id != 0 && _font.GlyphCount > 0;

        // The file's bytes are read when its first glyph is drawn: asking whether it has a character costs nothing more.
        public static Face Create(FontFile file, TextRenderer owner) => new(file, null, owner);

        public static Face BuiltIn()
        {
            var face = new Face(null, null, null) { _font = Raylib.GetFontDefault() };
            for (int i = 0; i < face._font.GlyphCount; i++)
            {
                int cp = face._font.Glyphs[i].Value;
                face._loaded.Add(cp);
                face._glyphOf[cp] = i;
            }
            return face;
        }

        public bool Covers(int cp) => _file?.Covers(cp) ?? _loaded.Contains(cp);

        public bool Has(int cp) => _loaded.Contains(cp);

        public bool TryGetGlyph(int cp, out int glyph) => _glyphOf.TryGetValue(cp, out glyph);

        /// <summary>Rebuilds the atlas with the loaded characters and <paramref name="more"/>.</summary>
        public void Load(List<int> more)
        {
            if (_file is null || _unreadable) return;
            if (_bytes is null)
            {
                _bytes = _file.LoadBytes(out var error);
                if (_bytes is null)
                {
                    _unreadable = true;
                    _owner?._info($"Text font {_file.Path} not used: {error}");
                    foreach (var cp in more) _loaded.Add(cp);
                    return;
                }
            }
            var all = new List<int>(_loaded.Count + more.Count);
            all.AddRange(_loaded);
            foreach (var cp in more)
                if (!_loaded.Contains(cp)) all.Add(cp);
            all.Sort();
            var codepoints = all.ToArray();
            var font = GlyphAtlas.Build(_bytes, codepoints, BaseSize);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                _owner?._info($"Text font {_file?.Path} could not be rasterised");
                // Marked loaded all the same so the same characters are not tried every frame; they draw as nothing.
                foreach (var cp in codepoints) _loaded.Add(cp);
                return;
            }
            if (_ownsFont) Raylib.UnloadFont(_font);
            _font = font;
            _ownsFont = true;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _glyphOf.Clear();
            for (int i = 0; i < _font.GlyphCount; i++) _glyphOf[_font.Glyphs[i].Value] = i;
            foreach (var cp in codepoints) _loaded.Add(cp);
        }

        public float Advance(int glyph, float size)
        {
            float scale = size / _font.BaseSize;
            var info = _font.Glyphs[glyph];
            return (info.AdvanceX != 0 ? info.AdvanceX : _font.Recs[glyph].Width) * scale;
        }

        // As Raylib draws one glyph, with the atlas index looked up here rather than by a walk over all glyphs.
        public void DrawGlyph(int glyph, Vector2 position, float size, Raylib_cs.Color color)
        {
            float scale = size / _font.BaseSize;
            float pad = _font.GlyphPadding;
            var info = _font.Glyphs[glyph];
            var rec = _font.Recs[glyph];
            var dst = new Rectangle(position.X + info.OffsetX * scale - pad * scale, position.Y + info.OffsetY * scale - pad * scale,
                (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
            Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, color);
        }

        public void Dispose()
        {
            if (_ownsFont) Raylib.UnloadFont(_font);
            _ownsFont = false;
        }
    }
}
