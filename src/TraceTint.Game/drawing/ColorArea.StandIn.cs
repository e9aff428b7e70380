/*
 * Models a paintable region without rendering it: strokes remove points from a working list of
 * coverage points, and the region counts as completed once that list is empty. Filling is a
 * separate step that makes later strokes do nothing. Initialize empties both point lists, so
 * SetAreaPoints has to follow it; ResetState then refills the working list from the cached points.
 * With bounds on, a polygon collider over the same rings answers nearest-point queries.
 */
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

// TEMPORARY stand-in until the colour-area branch lands: the members the game controller uses,
// with just enough behaviour (coverage points, completion, fill) for play to run headless.
// Delete this file at merge.

/// <summary>A paintable region (stand-in): boundary, coverage points, completion and fill; no rendering.</summary>
public sealed class ColorArea : Component
{
    public Vector2 startPos;
    public Color colorA = Color.Red, colorB = Color.Red, colorC = Color.Red;
    public bool chooseRightColor;
    public int rightColorIndex;
    public bool isCompleted, isFilled;
    public float drawLength;
    public Vector2 center, size;
    public Vector2 galleryCamPosition;
    public int targetOrthographicSize;
    public Vector2[] cachedAreaPoints = [];
    public List<Vector2> runtimeAreaPoints = new();
    public PolygonCollider2D? polygonCollider2D;
    public int layerOrder;
    public bool patternEnabled, isColorDrawMask;
    public Color fillColor = Color.White;
    public Material? drawMaterial;

    public void Initialize(Vector2[] points, bool useBound) => Initialize(new List<Vector2[]> { points }, useBound);

    public void Initialize(List<Vector2[]> psList, bool useBound)
    {
        var all = psList.SelectMany(p => p).ToArray();
        GameUtility.GetCenterSize(all, out center, out size);
        cachedAreaPoints = [];
        runtimeAreaPoints = new();
        ResetState();
        if (useBound) polygonCollider2D = new PolygonCollider2D(psList);
    }

    public void SetAreaPoints(Vector2[] points)
    {
        // Two separate copies: Draw removes points from the runtime list, while the cached array
        // stays whole for ResetState and GetRandomAreaPoint.
        cachedAreaPoints = (Vector2[])points.Clone();
        runtimeAreaPoints = new List<Vector2>(points);
    }

    public void SetLayerOrder(int order) => layerOrder = order;
    public void SetAsColorDrawMask(bool flag) => isColorDrawMask = flag;
    public void SetPatternEnabled(bool flag) => patternEnabled = flag;

    public void ResetState()
    {
        isCompleted = isFilled = false;
        drawLength = 0;
        runtimeAreaPoints = new List<Vector2>(cachedAreaPoints);
    }

    public void Draw(Vector2 p1, Vector2 p2)
    {
        if (isFilled) return;
        // After completion only the erasing stops; the stroke length keeps growing until the
        // region is filled.
        if (!isCompleted)
        {
            for (var i = 0; i < runtimeAreaPoints.Count; i++)
            {
                // Strictly under 7 units counts as reached: for a stroke from (0,0) to (10,0),
                // point (5,6) goes but (5,7) stays.
                if (SegmentDistance(runtimeAreaPoints[i], p1, p2) >= 7f) continue;
                // Overwriting with the last point avoids shifting the list but loses its order; i
                // steps back so the moved point is tested too.
                runtimeAreaPoints[i] = runtimeAreaPoints[^1];
                runtimeAreaPoints.RemoveAt(runtimeAreaPoints.Count - 1);
                i--;
            }
            // A region with no coverage points therefore completes on its first stroke.
            if (runtimeAreaPoints.Count == 0) isCompleted = true;
        }
        drawLength += Vector2.Distance(p1, p2);
    }

    public void Fill() => FillWithColor(drawMaterial?.GetColor(SubOutline.ColorId) ?? Color.White);

    public void FillWithColor(Color color)
    {
        fillColor = color;
        isFilled = true;
    }

    /// <summary>
    /// Picks from the cached points, so the result may already have been painted over.
    /// </summary>
    public Vector2 GetRandomAreaPoint() =>
        cachedAreaPoints.Length == 0 ? center : cachedAreaPoints[Runtime.Random.Range(0, cachedAreaPoints.Length)];

    public float GetDrawLength() => drawLength;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len2 = d.LengthSquared();
        // Compared with len2 before dividing, this tells which end is nearer: for a=(0,0),
        // b=(10,0), p=(13,4), c is 130 > 100, so the distance is taken to b, 5.
        var c = Vector2.Dot(p - a, d);
        if (c <= 0 || len2 <= 0) return Vector2.Distance(p, a);
        if (c > len2) return Vector2.Distance(p, b);
        return Vector2.Distance(p, a + d * (c / len2));
    }

    /// <summary>A region object, inactive until the play sequence shows it.</summary>
    public static ColorArea CreateTemplate() => new SceneObject("ColorArea").AddComponent<ColorArea>();
}

/// <summary>Region boundary with a nearest-point query (stand-in).</summary>
public sealed class PolygonCollider2D(List<Vector2[]> paths)
{
    /// <summary>
    /// Holds the caller's list itself, so later changes to the rings change the boundary.
    /// </summary>
    public readonly List<Vector2[]> paths = paths;

    /// <summary>The point itself when inside any path, else the nearest point on an edge.</summary>
    public Vector2 ClosestPoint(Vector2 p)
    {
        foreach (var path in paths)
            if (Inside(path, p)) return p;
        // Returned unchanged when no path has a point.
        var best = p;
        var bestD = float.MaxValue;
        foreach (var path in paths)
            for (var i = 0; i < path.Length; i++)
            {
                var a = path[i];
                // The modulo joins the last point back to the first, closing the ring.
                var b = path[(i + 1) % path.Length];
                var d = b - a;
                // A zero-length edge would divide by zero, so it counts as its start point.
                var t = d.LengthSquared() <= 0 ? 0 : System.Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
                var q = a + d * t;
                var dist = Vector2.DistanceSquared(p, q);
                if (dist < bestD) { bestD = dist; best = q; }
            }
        return best;
    }

    /// <summary>
    /// Even-odd test: each edge crossed by a ray towards +X flips the result. An edge counts only
    /// if its ends lie on different sides of p.Y, which also skips horizontal edges and their zero
    /// divisor.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
