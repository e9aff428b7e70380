using System.Collections.Immutable;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>How a <see cref="HumanScribbler"/>'s input reaches the game, and how it lets a frame run.</summary>
public interface IScribbleHand
{
    /// <summary>Sends one pointer record (screen pixels, origin at the bottom left).</summary>
    void Send(InputEvent e);

    /// <summary>Returns once the game has run one more frame.</summary>
    void Step();

    /// <summary>Runs <paramref name="action"/> on the game's thread between two frames (loading a level makes textures).</summary>
    void OnGameThread(Action action);
}

/// <summary>The headless host's hand: records go into its input queue, a step is one host step.</summary>
public sealed class HeadlessHand(HeadlessHost host) : IScribbleHand
{
    public void Send(InputEvent e) => host.Runtime.Input.Enqueue(e);
    public void Step() => host.Step();
    public void OnGameThread(Action action) => action();
}

/// <summary>
/// Paints the open region as a person does, through a hand (<see cref="IScribbleHand"/>: the
/// headless input queue, or the window's real pointer), and counts the strokes (press to release)
/// it takes. Deterministic for a seed on a fixed frame time. Used by the bench's strokes figure,
/// the game tests and the window's measurement; nothing in play uses it.
///
/// The person's first stroke scribbles back and forth across the region from top to bottom: rows
/// about a brush apart (jittered), each turning near the shape's edge at that height (a little
/// short or past it), with a slight wave. Then they let go and look: they go over the unpainted
/// spots they can see (a gap at least <see cref="VisibleGapPixels"/> across on screen) in one
/// stroke, and follow the missed-spot mark while it shows. When they see nothing to paint and no
/// mark comes within <see cref="LookSeconds"/>, they scribble the whole region again.
///
/// <see cref="Aim.Pointer"/> is a mouse user: the pointer goes where they want paint.
/// <see cref="Aim.Pencil"/> is a touch user: they press beside the pencil and move the finger so
/// the pencil goes there. <see cref="Aim.PointerFirst"/> aims the pointer in the first stroke and
/// the pencil after it: a mouse user who expected the pencil under the pointer and then learns.
/// </summary>
public sealed class HumanScribbler
{
    public enum Aim { Pointer, Pencil, PointerFirst }

    /// <summary>Scribbling speed, world units per second.</summary>
    public const float Speed = 160f;

    /// <summary>A painted band is this wide once grown (twice the brush's grown half-width).</summary>
    public const float BrushWidth = 2f * (ColorArea.BrushHalfWidth + ColorArea.BrushHalfWidthGrowth);

    /// <summary>The smallest unpainted gap a person notices, in screen pixels across.</summary>
    public const float VisibleGapPixels = 5f;

    /// <summary>How long a person looks at the picture between strokes before scribbling again.</summary>
    public const float LookSeconds = 1.2f;

    /// <summary>How long after the mark appears or moves a person's pencil sets off for it.</summary>
    public const float ReactionSeconds = 0.3f;

    /// <summary>What one region took.</summary>
    /// <param name="Region">The region's name.</param>
    /// <param name="Points">Its coverage points.</param>
    /// <param name="Strokes">Strokes until the region was complete (or until the person gave up).</param>
    /// <param name="LastTenthStrokes">Strokes begun after 90 % of the coverage points were reached.</param>
    /// <param name="FirstStrokeShare">Share of the coverage points the first stroke reached.</param>
    /// <param name="Completed">Every coverage point was reached.</param>
    public sealed record Result(string Region, int Points, int Strokes, int LastTenthStrokes, float FirstStrokeShare, bool Completed);

    private readonly IScribbleHand _hand;
    private readonly Script _script;
    private readonly PointerKind _pointer;
    private readonly Aim _aim;
    private readonly Random _random;
    private readonly List<(Vector2 A, Vector2 B)> _painted = new();
    private Vector2 _screen;
    private bool _down;
    private int _stroke;

    private Aim Hand => _aim == Aim.PointerFirst ? (_stroke == 0 ? Aim.Pointer : Aim.Pencil) : _aim;

    public HumanScribbler(IScribbleHand hand, Script script, PointerKind pointer, Aim aim, int seed)
    {
        _hand = hand;
        _script = script;
        _pointer = pointer;
        _aim = aim;
        _random = new Random(seed);
    }

    /// <summary>
    /// Plays level <paramref name="level"/> from its load to its win: each outline held until traced,
    /// each region given its right colour and painted by a scribbler from <paramref name="scribbler"/>
    /// (by region index), then done. Returns what each region took; a region left incomplete ends the level there.
    /// </summary>
    public static List<Result> PlayLevel(IScribbleHand hand, Script script, int level, Func<int, HumanScribbler> scribbler, PointerKind pointer = PointerKind.Touch)
    {
        hand.OnGameThread(() =>
        {
            UserData.current!.level = level;
            if (script.playUIController is { } panel) panel.ReplayLevel();
            else
            {
                script.ClearLevel();
                script.LoadLevel();
            }
        });
        var hud = script.playUIController ?? throw new InvalidOperationException("no HUD");
        var results = new List<Result>();
        var runtime = script.Runtime;
        var centre = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);
        for (var guard = 0; guard < 200; guard++)
        {
            var offered = StepUntil(hand, runtime, () =>
                (script.drawMode == DrawMode.Line && script.canDraw && !script.outlineCompleted)
                || (script.drawMode == DrawMode.Color && script.ColorButton(0) is { } b && Script.IsOffered(b))
                || hud.levelCompletedRoot.ActiveSelf, 20);
            if (!offered) throw new InvalidOperationException($"level {level}: nothing to do for 20 s");
            if (hud.levelCompletedRoot.ActiveSelf) return results;
            if (script.drawMode == DrawMode.Line)
            {
                var outline = script.currentMasterOutline!;
                hand.Send(InputEvent.Down(centre, 0, pointer));
                if (!StepUntil(hand, runtime, outline.IsCompleted, 60)) throw new InvalidOperationException($"level {level}: an outline did not complete while held");
                hand.Send(InputEvent.Up(centre, 0, pointer));
                StepUntil(hand, runtime, () => script.outlineCompleted || script.currentMasterOutline != outline, 5);
                continue;
            }
            var area = script.currentColorArea!;
            Tap(hand, script.ColorButton(area.rightColorIndex)!, pointer);
            if (!StepUntil(hand, runtime, () => script.canDraw, 3)) throw new InvalidOperationException($"level {level}: painting did not open");
            Wait(hand, runtime, 0.8f); // the camera settles on the region, as a player waits for it
            var index = script.currentColorAreaIndex;
            var result = scribbler(index).PaintRegion();
            results.Add(result with { Region = $"{script.levelInstance?.Name}/{result.Region}" });
            if (!area.isCompleted) return results; // given up: the next level replaces this one
            if (!StepUntil(hand, runtime, () => Script.IsOffered(hud.buttonDone), 3)) throw new InvalidOperationException($"level {level}: done was not offered");
            Tap(hand, hud.buttonDone, pointer);
        }
        throw new InvalidOperationException($"level {level}: not won");
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> of game time have passed; whether it held.</summary>
    public static bool StepUntil(IScribbleHand hand, Runtime runtime, Func<bool> done, float seconds)
    {
        var until = runtime.Clock.Time + seconds;
        while (!done())
        {
            if (runtime.Clock.Time >= until) return false;
            hand.Step();
        }
        return true;
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass.</summary>
    public static void Wait(IScribbleHand hand, Runtime runtime, float seconds)
    {
        var until = runtime.Clock.Time + seconds;
        while (runtime.Clock.Time < until) hand.Step();
    }

    /// <summary>Presses and releases the centre of <paramref name="button"/>, a frame each.</summary>
    public static void Tap(IScribbleHand hand, Button button, PointerKind pointer)
    {
        var centre = HeadlessUI.ScreenCentre(button.Transform);
        hand.Send(InputEvent.Down(centre, 0, pointer));
        hand.Step();
        hand.Send(InputEvent.Up(centre, 0, pointer));
        hand.Step();
    }

    private FrameClock Clock => _script.Runtime.Clock;

    /// <summary>The last frame's length, bounded so a slow frame does not make the hand leap.</summary>
    private float FrameTime => Math.Clamp(Clock.DeltaTime, 1f / 240f, 1f / 30f);

    private ColorArea Area => _script.currentColorArea ?? throw new InvalidOperationException("no region is open for painting");
    private Camera Camera => _script.mainCamera ?? throw new InvalidOperationException("no main camera");
    private CoverageMeter? Meter => _script.playUIController?.coverageMeter;

    /// <summary>Paints the open region (painting must be open) until it is complete or <paramref name="maxStrokes"/> strokes were made, and lets go.</summary>
    public Result PaintRegion(int maxStrokes = 12)
    {
        var area = Area;
        _painted.Clear();
        _stroke = 0;
        var strokes = 0;
        var lastTenth = 0;
        var first = 0f;
        var hunts = 0;
        while (!area.isCompleted && strokes < maxStrokes)
        {
            var share = CoverageMeter.Coverage(area);
            if (strokes == 0) FullPass(0);
            else
            {
                var gaps = VisibleGaps();
                if (gaps.Count == 0 && !Marked(out _))
                {
                    // Nothing to see yet: look a while; the mark may come.
                    var until = Clock.Time + LookSeconds;
                    while (Clock.Time < until && !Marked(out _)) Step();
                }
                if (area.isCompleted) break;
                if (gaps.Count > 0 || Marked(out _)) GoOverGaps(gaps);
                else FullPass(++hunts);
            }
            strokes++;
            _stroke = strokes;
            if (share >= 0.9f) lastTenth++;
            if (strokes == 1) first = CoverageMeter.Coverage(area);
            // Let go, and let the last strokes grow to their full width before looking.
            Wait(_hand, _script.Runtime, 0.7f);
        }
        return new Result(area.Name, area.cachedAreaPoints?.Length ?? 0, strokes, lastTenth, first, area.isCompleted);
    }

    // ---- strokes ----------------------------------------------------------------------

    /// <summary>One stroke back and forth over the whole region, top to bottom; <paramref name="pass"/> shifts the rows of a second try.</summary>
    private void FullPass(int pass)
    {
        var (min, max) = Bounds();
        var path = new List<Vector2>();
        var y = max.Y - BrushWidth * (0.35f + 0.3f * Next()) - (pass > 0 ? BrushWidth * 0.5f * Next() : 0f);
        var leftToRight = Next() < 0.5f;
        while (y > min.Y)
        {
            if (RowExtent(y) is { } row)
            {
                // Turns land a little short of the edge or past it.
                var a = row.X - BrushWidth * Range(-0.3f, 0.6f);
                var b = row.Y + BrushWidth * Range(-0.3f, 0.6f);
                if (leftToRight) { path.Add(new Vector2(a, y)); path.Add(new Vector2(b, y)); }
                else { path.Add(new Vector2(b, y)); path.Add(new Vector2(a, y)); }
                leftToRight = !leftToRight;
            }
            y -= BrushWidth * Range(0.75f, 1.15f);
        }
        if (path.Count == 0) path.Add((min + max) / 2f);
        Press(path[0]);
        var phase = Next() * MathF.Tau;
        var travelled = 0f;
        for (var i = 1; i < path.Count; i++)
            travelled = Travel(path[i - 1], path[i], travelled, phase);
        Release();
    }

    /// <summary>One stroke over every gap the person sees, nearest first, then after the mark as long as it shows.</summary>
    private void GoOverGaps(List<Vector2> gaps)
    {
        var from = _script.pencilInstance?.GetPosition() ?? Area.center;
        var ordered = new List<Vector2>();
        var left = new List<Vector2>(gaps);
        while (left.Count > 0)
        {
            var k = 0;
            for (var i = 1; i < left.Count; i++)
                if (Vector2.DistanceSquared(left[i], from) < Vector2.DistanceSquared(left[k], from)) k = i;
            ordered.Add(left[k]);
            from = left[k];
            left.RemoveAt(k);
        }
        var start = ordered.Count > 0 ? ordered[0] : Marked(out var m) ? m : Area.center;
        Press(start);
        var at = start;
        foreach (var g in ordered)
        {
            Travel(at, g, 0f, 0f);
            Dab(g);
            at = g;
        }
        // Follow the mark while it shows, as long as a person would keep at it.
        for (var t = 0f; t < 20f && !Area.isCompleted && Marked(out _);)
        {
            var wait = ReactionSeconds;
            while (wait > 0f) { Hold(); wait -= FrameTime; t += FrameTime; }
            if (!Marked(out var goal)) break;
            t += Travel(at, goal, 0f, 0f) / Speed;
            var before = goal;
            // Scribble over it until it is reached (the mark moves on or goes).
            for (var n = 0; n < 4 && Marked(out var still) && Vector2.Distance(still, before) < 0.01f && !Area.isCompleted; n++) { Dab(goal); t += 0.4f; }
            at = goal;
        }
        Release();
    }

    /// <summary>A small circle scribbled over <paramref name="p"/>, about 0.4 s.</summary>
    private void Dab(Vector2 p)
    {
        var r = BrushWidth * 0.3f;
        var frames = (int)(0.4f / FrameTime);
        var phase = Next() * MathF.Tau;
        for (var f = 1; f <= frames; f++)
        {
            var a = phase + f / (float)frames * MathF.Tau * 1.5f;
            MoveTo(p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        MoveTo(p);
    }

    /// <summary>Moves from <paramref name="a"/> to <paramref name="b"/> at <see cref="Speed"/>, with a slight wave; returns the length travelled so far.</summary>
    private float Travel(Vector2 a, Vector2 b, float travelled, float phase)
    {
        var length = Vector2.Distance(a, b);
        var step = Speed * FrameTime;
        var n = Math.Max(1, (int)MathF.Ceiling(length / step));
        var d = length > 0f ? (b - a) / length : Vector2.Zero;
        var normal = new Vector2(-d.Y, d.X);
        for (var i = 1; i <= n; i++)
        {
            var s = travelled + length * i / n;
            var wave = phase == 0f ? 0f : MathF.Sin(s / 23f + phase) * 1.2f;
            MoveTo(a + (b - a) * (i / (float)n) + normal * wave);
        }
        return travelled + length;
    }

    // ---- the hand -----------------------------------------------------------------------

    private void Press(Vector2 world)
    {
        var pencil = _script.pencilInstance!;
        // A finger goes down beside the pencil so as not to hide it; the mouse on the spot wanted.
        _screen = Hand == Aim.Pencil ? ToScreen(pencil.GetPosition()) + new Vector2(40f, -40f) : ToScreen(world);
        _hand.Send(InputEvent.Down(_screen, 0, _pointer));
        _down = true;
        Step();
        if (Hand == Aim.Pencil) MoveTo(world);
    }

    /// <summary>One frame with the hand aiming the paint at <paramref name="world"/>.</summary>
    private void MoveTo(Vector2 world)
    {
        _screen = Hand == Aim.Pencil ? ToScreen(world) - _script.paintTouchOffset : ToScreen(world);
        _hand.Send(InputEvent.Move(_screen, 0, _pointer));
        Step();
    }

    private void Hold() => Step();

    private void Release()
    {
        if (!_down) return;
        _hand.Send(InputEvent.Up(_screen, 0, _pointer));
        _down = false;
        Step();
    }

    private void Step()
    {
        var pencil = _script.pencilInstance;
        var before = pencil?.GetPosition();
        _hand.Step();
        if (_down && pencil is not null && before is { } p) _painted.Add((p, pencil.GetPosition()));
    }

    // ---- what the person sees ------------------------------------------------------------

    /// <summary>Where the missed-spot mark shows, if it does.</summary>
    private bool Marked(out Vector2 world)
    {
        world = default;
        if (Meter is not { IsHighlighting: true } meter) return false;
        world = meter.MarkedPoint;
        return true;
    }

    /// <summary>The deepest point of each unpainted gap at least <see cref="VisibleGapPixels"/> across on screen, in the part of the region that shows.</summary>
    private List<Vector2> VisibleGaps()
    {
        var area = Area;
        var (min, max) = Bounds();
        var pixelsPerUnit = Camera.pixelHeight / (2f * Camera.orthographicSize);
        var need = ColorArea.BrushHalfWidth + ColorArea.BrushHalfWidthGrowth + VisibleGapPixels / 2f / pixelsPerUnit;
        const float cell = 1.5f;
        var nx = (int)((max.X - min.X) / cell) + 1;
        var ny = (int)((max.Y - min.Y) / cell) + 1;
        var depth = new float[nx, ny];
        for (var ix = 0; ix < nx; ix++)
            for (var iy = 0; iy < ny; iy++)
            {
                var p = min + new Vector2(ix * cell, iy * cell);
                depth[ix, iy] = Shows(area, p) ? Unpainted(p, need) : 0f;
            }
        // Gaps: neighbouring deep-enough cells, each reported by its deepest cell.
        var seen = new bool[nx, ny];
        var gaps = new List<Vector2>();
        var stack = new Stack<(int, int)>();
        for (var ix = 0; ix < nx; ix++)
            for (var iy = 0; iy < ny; iy++)
            {
                if (seen[ix, iy] || depth[ix, iy] < need) continue;
                var best = (ix, iy);
                stack.Push((ix, iy));
                seen[ix, iy] = true;
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    if (depth[x, y] > depth[best.Item1, best.Item2]) best = (x, y);
                    foreach (var (dx, dy) in Neighbours)
                    {
                        int u = x + dx, v = y + dy;
                        if (u < 0 || v < 0 || u >= nx || v >= ny || seen[u, v] || depth[u, v] < need) continue;
                        seen[u, v] = true;
                        stack.Push((u, v));
                    }
                }
                gaps.Add(min + new Vector2(best.Item1 * cell, best.Item2 * cell));
            }
        return gaps;
    }

    private static readonly ImmutableArray<(int, int)> Neighbours = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Distance from <paramref name="p"/> to the nearest painted move, up to <paramref name="enough"/>.</summary>
    private float Unpainted(Vector2 p, float enough)
    {
        var best = float.MaxValue;
        foreach (var (a, b) in _painted)
        {
            var d = new Segment(a, b).GetDistance(p);
            if (d < best) best = d;
            if (best < enough) return best;
        }
        return best;
    }

    /// <summary>Inside the region and not under a region drawn above it.</summary>
    private bool Shows(ColorArea area, Vector2 p)
    {
        if (!Inside(area, p)) return false;
        var order = area.meshRenderer?.sortingOrder ?? 0;
        foreach (var other in _script.colorAreaInstances)
            if (!ReferenceEquals(other, area) && (other.meshRenderer?.sortingOrder ?? 0) > order && Inside(other, p)) return false;
        return true;
    }

    private static bool Inside(ColorArea area, Vector2 p)
    {
        if (area.mesh is not { } mesh) return false;
        if (p.X < area.center.X - area.size.X / 2f || p.X > area.center.X + area.size.X / 2f
            || p.Y < area.center.Y - area.size.Y / 2f || p.Y > area.center.Y + area.size.Y / 2f) return false;
        var v = mesh.Vertices;
        var t = mesh.Indices;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]].ToVector2();
            var b = v[t[i + 1]].ToVector2();
            var c = v[t[i + 2]].ToVector2();
            var d1 = Cross(b - a, p - a);
            var d2 = Cross(c - b, p - b);
            var d3 = Cross(a - c, p - c);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Where a row at height <paramref name="y"/> enters and leaves the region's shape (x of the first and last crossing), or null.</summary>
    private Vector2? RowExtent(float y)
    {
        if (Area.mesh is not { } mesh) return null;
        var v = mesh.Vertices;
        var t = mesh.Indices;
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i + 2 < t.Length; i += 3)
            for (var e = 0; e < 3; e++)
            {
                var a = v[t[i + e]].ToVector2();
                var b = v[t[i + (e + 1) % 3]].ToVector2();
                if ((a.Y - y) * (b.Y - y) > 0f || a.Y == b.Y) continue;
                var x = a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
        return lo <= hi ? new Vector2(lo, hi) : null;
    }

    private (Vector2 min, Vector2 max) Bounds() => (Area.center - Area.size / 2f, Area.center + Area.size / 2f);

    private Vector2 ToScreen(Vector2 world) => Camera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();

    private float Next() => (float)_random.NextDouble();

    private float Range(float a, float b) => a + (b - a) * Next();
}
