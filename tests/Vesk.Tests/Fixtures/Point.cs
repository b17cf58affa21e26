/*
 * Holds two floats in a mutable struct with operators; Scale changes the value in place, so its
 * effect is lost if it runs on a temporary copy.
 */
namespace Fixtures;

public struct Point(float x, float y)
{
    public float X = x;
    public float Y = y;

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    public void Scale(float factor)
    {
        X *= factor;
        Y *= factor;
    }

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static Point operator *(float f, Point p) => new(f * p.X, f * p.Y);

    public static Point operator -(Point p) => new(-p.X, -p.Y);

    /// <summary>
    /// Compares exactly, without tolerance, and Equals relies on it.
    /// </summary>
    public static bool operator ==(Point a, Point b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Point a, Point b) => !(a == b);

    public override readonly bool Equals(object? obj) => obj is Point p && p == this;

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => "(" + X + ", " + Y + ")";
}
