/*
 * Loads the shipped catalogue, instantiates each distinct traced template and compares the strokes
 * from GameUtility.ToMultiCurves with the control points and samples of the same spline. The
 * strokes then go into a MasterOutline, which is drawn to its end to show that they can be traced.
 * One failing spline stops the test, so the messages carry the template id and spline name.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

/// <summary>The shipped pictures split into strokes that cover each outline once, corner to corner.</summary>
public sealed class ShippedOutlineTests
{
    [Fact]
    public void Every_shipped_outline_splits_at_its_corners_into_strokes_that_cover_it_exactly_once()
    {
        var host = new HeadlessHost();
        // One above Error keeps even error lines of the load off the console. The capture starts
        // after the load, so it holds only what the splitting and drawing log.
        Log.ConsoleLevel = LogLevel.Error + 1;
        var content = ContentCatalogue.Load(TempContent.Shipped);
        Log.ConsoleLevel = LogLevel.Info;
        using var log = Log.Capture();
        var checkedSplines = 0;

        // Every list that is traced: the normal and country sequences, the theme lists and the second Halloween list.
        var lc = content.levelCollection;
        LevelTemplate[][] traced =
        [
            lc.levelPrefabs, lc.localizedLevelAmerica, lc.localizedLevelJapan, lc.christmasLevels, lc.halloweenLevels, lc.levelHalloweenPrefabs,
            lc.memeLevels, lc.foodLevels, lc.drinkLevels, lc.fruitLevels, lc.toolsLevels, lc.cuteAnimalsLevels, lc.cuteCharacterLevels,
        ];
        // A template may stand in several lists; Distinct checks it once.
        foreach (var template in traced.SelectMany(l => l).Distinct())
        {
            var level = template.Instantiate(host.Runtime);
            foreach (var spline in level.outlineSplines.Concat(level.decorOutlineSplines))
            {
                var where = $"{template.id}/{spline.Name}";
                spline.RebuildImmediate();
                // A spline without an OutlineConfig counts as not inverse.
                var inverse = spline.GetComponent<OutlineConfig>()?.inverse ?? false;
                var controls = spline.GetPoints();
                // Only the control points are turned into stroke direction. The samples keep the
                // spline's own order, so an inverse outline must start at samples[^1].
                if (inverse) Array.Reverse(controls);
                var samples = GameUtility.GetSampleVector2Positions(spline, true);

                var curves = GameUtility.ToMultiCurves(spline, inverse);

                // The two end points are left out because a corner there splits nothing. Five
                // points with Broken ones at 0, 2 and 4 have one inner corner and so two strokes.
                var corners = controls[1..^1].Count(p => p.type == SplineTangentMode.Broken);
                Assert.True(corners + 1 == curves.Count, $"{where}: {curves.Count} strokes for {corners} inner corners");
                Assert.All(curves, c => Assert.True(c.points.Length >= 2, where));
                Assert.Equal(inverse ? samples[^1] : samples[0], curves[0].points[0]);
                Assert.Equal(new Vector2(controls[^1].position.X, controls[^1].position.Y), curves[^1].points[^1]);
                for (var i = 1; i < curves.Count; i++) Assert.Equal(curves[i - 1].points[^1], curves[i].points[0]);
                // Equal total length rules out a stretch left out or covered twice, which matching
                // end points alone would not show.
                Assert.Equal(Length(samples), curves.Sum(c => Length(c.points)), 2);

                var outline = MasterOutline.CreateTemplate();
                outline.Initialize(curves);
                // The cap turns an outline that never completes into a failed assertion instead of
                // an endless loop.
                var frames = 0;
                while (!outline.IsCompleted() && frames++ < 100_000) outline.Draw(1f);
                Assert.True(outline.IsCompleted(), where);
                Assert.Equal(outline.endPosition, outline.GetCurrentPosition());
                checkedSplines++;
            }
        }

        // Without a minimum, empty level lists would let the test pass with nothing checked.
        Assert.True(checkedSplines >= 5);
        Assert.False(log.Contains(nameof(GameUtility.ToMultiCurves), LogLevel.Error));
    }

    private static float Length(Vector2[] p)
    {
        var sum = 0f;
        for (var i = 1; i < p.Length; i++) sum += Vector2.Distance(p[i - 1], p[i]);
        return sum;
    }
}
