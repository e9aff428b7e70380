using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// Path geometry of the drawing engine (splitting a spline into polylines, sample lists,
/// bounds, the unit-vector rule) and a few scene helpers. Everything here is static and
/// stateless; the spline passed in must be current (its samples rebuilt), which
/// <see cref="Spline.Samples"/> guarantees by itself.
/// </summary>
public static class GameUtility
{
    /// <summary>Vectors not longer than this normalise to the zero vector.</summary>
    public const float UnitEpsilon = 0.00001f;

    /// <summary>Squared distance below which a sample counts as lying on a control point (0.00001²).</summary>
    public const float ControlPointHitSqr = 9.9999994e-11f;

    // ---- unit vectors -------------------------------------------------------------

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is not longer than <see cref="UnitEpsilon"/>.</summary>
    public static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length > UnitEpsilon ? v / length : Vector2.Zero;
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is not longer than <see cref="UnitEpsilon"/>.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > UnitEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary>The unit vector from <paramref name="from"/> towards <paramref name="to"/> (zero when they nearly coincide).</summary>
    public static Vector2 Direction(Vector2 from, Vector2 to) => Normalized(to - from);

    /// <summary>
    /// Stores the length of <paramref name="v"/> in <paramref name="length"/> and scales
    /// <paramref name="v"/> to unit length in place. A vector not longer than
    /// <see cref="UnitEpsilon"/> becomes the zero vector (dividing by a vanishing length would
    /// leave infinities or NaN behind); its length is still reported.
    /// </summary>
    public static void NormalizeWithLength(ref Vector3 v, out float length)
    {
        length = v.Length();
        v = length > UnitEpsilon ? v * (1f / length) : Vector3.Zero;
    }

    // ---- sampling -------------------------------------------------------------------

    /// <summary>
    /// The x and y of every sample of <paramref name="splineComputer"/> in order. With
    /// <paramref name="includeLast"/> false the last sample is left out, so a closed spline gives
    /// its boundary without the repeated first point. A spline without samples gives an empty
    /// array (logged as an error when a boundary was asked for).
    /// </summary>
    public static Vector2[] GetSampleVector2Positions(Spline splineComputer, bool includeLast)
    {
        var samples = splineComputer.Samples;
        var count = includeLast ? samples.Length : samples.Length - 1;
        if (count < 0)
        {
            Log.Error($"{nameof(GetSampleVector2Positions)}: spline on '{splineComputer.Name}' has no samples; its boundary is empty.");
            return [];
        }
        var result = new Vector2[count];
        for (var i = 0; i < count; i++) result[i] = new Vector2(samples[i].position.X, samples[i].position.Y);
        return result;
    }

    /// <summary>
    /// Splits an outline spline at its broken (corner) control points into open polylines that
    /// share their corner sample, walking the samples and watching for each control point in
    /// turn. With <paramref name="inverse"/> the spline is walked from its end. Smooth points
    /// never split; the last polyline ends at the sample that reaches the last control point
    /// (when that point is a corner, every later sample on it emits the list again); a spline
    /// whose samples never reach control point 1 gives one polyline of all samples.
    /// A spline with fewer than two control points or no samples is rejected: the error names
    /// its object and the result is empty.
    /// </summary>
    public static List<SplineCurve> ToMultiCurves(Spline splineComputer, bool inverse) =>
        ToMultiCurves(splineComputer.GetPoints(), splineComputer.Samples, inverse, splineComputer.Name);

    /// <summary>
    /// The corner walk of <see cref="ToMultiCurves(Spline, bool)"/> on control points
    /// <paramref name="controlPoints"/> (world space, sample order) and
    /// <paramref name="samples"/>; <paramref name="owner"/> names the spline in the error for
    /// input below the limits. Neither array is changed.
    /// </summary>
    public static List<SplineCurve> ToMultiCurves(SplinePoint[] controlPoints, SplineSample[] samples, bool inverse, string owner)
    {
        var result = new List<SplineCurve>();
        var c = controlPoints.Length;
        var n = samples.Length;
        if (c < 2 || n < 1)
        {
            Log.Error($"{nameof(ToMultiCurves)}: spline on '{owner}' has {c} control points and {n} samples; an outline needs at least 2 and 1. It is skipped.");
            return result;
        }

        // Reading through an index map walks the inverse without copying or reversing the inputs.
        SplinePoint P(int i) => controlPoints[inverse ? c - 1 - i : i];
        Vector2 S(int j) => XY(samples[inverse ? n - 1 - j : j].position);

        var current = new List<Vector2>(n) { S(0) };
        var t = 1;
        var target = XY(P(1).position);
        var mode = P(1).type;
        var tracking = true;

        for (var j = 1; j < n; j++)
        {
            var p = S(j);
            current.Add(p);
            if (!tracking) continue;
            if (Vector2.DistanceSquared(p, target) >= ControlPointHitSqr) continue;

            t++;
            if (mode == SplineTangentMode.Broken)
            {
                result.Add(new SplineCurve(current.ToArray()));
                // Past the last control point the target stays put, so later samples lying on it emit again.
                if (t >= c) continue;
                current.Clear();
                current.Add(p);
            }
            else if (t >= c)
            {
                result.Add(new SplineCurve(current.ToArray()));
                tracking = false;
                continue;
            }
            target = XY(P(t).position);
            mode = P(t).type;
        }

        if (result.Count == 0)
        {
            var all = new Vector2[n];
            for (var j = 0; j < n; j++) all[j] = S(j);
            result.Add(new SplineCurve(all));
        }
        return result;
    }

    // ---- bounds ---------------------------------------------------------------------

    /// <summary>Axis-aligned bounds of <paramref name="points"/> as midpoint and extent; zero for no points.</summary>
    public static void GetCenterSize(ReadOnlySpan<Vector2> points, out Vector2 center, out Vector2 size)
    {
        if (points.Length == 0)
        {
            center = size = Vector2.Zero;
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        center = (min + max) * 0.5f;
        size = max - min;
    }

    // ---- scene helpers ----------------------------------------------------------------

    /// <summary>Replaces the world x of <paramref name="obj"/>, keeping y and z.</summary>
    public static void SetPositionX(this SceneObject obj, float x) { var p = obj.Transform.Position; p.X = x; obj.Transform.Position = p; }

    /// <summary>Replaces the world y of <paramref name="obj"/>, keeping x and z.</summary>
    public static void SetPositionY(this SceneObject obj, float y) { var p = obj.Transform.Position; p.Y = y; obj.Transform.Position = p; }

    /// <summary>Replaces the world z of <paramref name="obj"/>, keeping x and y.</summary>
    public static void SetPositionZ(this SceneObject obj, float z) { var p = obj.Transform.Position; p.Z = z; obj.Transform.Position = p; }

    /// <summary>Replaces the local x of <paramref name="obj"/>, keeping y and z.</summary>
    public static void SetLocalPositionX(this SceneObject obj, float x) { var p = obj.Transform.LocalPosition; p.X = x; obj.Transform.LocalPosition = p; }

    /// <summary>Replaces the local y of <paramref name="obj"/>, keeping x and z.</summary>
    public static void SetLocalPositionY(this SceneObject obj, float y) { var p = obj.Transform.LocalPosition; p.Y = y; obj.Transform.LocalPosition = p; }

    /// <summary>Replaces the local z of <paramref name="obj"/>, keeping x and y.</summary>
    public static void SetLocalPositionZ(this SceneObject obj, float z) { var p = obj.Transform.LocalPosition; p.Z = z; obj.Transform.LocalPosition = p; }

    /// <summary>Sets the local position and the local rotation of <paramref name="obj"/>.</summary>
    public static void SetLocalPositionAndRotation(this SceneObject obj, Vector3 position, Quaternion rotation)
    {
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
    }

    /// <summary>Exchanges the world positions of two objects.</summary>
    public static void SwapPosition(SceneObject a, SceneObject b) =>
        (a.Transform.Position, b.Transform.Position) = (b.Transform.Position, a.Transform.Position);

    /// <summary>Exchanges the world rotations of two objects.</summary>
    public static void SwapRotation(SceneObject a, SceneObject b) =>
        (a.Transform.Rotation, b.Transform.Rotation) = (b.Transform.Rotation, a.Transform.Rotation);

    /// <summary>
    /// Children of <paramref name="root"/> (not the root itself) whose name equals
    /// <paramref name="name"/>, or contains it when <paramref name="contain"/> is set (ordinal).
    /// With <paramref name="recursive"/> the search goes depth first, each child before its own
    /// children; otherwise only direct children are looked at.
    /// </summary>
    public static List<SceneObject> Find(SceneObject root, string name, bool contain, bool recursive)
    {
        var result = new List<SceneObject>();
        Collect(root.Transform, name, contain, recursive, result);
        return result;
    }

    /// <summary>The first descendant of <paramref name="root"/> named exactly <paramref name="name"/>, depth first; null when there is none.</summary>
    public static SceneObject? FindRecursive(SceneObject root, string name)
    {
        var found = Find(root, name, false, true);
        return found.Count > 0 ? found[0] : null;
    }

    private static void Collect(Transform parent, string name, bool contain, bool recursive, List<SceneObject> result)
    {
        foreach (var child in parent.Children)
        {
            var n = child.SceneObject.Name;
            if (contain ? n.Contains(name, StringComparison.Ordinal) : string.Equals(n, name, StringComparison.Ordinal))
                result.Add(child.SceneObject);
            if (recursive) Collect(child, name, contain, recursive, result);
        }
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
