using System.Numerics;

namespace TwinOars.Engine.UI;

/// <summary>An axis-aligned rectangle: X, Y is its top-left corner (y grows downward), then width and height.</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    /// <summary>Left edge, top edge, width and height (y grows downward).</summary>
    public readonly float X, Y, Width, Height;

    /// <summary>A rectangle with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public UiRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>The rectangle spanning from corner <paramref name="min"/> to corner <paramref name="max"/>.</summary>
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Right edge.</summary>
    public float XMax => X + Width;
    /// <summary>Bottom edge.</summary>
    public float YMax => Y + Height;
    /// <summary>Top-left corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>Bottom-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>Middle point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>True when all four values are exactly equal.</summary>
    public bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    /// <summary>True for a <see cref="UiRect"/> with exactly equal values.</summary>
    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);
    /// <summary>True when all four values are exactly equal.</summary>
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    /// <summary>True when any value differs.</summary>
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    /// <summary>A hash of the four values.</summary>
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <summary>"(x, y, width x height)", for logs.</summary>
    public override string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
