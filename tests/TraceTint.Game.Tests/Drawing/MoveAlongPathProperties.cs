/*
 * Checks MoveAlongPath against a simple model of the distance walked. Each sample builds a random
 * polyline, sums the length up to every point, then feeds the walker one move after another. After
 * each move the walker's segment index and length along it become one distance, compared with the
 * smaller of walked plus move and the total.
 */
using System.Numerics;
using CsCheck;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

/// <summary>The path walker over random polylines and random steps.</summary>
public class MoveAlongPathProperties
{
    [Fact]
    public void The_walker_stays_on_the_polyline_and_its_distance_only_grows_by_each_step()
    {
        // Polylines of 2–30 points, some repeated (segments of no length), and 1–60 steps.
        var point = Gen.Select(Gen.Float[-200f, 200f], Gen.Float[-200f, 200f], (x, y) => new Vector2(x, y));
        var polyline = point.Array[2, 30].SelectMany(ps => Gen.Int[0, ps.Length - 1].Array[0, 4].Select(dups =>
        {
            var list = ps.ToList();
            // Inserting from the highest index down keeps the lower drawn indices on their own
            // points: a, b, c with 0 and 2 drawn becomes a, a, b, c, c.
            foreach (var d in dups.OrderDescending()) list.Insert(d, list[d]);
            return list.ToArray();
        }));
        var steps = Gen.Frequency((4, Gen.Float[0.01f, 40f]), (1, Gen.Float[40f, 2000f])).Array[1, 60];

        Gen.Select(polyline, steps).Sample((points, moves) =>
        {
            var total = 0.0;
            var before = new double[points.Length];
            for (var i = 1; i < points.Length; i++) before[i] = total += Vector2.Distance(points[i - 1], points[i]);
            var walker = new MoveAlongPath(points);
            var walked = 0.0;
            // Allowed error grows with the polyline, because float rounding does: a total of 1000
            // permits about 1.
            var tolerance = 1e-3 * (1 + total);
            foreach (var move in moves)
            {
                var wasCompleted = walker.isCompleted;
                walker.Step(move);
                double now;
                if (walker.isCompleted)
                {
                    Assert.Equal(points[^1], walker.currentPosition);
                    now = total;
                }
                else
                {
                    Assert.False(wasCompleted, "completed is left only by starting again");
                    var a = points[walker.currentIndex];
                    var b = points[walker.nextIndex];
                    now = before[walker.currentIndex] + walker.currentLength;
                    // On its segment, and exactly as far along it as the walked distance says.
                    Assert.True(new Segment2D(a, b).Distance(walker.currentPosition) <= 0.01f,
                        $"{walker.currentPosition} is off segment {walker.currentIndex}: {a}–{b}");
                    // Normalising the zero vector of a repeated point would give NaN, so such a
                    // segment compares with its own point.
                    var along = a == b ? a : a + Vector2.Normalize(b - a) * walker.currentLength;
                    Assert.True(Vector2.Distance(walker.currentPosition, along) <= 0.01f,
                        $"{walker.currentPosition} is not {walker.currentLength} along segment {walker.currentIndex} ({along})");
                }
                Assert.True(now >= walked - tolerance, $"the walked distance went back from {walked} to {now}");
                Assert.True(Math.Abs(now - Math.Min(walked + move, total)) <= tolerance,
                    $"a step of {move} from {walked} reached {now} (of {total})");
                // Taking the measured distance, not the expected one, keeps rounding errors from
                // piling up over 60 moves.
                walked = now;
            }
        }, iter: 300);
    }
}
