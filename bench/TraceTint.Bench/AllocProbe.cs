using System.Diagnostics.Tracing;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;

namespace TraceTint.Bench;

/// <summary>
/// <c>-- allocs</c>: where the frame loop still allocates. Thirty autoplayed playthroughs of level 1
/// with the runtime's allocation samples on (one about every 100 KB, by type, every thread), then
/// one more that lists each frame of the main thread that allocated, with its stage, and ten
/// seconds of a finger resting on the first region.
/// </summary>
internal sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }

    public static void Run()
    {
        var catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        PlayScene.Catalogue = catalogue;
        var (host, script) = HeadlessFrameBenchmark.Boot();
        HeadlessFrameBenchmark.PlayLevelOne(host, script);
        using var probe = new AllocProbe();
        probe.On = true;
        for (var i = 0; i < 30; i++) HeadlessFrameBenchmark.PlayLevelOne(host, script, m => probe.On = m == DrawMode.Line ? true : script.canDraw);
        probe.On = false;
        foreach (var (k, v) in probe.Types.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"{v,5} {k}");
        long last = 0; var frame = 0;
        HeadlessFrameBenchmark.PlayLevelOne(host, script, m =>
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (frame > 0 && now - last > 0) Console.WriteLine($"frame {frame} {m} canDraw={script.canDraw} touch={script.isTouch} outline={script.currentMasterOutlineIndex} area={script.currentColorAreaIndex} {now - last} B");
            frame++;
            last = GC.GetAllocatedBytesForCurrentThread();
        });

        // By hand: the autoplay opens the first region, then a finger rests on it for 10 s.
        HeadlessFrameBenchmark.ReplayLevelOne(script);
        var helper = new SceneObject("AutoPlayer").AddComponent(new AutoPlayer { script = script, levels = 1 });
        while (!(script.drawMode == DrawMode.Color && script.canDraw)) host.Step();
        helper.SceneObject.Destroy();
        host.Step();
        host.TouchDown(new System.Numerics.Vector2(540, 960));
        host.Graphics.BuildFrames = true; // as a window does
        for (var i = 0; i < 660; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) Console.WriteLine($"by hand, finger still: frame {i} {bytes} B");
        }
    }
}
