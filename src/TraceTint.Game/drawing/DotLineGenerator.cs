using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// The dotted guide of an outline stroke: a row of evenly spaced square quads (one round dot
/// each, drawn by the "dots" material) along a polyline. Lives on the first child of every
/// stroke's object; the stroke calls <see cref="Generate"/> once from its own initialisation.
/// </summary>
public sealed class DotLineGenerator : Component
{
    /// <summary>Half the side of each dot's quad, in world units.</summary>
    public float radius = 2f;

    /// <summary>The wanted spacing between dots; the owning stroke derives the dot count from it.</summary>
    public float padding = 8f;

    /// <summary>
    /// Builds a fresh dot mesh for <paramref name="points"/> (at least two) with
    /// <paramref name="count"/> quads and dots <paramref name="padding"/> apart, and makes it the
    /// shared mesh of this object's mesh filter. The caller picks both so that
    /// <paramref name="count"/> × <paramref name="padding"/> is the polyline's length.
    /// </summary>
    public Mesh Generate(Vector2[] points, int count, float padding)
    {
        var arrays = BuildDotQuads(points, count, padding, radius);
        var mesh = new Mesh { name = $"{Name} dots" };
        mesh.SetVertices(arrays.vertices);
        mesh.SetUVs(0, arrays.uv);
        mesh.SetTriangles(arrays.triangles, 0);
        mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        return mesh;
    }

    /// <summary>
    /// Dot positions along <paramref name="points"/> by arc length, <paramref name="padding"/>
    /// apart: the first one step after the first point, the walk ending with a dot on the last
    /// point. At most <paramref name="count"/> are kept; further dots are dropped (and not walked
    /// to). A spacing that is not positive would never advance, so it gives one dot on the last
    /// point; fewer than two points give none.
    /// </summary>
    public static List<Vector2> PlaceDots(ReadOnlySpan<Vector2> points, int count, float padding)
    {
        var dots = new List<Vector2>(System.Math.Max(0, System.Math.Min(count, 4096)));
        var n = points.Length;
        if (n < 2 || count <= 0) return dots;
        var last = points[n - 1];
        if (!(padding > 0f) || float.IsInfinity(padding))
        {
            dots.Add(last);
            return dots;
        }

        var k = 1;
        var h = 0f;
        var e = Vector2.Distance(points[0], points[1]);
        var dir = GameUtility.Direction(points[0], points[1]);
        var finished = false;
        while (!finished && dots.Count < count)
        {
            Vector2 dot;
            if (e >= padding)
            {
                h += padding;
                e -= padding;
                dot = points[k - 1] + h * dir;
            }
            else
            {
                var m = padding - e;
                var j = k + 1;
                while (j < n && m > Vector2.Distance(points[j - 1], points[j]))
                {
                    m -= Vector2.Distance(points[j - 1], points[j]);
                    j++;
                }
                if (j >= n)
                {
                    // Covers the current segment being the last one too.
                    finished = true;
                    dot = last;
                }
                else
                {
                    k = j;
                    h = m;
                    e = Vector2.Distance(points[k - 1], points[k]) - m;
                    dir = GameUtility.Direction(points[k - 1], points[k]);
                    dot = points[k - 1] + h * dir;
                }
            }
            dots.Add(dot);
        }
        return dots;
    }

    /// <summary>
    /// The dot mesh as arrays: 4 × <paramref name="count"/> vertices (z = 0) and uvs and
    /// 6 × <paramref name="count"/> triangle indices, quad q holding dot q; quads that get no
    /// dot stay collapsed at the origin and draw nothing.
    /// </summary>
    public static MeshArrays BuildDotQuads(ReadOnlySpan<Vector2> points, int count, float padding, float radius)
    {
        count = System.Math.Max(0, count);
        var vertices = new Vector3[4 * count];
        var uvs = new Vector2[4 * count];
        var triangles = new int[6 * count];
        var dots = PlaceDots(points, count, padding);
        var r = radius;
        for (var q = 0; q < dots.Count; q++)
        {
            var (x, y) = (dots[q].X, dots[q].Y);
            var v = 4 * q;
            vertices[v] = new Vector3(x - r, y - r, 0);
            vertices[v + 1] = new Vector3(x - r, y + r, 0);
            vertices[v + 2] = new Vector3(x + r, y - r, 0);
            vertices[v + 3] = new Vector3(x + r, y + r, 0);
            uvs[v] = new Vector2(0, 0);
            uvs[v + 1] = new Vector2(0, 1);
            uvs[v + 2] = new Vector2(1, 0);
            uvs[v + 3] = new Vector2(1, 1);
            var t = 6 * q;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 1;
            triangles[t + 5] = v + 3;
        }
        return new MeshArrays(vertices, uvs, triangles);
    }
}
