using System.Numerics;

namespace TraceTint.Engine.Tests.Geometry;

public class BoundaryTests
{
    [Fact]
    public void Simplify_drops_points_within_the_tolerance_and_keeps_the_farthest_beyond_it()
    {
        // A square with wobbles of 0.5 along its sides and one bump of 3 on the bottom.
        Vector2[] ring =
        [
            new(0, 0), new(2, 0.5f), new(4, -0.5f), new(5, 3), new(6, 0.4f), new(10, 0),
            new(10.5f, 5), new(10, 10), new(5, 9.6f), new(0, 10), new(-0.3f, 5),
        ];

        var kept = LineSimplifier.Simplify(ring, 1f);

        Assert.Equal([new(0, 0), new(4, -0.5f), new(5, 3), new(6, 0.4f), new(10, 0), new(10, 10), new(0, 10), new(-0.3f, 5)], kept);
        Assert.Equal(ring, LineSimplifier.Simplify(ring, 0f));
        Assert.Equal([new Vector2(1, 1), new Vector2(2, 2)], LineSimplifier.Simplify([new(1, 1), new(2, 2)], 1f));
        // Many thousand points on a line neither recurse deeply nor keep the middle.
        var line = Enumerable.Range(0, 20_000).Select(i => new Vector2(i, i % 2 * 0.1f)).ToArray();
        Assert.Equal(2, LineSimplifier.Simplify(line, 1f).Length);
    }

    [Theory]
    [InlineData(5f, 5f, 5f, 5f)]     // inside the first path: itself
    [InlineData(10f, 4f, 10f, 4f)]   // on the edge: itself
    [InlineData(15f, 5f, 10f, 5f)]   // right of the first square: its edge
    [InlineData(-3f, -4f, 0f, 0f)]   // beyond a corner: the corner
    [InlineData(31f, 1f, 31f, 1f)]   // inside the second path
    [InlineData(26f, 2f, 29f, 2f)]   // between the two: the nearer, second one
    public void Closest_point_is_the_point_itself_inside_any_path_else_the_nearest_boundary_point(float x, float y, float ex, float ey)
    {
        _ = new HeadlessHost();
        var collider = new SceneObject("bound").AddComponent<PolygonCollider2D>();
        collider.pathCount = 2;
        collider.SetPath(0, [new(0, 0), new(10, 0), new(10, 10), new(0, 10)]);
        collider.SetPath(1, [new(29, 0), new(33, 0), new(33, 3), new(29, 3)]);

        var q = collider.ClosestPoint(new Vector2(x, y));

        Assert.Equal(ex, q.X, 4);
        Assert.Equal(ey, q.Y, 4);
        Assert.Equal(collider.OverlapPoint(new Vector2(x, y)), q == new Vector2(x, y));
    }

    [Fact]
    public void A_moved_collider_answers_in_world_space_and_an_empty_one_keeps_the_point()
    {
        _ = new HeadlessHost();
        var collider = new SceneObject("bound").AddComponent<PolygonCollider2D>();
        Assert.Equal(new Vector2(7, 8), collider.ClosestPoint(new Vector2(7, 8)));

        collider.pathCount = 1;
        collider.SetPath(0, [new(0, 0), new(10, 0), new(10, 10), new(0, 10)]);
        collider.Transform.Position = new Vector3(100, 0, 0);

        Assert.Equal(new Vector2(110, 5), collider.ClosestPoint(new Vector2(120, 5)));
        Assert.True(collider.OverlapPoint(new Vector2(105, 5)));
        Assert.False(collider.OverlapPoint(new Vector2(5, 5)));
    }
}
