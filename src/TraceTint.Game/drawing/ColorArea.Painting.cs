using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// Painting: <see cref="Draw"/> cuts each pencil move into pieces of at most 2 units and erases the
/// coverage points it passes; the late step (after every per-frame step) grows the pieces, shows
/// the growing ones and bakes each grown piece exactly once into the region texture. Nothing here
/// allocates managed memory per frame: pieces live in unmanaged lists, stroke meshes are refilled
/// from unmanaged scratch buffers the region keeps (freed with it), and the meshes keep their
/// capacity. Baked pieces are forgotten, so a frame costs the same however much is painted.
/// </summary>
public sealed partial class ColorArea
{
    /// <summary>Longest piece of a move, world units.</summary>
    public const float MaxPieceLength = 2f;

    /// <summary>A coverage point closer than this to a move (strictly) is reached.</summary>
    public const float EraseRadius = 7f;

    /// <summary>Growth of a piece's <see cref="DrawSegment.t"/> per second of frame time.</summary>
    public const float GrowthPerSecond = 1.5f;

    /// <summary>Half-width of a new piece's brush, and what a fully grown one adds.</summary>
    public const float BrushHalfWidth = 4.5f, BrushHalfWidthGrowth = 1.8f;

    /// <summary>
    /// Pieces per stroke mesh: 8 vertices each keeps a mesh under the 65,536 vertices desktop
    /// backends index. Growing pieces beyond it wait unseen; bakes go in chunks of it.
    /// </summary>
    public const int MaxPiecesPerMesh = 65535 / 8;

    /// <summary>
    /// Most pieces one move is cut into (a move of 8,192 units, far past any picture). A longer move
    /// can only come from a broken position; it is cut into longer pieces instead of exhausting memory.
    /// </summary>
    public const int MaxPiecesPerDraw = 4096;

    private NativeList<Vector3>? _scratchVertices;
    private NativeList<Vector2>? _scratchUVs;
    private NativeList<int>? _scratchIndices;

    /// <summary>
    /// Paints the straight move from <paramref name="p1"/> to <paramref name="p2"/>: appends pieces of
    /// at most 2 units (a zero-length move gives one piece whose ends coincide), erases the coverage
    /// points closer than 7 units to the move unless the region is already complete, and adds the
    /// move's length to <see cref="drawLength"/>. Does nothing once filled. Called by the controller's
    /// per-frame step; the pieces are meshed in the same frame's late step.
    /// </summary>
    public void Draw(Vector2 p1, Vector2 p2)
    {
        if (isFilled) return;
        if (tempDrawSegments is null)
        {
            Log.Error($"{nameof(ColorArea)} '{Name}': {nameof(Draw)} before {nameof(Initialize)}; ignored");
            return;
        }
        if (!float.IsFinite(p1.X) || !float.IsFinite(p1.Y) || !float.IsFinite(p2.X) || !float.IsFinite(p2.Y))
        {
            Log.Error($"{nameof(ColorArea)} '{Name}': {nameof(Draw)} from {p1} to {p2} is not a finite move; ignored");
            return;
        }
        var d = GameUtility.Direction(p1, p2);
        var length = Vector2.Distance(p1, p2);
        var n = (int)(length * 0.5f) + 1;
        if (n > MaxPiecesPerDraw)
        {
            Log.Warning($"{nameof(ColorArea)} '{Name}': a move of {length} units is cut into {MaxPiecesPerDraw} pieces only");
            n = MaxPiecesPerDraw;
        }
        var step = length / n;
        for (var i = 0; i < n; i++)
            tempDrawSegments.Add(new DrawSegment(p1 + d * (step * i), p1 + d * (step * (i + 1)), d));
        if (!isCompleted) EraseAreaPoints(p1, p2, EraseRadius);
        drawLength += length;
    }

    /// <summary>
    /// Removes every coverage point closer than <paramref name="radius"/> to the segment (the last
    /// point moves into a removed point's slot, which is tested again); completes the region when
    /// none are left, so a region without coverage points completes on its first move.
    /// </summary>
    private void EraseAreaPoints(Vector2 start, Vector2 end, float radius)
    {
        var points = runtimeAreaPoints;
        if (points is null) return;
        var segment = new Segment(start, end);
        for (var i = 0; i < points.Length;)
        {
            if (segment.GetDistance(points[i]) < radius) points.RemoveAtSwapBack(i);
            else i++;
        }
        if (points.Length == 0) isCompleted = true;
    }

    /// <summary>
    /// The late step, after every per-frame step of the frame (skipped once filled): grows each piece
    /// by frame time × 1.5 up to 1; a piece already at 1 moves to the bake list, so a piece grows for
    /// about 0.67 s and is baked on the first late step after it reached 1. Then the growing-stroke
    /// mesh is rebuilt and the pieces to bake are drawn once into the region texture.
    /// </summary>
    protected override void LateUpdate() => LateStep();

    /// <summary>The late step itself (benchmarks call it directly).</summary>
    internal void LateStep()
    {
        if (isFilled || tempDrawSegments is null || snapDrawSegments is null) return;
        var growth = Time.DeltaTime * GrowthPerSecond;
        var temp = tempDrawSegments;
        for (var i = 0; i < temp.Length;)
        {
            ref var piece = ref temp[i];
            if (piece.t < 1f)
            {
                piece.t = MathF.Min(piece.t + growth, 1f);
                i++;
            }
            else
            {
                snapDrawSegments.Add(piece);
                temp.RemoveAtSwapBack(i);
            }
        }

        var growing = temp.AsSpan();
        if (growing.Length > 0) Runtime.MarkMoving();
        if (tempDrawMesh is not null) BuildStrokeMesh(tempDrawMesh, growing[..Math.Min(growing.Length, MaxPiecesPerMesh)]);
        if (snapDrawSegments.Length > 0) Bake();
    }

    private void Bake()
    {
        var pieces = snapDrawSegments!;
        if (drawMaterial is null || renderTexture is null || snapDrawMesh is null)
        {
            Log.Error($"{nameof(ColorArea)} '{Name}': no draw material or texture to bake {pieces.Length} stroke pieces into; they are dropped");
            pieces.Clear();
            return;
        }
        drawMaterial.SetVector(CenterSizeId, CenterSize);
        var graphics = Graphics.Of(Runtime);
        var previous = graphics.ActiveTarget;
        graphics.ActiveTarget = renderTexture;
        try
        {
            for (var from = 0; from < pieces.Length; from += MaxPiecesPerMesh)
            {
                var chunk = pieces.AsSpan().Slice(from, Math.Min(MaxPiecesPerMesh, pieces.Length - from));
                BuildStrokeMesh(snapDrawMesh, chunk);
                // Pass 0 of the draw material, with positions as they are: its shader places them by _CenterSize.
                graphics.DrawMeshNow(snapDrawMesh, Matrix4x4.Identity, drawMaterial, 0);
            }
        }
        finally { graphics.ActiveTarget = previous; }
        pieces.Clear();
    }

    /// <summary>
    /// Refills <paramref name="target"/> with one round-ended brush quad strip per piece: 8 vertices
    /// (end squares from texture u 0–0.499 and 0.501–1, the 0.499–0.501 band stretched along the
    /// piece) and 18 indices, half-width t × 1.8 + 4.5.
    /// </summary>
    private void BuildStrokeMesh(Mesh target, ReadOnlySpan<DrawSegment> pieces)
    {
        target.Clear();
        if (pieces.Length == 0) return;
        _scratchVertices ??= new NativeList<Vector3>(8 * 64);
        _scratchUVs ??= new NativeList<Vector2>(8 * 64);
        _scratchIndices ??= new NativeList<int>(18 * 64);
        var v = _scratchVertices.Resize(pieces.Length * 8);
        var uv = _scratchUVs.Resize(pieces.Length * 8);
        var index = _scratchIndices.Resize(pieces.Length * 18);
        for (var k = 0; k < pieces.Length; k++)
        {
            ref readonly var s = ref pieces[k];
            var w = s.t * BrushHalfWidthGrowth + BrushHalfWidth;
            var dw = s.direction * w;
            var nw = s.normal * w;
            var o = k * 8;
            v[o + 0] = new Vector3(s.p1 - dw - nw, 0f);
            v[o + 1] = new Vector3(s.p1 - dw + nw, 0f);
            v[o + 2] = new Vector3(s.p1 - nw, 0f);
            v[o + 3] = new Vector3(s.p1 + nw, 0f);
            v[o + 4] = new Vector3(s.p2 - nw, 0f);
            v[o + 5] = new Vector3(s.p2 + nw, 0f);
            v[o + 6] = new Vector3(s.p2 + dw - nw, 0f);
            v[o + 7] = new Vector3(s.p2 + dw + nw, 0f);
            uv[o + 0] = new Vector2(0f, 0f);
            uv[o + 1] = new Vector2(0f, 1f);
            uv[o + 2] = new Vector2(0.499f, 0f);
            uv[o + 3] = new Vector2(0.499f, 1f);
            uv[o + 4] = new Vector2(0.501f, 0f);
            uv[o + 5] = new Vector2(0.501f, 1f);
            uv[o + 6] = new Vector2(1f, 0f);
            uv[o + 7] = new Vector2(1f, 1f);
            var t = k * 18;
            index[t + 0] = o + 0; index[t + 1] = o + 1; index[t + 2] = o + 2;
            index[t + 3] = o + 2; index[t + 4] = o + 1; index[t + 5] = o + 3;
            index[t + 6] = o + 2; index[t + 7] = o + 3; index[t + 8] = o + 4;
            index[t + 9] = o + 4; index[t + 10] = o + 3; index[t + 11] = o + 5;
            index[t + 12] = o + 4; index[t + 13] = o + 5; index[t + 14] = o + 6;
            index[t + 15] = o + 6; index[t + 16] = o + 5; index[t + 17] = o + 7;
        }
        target.SetVertices(v);
        target.SetUVs(0, uv);
        target.SetTriangles(index, 0);
        target.RecalculateBounds();
    }

    /// <summary>Floods the region with <see cref="drawMaterial"/>'s <c>_Color</c> (the chosen colour) and stops its painting.</summary>
    public void Fill() => FillWithColor(drawMaterial?.GetColor(ColorId) ?? Color.White);

    /// <summary>
    /// Clears the region texture (colour only) to <paramref name="color"/>, leaving the active render
    /// target as it was; marks the region filled and drops every stroke, so <see cref="Draw"/> and the
    /// late step do nothing from now on.
    /// </summary>
    public void FillWithColor(Color color)
    {
        if (renderTexture is not null) Graphics.Of(Runtime).ClearTarget(renderTexture, color);
        isFilled = true;
        tempDrawSegments?.Clear();
        snapDrawSegments?.Clear();
        tempDrawMesh?.Clear();
        snapDrawMesh?.Clear();
    }

    /// <summary>
    /// One of the authored coverage points, uniformly at random (for placing the praise effect). A
    /// region without coverage points gives its box's centre.
    /// </summary>
    public Vector2 GetRandomAreaPoint()
    {
        var points = cachedAreaPoints;
        if (points is null || points.Length == 0) return center;
        return points[Runtime.Random.Range(0, points.Length)];
    }

    /// <summary>Length scribbled into this region so far.</summary>
    public float GetDrawLength() => drawLength;
}
