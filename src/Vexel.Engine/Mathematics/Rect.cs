/*
 * Represents rectangles by minimum corner and size, Rect in floats with geometric tests and
 * RectInt in whole pixels with just edges and equality. Far edges are computed on each read, so
 * changing X or Y moves a rectangle without resizing it. Sizes are not checked on construction: a
 * negative Width puts XMax below XMin, and Contains then matches no point.
 */
using System.Numerics;

namespace Vexel.Engine.Mathematics;

/// <summary>A rectangle by its minimum corner (x, y) and size; y grows upward in screen and texture space.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Edges (1, 2, 4, 6) give width 3 and height 4; edges passed in reverse order are not swapped
    /// and give negative sizes.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Edges included, so a pointer on a control's border still hits it.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// The comparisons are strict, unlike those in Contains, so rectangles that only share an edge
    /// do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        // The overlap runs from the larger minimum to the smaller maximum. For x ranges 0..4 and
        // 3..8 that is 3..4, width 1; for 0..2 and 5..6 the width would be -3 and is raised to 0.
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Each axis is clamped by itself, so rectangles that are apart only in x give zero width
        // but keep their common height.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{X}, y:{Y}, width:{Width}, height:{Height})");
}

/// <summary>A rectangle of whole pixels by its minimum corner and size.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int X, Y, Width, Height;

    public RectInt(int x, int y, int width, int height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>
    /// The first pixel column past the rectangle: X = 2 and Width = 3 cover columns 2 to 4, and
    /// XMax is 5.
    /// </summary>
    public readonly int XMax => X + Width;
    public readonly int YMax => Y + Height;

    public readonly bool Equals(RectInt o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
