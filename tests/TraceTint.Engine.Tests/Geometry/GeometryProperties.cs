using System.Numerics;
using CsCheck;

namespace TraceTint.Engine.Tests.Geometry;

/// <summary>Properties of the triangulator and the line simplifier over random input.</summary>
public class GeometryProperties
{
    private const int Iterations = 300;

    // A ring of n vertices around (centreX, 0) at increasing angles, no gap as wide as half a turn:
    // the centre sees every edge, so the ring is simple and counter-clockwise.
    private static Gen<Vector2[]> StarRing(float centreX, float maxRadius) =>
        Gen.Int[3, 40].SelectMany(n => Gen.Select(Gen.Float[1f, 1.9f].Array[n], Gen.Float[1f, maxRadius].Array[n], (steps, radii) =>
        {
            var total = steps.Sum();
            var ring = new Vector2[n];
            var angle = 0.0;
            for (var i = 0; i < n; i++)
            {
                ring[i] = new Vector2(centreX + radii[i] * (float)Math.Cos(angle), radii[i] * (float)Math.Sin(angle));
                angle += 2 * Math.PI * steps[i] / total;
            }
            return ring;
        }));

    private static Gen<Vector2[]> Wound(Gen<Vector2[]> rings) =>
        Gen.Select(rings, Gen.Bool, (ring, clockwise) => clockwise ? ring.Reverse().ToArray() : ring);

    [Fact]
    public void Triangles_cover_a_random_simple_ring_exactly_in_its_winding() =>
        Wound(StarRing(0f, 100f)).Sample(ring => AssertCovers(ring, SignedArea(ring)), iter: Iterations, print: Print);

    [Fact]
    public void Triangles_cover_two_random_rings_that_touch_at_one_vertex()
    {
        // Ring A lies left of x = 50 but for its vertex there, ring B right of it but for the same
        // vertex; the ring walks A from the touching point, comes back to it, then walks B.
        var touching = Gen.Select(StarRing(0f, 49f), StarRing(0f, 49f), (a, b) =>
        {
            var t = new Vector2(50f, 0f);
            a[0] = t;
            var bCentre = new Vector2(100f, 0f);
            var shifted = b.Select(p => Vector2.Transform(p, Matrix3x2.CreateRotation(MathF.PI)) + bCentre).ToArray();
            shifted[0] = t;
            return a.Concat(shifted).ToArray();
        });
        Wound(touching).Sample(ring => AssertCovers(ring, SignedArea(ring)), iter: Iterations, print: Print);
    }

    [Fact]
    public void Any_ring_at_all_ends_with_triangles_inside_its_vertices() =>
        Gen.Float[-1000f, 1000f].Array[0, 30].Select(xs => xs.Chunk(2).Where(c => c.Length == 2).Select(c => new Vector2(c[0], c[1])).ToArray())
            .Sample(ring =>
            {
                var indices = new List<int>();
                var count = Triangulator.Triangulate(ring, indices);
                Assert.Equal(3 * count, indices.Count);
                Assert.True(count <= Math.Max(0, ring.Length - 2) || ring.Length == 3);
                Assert.All(indices, i => Assert.InRange(i, 0, ring.Length - 1));
            }, iter: Iterations, print: Print);

    [Fact]
    public void Simplifying_keeps_the_ends_and_every_dropped_point_within_tolerance()
    {
        var input = Gen.Select(Gen.Float[-100f, 100f].Array[2, 120], Gen.Float[0f, 20f], (xs, tolerance) =>
            (Points: xs.Chunk(2).Where(c => c.Length == 2).Select(c => new Vector2(c[0], c[1])).ToArray(), Tolerance: tolerance));
        input.Sample(x =>
        {
            var kept = new List<Vector2>();
            LineSimplifier.Simplify(x.Points, x.Tolerance, kept);
            if (x.Points.Length == 0) { Assert.Empty(kept); return; }
            Assert.Equal(x.Points[0], kept[0]);
            Assert.Equal(x.Points[^1], kept[^1]);

            // Kept points are a subsequence of the input; each point between two kept ones lies within tolerance of their chord.
            var k = 0;
            var from = 0;
            for (var i = 1; i < x.Points.Length && k < kept.Count - 1; i++)
            {
                if (x.Points[i] != kept[k + 1]) continue;
                for (var j = from + 1; j < i; j++)
                    Assert.True(Distance(x.Points[j], x.Points[from], x.Points[i]) <= x.Tolerance + 1e-3f,
                        $"point {j} is {Distance(x.Points[j], x.Points[from], x.Points[i])} from the kept chord {from}–{i}, tolerance {x.Tolerance}");
                from = i;
                k++;
            }
            Assert.Equal(kept.Count - 1, k);
        }, iter: Iterations, print: x => $"{x.Tolerance}: {string.Join(" ", x.Points)}");
    }

    private static void AssertCovers(Vector2[] ring, double signedArea)
    {
        var indices = new List<int>();
        var count = Triangulator.Triangulate(ring, indices);
        Assert.InRange(count, 1, ring.Length - 2);
        double covered = 0;
        for (var t = 0; t < indices.Count; t += 3)
        {
            var a = SignedArea([ring[indices[t]], ring[indices[t + 1]], ring[indices[t + 2]]]);
            // Every triangle turns the ring's way (a sliver of no area may round either side).
            Assert.True(a * Math.Sign(signedArea) >= -1e-3, $"triangle {t / 3} turns against the ring: {a}");
            covered += Math.Abs(a);
        }
        Assert.Equal(Math.Abs(signedArea), covered, Math.Abs(signedArea) * 1e-4 + 1e-3);
    }

    private static double SignedArea(Vector2[] ring)
    {
        double twice = 0;
        for (var i = 0; i < ring.Length; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % ring.Length];
            twice += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return twice / 2;
    }

    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    private static string Print(Vector2[] ring) => string.Join(" ", ring.Select(p => $"({p.X:R},{p.Y:R})"));
}
