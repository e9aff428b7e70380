/*
 * Checks how a region is painted, from a single move to the finished fill. Draw cuts a move into
 * pieces, removes the coverage points it reaches, and adds the pieces to a temporary list; the
 * late step of each frame grows them, and fully grown pieces are baked into the region's render
 * texture and dropped. The tests call Draw directly or through the Painter component, advance
 * frames with the host, and read the lists, the stroke mesh and the draw counts kept by the
 * headless graphics. Fill ends this cycle, after which Draw has no effect.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using static TraceTint.Game.Tests.Drawing.ColorAreaSetupTests;

namespace TraceTint.Game.Tests.Drawing;

/// <summary>Painting a region: pieces, coverage, growth and baking, fill, on the headless host.</summary>
public sealed class ColorAreaPaintingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no host or baked texture carries
    /// over from one test to the next.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    /// <summary>
    /// The default region is a box 100 wide and 50 high with its centre at (50, 25). Without
    /// coverage arguments it has no points to reach, which makes it complete on its first move.
    /// </summary>
    private static ColorArea Region(Vector2[]? ring = null, params Vector2[] coverage)
    {
        var area = ColorArea.CreateTemplate();
        area.Initialize(ring ?? Box(100, 50), false);
        area.SetAreaPoints(coverage);
        return area;
    }

    /// <summary>
    /// The headless graphics keep a record for each render texture, with its draw count, last index
    /// count and clear colour. Baking is observed through this record, not through pixels.
    /// </summary>
    private static NullGraphics.TargetRecord Baked(ColorArea area) => NullGraphics.TargetOf(area.renderTexture!)!;

    /// <summary>Calls <see cref="ColorArea.Draw"/> from its Update, as the game controller's per-frame step does.</summary>
    private sealed class Painter : Component
    {
        public ColorArea? area;
        public Vector2 from, to;
        public bool painting = true;

        protected override void Update()
        {
            if (painting) area!.Draw(from, to);
        }
    }

    /// <summary>
    /// The piece count in these rows is floor(length / 2) + 1: 5 gives 3, 10.5 gives 6 and 1.9
    /// gives 1. A length of exactly 2 gives two pieces of 1, and a move of no length still gives
    /// one piece.
    /// </summary>
    [Theory]
    [InlineData(5f, 3)]
    [InlineData(1.9f, 1)]
    [InlineData(2f, 2)]
    [InlineData(0f, 1)]
    [InlineData(10.5f, 6)]
    public void A_move_is_cut_into_equal_pieces_of_at_most_two_units(float length, int pieces)
    {
        var area = Region(coverage: new Vector2(90, 45));
        var direction = Vector2.Normalize(new Vector2(3, 4));
        var start = new Vector2(10, 10);

        area.Draw(start, start + direction * length);

        Assert.Equal(pieces, area.tempDrawSegments!.Length);
        Assert.Equal(length, area.GetDrawLength(), 5);
        for (var i = 0; i < pieces; i++)
        {
            var s = area.tempDrawSegments[i];
            Assert.Equal(length / pieces, Vector2.Distance(s.p1, s.p2), 4);
            Assert.Equal(0f, s.t);
            // A move of no length has no direction, so its direction and normal are both zero
            // vectors and the dot product is 0 instead of 1.
            Assert.Equal(length == 0 ? 0f : 1f, Vector2.Dot(direction, s.direction), 5);
            Assert.Equal(new Vector2(-s.direction.Y, s.direction.X), s.normal);
            if (i > 0) Assert.Equal(area.tempDrawSegments[i - 1].p2, s.p1);
        }
        Assert.Equal(start, area.tempDrawSegments[0].p1);
    }

    [Fact]
    public void A_zero_length_move_gives_a_piece_whose_vertices_all_coincide()
    {
        var area = Region();
        area.Draw(new(4, 4), new(4, 4));
        _host.Step();

        var v = area.tempDrawMesh!.Vertices;
        Assert.Equal(8, v.Length);
        // With a zero direction and normal the stroke's width offsets vanish too, so all eight
        // corners fall on the point itself and nothing visible is drawn.
        Assert.All(v.ToArray(), p => Assert.Equal(new Vector3(4, 4, 0), p));
    }

    [Theory]
    [InlineData(6.9f, true)]
    [InlineData(7f, false)]
    [InlineData(-6.9f, true)]
    public void A_coverage_point_is_reached_only_when_strictly_closer_than_seven(float offset, bool erased)
    {
        // The stroke runs along y = 20 and the first point lies directly above or below its
        // middle, so the offset is the distance. The far point at (80, 40) stays unreached and
        // keeps the region from completing.
        var area = Region(coverage: [new(20, 20 + offset), new(80, 40)]);

        area.Draw(new(10, 20), new(30, 20));

        Assert.Equal(erased ? 1 : 2, area.runtimeAreaPoints!.Length);
        Assert.Equal(new Vector2(80, 40), area.runtimeAreaPoints[erased ? 0 : 1]);
        Assert.False(area.isCompleted);
    }

    [Fact]
    public void Distances_are_to_the_segment_so_points_beyond_its_ends_count_from_the_end()
    {
        // A point 5 past the end and one 6.9 off the start diagonally are reached; one 7.5 past the end is not.
        var area = Region(coverage: [new(35, 20), new(10 - 4.8f, 20 - 4.8f), new(37.5f, 20)]);

        area.Draw(new(10, 20), new(30, 20));

        Assert.Equal([new Vector2(37.5f, 20)], area.runtimeAreaPoints!.AsSpan().ToArray());
        // The diagonal point is 4.8 away from the start on both axes, and 4.8 times the square
        // root of 2 is 6.788, under the limit of 7. The next line checks that a segment of no
        // length measures as a single point.
        Assert.Equal(6.788f, new Segment(new(10, 20), new(30, 20)).GetDistance(new(10 - 4.8f, 20 - 4.8f)), 3);
        Assert.Equal(7f, new Segment(new(3, 3), new(3, 3)).GetDistance(new(3, 10)));
    }

    [Fact]
    public void The_region_completes_when_its_last_point_is_reached_and_one_without_points_on_its_first_move()
    {
        var area = Region(coverage: [new(10, 10), new(50, 10), new(90, 10)]);
        area.Draw(new(10, 10), new(50, 10));
        Assert.False(area.isCompleted);
        // The first move passes over the points at 10 and 50 only. This one ends at (88, 12),
        // about 2.8 from the last point, which is near enough without touching it.
        area.Draw(new(50, 10), new(88, 12));
        Assert.True(area.isCompleted);

        var empty = Region();
        Assert.False(empty.isCompleted);
        empty.Draw(new(50, 25), new(50.1f, 25));
        Assert.True(empty.isCompleted);
    }

    [Fact]
    public void A_piece_grows_by_0_15_per_late_step_reaches_one_in_its_seventh_and_is_baked_in_its_eighth()
    {
        var area = Region();
        // The move is 1.5 long and so makes a single piece. Drawing it from Update lets the late
        // step of the same frame grow it, which is why the first recorded value is 0.15 and not 0.
        var painter = new SceneObject("painter").AddComponent(new Painter { area = area, from = new(10, 10), to = new(11.5f, 10), painting = false });
        _host.Step(); // the painter starts
        painter.painting = true;
        _host.Step(); // step 1: one piece is drawn in Update and grows in the same frame's late step
        painter.painting = false;
        var growth = new List<float> { area.tempDrawSegments![0].t };
        for (var step = 2; step <= 7; step++)
        {
            _host.Step();
            growth.Add(area.tempDrawSegments[0].t);
        }

        // Six steps of 0.15 reach 0.9, and the seventh would give 1.05 but is held at 1. The piece
        // is still in the temporary list at that point and nothing has been drawn to the texture.
        Assert.Equal([0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1f], growth.Select(t => MathF.Round(t, 4)));
        Assert.Equal(1f, growth[^1]);
        Assert.Equal(0, Baked(area).TotalDraws);

        _host.Step(); // step 8: baked once, then gone
        Assert.Equal(0, area.tempDrawSegments.Length);
        Assert.Equal(0, area.snapDrawSegments!.Length);
        Assert.Equal(0, area.tempDrawMesh!.vertexCount);
        Assert.Equal(1, Baked(area).TotalDraws);
        Assert.Equal(18, Baked(area).LastIndexCount);
        Assert.Same(area.drawMaterial, Baked(area).LastMaterial);
        Assert.Equal(new Vector4(50, 25, 100, 50), area.drawMaterial!.GetVector(ColorArea.CenterSizeId));
        // Baking has to switch the active render target to the region's texture; null here shows
        // that the earlier target was put back.
        Assert.Null(Graphics.Of(_host.Runtime).ActiveTarget);

        _host.Step(20);
        Assert.Equal(1, Baked(area).TotalDraws);
    }

    [Fact]
    public void Every_grown_piece_is_baked_exactly_once_in_batches_of_those_that_grew_together()
    {
        var area = Region();
        var bakedPieces = 0;
        var draws = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            // A move of 3 units makes two pieces, so 20 painting frames make 40. The 20 idle
            // frames that follow leave more than the eight steps a piece needs to grow and be
            // baked.
            if (frame < 20) area.Draw(new(10 + frame, 10), new(13 + frame, 10)); // two pieces a frame
            _host.Step();
            var record = Baked(area);
            if (record.TotalDraws > draws)
            {
                draws = record.TotalDraws;
                // A piece has 18 indices, so the index count tells how many were in the batch.
                // Only the last draw of a step can be read, so two batches in one step would leave
                // the total short of 40.
                bakedPieces += record.LastIndexCount / 18;
            }
        }

        Assert.Equal(40, bakedPieces);
        Assert.Equal(20, draws);
        Assert.Equal(0, area.tempDrawSegments!.Length + area.snapDrawSegments!.Length);
    }

    [Fact]
    public void The_stroke_mesh_has_eight_vertices_and_eighteen_indices_per_piece_with_the_narrow_middle_band()
    {
        var area = Region();
        area.Draw(new(10, 10), new(10, 11.5f)); // one piece pointing up: direction (0, 1), normal (−1, 0)
        area.Draw(new(20, 20), new(21, 20));
        _host.Step();

        var mesh = area.tempDrawMesh!;
        Assert.Equal(16, mesh.vertexCount);
        Assert.Equal(36, mesh.indexCount);
        // The half width is 4.5 plus 1.8 times the growth t. After one step t is 0.15, giving
        // 4.77; at t = 1 it is 6.3.
        var w = 0.15f * 1.8f + 4.5f;
        Vector2 p1 = new(10, 10), p2 = new(10, 11.5f), d = new(0, w), n = new(-w, 0);
        Vector2[] expected = [p1 - d - n, p1 - d + n, p1 - n, p1 + n, p2 - n, p2 + n, p2 + d - n, p2 + d + n];
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(expected[i].X, mesh.Vertices[i].X, 4);
            Assert.Equal(expected[i].Y, mesh.Vertices[i].Y, 4);
            Assert.Equal(0f, mesh.Vertices[i].Z);
        }
        // Each rounded end takes nearly half of the texture, while the body between p1 and p2 is
        // stretched from the thin strip between 0.499 and 0.501. This keeps the ends the same
        // shape however long the piece is.
        Vector2[] uvs = [new(0, 0), new(0, 1), new(0.499f, 0), new(0.499f, 1), new(0.501f, 0), new(0.501f, 1), new(1, 0), new(1, 1)];
        Assert.Equal(uvs.Concat(uvs), mesh.UVs.ToArray());
        // Three quads of two triangles each: start cap, body and end cap. The second piece repeats
        // the pattern with its indices moved on by its eight vertices.
        int[] triangles = [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7];
        Assert.Equal(triangles.Concat(triangles.Select(i => i + 8)), mesh.Indices.ToArray());
        Assert.Equal(new Vector3(10 - w, 10 - w, 0), mesh.bounds.min, new Vector3Comparer(4));
        // A grown piece is 6.3 wide on each side.
        _host.Step(6);
        Assert.Equal(10 + 6.3f, area.tempDrawMesh!.Vertices[0].X, 4);
    }

    [Fact]
    public void Filling_floods_the_texture_with_the_chosen_colour_and_stops_all_painting()
    {
        var area = Region(coverage: new Vector2(90, 45));
        var chosen = new Color(0.2f, 0.6f, 0.9f, 1f);
        area.drawMaterial!.color = chosen;
        area.Draw(new(10, 10), new(20, 10));
        _host.Step();
        var previous = new RenderTexture(4, 4);
        // A target is set on purpose, so the test can tell putting back the previous one from
        // simply clearing it to null.
        Graphics.Of(_host.Runtime).ActiveTarget = previous;

        area.Fill();

        Assert.Same(previous, Graphics.Of(_host.Runtime).ActiveTarget);
        Graphics.Of(_host.Runtime).ActiveTarget = null;
        Assert.True(area.isFilled);
        Assert.Equal(chosen, Baked(area).ClearColor);
        Assert.All(_host.Graphics.ReadPixels(area.renderTexture), p => Assert.Equal((Color32)chosen, p));
        Assert.Equal(0, area.tempDrawSegments!.Length + area.snapDrawSegments!.Length);
        Assert.Equal(0, area.tempDrawMesh!.vertexCount);

        var length = area.GetDrawLength();
        // This stroke would pass straight over the coverage point at (90, 45). That the point
        // remains, the length is unchanged and nothing is baked shows that a filled region ignores
        // Draw altogether.
        area.Draw(new(85, 45), new(95, 45));
        _host.Step(20);

        Assert.Equal(length, area.GetDrawLength());
        Assert.Equal(1, area.runtimeAreaPoints!.Length);
        Assert.Equal(0, area.tempDrawSegments.Length);
        Assert.Equal(0, Baked(area).DrawsSinceClear);
        Assert.False(area.isCompleted);

        area.FillWithColor(Color.Green);
        Assert.Equal(Color.Green, Baked(area).ClearColor);
    }

    [Fact]
    public void A_random_area_point_is_one_of_the_authored_points_each_in_turn_and_the_centre_without_any()
    {
        var area = Region(coverage: [new(1, 1), new(2, 2), new(3, 3)]);
        area.Draw(new(0, 0), new(3, 3)); // erasing does not change what is authored

        var seen = Enumerable.Range(0, 300).Select(_ => area.GetRandomAreaPoint()).GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());

        Assert.Equal([new(1, 1), new(2, 2), new(3, 3)], seen.Keys.OrderBy(p => p.X));
        // 300 picks over three points average 100 each, so the range allows 40 either way. It
        // rules out a point that is skipped or strongly favoured without demanding exactly equal
        // counts.
        Assert.All(seen.Values, c => Assert.InRange(c, 60, 140));
        Assert.Equal(new Vector2(50, 25), Region().GetRandomAreaPoint());
    }

    [Fact]
    public void Broken_moves_are_refused_or_capped_with_a_logged_message()
    {
        var area = Region();
        using var log = Log.Capture();

        area.Draw(new(0, 0), new(float.NaN, 3));
        area.Draw(new(float.NegativeInfinity, 0), new(0, 0));
        Assert.Equal(0, area.tempDrawSegments!.Length);
        Assert.Equal(0f, area.GetDrawLength());
        Assert.True(log.Contains("not a finite move", LogLevel.Error));

        // An oversized but finite move is handled differently from the ones above: it is accepted,
        // its pieces are capped, and its whole length still counts towards the draw length.
        area.Draw(new(0, 0), new(1e7f, 0));
        Assert.Equal(ColorArea.MaxPiecesPerDraw, area.tempDrawSegments.Length);
        Assert.Equal(1e7f, area.GetDrawLength());
        Assert.True(log.Contains("pieces only", LogLevel.Warning));
    }

    [Fact]
    public void Painting_frames_allocate_no_more_managed_memory_than_frames_without_painting()
    {
        // The scribble stays more than seven units from this point, so the region never completes
        // and all measured frames do the same work.
        var area = Region(coverage: [new(90, 45)]);
        var painter = new SceneObject("painter").AddComponent(new Painter { area = area });
        // A scribble round an ellipse that repeats every 17 frames, so buffers reach their working size.
        long Frames(int count, bool painting)
        {
            painter.painting = painting;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
            {
                var a = i % 17 * MathF.Tau / 17;
                painter.from = new Vector2(50 + 30 * MathF.Cos(a), 25 + 15 * MathF.Sin(a));
                painter.to = new Vector2(50 + 30 * MathF.Cos(a + 0.37f), 25 + 15 * MathF.Sin(a + 0.37f));
                _host.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Frames(200, painting: true);
        Frames(20, painting: false); // drain
        // 340 frames are exactly 20 rounds of 17, so the idle and the painting measurements each
        // cover whole cycles. Painting is warmed up again before its own measurement, so that
        // growing buffers are not counted.
        var idle = Frames(340, painting: false);
        Frames(200, painting: true);

        var painting = Frames(340, painting: true);

        // Guards against a hollow result: equal allocation would prove nothing if no strokes had
        // been baked.
        Assert.True(Baked(area).TotalDraws > 500);
        Assert.Equal(idle, painting);
    }

    private sealed class Vector3Comparer(int digits) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => MathF.Round(a.X - b.X, digits) == 0 && MathF.Round(a.Y - b.Y, digits) == 0 && MathF.Round(a.Z - b.Z, digits) == 0;
        /// <summary>
        /// Values that are nearly equal must not get different hashes, so all vectors share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
