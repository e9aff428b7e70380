using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// A cubic Bézier spline on a scene object: control points (local to the object) with tangent
/// modes, an open or closed shape and a sampling density. <see cref="RebuildImmediate"/> turns
/// it into world-space samples, in order from start to end, with one sample exactly on every
/// control point (the corner test of outline splitting relies on that) and, for a closed spline,
/// a last sample that repeats the first. Samples stay as they were last rebuilt; reading
/// <see cref="Samples"/> rebuilds first when the points, the flag or the object's transform
/// changed since, so a stale read cannot happen.
/// </summary>
public sealed class Spline : Component
{
    /// <summary>Samples per segment when a picture sets none; enough for smooth curves at 100–200 units.</summary>
    public const int DefaultSamplesPerSegment = 12;

    private SplinePoint[] _points = [];
    private bool _closed;
    private int _samplesPerSegment = DefaultSamplesPerSegment;
    private SplineSample[] _samples = [];
    private bool _dirty = true;
    private int _builtVersion = -1;

    /// <summary>The spline component of <paramref name="obj"/>, or null.</summary>
    public static Spline? Find(SceneObject? obj) => obj?.GetComponent<Spline>();

    /// <summary>Whether the spline is a loop: a segment runs from the last control point back to the first.</summary>
    public bool IsClosed
    {
        get => _closed;
        set { if (_closed != value) { _closed = value; _dirty = true; } }
    }

    /// <summary>How many samples each segment gets (at least 1); an authoring setting of the picture.</summary>
    public int SamplesPerSegment
    {
        get => _samplesPerSegment;
        set
        {
            var v = System.Math.Max(1, value);
            if (v != _samplesPerSegment) { _samplesPerSegment = v; _dirty = true; }
        }
    }

    /// <summary>Distinct control points (a closed spline's first point is not repeated here).</summary>
    public int PointCount => _points.Length;

    /// <summary>Replaces the control points, given in the object's local space, and the closed flag.</summary>
    public void SetPointsLocal(IEnumerable<SplinePoint> points, bool closed)
    {
        _points = points.ToArray();
        _closed = closed;
        _dirty = true;
    }

    /// <summary>A copy of the distinct control points in local space.</summary>
    public SplinePoint[] GetPointsLocal() => (SplinePoint[])_points.Clone();

    /// <summary>
    /// Control points in world space, in sample order; for a closed spline the last entry repeats
    /// the first.
    /// </summary>
    public SplinePoint[] GetPoints()
    {
        var m = Transform.LocalToWorldMatrix;
        var n = _points.Length;
        var result = new SplinePoint[_closed && n > 0 ? n + 1 : n];
        for (var i = 0; i < n; i++) result[i] = _points[i].Transformed(m);
        if (_closed && n > 0) result[n] = result[0];
        return result;
    }

    /// <summary>
    /// Replaces the control points with <paramref name="worldPoints"/> given in world space. For a
    /// closed spline a last point that repeats the first (as <see cref="GetPoints"/> returns them)
    /// is dropped, so a round trip keeps the shape.
    /// </summary>
    public void SetPoints(SplinePoint[] worldPoints)
    {
        var inv = Transform.WorldToLocalMatrix;
        var n = worldPoints.Length;
        if (_closed && n >= 2 && Vector3.DistanceSquared(worldPoints[0].position, worldPoints[n - 1].position) < 1e-10f) n--;
        var local = new SplinePoint[n];
        for (var i = 0; i < n; i++) local[i] = worldPoints[i].Transformed(inv);
        _points = local;
        _dirty = true;
    }

    /// <summary>Rebuilds the samples now, from the current points and transform.</summary>
    public void RebuildImmediate()
    {
        var local = SampleLocal(_points, _closed, _samplesPerSegment);
        var m = Transform.LocalToWorldMatrix;
        var samples = new SplineSample[local.Length];
        for (var i = 0; i < local.Length; i++) samples[i] = new SplineSample(Vector3.Transform(local[i], m));
        _samples = samples;
        _dirty = false;
        _builtVersion = Transform.Version;
    }

    /// <summary>The world-space samples, start to end (see the class summary for the guarantees).</summary>
    public SplineSample[] Samples
    {
        get
        {
            if (_dirty || _builtVersion != Transform.Version) RebuildImmediate();
            return _samples;
        }
    }

    public int SampleCount => Samples.Length;

    /// <summary>
    /// Samples the curve through <paramref name="points"/> in their own space. Sample k of a
    /// segment is at t = k / <paramref name="samplesPerSegment"/>, and t = 0 is the control point
    /// itself rather than an evaluation, so the sample equals the point bit for bit. An open
    /// spline of C points gives (C − 1) × s + 1 samples, a closed one C × s + 1; one point gives
    /// one sample, none gives none.
    /// </summary>
    public static Vector3[] SampleLocal(ReadOnlySpan<SplinePoint> points, bool closed, int samplesPerSegment)
    {
        var n = points.Length;
        if (n == 0) return [];
        if (n == 1) return [points[0].position];
        var s = System.Math.Max(1, samplesPerSegment);
        var segments = closed ? n : n - 1;
        var result = new Vector3[segments * s + 1];
        var k = 0;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            result[k++] = a.position;
            for (var j = 1; j < s; j++) result[k++] = Bezier(a.position, a.tangent2, b.tangent, b.position, j / (float)s);
        }
        result[k] = closed ? points[0].position : points[n - 1].position;
        return result;
    }

    /// <summary>The point at <paramref name="t"/> of the cubic Bézier p0, p1, p2, p3.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }
}
