using System.Numerics;

namespace TraceTint.Game.Drawing;

/// <summary>How a control point's two Bézier handles relate.</summary>
public enum SplineTangentMode
{
    /// <summary>The handles are collinear and of equal length (moving one mirrors the other).</summary>
    SmoothMirrored = 0,

    /// <summary>The handles are independent: the point is a corner, and outlines split there.</summary>
    Broken = 1,

    /// <summary>The handles are collinear but may differ in length.</summary>
    SmoothFree = 2,
}

/// <summary>
/// One control point of a <see cref="Spline"/>: its position, the handle that shapes the curve
/// arriving at it (<see cref="tangent"/>) and the one that shapes the curve leaving it
/// (<see cref="tangent2"/>), all in the same space (local to the spline's object, or world space
/// where an operation says so).
/// </summary>
public struct SplinePoint : IEquatable<SplinePoint>
{
    public SplineTangentMode type;
    public Vector3 position;
    public Vector3 tangent;
    public Vector3 tangent2;

    public SplinePoint(Vector3 position, Vector3 tangent, Vector3 tangent2, SplineTangentMode type)
    {
        this.position = position;
        this.tangent = tangent;
        this.tangent2 = tangent2;
        this.type = type;
    }

    /// <summary>A point whose handles sit on it (straight segments on both sides).</summary>
    public static SplinePoint Corner(Vector3 position) => new(position, position, position, SplineTangentMode.Broken);

    public SplinePoint Transformed(Matrix4x4 m) =>
        new(Vector3.Transform(position, m), Vector3.Transform(tangent, m), Vector3.Transform(tangent2, m), type);

    public readonly bool Equals(SplinePoint o) => type == o.type && position == o.position && tangent == o.tangent && tangent2 == o.tangent2;
    public override readonly bool Equals(object? obj) => obj is SplinePoint p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(type, position, tangent, tangent2);
    public static bool operator ==(SplinePoint a, SplinePoint b) => a.Equals(b);
    public static bool operator !=(SplinePoint a, SplinePoint b) => !a.Equals(b);
    public override readonly string ToString() => $"{type} {position}";
}

/// <summary>One sample of a rebuilt spline: a world position.</summary>
public readonly record struct SplineSample(Vector3 position);
