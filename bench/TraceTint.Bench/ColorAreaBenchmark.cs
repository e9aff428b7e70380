using System.Numerics;
using BenchmarkDotNet.Attributes;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Bench;

/// <summary>
/// Triangulating a region outline of 2,000 samples, as level loading does once per colour ring:
/// a wavy closed spline of 200 segments of 10 samples, its repeated last sample left out.
/// </summary>
[MemoryDiagnoser]
public class ColorAreaTriangulationBenchmark
{
    private Vector2[] _ring = [];
    private readonly List<int> _indices = new(6000);

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        var spline = new SceneObject("bench-region").AddComponent(new Spline { SamplesPerSegment = 10 });
        const int count = 200;
        var points = new SplinePoint[count];
        for (var i = 0; i < count; i++)
        {
            var a = i / (float)count * MathF.Tau;
            var r = 80f + 12f * MathF.Sin(a * 9f);
            var p = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
            var tangent = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * 1.2f;
            points[i] = new SplinePoint(p, p - tangent, p + tangent, SplineTangentMode.SmoothMirrored);
        }
        spline.SetPointsLocal(points, closed: true);
        spline.RebuildImmediate();
        _ring = GameUtility.GetSampleVector2Positions(spline, false);
        if (_ring.Length != 2000) throw new InvalidOperationException($"expected 2000 samples, got {_ring.Length}");
    }

    [Benchmark]
    public int Triangulate2000()
    {
        _indices.Clear();
        return Triangulator.Triangulate(_ring, _indices);
    }
}

/// <summary>
/// The painting late step with 10 growing pieces, after <see cref="BakedBefore"/> pieces were
/// baked: one operation is the whole life of 10 pieces (one move cut into 10, then 8 late steps at
/// 0.1 s frames: 7 of growth and the bake), so time per late step is the mean over 8. Its cost
/// must not depend on what was baked before.
/// </summary>
[MemoryDiagnoser]
public class ColorAreaLateStepBenchmark
{
    private HeadlessHost _host = null!;
    private ColorArea _area = null!;

    [Params(100, 20_000)]
    public int BakedBefore { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 0.1f);
        _area = ColorArea.CreateTemplate();
        _area.Initialize([new(0, 0), new(100, 0), new(100, 50), new(0, 50)], false);
        _area.SetAreaPoints([new(50, 25)]);
        _host.Step(); // the clock now reads 0.1 s frames
        for (var i = 0; i < BakedBefore; i++) _area.Draw(new(10 + i % 80, 10 + i % 30), new(11.5f + i % 80, 10 + i % 30));
        for (var i = 0; i < 8; i++) _area.LateStep();
        if (_area.tempDrawSegments!.Length != 0) throw new InvalidOperationException("pieces left unbaked");
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.DestroyImmediate(_area.SceneObject);

    [Benchmark]
    public void TenPiecesGrowAndBake()
    {
        _area.Draw(new(20, 20), new(39, 20)); // 19 units: 10 pieces
        for (var i = 0; i < 8; i++) _area.LateStep();
    }
}

/// <summary>
/// Managed allocation of 1,000 painting frames (goal: none). <c>RegionOnly</c> is what painting itself
/// does each frame (a move and the late step); <c>HostFrames</c> runs whole headless engine frames
/// with a move each, and <c>IdleHostFrames</c> the same frames without painting, so the difference of
/// the two is what painting adds to a frame.
/// </summary>
[MemoryDiagnoser]
public class ColorAreaPaintingAllocationBenchmark
{
    private HeadlessHost _host = null!;
    private ColorArea _area = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f);
        _area = ColorArea.CreateTemplate();
        _area.Initialize([new(0, 0), new(100, 0), new(100, 50), new(0, 50)], false);
        _area.SetAreaPoints([new(50, 25)]);
        _host.Step();
        for (var i = 0; i < 2000; i++) PaintFrame(step: true); // buffers reach their working size
    }

    private void PaintFrame(bool step)
    {
        var a = _frame++ % 17 * MathF.Tau / 17;
        _area.Draw(new Vector2(50 + 30 * MathF.Cos(a), 25 + 15 * MathF.Sin(a)), new Vector2(50 + 30 * MathF.Cos(a + 0.37f), 25 + 15 * MathF.Sin(a + 0.37f)));
        if (step) _host.Step();
        else _area.LateStep();
    }

    [Benchmark(OperationsPerInvoke = 1)]
    public void RegionOnly1000()
    {
        for (var i = 0; i < 1000; i++) PaintFrame(step: false);
    }

    [Benchmark]
    public void HostFrames1000()
    {
        for (var i = 0; i < 1000; i++) PaintFrame(step: true);
    }

    [Benchmark]
    public void IdleHostFrames1000() => _host.Step(1000);
}
