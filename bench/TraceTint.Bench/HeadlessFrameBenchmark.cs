using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Content;
using TraceTint.Game.Dev;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;

namespace TraceTint.Bench;

/// <summary>
/// The game scene on the headless host, as a player's session runs it: a whole level played by
/// the autoplay (frames per second of the full frame loop, null rendering included), and
/// <c>LoadLevel</c> of the largest shipped picture. <see cref="Figures"/> prints the numbers
/// quoted in notes without BenchmarkDotNet's statistics (also the managed bytes allocated per
/// frame while tracing and while painting).
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private HeadlessHost _host = null!;
    private Script _script = null!;
    private LevelCollection _shipped = null!;
    private LevelCollection _largest = null!;

    public static LevelTemplate Largest(ContentCatalogue c) =>
        c.Pictures.Values.MaxBy(t => t.outlineSplines.Concat(t.colorSplines).Concat(t.decorOutlineSplines).Sum(s => s.Polygon().Length))!;

    [GlobalSetup]
    public void Setup()
    {
        var catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        PlayScene.Catalogue = catalogue;
        _shipped = catalogue.levelCollection;
        _largest = new LevelCollection { levelPrefabs = [Largest(catalogue)] };
        (_host, _script) = Boot();
    }

    public static (HeadlessHost host, Script script) Boot(int screenWidth = 1080, int screenHeight = 1920)
    {
        var host = new HeadlessHost(screenWidth: screenWidth, screenHeight: screenHeight);
        Log.ConsoleLevel = LogLevel.Error;
        var dataDir = Directory.CreateTempSubdirectory("tt-bench-").FullName;
        // A player who answered the consent form earlier: the benchmark starts straight in the game.
        var prefs = Preferences.Load(dataDir);
        prefs.SetString(ServiceConsent.PreferenceKey, ServiceConsent.ToText(ConsentState.Denied));
        prefs.SetInt(ServiceConsent.TextVersionKey, ServiceConsent.TextVersion);
        prefs.Save();
        DevExtensions.Install(host.Runtime);
        GameApp.Boot(host.Runtime, new GameLaunch(dataDir));
        if (!host.StepUntil(() => host.Runtime.FindObjectOfType<Script>() is not null, 10)) throw new InvalidOperationException("the game scene did not open");
        var script = host.Runtime.FindObjectOfType<Script>()!;
        if (!host.StepUntil(() => script.levelInstance is not null && !LoadingController.Instance.IsShowing, 20)) throw new InvalidOperationException("the first level did not load and show");
        return (host, script);
    }

    /// <summary>Level 1 again, through the win panel's Replay as a player takes it: the panel closes and the HUD comes back.</summary>
    public static void ReplayLevelOne(Script script)
    {
        UserData.current!.level = 1;
        if (script.playUIController is { } hud) hud.ReplayLevel();
        else
        {
            script.ClearLevel();
            script.LoadLevel();
        }
    }

    /// <summary>Level 1 from load to win, played by the autoplay through the input queue; returns the frames it took.</summary>
    public static long PlayLevelOne(HeadlessHost host, Script script, Action<DrawMode>? everyFrame = null)
    {
        ReplayLevelOne(script);
        var won = false;
        var player = new SceneObject("AutoPlayer").AddComponent(new AutoPlayer { script = script, levels = 1, finished = (code, message) => { if (code != 0) throw new InvalidOperationException(message); won = true; } });
        var start = host.Frame;
        while (!won)
        {
            everyFrame?.Invoke(script.drawMode);
            host.Step();
            if (host.Frame - start > 60 * 600) throw new InvalidOperationException("level 1 was not won in ten minutes of game time");
        }
        player.SceneObject.Destroy();
        host.Step();
        return host.Frame - start;
    }

    [Benchmark]
    public long PlayLevelOne() => PlayLevelOne(_host, _script);

    [Benchmark]
    public void LoadLevelLargestPicture()
    {
        _script.levelCollection = _largest;
        UserData.current!.level = 1;
        _script.ClearLevel();
        _script.LoadLevel();
        _script.levelCollection = _shipped;
    }

    /// <summary>Prints the headless frame rate over a playthrough, bytes per frame by stage, and the largest picture's load time.</summary>
    public static void Figures()
    {
        var catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        PlayScene.Catalogue = catalogue;
        var (host, script) = Boot();
        PlayLevelOne(host, script); // warm-up: JIT and first-use caches

        var watch = Stopwatch.StartNew();
        var frames = PlayLevelOne(host, script);
        watch.Stop();
        Console.WriteLine($"playthrough of level 1: {frames} frames in {watch.Elapsed.TotalMilliseconds:0} ms = {frames / watch.Elapsed.TotalSeconds:0} headless frames/s");

        // The frame description is built too from here on, as a window builds it.
        host.Graphics.BuildFrames = true;
        // Three more playthroughs: every frame of each stage, and its steady part (the same outline
        // or region open for drawing, and not yet finished, for a second already), which must
        // allocate nothing. Finishing an outline or a region starts a stage of its own (the done
        // control comes in, the finger lifts), as does opening the next one.
        long tracingBytes = 0, tracingFrames = 0, paintingBytes = 0, paintingFrames = 0;
        long steadyTracingBytes = 0, steadyTracingFrames = 0, steadyPaintingBytes = 0, steadyPaintingFrames = 0;
        var last = GC.GetAllocatedBytesForCurrentThread();
        DrawMode? mode = null;
        (DrawMode, int, bool, bool) stage = default;
        var stageFrames = 0;
        for (var run = 0; run < 3; run++)
        {
            PlayLevelOne(host, script, m =>
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                var bytes = now - last;
                var current = (m, m == DrawMode.Line ? script.currentMasterOutlineIndex : script.currentColorAreaIndex, script.canDraw, Finished(script, m));
                stageFrames = current == stage ? stageFrames + 1 : 0;
                stage = current;
                var steady = stageFrames > 60 && script.canDraw;
                if (mode == DrawMode.Line && m == DrawMode.Line)
                {
                    tracingBytes += bytes; tracingFrames++;
                    if (steady) { steadyTracingBytes += bytes; steadyTracingFrames++; }
                }
                if (mode == DrawMode.Color && m == DrawMode.Color && script.canDraw)
                {
                    paintingBytes += bytes; paintingFrames++;
                    if (steady) { steadyPaintingBytes += bytes; steadyPaintingFrames++; }
                }
                mode = m;
                last = GC.GetAllocatedBytesForCurrentThread();
            });
        }
        static bool Finished(Script script, DrawMode m) => m == DrawMode.Line
            ? script.outlineCompleted || script.currentMasterOutline?.IsCompleted() == true
            : script.currentColorArea?.isCompleted == true;
        static string PerFrame(long bytes, long frames) => $"{bytes / (double)System.Math.Max(1, frames):0.#} over {frames} frames";
        Console.WriteLine($"managed bytes per frame (autoplay, 3 playthroughs after a warm-up one): tracing {PerFrame(tracingBytes, tracingFrames)}, painting {PerFrame(paintingBytes, paintingFrames)}");
        Console.WriteLine($"  steady (a second into the same outline or region, still unfinished): tracing {PerFrame(steadyTracingBytes, steadyTracingFrames)}, painting {PerFrame(steadyPaintingBytes, steadyPaintingFrames)}");

        // Painting by hand: the autoplay takes the level to its first open region, then a finger paints.
        ReplayLevelOne(script);
        var helper = new SceneObject("AutoPlayer").AddComponent(new AutoPlayer { script = script, levels = 1 });
        while (!(script.drawMode == DrawMode.Color && script.canDraw)) host.Step();
        helper.SceneObject.Destroy();
        host.Step();
        var centre = new System.Numerics.Vector2(540, 960);
        host.TouchDown(centre);
        host.Step(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        var still = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
        for (var i = 0; i < 60; i++)
        {
            host.TouchMove(centre + new System.Numerics.Vector2(MathF.Sin(i * 0.2f) * 120f, MathF.Cos(i * 0.13f) * 120f));
            host.Step();
        }
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 60; i < 660; i++)
        {
            host.TouchMove(centre + new System.Numerics.Vector2(MathF.Sin(i * 0.2f) * 120f, MathF.Cos(i * 0.13f) * 120f));
            host.Step();
        }
        var moving = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
        host.TouchUp(centre);
        host.Step();
        Console.WriteLine($"managed bytes per painting frame by hand (10 s each after a second): finger still {still:0.#}, finger moving {moving:0.#}");

        var largest = Largest(catalogue);
        script.levelCollection = new LevelCollection { levelPrefabs = [largest] };
        var times = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            script.ClearLevel();
            host.Step();
            var t = Stopwatch.StartNew();
            script.LoadLevel();
            t.Stop();
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"LoadLevel of the largest picture '{largest.id}' ({largest.outlineSplines.Count} outlines, {largest.colorSplines.Count} colour splines): median {times[times.Count / 2]:0.0} ms, first {times[0]:0.0}–{times[^1]:0.0} ms range over {times.Count}");
        Log.CloseFile();
    }
}
