/*
 * Tests the coverage ring shown while a region is painted, and the mark that points to a missed
 * spot once progress stops. Coverage comes from the region's points: cachedAreaPoints is the full
 * set and runtimeAreaPoints holds those not reached yet. One test takes a normal level through the
 * long early stall; another leaves two corners of a plain box to reach the short late stall. The
 * outlines have to be traced and a colour chosen before the ring appears. A last test checks its
 * place on several screen sizes.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;
using TraceTint.Game.Tests.Game;
using TraceTint.Game.UI;

namespace TraceTint.Game.Tests.UI;

public class CoverageMeterTests
{
    [Fact]
    public void The_ring_fills_as_points_are_reached_and_a_stall_marks_the_nearest_missed_point()
    {
        using var game = new PlayFixture();
        var s = game.Script;
        var host = game.Host;
        var meter = game.Hud.coverageMeter!;
        game.TraceAllOutlines();
        Assert.False(meter.rectTransform.SceneObject.ActiveSelf); // not while tracing

        game.ChooseColor(0);
        // Time for the ring to fade in, as the alpha of 1 below requires.
        host.StepSeconds(0.5f);
        var area = s.currentColorArea!;
        Assert.True(meter.rectTransform.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, meter.group.alpha);
        Assert.Equal(0f, meter.fill.fillAmount);

        // A finger resting by the pencil reaches a few points, then nothing more: after the
        // stall the unreached point nearest the pencil is marked on screen.
        host.TouchDown(game.Centre);
        host.StepSeconds(1f);
        var share = CoverageMeter.Coverage(area);
        Assert.True(share < 1f);
        Assert.Equal(share, meter.fill.fillAmount, 3);
        // The percentage is cut down, so 0.996 reads 99 and a full 100 is not shown before the
        // last point is reached. The space is a non-breaking one.
        Assert.Equal($"{MathF.Floor(share * 100f):0}\u00A0%", meter.label.text);
        Assert.False(meter.IsHighlighting);
        // The first second was too short for a mark; this further wait takes the time without
        // progress past the stall limit.
        host.StepSeconds(CoverageMeter.StallSeconds);
        Assert.True(meter.IsHighlighting, "no missed spot was marked after the stall");
        var pencil = s.pencilInstance!.GetPosition();
        // Worked out from the points still unreached at this moment, independently of the meter's
        // own search.
        var nearest = Enumerable.Range(0, area.runtimeAreaPoints!.Length).Select(i => area.runtimeAreaPoints[i])
            .MinBy(p => Vector2.Distance(p, pencil));
        // Called for its effect on the layout, with the result dropped, so that the rectangle read
        // next is up to date.
        HeadlessUI.ScreenCentre(meter.highlight);
        var marked = meter.highlight.GetScreenRect().Center;
        var expected = s.mainCamera!.WorldToScreenPoint(new Vector3(nearest, 0f)).ToVector2();
        // Two pixels are allowed for the way from world to screen and through the canvas layout.
        Assert.True(Vector2.Distance(marked, expected) < 2f, $"the mark is at {marked}, the nearest missed point at {expected}");
        host.StepSeconds(3f);
        Assert.False(meter.IsHighlighting); // brief
        host.TouchUp(game.Centre);
        host.Step();

        // Scribbled over: full, and gone once the region is filled.
        game.ScribbleUntilComplete();
        // The ring moves to its new share over a short time, so the exact 1 is read after a wait.
        host.StepSeconds(0.4f);
        Assert.Equal(1f, meter.fill.fillAmount);
        Assert.Equal("100\u00A0%", meter.label.text);
        // It reads as the results card's accuracy does.
        Assert.Equal(Script.PercentText(1, 1).Trim(), meter.label.text.Replace('\u00A0', ' '));
        host.StepSeconds(CoverageMeter.StallSeconds + 1f);
        Assert.False(meter.IsHighlighting); // nothing left to find
        game.PressDone();
        host.StepSeconds(0.5f);
        Assert.False(meter.rectTransform.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// One outline and one plain rectangle: tracing a single line leads straight to painting, and
    /// the region's points form straight rows with clear opposite corners.
    /// </summary>
    private const string Box = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 120">
          <path class="outline" id="line" d="M10 60 L110 60"/>
          <rect class="color" id="box" x="10" y="30" width="100" height="60" data-colors="#f00 #0f0 #00f"/>
        </svg>
        """;

    [Fact]
    public void Once_a_region_is_mostly_painted_the_mark_comes_at_once_stays_until_its_spot_is_painted_and_moves_on()
    {
        var content = new TempContent().Picture("box", Box).Catalogue("""{ "levelPrefabs": ["box"] }""");
        var catalogue = ContentCatalogue.Load(content.Dir);
        // The folder can go before play begins, because Load has already read what the level
        // needs.
        content.Dispose();
        using var game = new PlayFixture(catalogue: catalogue);
        var s = game.Script;
        var host = game.Host;
        var meter = game.Hud.coverageMeter!;
        game.TraceAllOutlines();
        game.ChooseColor(0);
        host.StepSeconds(1f);
        var area = s.currentColorArea!;
        var camera = s.mainCamera!;
        Vector2 OnScreen(Vector2 world) => camera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();
        var points = Enumerable.Range(0, area.cachedAreaPoints!.Length).Select(i => area.cachedAreaPoints[i]).ToList();
        // The sum of x and y is least at one corner of the box and greatest at the opposite one,
        // which puts the two spots as far apart as possible.
        var first = points.MinBy(p => p.X + p.Y);
        var last = points.MaxBy(p => p.X + p.Y);
        // Reads runtimeAreaPoints afresh at each call, since it shrinks with painting. Exact
        // equality is enough because the remaining points keep the values they have in the full
        // set.
        bool Left(Vector2 p) => Enumerable.Range(0, area.runtimeAreaPoints!.Length).Any(i => area.runtimeAreaPoints[i] == p);

        // Row by row with the mouse, lifted between rows, every point but two opposite corners.
        foreach (var row in points.Where(p => p != first && p != last).GroupBy(p => p.Y).OrderByDescending(g => g.Key))
        {
            var xs = row.Select(p => p.X).Order().ToList();
            var y = row.Key;
            host.MouseDown(OnScreen(new Vector2(xs[0], y)));
            host.Step();
            // Moves in small steps with a frame after each, so that the pencil passes along the
            // row and does not leap from end to end.
            for (var x = xs[0]; x <= xs[^1]; x += 2f) { host.MouseMove(OnScreen(new Vector2(x, y))); host.Step(); }
            host.MouseUp(OnScreen(new Vector2(xs[^1], y)));
            host.Step();
        }
        Assert.True(Left(first) && Left(last), "a corner left out was painted");
        // Exactly the two corners are left, so coverage is high enough for the late stall and the
        // marked point can be foretold.
        Assert.Equal(2, area.runtimeAreaPoints!.Length);
        Assert.True(CoverageMeter.Coverage(area) >= CoverageMeter.MostlyCovered);

        // Lifted and still: the mark comes after the short stall, on the corner nearer the pencil,
        // and pulses on well past the length of an early mark.
        host.StepSeconds(CoverageMeter.LateStallSeconds + 0.1f);
        Assert.True(meter.IsHighlighting, "no mark after the short stall");
        var pencil = s.pencilInstance!.GetPosition();
        // The pencil stays near where the last row ended, so which corner is nearer is computed
        // and not assumed.
        var nearer = Vector2.Distance(first, pencil) < Vector2.Distance(last, pencil) ? first : last;
        var other = nearer == first ? last : first;
        Assert.Equal(nearer, meter.MarkedPoint);
        // Much longer than the three seconds after which the early mark of the other test had
        // gone.
        host.StepSeconds(6f);
        Assert.True(meter.IsHighlighting, "the mark went before its spot was painted");
        Assert.Equal(nearer, meter.MarkedPoint);

        // A click on the marked spot paints it; the mark moves on to the last spot at once.
        host.MouseDown(OnScreen(nearer));
        host.Step();
        host.MouseUp(OnScreen(nearer));
        host.Step();
        Assert.False(Left(nearer));
        // No new stall is waited for here: one frame after the release the mark is already on the
        // other corner.
        Assert.True(meter.IsHighlighting);
        Assert.Equal(other, meter.MarkedPoint);
        host.MouseDown(OnScreen(other));
        host.Step();
        host.MouseUp(OnScreen(other));
        host.Step();
        // Reaching the last point completes the region by itself, and with nothing left to find
        // the mark goes as well.
        Assert.True(area.isCompleted);
        Assert.False(meter.IsHighlighting);
    }

    /// <summary>
    /// Two upright and two wide screens, as the layout has to hold for both shapes.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1024, 768)]
    [InlineData(1600, 900)]
    public void The_ring_sits_on_screen_clear_of_the_other_painting_controls(int width, int height)
    {
        var f = new HudFixture(width: width, height: height);
        var hud = f.Hud;
        var meter = hud.coverageMeter!;
        // Nobody is painting in this fixture, so the ring and the done button are switched on by
        // hand to be measured together.
        meter.rectTransform.SceneObject.SetActive(true);
        hud.SetColorDrawDoneButtonEnabled(true);
        HeadlessUI.ScreenCentre(meter.rectTransform); // the canvas has its size for this screen
        f.Host.Step();
        HeadlessUI.ScreenCentre(meter.rectTransform);
        var ring = meter.rectTransform.GetScreenRect();
        Assert.True(ring.XMin >= 0 && ring.YMin >= 0 && ring.XMax <= width && ring.YMax <= height, $"the ring at {ring} is off screen");
        Button[] others = [hud.buttonDone, hud.buttonTheme, hud.buttonGallery, hud.buttonSkin, hud.buttonSkip, hud.buttonSettings, hud.buttonBack];
        foreach (var b in others)
        {
            HeadlessUI.ScreenCentre(b.Transform);
            var r = ((RectTransform)b.Transform).GetScreenRect();
            // Two rectangles overlap when their spans cross on both axes. The comparisons are
            // strict, so a button that starts at x = 100 where the ring ends at 100 is clear of
            // it.
            Assert.False(ring.XMin < r.XMax && r.XMin < ring.XMax && ring.YMin < r.YMax && r.YMin < ring.YMax, $"the ring overlaps {b.Name}");
        }
    }
}
