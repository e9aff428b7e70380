/*
 * Tests how a MasterOutline is traced as a row of SubOutline strokes, and what each stroke shows
 * while that happens. Initialize turns each curve into one stroke; Draw then advances the current
 * stroke and moves on to the next when it completes. The tests read progress from draw lengths and
 * positions, and from the reveal value in each stroke's material, which is the drawn share of its
 * length. Most call Draw directly, while the last one lets a component do it frame by frame
 * through the host.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class OutlineTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so each gets its own host. It is stepped only
    /// by the frame-by-frame test.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private static MasterOutline Outline(params Vector2[][] polylines)
    {
        var outline = MasterOutline.CreateTemplate();
        outline.Initialize(polylines.Select(p => new SplineCurve(p)).ToArray());
        return outline;
    }

    /// <summary>
    /// The value is drawn length over total length: 0 for an undrawn stroke, 1 at its end point,
    /// and slightly more once it has completed.
    /// </summary>
    private static float Reveal(SubOutline s) => s.material!.GetFloat(SubOutline.DrawUVDistanceId);

    private static readonly Vector2[] Thirty = [new(0, 0), new(10, 0), new(10, 20)];

    [Fact]
    public void A_30_unit_outline_reaches_its_end_after_three_tens_and_completes_on_the_next_hair()
    {
        var outline = Outline(Thirty);
        var stroke = outline.subOutlines[0];

        // The legs of 10 and 20 add up to 30, so the third call lands exactly on the end: fully
        // revealed, yet not completed.
        for (var i = 0; i < 3; i++) outline.Draw(10);

        Assert.False(outline.IsCompleted());
        Assert.Equal(new Vector2(10, 20), outline.GetCurrentPosition());
        Assert.Equal(1f, Reveal(stroke));
        Assert.Equal(new Vector3(10, 20, 0), stroke.endDot!.Transform.Position);

        outline.Draw(0.5f);
        Assert.True(outline.IsCompleted());
        // The reveal keeps the overshoot instead of stopping at 1, so 30 + 0.5 drawn units over a
        // length of 30 are expected.
        Assert.Equal(30.5f / 30f, Reveal(stroke), 5);
    }

    [Fact]
    public void Leftover_distance_is_dropped_at_a_corner_and_the_next_stroke_starts_at_its_first_point()
    {
        var outline = Outline([new(0, 0), new(20, 0)], [new(20, 0), new(20, 30)]);
        Assert.Equal(50, outline.totalLength);

        // The first stroke takes 20 of the 25 and completes. The other 5 are not carried over, so
        // the total drawn is 20 and the head waits on the next stroke's first point.
        outline.Draw(25);
        Assert.True(outline.subOutlines[0].IsCompleted());
        Assert.Equal(1, outline.currentSubOutlineIndex);
        Assert.Equal(20, outline.GetDrawLength());
        Assert.Equal(new Vector2(20, 0), outline.GetCurrentPosition());

        outline.Draw(10);
        Assert.Equal(30, outline.GetDrawLength());
        Assert.Equal(new Vector2(20, 10), outline.GetCurrentPosition());
        Assert.False(outline.IsCompleted());
    }

    [Fact]
    public void Drawing_a_completed_outline_changes_nothing_and_the_head_stays_on_the_end()
    {
        var outline = Outline([new(0, 0), new(20, 0)], [new(20, 0), new(20, 30)]);
        outline.Draw(25);
        // The second stroke is 30 long, and reaching 30 would not complete it, hence 31.
        outline.Draw(31);
        Assert.True(outline.IsCompleted());
        var before = (outline.GetDrawLength(), outline.currentSubOutlineIndex, outline.subOutlines[1].drawLength);

        outline.Draw(40);

        Assert.Equal(before, (outline.GetDrawLength(), outline.currentSubOutlineIndex, outline.subOutlines[1].drawLength));
        Assert.Equal(outline.endPosition, outline.GetCurrentPosition());
        Assert.Equal(new Vector2(20, 30), outline.endPosition);
    }

    [Fact]
    public void ForceCompleted_on_an_undrawn_stroke_reveals_it_whole_and_shows_both_caps()
    {
        var stroke = Outline(Thirty).subOutlines[0];
        Assert.False(stroke.startDot!.Enabled);
        Assert.False(stroke.endDot!.Enabled);

        stroke.ForceCompleted();

        Assert.True(stroke.IsCompleted());
        // A forced stroke ends just above 1, as a traced one does after passing its end; exactly 1
        // would fail here.
        Assert.InRange(Reveal(stroke), 1.0001f, 1.001f);
        Assert.True(stroke.startDot.Enabled);
        Assert.True(stroke.endDot.Enabled);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_closed_stroke_hides_its_start_cap_on_completion(bool loop, bool startCapAfter)
    {
        var outline = MasterOutline.CreateTemplate();
        // The points return to the start in both cases, so it is the loop flag and not the
        // geometry that decides whether the start cap goes.
        outline.Initialize([new SplineCurve([new(0, 0), new(10, 0), new(10, 10), new(0, 0)], loop)]);
        var stroke = outline.subOutlines[0];

        outline.Draw(5);
        Assert.True(stroke.startDot!.Enabled);
        Assert.True(stroke.isStartDotVisible);
        outline.Draw(100);

        Assert.True(outline.IsCompleted());
        Assert.Equal(startCapAfter, stroke.startDot.Enabled);
        Assert.True(stroke.endDot!.Enabled);
        // This flag drops on completion in both cases, even for the open stroke whose start cap is
        // still enabled, so the two must not be treated as one state.
        Assert.False(stroke.isStartDotVisible);
    }

    [Fact]
    public void Initialize_builds_the_line_the_dotted_guide_caps_bounds_and_directions()
    {
        var outline = Outline([new(0, 0), new(40, 0)], [new(40, 0), new(40, -30)]);
        var first = outline.subOutlines[0];

        Assert.All(outline.subOutlines, s => Assert.Same(outline.Transform, s.Transform.Parent));
        Assert.Equal(2, first.lineRenderer!.positionCount);
        Assert.Equal(new Vector3(40, 0, 0), first.lineRenderer.GetPosition(1));
        Assert.Equal(SubOutline.TemplateLineWidth, first.lineRenderer.startWidth);
        Assert.False(first.lineRenderer.loop);
        // The reveal goes to this stroke's own copy of the line material.
        Assert.NotSame(outline.subOutlines[1].material, first.material);
        Assert.Equal(0f, Reveal(first));

        // The dotted guide is expected as the stroke's first child; the visibility test below
        // reaches it by the same index, so adding a child before it breaks both.
        var dots = first.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
        // Six dots of four vertices make 24, so vertex 20 is the first of the last dot. It lies 2
        // short of the line's end at x = 40 and 2 below the line.
        Assert.Equal(6 * 4, dots.vertexCount);
        Assert.Equal(new Vector3(38, -2, 0), dots.Vertices[20]);

        Assert.Equal(new Vector3(0, 0, 0), first.startDot!.Transform.Position);
        Assert.Equal(new Vector3(40, 0, 0), first.endDot!.Transform.Position);

        // Both strokes together span x from 0 to 40 and y from -30 to 0, which gives the centre
        // (20, -15) and the size (40, 30).
        Assert.Equal(new Vector2(20, -15), outline.center);
        Assert.Equal(new Vector2(40, 30), outline.size);
        Assert.Equal(new Vector2(0, 0), outline.GetStartPosition());
        Assert.Equal(new Vector2(1, 0), outline.GetStartDirection());
        Assert.Equal(new Vector2(40, -30), outline.GetEndPosition());
        Assert.Equal(new Vector2(0, -1), outline.GetEndDirection());
    }

    [Fact]
    public void ResetState_returns_every_stroke_to_undrawn_and_the_first_to_current()
    {
        var outline = Outline([new(0, 0), new(20, 0)], [new(20, 0), new(20, 30)]);
        // These two calls leave one stroke completed and the next partly drawn, so the reset has
        // to undo both states.
        outline.Draw(25);
        outline.Draw(5);

        outline.ResetState();

        Assert.Equal(0, outline.currentSubOutlineIndex);
        Assert.Equal(0, outline.GetDrawLength());
        Assert.Equal(new Vector2(0, 0), outline.GetCurrentPosition());
        Assert.All(outline.subOutlines, s =>
        {
            Assert.Equal(0f, Reveal(s));
            Assert.False(s.IsCompleted());
            Assert.False(s.startDot!.Enabled);
            Assert.False(s.endDot!.Enabled);
        });
        // Drawing again shows that the first stroke's walker went back too, not just the values
        // reported by the outline.
        outline.Draw(15);
        Assert.Equal(new Vector2(15, 0), outline.GetCurrentPosition());
    }

    [Fact]
    public void Dots_colour_and_materials_are_applied_to_every_stroke()
    {
        var outline = Outline([new(0, 0), new(20, 0)], [new(20, 0), new(20, 30)]);
        var decor = SubOutline.CreateDecorLineMaterial();

        outline.SetDotsVisible(false);
        Assert.All(outline.subOutlines, s => Assert.False(s.Transform.GetChild(0).SceneObject.ActiveSelf));
        outline.SetDotsVisible(true);
        Assert.All(outline.subOutlines, s => Assert.True(s.Transform.GetChild(0).SceneObject.ActiveSelf));

        outline.subOutlines[0].SetColor(Color.Red);
        Assert.Equal(Color.Red, outline.subOutlines[0].material!.GetColor(SubOutline.ColorId));
        Assert.Equal(Color.Red, outline.subOutlines[0].endDot!.color);

        // Decor outlines: the decor material, then completed at once.
        outline.SetLineMaterial(decor);
        outline.ForceCompleted();
        Assert.True(outline.IsCompleted());
        Assert.All(outline.subOutlines, s =>
        {
            Assert.Same(decor, s.lineRenderer!.sharedMaterial);
            Assert.Same(decor, s.startDot!.sharedMaterial);
            // Both strokes share the one decor instance, so a reveal written to it for one stroke
            // would show on the other. Each stroke's own material therefore has to stay a
            // different object.
            Assert.NotSame(decor, s.material);
        });
    }

    [Fact]
    public void An_outline_from_a_rejected_spline_is_empty_and_counts_as_traced()
    {
        using var log = Log.Capture();
        var outline = MasterOutline.CreateTemplate();

        // An empty list is what GameUtility.ToMultiCurves returns for a spline it rejects. The
        // outline must then log an error, accept Draw, and report itself completed so that nothing
        // waits for it.
        outline.Initialize([]);
        outline.Draw(5);

        Assert.True(outline.IsCompleted());
        Assert.Equal(0, outline.GetDrawLength());
        Assert.Equal(Vector2.Zero, outline.GetCurrentPosition());
        Assert.True(log.Contains("MasterOutline", LogLevel.Error));
    }

    [Fact]
    public void A_stroke_of_no_length_never_hands_the_shader_NaN()
    {
        var stroke = Outline(new Vector2[] { new(5, 5), new(5, 5) }).subOutlines[0];

        // Drawn over total length would be 0 / 0 here, which is NaN. The expected values are plain
        // 0 after a reset and exactly 1 when forced, without the small excess of a stroke that has
        // length.
        stroke.ResetState();
        Assert.Equal(0f, Reveal(stroke));
        stroke.ForceCompleted();
        Assert.Equal(1f, Reveal(stroke));
        Assert.True(stroke.IsCompleted());
    }

    [Fact]
    public void A_stroke_emptied_reset_and_initialised_again_measures_only_its_new_points()
    {
        var stroke = SubOutline.CreateTemplate();
        stroke.points = Thirty;
        stroke.Initialize();
        stroke.Draw(12);

        // The loading curtain's replay: points emptied and the stroke reset, then new points.
        stroke.points = [];
        // Resetting happens while the stroke has no points, so it must cope with an empty array
        // before the new points arrive.
        stroke.ResetState();
        stroke.points = [new(0, 0), new(0, 8)];
        stroke.Initialize();

        // The length must be measured afresh by the second Initialize: adding to the old 30 would
        // give 38, and the half-way reveal below would be wrong.
        Assert.Equal(8f, stroke.totalLength);
        Assert.Equal(0f, stroke.drawLength);
        stroke.Draw(4);
        Assert.Equal(0.5f, Reveal(stroke));
        Assert.Equal(new Vector2(0, 4), stroke.GetCurrentDrawPosition());
    }

    /// <summary>Runs the pencil along the current outline each frame like the tracing input does.</summary>
    private sealed class Tracer : Component
    {
        public MasterOutline? outline;
        public float speed = 60f;
        public readonly List<Vector2> heads = new();

        protected override void Update()
        {
            // The component is created before its outline is assigned, so null has to be accepted.
            // Stopping on completion also ends the list of heads with the position reached by the
            // completing call.
            if (outline is null || outline.IsCompleted()) return;
            outline.Draw(Time.DeltaTime * speed);
            heads.Add(outline.GetCurrentPosition());
        }
    }

    [Fact]
    public void A_cornered_spline_traced_frame_by_frame_visits_every_corner_and_completes()
    {
        var obj = new SceneObject("square-outline");
        var spline = obj.AddComponent(new Spline { SamplesPerSegment = 6 });
        spline.SetPointsLocal([
            SplinePoint.Corner(new(0, 0, 0)), SplinePoint.Corner(new(60, 0, 0)),
            SplinePoint.Corner(new(60, 60, 0)), SplinePoint.Corner(new(0, 60, 0)),
        ], closed: true);
        var outline = MasterOutline.CreateTemplate();
        outline.Initialize(GameUtility.ToMultiCurves(spline, false));
        var tracer = new SceneObject("tracer").AddComponent<Tracer>();
        tracer.outline = outline;

        Assert.Equal(4, outline.subOutlines.Count);
        Assert.Equal(240f, outline.totalLength, 3);
        // At 60 units a second, 240 units take about four seconds, plus a little for the distance
        // dropped at each corner, so the ten-second limit leaves room.
        Assert.True(_host.StepUntil(outline.IsCompleted, timeoutSeconds: 10));

        Assert.Equal(new Vector2(0, 0), outline.GetCurrentPosition());
        Assert.All(tracer.heads, h => Assert.True(h.X is >= 0 and <= 60 && h.Y is >= 0 and <= 60));
        // Frames need not land on a corner by themselves. Completing a stroke puts the head on the
        // next stroke's first point, which is why exact equality can be asked for.
        foreach (var corner in new Vector2[] { new(60, 0), new(60, 60), new(0, 60) })
            Assert.Contains(tracer.heads, h => h == corner);
        Assert.All(outline.subOutlines, s => Assert.True(s.IsCompleted()));
    }
}
