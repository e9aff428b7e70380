using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.UI;

/// <summary>
/// The one framing rule of play: the picture is shown in the largest part of the screen that no
/// HUD control covers. The HUD lists its controls in <see cref="PlayUIController.frameObstacles"/>
/// (anything another screen adds there counts too); before each play-state fit the camera asks
/// <see cref="Place"/> to put its two play-frame markers at the corners of the free rectangle that
/// holds a picture of that shape at the largest size.
/// </summary>
public static class PlayFrameLayout
{
    /// <summary>Room kept between the picture and any control, and the screen's edges, in canvas units.</summary>
    public const float Gap = 36f;

    /// <summary>
    /// Arranges the HUD for the canvas's shape, then moves <paramref name="motion"/>'s play-state
    /// markers to the free rectangle best for a picture of <paramref name="pictureSize"/> (world
    /// units; only its shape matters).
    /// </summary>
    public static void Place(CameraMotion motion, PlayUIController hud, Vector2 pictureSize)
    {
        if (motion.canvasRectTransform is not { } canvasRect || motion.p1RectTransform is null || motion.p2RectTransform is null) return;
        var canvas = canvasRect.SceneObject.GetComponent<Canvas>();
        canvas?.UpdateLayout();
        PlayUILayout.Arrange(hud);
        var size = canvasRect.rect.Size;
        var free = FreeRect(hud, canvasRect, pictureSize);
        motion.p1RectTransform.anchoredPosition = free.Min;
        motion.p2RectTransform.anchoredPosition = free.Max - size;
    }

    /// <summary>The free rectangle for a picture of <paramref name="pictureSize"/>, in canvas units from the canvas's lower-left corner.</summary>
    public static Rect FreeRect(PlayUIController hud, RectTransform canvas, Vector2 pictureSize)
    {
        var size = canvas.rect.Size;
        // A banner's band along the bottom is kept clear like a control.
        var bounds = Rect.MinMax(new Vector2(Gap, Gap + BannerBand.Height), size - new Vector2(Gap));
        return FreeArea.Largest(bounds, Obstacles(hud, canvas), pictureSize);
    }

    /// <summary>The HUD's play controls in canvas units from the canvas's lower-left corner, each grown by <see cref="Gap"/>.</summary>
    public static List<Rect> Obstacles(PlayUIController hud, RectTransform canvas)
    {
        var list = new List<Rect>(hud.frameObstacles.Count);
        foreach (var control in hud.frameObstacles)
        {
            if (control?.SceneObject is not { IsDestroyed: false }) continue;
            if (Footprint(control!, canvas) is { } r) list.Add(Grow(r, Gap));
        }
        return list;
    }

    /// <summary>
    /// The box around <paramref name="control"/> and every drawn part below it (a label under an
    /// icon, a badge on a corner), in canvas units from the canvas's lower-left corner, whether
    /// shown now or not: a control that comes and goes keeps its room so the picture never jumps.
    /// </summary>
    public static Rect? Footprint(RectTransform control, RectTransform canvas)
    {
        var scale = canvas.LocalScale.X;
        if (!(scale > 0f)) return null;
        var origin = canvas.GetScreenRect().Min;
        Rect? box = null;
        void Visit(RectTransform t, bool isRoot)
        {
            if (isRoot || t.SceneObject.GetComponent<Graphic>() is not null)
            {
                var s = t.GetScreenRect();
                var r = Rect.MinMax((s.Min - origin) / scale, (s.Max - origin) / scale);
                box = box is { } b ? Rect.MinMax(Vector2.Min(b.Min, r.Min), Vector2.Max(b.Max, r.Max)) : r;
            }
            for (var i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i) is RectTransform c) Visit(c, false);
        }
        Visit(control, true);
        return box;
    }

    private static Rect Grow(Rect r, float by) => Rect.MinMax(r.Min - new Vector2(by), r.Max + new Vector2(by));
}

/// <summary>Finding room for a picture among rectangles that must stay clear.</summary>
public static class FreeArea
{
    /// <summary>
    /// The rectangle inside <paramref name="bounds"/> that overlaps none of
    /// <paramref name="obstacles"/> and shows a picture of <paramref name="pictureSize"/>'s shape
    /// at the largest scale; of equals, the one nearest the middle of <paramref name="bounds"/>.
    /// Candidates are bounded by the edges of the obstacles and of the bounds, so every maximal
    /// free rectangle is among them. With no room at all it is <paramref name="bounds"/>.
    /// </summary>
    public static Rect Largest(Rect bounds, IReadOnlyList<Rect> obstacles, Vector2 pictureSize)
    {
        var aspectW = pictureSize.X > 0f && float.IsFinite(pictureSize.X) ? pictureSize.X : 1f;
        var aspectH = pictureSize.Y > 0f && float.IsFinite(pictureSize.Y) ? pictureSize.Y : 1f;
        var xs = Edges(bounds.XMin, bounds.XMax, obstacles, r => r.XMin, r => r.XMax);
        var ys = Edges(bounds.YMin, bounds.YMax, obstacles, r => r.YMin, r => r.YMax);
        var best = bounds;
        var bestScale = -1f;
        var bestDistance = float.MaxValue;
        var middle = bounds.Center;
        for (var a = 0; a < xs.Count; a++)
        for (var b = xs.Count - 1; b > a; b--)
        {
            // Widest first: a pair too narrow to beat the best so far cannot win with any height.
            if ((xs[b] - xs[a]) / aspectW < bestScale - 1e-3f) break;
            for (var c = 0; c < ys.Count; c++)
            for (var d = ys.Count - 1; d > c; d--)
            {
                if ((ys[d] - ys[c]) / aspectH < bestScale - 1e-3f) break;
                var r = Rect.MinMax(new Vector2(xs[a], ys[c]), new Vector2(xs[b], ys[d]));
                var scale = MathF.Min(r.Width / aspectW, r.Height / aspectH);
                if (Blocked(r, obstacles)) continue;
                var distance = Vector2.Distance(r.Center, middle);
                if (scale > bestScale + 1e-3f || distance < bestDistance)
                {
                    best = r;
                    bestScale = scale;
                    bestDistance = distance;
                }
            }
        }
        return bestScale > 0f ? best : bounds;
    }

    private static List<float> Edges(float min, float max, IReadOnlyList<Rect> obstacles, Func<Rect, float> low, Func<Rect, float> high)
    {
        var edges = new List<float>(2 + 2 * obstacles.Count) { min, max };
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            var lo = low(o);
            var hi = high(o);
            if (lo > min && lo < max) edges.Add(lo);
            if (hi > min && hi < max) edges.Add(hi);
        }
        edges.Sort();
        return edges;
    }

    private static bool Blocked(Rect r, IReadOnlyList<Rect> obstacles)
    {
        // Indexed: a foreach over the interface would box an enumerator for every candidate.
        for (var i = 0; i < obstacles.Count; i++)
            if (obstacles[i] is var o && r.XMin < o.XMax - 1e-3f && o.XMin < r.XMax - 1e-3f && r.YMin < o.YMax - 1e-3f && o.YMin < r.YMax - 1e-3f) return true;
        return false;
    }
}
