using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>Vertices (z = 0), one uv channel and a triangle list, as a mesh builder fills them.</summary>
public readonly record struct MeshArrays(Vector3[] vertices, Vector2[] uv, int[] triangles);

/// <summary>
/// Authoring operation on a template object with a mesh filter: a closed ribbon of constant
/// width around the loop <see cref="points"/> (the last point joins the first without repeating
/// it), with a u coordinate that runs along the ribbon to a whole number, so a texture that
/// repeats every unit closes without a seam. No game flow calls it.
/// </summary>
public sealed class LineGenerator : Component
{
    /// <summary>The loop's vertices in order.</summary>
    public Vector2[] points = [];

    /// <summary>Builds a new ribbon mesh 4 units wide around <see cref="points"/> and makes it this object's mesh.</summary>
    public Mesh Generate()
    {
        var mesh = new Mesh { name = $"{Name} ribbon" };
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        return CreateLineMeshFromPoints(mesh, points, 2f, out _);
    }

    /// <summary>
    /// Clears <paramref name="mesh"/> and refills it with the closed ribbon of
    /// <see cref="BuildLoopRibbon"/>: <paramref name="width"/> from the centre line to each edge,
    /// <paramref name="totalLength"/> the whole-number length that u reaches. Returns the same mesh.
    /// </summary>
    public static Mesh CreateLineMeshFromPoints(Mesh mesh, Vector2[] points, float width, out float totalLength)
    {
        mesh.Clear();
        var arrays = BuildLoopRibbon(points, width, out totalLength);
        mesh.SetVertices(arrays.vertices);
        mesh.SetUVs(0, arrays.uv);
        mesh.SetTriangles(arrays.triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The ribbon as arrays: 2n + 2 vertices (each point offset both ways along the miter of its
    /// corner by <paramref name="width"/> ÷ cos of half the turn), u = cumulative length scaled so
    /// the loop length becomes a whole number (halfway rounds to even), v 0 and 1 on the two
    /// edges, and 6n indices; the last pair repeats the first with u = <paramref name="totalLength"/>.
    /// Guards what would otherwise be NaN or infinite: a loop of no length gets u 0 throughout,
    /// and a corner without a direction (repeated point) or turning straight back is offset by
    /// plain <paramref name="width"/>.
    /// </summary>
    public static MeshArrays BuildLoopRibbon(ReadOnlySpan<Vector2> points, float width, out float totalLength)
    {
        var n = points.Length;
        var vertices = new Vector3[2 * n + 2];
        var uvs = new Vector2[2 * n + 2];
        var triangles = new int[6 * n];
        totalLength = 0;
        if (n == 0) return new MeshArrays([], [], []);

        var cumulative = new float[n];
        for (var i = 1; i < n; i++) cumulative[i] = cumulative[i - 1] + Vector2.Distance(points[i], points[i - 1]);
        var loopLength = cumulative[n - 1] + Vector2.Distance(points[n - 1], points[0]);
        // MathF.Round rounds halfway to even.
        var s = loopLength > 0f ? MathF.Round(loopLength) / loopLength : 0f;
        totalLength = loopLength * s;

        for (var j = 0; j < n; j++)
        {
            var prev = points[(j - 1 + n) % n];
            var next = points[(j + 1) % n];
            var a = GameUtility.Normalized(points[j] - prev);
            var b = GameUtility.Normalized(next - points[j]);
            var t = GameUtility.Normalized(a + b);
            var cos = Vector2.Dot(a, t);
            var f = cos > GameUtility.UnitEpsilon ? width / cos : width;
            var normal = new Vector2(-t.Y, t.X);
            vertices[2 * j] = new Vector3(points[j] - f * normal, 0);
            vertices[2 * j + 1] = new Vector3(points[j] + f * normal, 0);
            uvs[2 * j] = new Vector2(s * cumulative[j], 0);
            uvs[2 * j + 1] = new Vector2(s * cumulative[j], 1);
            var k = 6 * j;
            triangles[k] = 2 * j;
            triangles[k + 1] = 2 * j + 1;
            triangles[k + 2] = 2 * j + 2;
            triangles[k + 3] = 2 * j + 2;
            triangles[k + 4] = 2 * j + 1;
            triangles[k + 5] = 2 * j + 3;
        }
        vertices[2 * n] = vertices[0];
        vertices[2 * n + 1] = vertices[1];
        uvs[2 * n] = new Vector2(totalLength, 0);
        uvs[2 * n + 1] = new Vector2(totalLength, 1);
        return new MeshArrays(vertices, uvs, triangles);
    }
}
