using System.Numerics;

namespace Rubble.Platform.UI;

/// <summary>An axis-aligned rectangle given by its lower-left corner and size (y up).</summary>
public readonly struct Rect : IEquatable<Rect>
{
    /// <summary>A rectangle from its lower-left corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>A rectangle from its lower-left corner and size.</summary>
    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    /// <summary>Left edge.</summary>
    public float X { get; }
    /// <summary>Bottom edge.</summary>
    public float Y { get; }
    /// <summary>Width.</summary>
    public float Width { get; }
    /// <summary>Height.</summary>
    public float Height { get; }

    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The centre.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Right edge.</summary>
    public float XMax => X + Width;
    /// <summary>Top edge.</summary>
    public float YMax => Y + Height;

    /// <summary>Inside or on the border.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The rectangle spanned by two corners in any order (negative sizes made positive).</summary>
    public static Rect FromCorners(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min, max - min);
    }

    /// <summary>True when every edge and the size are equal.</summary>
    public bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    /// <summary>True when the rectangles are equal.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>True when the rectangles differ.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <inheritdoc/>
    public override string ToString() => $"(x {X}, y {Y}, w {Width}, h {Height})";
}

/// <summary>RGBA colours (0..1), the same form as material colours.</summary>
public static class UiColor
{
    /// <summary>Opaque white.</summary>
    public static readonly Vector4 White = new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    /// <summary>Fully transparent.</summary>
    public static readonly Vector4 Clear = new(0, 0, 0, 0);
    /// <summary>Opaque middle grey.</summary>
    public static readonly Vector4 Gray = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>Opaque red.</summary>
    public static readonly Vector4 Red = new(1, 0, 0, 1);
    /// <summary>Opaque green.</summary>
    public static readonly Vector4 Green = new(0, 1, 0, 1);
    /// <summary>Opaque blue.</summary>
    public static readonly Vector4 Blue = new(0, 0, 1, 1);
    /// <summary>Opaque yellow.</summary>
    public static readonly Vector4 Yellow = new(1, 0.92f, 0.016f, 1);

    /// <summary>A colour from 0..255 channels.</summary>
    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour with another alpha.</summary>
    public static Vector4 WithAlpha(this Vector4 color, float alpha) => new(color.X, color.Y, color.Z, alpha);
}
