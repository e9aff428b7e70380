using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// An outline traced as one gesture: a chain of <see cref="SubOutline"/> strokes, one per
/// polyline of its spline, meeting at the corners. Lifecycle: created from
/// <see cref="CreateTemplate"/>; <see cref="Initialize"/> once with the polylines of
/// <see cref="GameUtility.ToMultiCurves(Spline, bool)"/>; then fed the distance drawn each frame
/// with <see cref="Draw"/>. Distance left over past a stroke's end is dropped; the next
/// <see cref="Draw"/> starts the next stroke at its first point (the previous one's last). The
/// outline is complete when its last stroke is; it lives until the level is cleared.
/// </summary>
public sealed class MasterOutline : Component
{
    /// <summary>Makes one stroke; each is placed under this object. Defaults to <see cref="SubOutline.CreateTemplate"/>.</summary>
    public Func<SubOutline> subOutlinePrefab = () => SubOutline.CreateTemplate();

    /// <summary>The strokes in drawing order.</summary>
    public List<SubOutline> subOutlines = new();

    public int currentSubOutlineIndex;

    /// <summary>Sum of the strokes' lengths.</summary>
    public float totalLength;

    public Vector2 startPosition, startDirection, endPosition, endDirection;

    /// <summary>Union of the strokes' bounds: midpoint and extent.</summary>
    public Vector2 center, size;

    /// <summary>
    /// Builds one stroke per curve, in order, and the outline's length, bounds, ends and
    /// directions. Strokes of an earlier call are destroyed first. No curves (a spline that was
    /// rejected) leaves an outline with no strokes that counts as complete, logged as an error.
    /// </summary>
    public void Initialize(IReadOnlyList<SplineCurve> curves)
    {
        foreach (var old in subOutlines)
            if (!old.SceneObject.IsDestroyed) old.SceneObject.Destroy();
        subOutlines.Clear();

        totalLength = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < curves.Count; i++)
        {
            var stroke = subOutlinePrefab();
            stroke.SceneObject.Name = $"{stroke.Name} {i}";
            stroke.Transform.SetParent(Transform, false);
            stroke.points = curves[i].points;
            stroke.loop = curves[i].closed;
            stroke.Initialize();
            subOutlines.Add(stroke);
            totalLength += stroke.totalLength;
            min = Vector2.Min(min, stroke.center - stroke.size / 2f);
            max = Vector2.Max(max, stroke.center + stroke.size / 2f);
        }

        currentSubOutlineIndex = 0;
        if (subOutlines.Count == 0)
        {
            Log.Error($"{nameof(MasterOutline)} '{Name}': no polylines to build strokes from; the outline is empty and counts as traced.");
            center = size = startPosition = endPosition = startDirection = endDirection = Vector2.Zero;
            return;
        }

        center = (min + max) / 2f;
        size = max - min;
        var first = subOutlines[0].points;
        var last = subOutlines[^1].points;
        startPosition = first.Length > 0 ? first[0] : Vector2.Zero;
        startDirection = first.Length > 1 ? GameUtility.Direction(first[0], first[1]) : Vector2.Zero;
        endPosition = last.Length > 0 ? last[^1] : Vector2.Zero;
        endDirection = last.Length > 1 ? GameUtility.Direction(last[^2], last[^1]) : Vector2.Zero;
    }

    /// <summary>Advances the current stroke by <paramref name="distance"/>; the next one becomes current when it completes. Nothing once complete.</summary>
    public void Draw(float distance)
    {
        if (IsCompleted()) return;
        var stroke = subOutlines[currentSubOutlineIndex];
        stroke.Draw(distance);
        if (stroke.IsCompleted())
            currentSubOutlineIndex = System.Math.Min(currentSubOutlineIndex + 1, subOutlines.Count - 1);
    }

    /// <summary>The last stroke is complete (an outline without strokes always is).</summary>
    public bool IsCompleted() => subOutlines.Count == 0 || subOutlines[^1].IsCompleted();

    /// <summary>The lengths of the strokes before the current one plus what the current one has drawn.</summary>
    public float GetDrawLength()
    {
        if (subOutlines.Count == 0) return 0f;
        var length = 0f;
        for (var i = 0; i < currentSubOutlineIndex; i++) length += subOutlines[i].totalLength;
        return length + subOutlines[currentSubOutlineIndex].drawLength;
    }

    /// <summary>The drawing head: <see cref="endPosition"/> once complete.</summary>
    public Vector2 GetCurrentPosition() =>
        IsCompleted() ? endPosition : subOutlines[currentSubOutlineIndex].GetCurrentDrawPosition();

    public Vector2 GetStartPosition() => startPosition;
    public Vector2 GetEndPosition() => endPosition;
    public Vector2 GetStartDirection() => startDirection;
    public Vector2 GetEndDirection() => endDirection;

    /// <summary>Every stroke back to undrawn; the first becomes current.</summary>
    public void ResetState()
    {
        foreach (var s in subOutlines) s.ResetState();
        currentSubOutlineIndex = 0;
    }

    /// <summary>Completes every stroke at once (decor outlines, a release near the end).</summary>
    public void ForceCompleted()
    {
        foreach (var s in subOutlines) s.ForceCompleted();
    }

    /// <summary>Shows or hides the dotted guide of every stroke.</summary>
    public void SetDotsVisible(bool flag)
    {
        foreach (var s in subOutlines) s.SetDotsVisible(flag);
    }

    /// <summary>Gives every stroke <paramref name="material"/> for its line and caps.</summary>
    public void SetLineMaterial(Material material)
    {
        foreach (var s in subOutlines) s.SetLineMaterial(material);
    }

    /// <summary>The widest of its strokes, world units (0 with none).</summary>
    public float lineWidth
    {
        get
        {
            var w = 0f;
            foreach (var s in subOutlines) w = MathF.Max(w, s.radius);
            return w;
        }
    }

    /// <summary>Applies <see cref="SubOutline.SetWidth"/> to every stroke.</summary>
    public void SetWidth(float width)
    {
        foreach (var s in subOutlines) s.SetWidth(width);
    }

    /// <summary>
    /// A new outline object ("MasterOutline" at the origin) whose strokes come from
    /// <paramref name="strokeTemplate"/> (default: <see cref="SubOutline.CreateTemplate"/>).
    /// </summary>
    public static MasterOutline CreateTemplate(Func<SubOutline>? strokeTemplate = null)
    {
        var obj = new SceneObject("MasterOutline");
        var outline = obj.AddComponent<MasterOutline>();
        if (strokeTemplate is not null) outline.subOutlinePrefab = strokeTemplate;
        return outline;
    }
}
