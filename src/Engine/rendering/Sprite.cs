namespace TwinOars.Engine.Rendering;

/// <summary>A small picture made by code (an icon, a flag): RGBA pixels, row by row from the top.</summary>
public sealed class Sprite
{
    /// <summary>
    /// A sprite of the given pixels (0xRRGGBBAA, row by row from the top; not copied); throws when the size is not
    /// positive or the pixels do not fill it.
    /// </summary>
    public Sprite(string name, int width, int height, uint[] pixels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a picture size");
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels do not fill {width} x {height}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>
    /// A sprite painted only when its pixels are first read (when the host first draws it), so a set of pictures
    /// that may never be shown costs nothing at start. <paramref name="paint"/> must not touch the world.
    /// </summary>
    public Sprite(string name, int width, int height, Func<uint[]> paint)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(paint);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a picture size");
        Name = name;
        Width = width;
        Height = height;
        _paint = paint;
    }

    private uint[]? _pixels;
    private Func<uint[]>? _paint;

    /// <summary>The name a <see cref="SpriteLibrary"/> keeps it under.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>
    /// Drawn as nine slices when above 0: the outer <see cref="SliceBorder"/> pixels of each side keep their shape
    /// over <see cref="SliceBorderUnits"/> canvas units (at most half the drawn size), the middle row and column
    /// stretch. A rounded panel is then a small picture however large it is drawn. 0: the whole picture stretches.
    /// </summary>
    public int SliceBorder { get; init; }

    /// <summary>Canvas units each <see cref="SliceBorder"/> spans when drawn.</summary>
    public float SliceBorderUnits { get; init; }

    /// <summary>Pixels as 0xRRGGBBAA.</summary>
    public uint[] Pixels
    {
        get
        {
            if (_pixels != null) return _pixels;
            var painted = _paint!();
            if (painted.Length != Width * Height) throw new InvalidOperationException($"{Name}: {painted.Length} pixels do not fill {Width} x {Height}");
            _paint = null;
            return _pixels = painted;
        }
    }

    /// <summary>Bumped by <see cref="MarkChanged"/> after editing <see cref="Pixels"/>, so the host uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>0xRRGGBBAA of a colour.</summary>
    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r << 24 | g << 16 | b << 8 | a);
    }

    /// <summary>The name and size, for logs.</summary>
    public override string ToString() => $"Sprite '{Name}' ({Width} x {Height})";
}
