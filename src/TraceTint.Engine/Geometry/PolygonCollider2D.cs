using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// A 2D shape made of closed paths in its object's local space, for keeping a point inside it.
/// A point lies inside the shape when it lies inside (or on) any one of the paths (even-odd within
/// a path), so separate paths add separate parts. Queries take and give world points through
/// the object's transform. Paths are set whole, usually once when the object is built; queries
/// do not allocate.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    private Vector2[][] _paths = [];

    /// <summary>Number of paths; setting it keeps the first paths and gives new ones no points.</summary>
    public int pathCount
    {
        get => _paths.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var old = _paths;
            _paths = new Vector2[value][];
            for (var i = 0; i < value; i++) _paths[i] = i < old.Length ? old[i] : [];
        }
    }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    /// <summary>Sets path <paramref name="index"/> (closed: its last point joins its first).</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        if ((uint)index >= (uint)_paths.Length) throw new ArgumentOutOfRangeException(nameof(index), $"path {index} of {_paths.Length}");
        _paths[index] = points.ToArray();
    }

    /// <summary>Whether <paramref name="world"/> lies inside or on the shape.</summary>
    public bool OverlapPoint(Vector2 world) => OverlapLocal(ToLocal(world));

    /// <summary>
    /// <paramref name="world"/> itself when it lies inside the shape, else the nearest point on any
    /// path's boundary; the point itself when the shape has no points.
    /// </summary>
    public Vector2 ClosestPoint(Vector2 world)
    {
        var p = ToLocal(world);
        if (OverlapLocal(p)) return world;
        var best = p;
        var bestDistance = float.PositiveInfinity;
        foreach (var path in _paths)
        {
            var n = path.Length;
            for (var i = 0; i < n; i++)
            {
                var q = new Segment2D(path[i], path[(i + 1) % n]).ClosestPoint(p);
                var d = Vector2.DistanceSquared(p, q);
                if (d < bestDistance) { bestDistance = d; best = q; }
            }
        }
        return float.IsPositiveInfinity(bestDistance) ? world : ToWorld(best);
    }

    private bool OverlapLocal(Vector2 p)
    {
        foreach (var path in _paths)
        {
            if (path.Length < 3) continue;
            if (Ring2D.Contains(path, p) || OnBoundary(path, p)) return true;
        }
        return false;
    }

    private static bool OnBoundary(Vector2[] path, Vector2 p)
    {
        for (var i = 0; i < path.Length; i++)
            if (new Segment2D(path[i], path[(i + 1) % path.Length]).Distance(p) <= 1e-5f) return true;
        return false;
    }

    private bool IsIdentity => Transform.Parent is null && Transform.LocalPosition == Vector3.Zero
        && Transform.LocalRotation == Quaternion.Identity && Transform.LocalScale == Vector3.One;

    private Vector2 ToLocal(Vector2 world)
    {
        if (IsIdentity) return world;
        var v = Transform.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(v.X, v.Y);
    }

    private Vector2 ToWorld(Vector2 local)
    {
        if (IsIdentity) return local;
        var v = Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(v.X, v.Y);
    }
}
