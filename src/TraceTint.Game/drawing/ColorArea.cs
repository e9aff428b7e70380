using System.Numerics;
using System.Runtime.InteropServices;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// One fillable region of a picture: its triangulated mesh (texture coordinates spanning its
/// bounding box), the render texture its finished brush strokes are baked into, the meshes of
/// strokes still growing and being baked, the pulsing pattern that marks it as next, an optional
/// boundary collider that keeps the painting pencil inside, and its coverage points.
///
/// Lifecycle: made by <see cref="CreateTemplate(ColorAreaMaterials, string)"/>; <see cref="Initialize(Vector2[], bool)"/> (or the
/// several-ring form) once, when the level loads, then <see cref="SetAreaPoints"/> and
/// <see cref="SetLayerOrder"/>; painted through <see cref="Draw"/> from the controller's per-frame
/// step while its late step grows and bakes the strokes (see ColorArea.Painting.cs);
/// <see cref="Fill"/> when the player confirms; <see cref="ResetState"/> to start over. Destroying
/// the object frees every unmanaged list, the meshes, and returns both render textures to the pool.
///
/// Keeping growing strokes inside the region: the region draws a mask of itself once, in
/// <see cref="Initialize(IReadOnlyList{Vector2[]}, bool)"/> — its triangles in white on a transparent
/// <see cref="maskTexture"/> (a pooled render texture of the region texture's size, clamped
/// wrapping; a coarser one left visible steps along the edge of growing strokes) through a <c>brush-bake</c> material placed by <c>_CenterSize</c> — and gives
/// <see cref="tempDrawMeshRenderer"/> a property block with <c>_MaskTex</c> = that mask and
/// <c>_CenterSize</c> = the region's box, which the <c>brush-temp</c> shader samples. The backend
/// needs nothing else from the region. Baked strokes need no clipping: the region mesh shows only
/// its own texture.
/// </summary>
public sealed partial class ColorArea : Component, IDisposable
{
    public static readonly int CenterSizeId = ShaderProperties.CenterSize;
    public static readonly int MainTexId = ShaderProperties.MainTex;
    public static readonly int MainTexSTId = ShaderProperties.MainTexST;
    public static readonly int ColorId = ShaderProperties.Color;
    public static readonly int AlphaId = ShaderProperties.Alpha;

    /// <summary>The region's mask, sampled by the growing-stroke shader.</summary>
    public static readonly int MaskTexId = ShaderProperties.MaskTex;

    /// <summary>Render-texture sides are powers of two within these.</summary>
    public const int MinTextureSize = 64, MaxTextureSize = 512;

    /// <summary>Growing pieces the stroke mesh has room for from the start (about 0.7 s of fast scribbling).</summary>
    private const int ReservedPieces = 512;

    /// <summary>Display pixels per texture pixel factor: k = display height ÷ this.</summary>
    public const float DisplayHeightPerTexelScale = 192f;

    /// <summary>Ramer–Douglas–Peucker tolerance of the boundary collider's paths, world units.</summary>
    public const float BoundTolerance = 1f;

    /// <summary>Where the pencil starts when this region is painted.</summary>
    public Vector2 startPos;

    /// <summary>Draws <see cref="mesh"/> with the render texture as main texture.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>Draws the same mesh with the pulsing pattern material (on a child object of its own).</summary>
    public MeshRenderer? patternRenderer;

    /// <summary>Draws the strokes still growing (on a child object of its own).</summary>
    public MeshRenderer? tempDrawMeshRenderer;

    /// <summary>Normal material of <see cref="meshRenderer"/>.</summary>
    public Material? colorMaterial;

    /// <summary>Material of <see cref="meshRenderer"/> while this region is being painted.</summary>
    public Material? colorStencilMaskMaterial;

    /// <summary>Bakes strokes into <see cref="renderTexture"/>; its <c>_Color</c> is the chosen colour.</summary>
    public Material? drawMaterial;

    /// <summary>Gallery mode: camera point for this region.</summary>
    public Vector2 galleryCamPosition;

    /// <summary>Gallery mode: camera size for this region.</summary>
    public int targetOrthographicSize;

    /// <summary>The triangulated region (dynamic).</summary>
    public Mesh? mesh;

    /// <summary>The painted image over the region's bounding box, lent by the render-texture pool.</summary>
    public RenderTexture? renderTexture;

    /// <summary>The region's triangles in white on transparent, over the same box (see the class summary).</summary>
    public RenderTexture? maskTexture;

    /// <summary>Growing strokes (shown by <see cref="tempDrawMeshRenderer"/>) and strokes being baked (shown by nothing).</summary>
    public Mesh? tempDrawMesh, snapDrawMesh;

    /// <summary>Pieces still growing, and grown pieces waiting to be baked this frame (unmanaged).</summary>
    public NativeList<DrawSegment>? tempDrawSegments, snapDrawSegments;

    /// <summary>Bounding box of every boundary point: midpoint and extent.</summary>
    public Vector2 center, size;

    /// <summary>Length scribbled so far.</summary>
    public float drawLength;

    /// <summary>Every coverage point has been reached; painting goes on.</summary>
    public bool isCompleted;

    /// <summary>The authored coverage points (unmanaged, fixed).</summary>
    public NativeList<Vector2>? cachedAreaPoints;

    /// <summary>Coverage points not yet reached (unmanaged).</summary>
    public NativeList<Vector2>? runtimeAreaPoints;

    /// <summary>The share of the coverage points reached, 0–1 (1 for a region without any, or once completed).</summary>
    public float Coverage
    {
        get
        {
            var total = cachedAreaPoints?.Length ?? 0;
            if (total == 0 || isCompleted) return 1f;
            var left = runtimeAreaPoints?.Length ?? 0;
            return Mathf.Clamp01((total - left) / (float)total);
        }
    }

    /// <summary>The three colours offered for this region, in button order.</summary>
    public Color colorA = Color.Red, colorB = Color.Red, colorC = Color.Red;

    /// <summary>The player chose the right colour (set by the game controller).</summary>
    public bool chooseRightColor;

    /// <summary>Index 0–2 of the right colour among <see cref="colorA"/>, <see cref="colorB"/>, <see cref="colorC"/>.</summary>
    public int rightColorIndex;

    /// <summary>The region has been flooded with a colour; painting stops.</summary>
    public bool isFilled;

    /// <summary>The region's boundary, only when the level uses bounds.</summary>
    public PolygonCollider2D? polygonCollider2D;

    private readonly MaterialPropertyBlock _meshBlock = new();
    private readonly MaterialPropertyBlock _tempBlock = new();
    private Material? _maskMaterial;

    // ---- set-up ---------------------------------------------------------------------

    /// <summary>Builds the region from one ring of boundary points (level loading, a colour spline without child rings).</summary>
    // Preferred for a collection expression of points, which would otherwise also fit the list form.
    [System.Runtime.CompilerServices.OverloadResolutionPriority(1)]
    public void Initialize(Vector2[] points, bool useBound) => Initialize(new[] { points ?? [] }, useBound);

    /// <summary>
    /// Builds the region from several rings (the spline's own samples first, then each child's in
    /// order): each ring is triangulated on its own into one shared vertex array, the box and texture
    /// coordinates cover every point, and the collider (with <paramref name="useBound"/>) gets one path per ring.
    /// Calling it again rebuilds the region from nothing, freeing what the earlier call made.
    /// </summary>
    public void Initialize(IReadOnlyList<Vector2[]> psList, bool useBound)
    {
        ArgumentNullException.ThrowIfNull(psList);
        ReleaseBuffers();

        tempDrawSegments = new NativeList<DrawSegment>(64);
        snapDrawSegments = new NativeList<DrawSegment>(64);
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        mesh = new Mesh { name = $"{Name} region" };
        mesh.MarkDynamic();
        filter.sharedMesh = mesh;

        var total = 0;
        foreach (var ring in psList) total += ring?.Length ?? 0;
        var vertices = new Vector3[total];
        var indices = new List<int>(Math.Max(0, total - 2) * 3);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var offset = 0;
        for (var r = 0; r < psList.Count; r++)
        {
            var ring = psList[r] ?? [];
            var added = Triangulator.Triangulate(ring, indices, offset);
            if (added == 0 && ring.Length >= 3)
                Log.Warning($"{nameof(ColorArea)} '{Name}': ring {r} of {ring.Length} points gave no triangles (degenerate or not finite); it will not show");
            for (var i = 0; i < ring.Length; i++)
            {
                vertices[offset + i] = new Vector3(ring[i], 0f);
                min = Vector2.Min(min, ring[i]);
                max = Vector2.Max(max, ring[i]);
            }
            offset += ring.Length;
        }
        if (total == 0 || !float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
        {
            // Without a finite box the centre, texture coordinates and texture size would be NaN.
            Log.Error($"{nameof(ColorArea)} '{Name}': {total} boundary points give no finite bounding box; the region is empty");
            min = max = Vector2.Zero;
            vertices = [];
            indices.Clear();
        }
        center = (min + max) * 0.5f;
        size = max - min;

        var uvs = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            // A region with no width or height maps that axis to 0 rather than dividing by zero.
            uvs[i] = new Vector2(
                size.X > 0f ? (vertices[i].X - min.X) / size.X : 0f,
                size.Y > 0f ? (vertices[i].Y - min.Y) / size.Y : 0f);
        }
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(CollectionsMarshal.AsSpan(indices), 0);
        mesh.RecalculateBounds();
        if (patternRenderer?.GetComponent<MeshFilter>() is { } patternFilter) patternFilter.sharedMesh = mesh;

        tempDrawMesh = new Mesh { name = $"{Name} growing strokes" };
        tempDrawMesh.MarkDynamic();
        // Room for the strokes of a brisk scribble, so painting does not grow the mesh frame by frame.
        tempDrawMesh.Reserve(8 * ReservedPieces, 18 * ReservedPieces);
        if (tempDrawMeshRenderer?.GetComponent<MeshFilter>() is { } tempFilter) tempFilter.sharedMesh = tempDrawMesh;
        snapDrawMesh = new Mesh { name = $"{Name} baking strokes" };
        snapDrawMesh.MarkDynamic();
        snapDrawMesh.Reserve(8 * ReservedPieces / 8, 18 * ReservedPieces / 8);

        cachedAreaPoints = new NativeList<Vector2>(1);
        runtimeAreaPoints = new NativeList<Vector2>(1);

        var graphics = Graphics.Of(Runtime);
        var (width, height) = RenderTextureSize(size, Runtime.Screen.Height);
        width = Math.Min(width, GraphicsQuality.Current.regionTextureMax);
        height = Math.Min(height, GraphicsQuality.Current.regionTextureMax);
        renderTexture = graphics.Pool.Get(width, height, 0, RenderTextureFormat.Default);
        renderTexture.name = $"{Name} painting";
        if (meshRenderer is not null)
        {
            meshRenderer.material.SetTexture(MainTexId, renderTexture);
            // The override keeps this region's texture whichever shared material the renderer is
            // given later (the draw-mask swap), also before the pattern is first switched off.
            _meshBlock.SetTexture(MainTexId, renderTexture);
            meshRenderer.SetPropertyBlock(_meshBlock);
        }
        DrawMask(graphics, width, height);

        ResetState();

        if (useBound) BuildBound(psList);
    }

    /// <summary>
    /// The region texture's size for a box of <paramref name="size"/> world units on a display
    /// <paramref name="displayHeight"/> pixels high: with k = height ÷ 192, each side is the next power of
    /// two at or above the whole part of (extent × k), clamped to 64…512.
    /// </summary>
    public static (int width, int height) RenderTextureSize(Vector2 size, int displayHeight)
    {
        var k = Math.Max(displayHeight, 1) / DisplayHeightPerTexelScale;
        return (Side(size.X * k), Side(size.Y * k));

        static int Side(float pixels)
        {
            if (!float.IsFinite(pixels) || pixels <= MinTextureSize) return MinTextureSize;
            if (pixels >= MaxTextureSize) return MaxTextureSize;
            return Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(int)pixels), MinTextureSize, MaxTextureSize);
        }
    }

    private void DrawMask(Graphics graphics, int width, int height)
    {
        maskTexture = graphics.Pool.Get(width, height, 0, RenderTextureFormat.Default);
        maskTexture.name = $"{Name} mask";
        maskTexture.wrapMode = TextureWrapMode.Clamp;
        _maskMaterial ??= new Material(ShaderNames.BrushBake) { name = $"{Name} mask" };
        _maskMaterial.SetColor(ColorId, Color.White);
        _maskMaterial.SetVector(CenterSizeId, CenterSize);
        // Pool textures keep what they held: start from transparent.
        graphics.ClearTarget(maskTexture, Color.Clear);
        var previous = graphics.ActiveTarget;
        graphics.ActiveTarget = maskTexture;
        try { graphics.DrawMeshNow(mesh!, Matrix4x4.Identity, _maskMaterial, 0); }
        finally { graphics.ActiveTarget = previous; }

        _tempBlock.SetTexture(MaskTexId, maskTexture);
        _tempBlock.SetVector(CenterSizeId, CenterSize);
        tempDrawMeshRenderer?.SetPropertyBlock(_tempBlock);
    }

    private Vector4 CenterSize => new(center.X, center.Y, size.X, size.Y);

    private void BuildBound(IReadOnlyList<Vector2[]> rings)
    {
        polygonCollider2D ??= GetComponent<PolygonCollider2D>() ?? SceneObject.AddComponent<PolygonCollider2D>();
        polygonCollider2D.pathCount = rings.Count;
        var simplified = new List<Vector2>();
        for (var i = 0; i < rings.Count; i++)
        {
            simplified.Clear();
            LineSimplifier.Simplify(rings[i] ?? [], BoundTolerance, simplified);
            polygonCollider2D.SetPath(i, CollectionsMarshal.AsSpan(simplified));
        }
    }

    // ---- configuration --------------------------------------------------------------

    /// <summary>
    /// Replaces the coverage points with a copy of <paramref name="points"/>, all of them not yet
    /// reached. Called after <see cref="Initialize(Vector2[], bool)"/> and again whenever the
    /// region's authored data are applied anew.
    /// </summary>
    public void SetAreaPoints(Vector2[] points)
    {
        points ??= [];
        cachedAreaPoints?.Dispose();
        runtimeAreaPoints?.Dispose();
        cachedAreaPoints = new NativeList<Vector2>(points.Length);
        cachedAreaPoints.AddRange(points);
        runtimeAreaPoints = new NativeList<Vector2>(points.Length);
        runtimeAreaPoints.AddRange(points);
    }

    /// <summary>Sorting orders: <paramref name="order"/> for the region, +1 for its pattern, +2 for its growing strokes.</summary>
    public void SetLayerOrder(int order)
    {
        if (meshRenderer is not null) meshRenderer.sortingOrder = order;
        if (patternRenderer is not null) patternRenderer.sortingOrder = order + 1;
        if (tempDrawMeshRenderer is not null) tempDrawMeshRenderer.sortingOrder = order + 2;
    }

    /// <summary>While <paramref name="flag"/>: the region draws with <see cref="colorStencilMaskMaterial"/>, else with <see cref="colorMaterial"/>.</summary>
    public void SetAsColorDrawMask(bool flag)
    {
        if (meshRenderer is null) return;
        meshRenderer.sharedMaterial = flag ? colorStencilMaskMaterial : colorMaterial;
    }

    /// <summary>
    /// Shows or hides the pulsing pattern. Showing restarts its <c>_Alpha</c> from 0 towards 1 over
    /// 1 s, back and forth forever, with the tile repeating every 5 world units; hiding stops that
    /// animation. Does nothing when the pattern renderer has no material.
    /// </summary>
    public void SetPatternEnabled(bool flag)
    {
        var material = patternRenderer?.sharedMaterial;
        if (material is null) return;
        patternRenderer!.SceneObject.SetActive(flag);
        Runtime.Tweens.Kill(material);
        if (flag)
        {
            material.SetFloat(AlphaId, 0f);
            material.SetVector(MainTexSTId, new Vector4(size.X * 0.2f, size.Y * 0.2f, 0f, 0f));
            material.TweenFloat(AlphaId, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        else if (meshRenderer is not null)
        {
            _meshBlock.SetTexture(MainTexId, renderTexture);
            meshRenderer.SetPropertyBlock(_meshBlock);
        }
    }

    /// <summary>
    /// Back to unpainted: not completed, not filled, nothing drawn, no strokes, every coverage point
    /// to be reached again, and the texture cleared to opaque white (the active render target is
    /// left as it was).
    /// </summary>
    public void ResetState()
    {
        isCompleted = false;
        isFilled = false;
        drawLength = 0f;
        tempDrawSegments?.Clear();
        snapDrawSegments?.Clear();
        tempDrawMesh?.Clear();
        snapDrawMesh?.Clear();
        // Erased points would otherwise stay erased and complete a region that was never painted.
        if (cachedAreaPoints is not null && runtimeAreaPoints is not null)
        {
            runtimeAreaPoints.Clear();
            runtimeAreaPoints.AddRange(cachedAreaPoints.AsSpan());
        }
        if (renderTexture is not null) Graphics.Of(Runtime).ClearTarget(renderTexture, paperColor);
    }

    /// <summary>What an unpainted region shows: white, or <see cref="TintedPaper"/> when one of its colours is nearly white.</summary>
    public Color paperColor = Color.White;

    /// <summary>The unpainted region's colour where white is on offer, so white paint shows on it.</summary>
    public static readonly Color TintedPaper = new(0.84f, 0.86f, 0.9f, 1f);

    /// <summary>Colours at least this light (relative luminance) would vanish on white paper.</summary>
    public const float LightColorLuminance = 0.7f;

    /// <summary>
    /// Picks the paper for the offered colours <paramref name="a"/>, <paramref name="b"/>,
    /// <paramref name="c"/> and shows it at once on a region not yet painted.
    /// </summary>
    public void UsePaperFor(Color a, Color b, Color c)
    {
        var light = ReadableColors.Luminance(a) >= LightColorLuminance || ReadableColors.Luminance(b) >= LightColorLuminance
                    || ReadableColors.Luminance(c) >= LightColorLuminance;
        var paper = light ? TintedPaper : Color.White;
        if (paper == paperColor) return;
        paperColor = paper;
        if (renderTexture is not null && !isFilled && drawLength <= 0f) Graphics.Of(Runtime).ClearTarget(renderTexture, paperColor);
    }

    // ---- destruction ----------------------------------------------------------------

    protected override void OnDestroy()
    {
        if (patternRenderer?.sharedMaterial is { } pattern) SceneObject.Runtime?.Tweens.Kill(pattern);
        ReleaseBuffers();
    }

    /// <summary>Frees the native point, segment and scratch lists; destroying the area does this too.</summary>
    public void Dispose()
    {
        tempDrawSegments?.Dispose();
        snapDrawSegments?.Dispose();
        cachedAreaPoints?.Dispose();
        runtimeAreaPoints?.Dispose();
        _scratchVertices?.Dispose();
        _scratchUVs?.Dispose();
        _scratchIndices?.Dispose();
        tempDrawSegments = snapDrawSegments = null;
        cachedAreaPoints = runtimeAreaPoints = null;
        _scratchVertices = null;
        _scratchUVs = null;
        _scratchIndices = null;
    }

    private void ReleaseBuffers()
    {
        Dispose();
        foreach (var m in new[] { mesh, tempDrawMesh, snapDrawMesh })
        {
            if (m is null) continue;
            m.Clear();
            m.Destroy();
        }
        mesh = tempDrawMesh = snapDrawMesh = null;
        var pool = SceneObject.Runtime is { } rt ? Graphics.Of(rt).Pool : Graphics.TryCurrent?.Pool;
        if (renderTexture is not null) pool?.Release(renderTexture);
        if (maskTexture is not null) pool?.Release(maskTexture);
        renderTexture = maskTexture = null;
        _meshBlock.Clear();
        _tempBlock.Clear();
        meshRenderer?.SetPropertyBlock(null);
        tempDrawMeshRenderer?.SetPropertyBlock(null);
    }
}
