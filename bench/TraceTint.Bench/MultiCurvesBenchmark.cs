using System.Numerics;
using BenchmarkDotNet.Attributes;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Bench;

/// <summary>
/// Splitting an outline of 2,000 samples into its corner-to-corner polylines, as level loading
/// does once per outline spline. The samples are rebuilt once in set-up, as the loader's
/// rebuild would have done just before.
/// </summary>
[MemoryDiagnoser]
public class MultiCurvesBenchmark
{
    private Spline _spline = null!;

    /// <summary>Every how many control points a corner falls (1: every point is a corner).</summary>
    [Params(1, 8)]
    public int CornerEvery { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        var obj = new SceneObject("bench-outline");
        _spline = obj.AddComponent(new Spline { SamplesPerSegment = 10 });
        // 201 points on a wavy circle, 200 segments of 10 samples: 2,001 samples.
        const int count = 201;
        var points = new SplinePoint[count];
        for (var i = 0; i < count; i++)
        {
            var a = i / (float)(count - 1) * MathF.Tau * 0.95f;
            var r = 80f + 10f * MathF.Sin(a * 7f);
            var p = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
            var tangent = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * 1.2f;
            var mode = i % CornerEvery == 0 ? SplineTangentMode.Broken : SplineTangentMode.SmoothMirrored;
            points[i] = new SplinePoint(p, p - tangent, p + tangent, mode);
        }
        _spline.SetPointsLocal(points, closed: false);
        _spline.RebuildImmediate();
        if (_spline.SampleCount != 2001) throw new InvalidOperationException($"expected 2001 samples, got {_spline.SampleCount}");
    }

    [Benchmark]
    public int ToMultiCurves() => GameUtility.ToMultiCurves(_spline, false).Count;

    [Benchmark]
    public int ToMultiCurvesInverse() => GameUtility.ToMultiCurves(_spline, true).Count;
}
