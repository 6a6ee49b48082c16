using System.Globalization;
using System.Numerics;

namespace TwinOars.Engine.Rendering;

/// <summary>A linear RGBA colour with components in 0..1, shared by 3D materials and the UI.</summary>
public readonly struct Color : IEquatable<Color>
{
    /// <summary>Red, green, blue and opacity, each 0..1 (values outside are kept, and clamped only when made bytes).</summary>
    public readonly float R, G, B, A;

    /// <summary>A colour of the given channels (0..1); opaque unless <paramref name="a"/> is given.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>Opaque white (1, 1, 1).</summary>
    public static Color White => new(1, 1, 1);
    /// <summary>Opaque black (0, 0, 0).</summary>
    public static Color Black => new(0, 0, 0);
    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static Color Clear => new(0, 0, 0, 0);
    /// <summary>Opaque pure red (1, 0, 0).</summary>
    public static Color Red => new(1, 0, 0);
    /// <summary>Opaque pure green (0, 1, 0).</summary>
    public static Color Green => new(0, 1, 0);
    /// <summary>Opaque pure blue (0, 0, 1).</summary>
    public static Color Blue => new(0, 0, 1);
    /// <summary>Opaque warm yellow (1, 0.92, 0.016).</summary>
    public static Color Yellow => new(1, 0.92f, 0.016f);
    /// <summary>Opaque mid grey (0.5, 0.5, 0.5).</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The same colour with opacity <paramref name="a"/>.</summary>
    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel by channel product (a tint), opacity included.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Interpolates with <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channels as 0..255 bytes, for hosts that draw with 8-bit colours.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>(R, G, B, A) as a vector, for shader uniforms.</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>True when all four channels are exactly equal.</summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    /// <summary>True for a <see cref="Color"/> with exactly equal channels.</summary>
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <summary>A hash of the four channels.</summary>
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>True when all four channels are exactly equal.</summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    /// <summary>True when any channel differs.</summary>
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    /// <summary>"RGBA(r, g, b, a)" with three decimals, culture-invariant.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
