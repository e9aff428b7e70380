using System.Numerics;

namespace TraceTint.Engine;

/// <summary>One vertex of the frame's shared geometry stream.</summary>
public struct Vertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;

    public Vertex(Vector3 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

public enum DrawKind : byte
{
    /// <summary>Triangles from the frame's vertex stream: <see cref="DrawCommand.FirstIndex"/>, <see cref="DrawCommand.IndexCount"/>.</summary>
    Geometry,
    /// <summary>A whole <see cref="DrawCommand.Mesh"/> with <see cref="DrawCommand.Matrix"/>.</summary>
    Mesh,
    /// <summary>Laid-out text (<see cref="DrawCommand.Text"/>) placed by <see cref="DrawCommand.Matrix"/>.</summary>
    Text,
}

/// <summary>
/// One draw. Adjacent geometry with the same texture, material and clip is already merged into
/// one command, so a backend binds state once per command.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Geometry: the texture to sample (null: plain white). Mesh and text: unused (meshes sample <c>_MainTex</c>).</summary>
    public Texture? Texture;
    /// <summary>Null: <see cref="Shader.Default"/> with no properties.</summary>
    public Material? Material;
    public int Pass;
    /// <summary>Per-renderer values laid over the material's.</summary>
    public MaterialPropertyBlock? Properties;
    public int FirstIndex, IndexCount;
    public Mesh? Mesh;
    /// <summary>Mesh: local to world. Text: text-layout space (pixels, y up) to screen.</summary>
    public Matrix4x4 Matrix;
    /// <summary>Multiplies mesh vertex colours (white for plain meshes).</summary>
    public Color Tint;
    public TextLayout? Text;
    /// <summary>When set, nothing outside <see cref="Clip"/> (screen pixels) is drawn.</summary>
    public bool Clipped;
    public Rect Clip;
    /// <summary>The renderer or UI element that asked for this draw (for inspection).</summary>
    public Component? Source;
}

/// <summary>One camera (or, last, the UI) drawing its commands into its target.</summary>
public struct DrawPass
{
    /// <summary>Null for the UI pass.</summary>
    public Camera? Camera;
    public bool IsUI;
    /// <summary>Null: the screen.</summary>
    public RenderTexture? Target;
    public CameraClearFlags ClearFlags;
    public Color Background;
    /// <summary>Pixels of the target drawn into.</summary>
    public Rect Viewport;
    /// <summary>World (or, for UI, screen pixels) to normalised device coordinates.</summary>
    public Matrix4x4 ViewProjection;
    public int FirstCommand, CommandCount;
}

/// <summary>
/// Everything one frame draws, rebuilt each frame into the same buffers. Geometry of sprites,
/// images and filled images is already in world (or screen) space in <see cref="Vertices"/> with
/// <see cref="Indices"/> into it; meshes and text are referenced.
/// </summary>
public sealed class RenderFrame
{
    internal DrawPass[] PassBuffer = new DrawPass[4];
    internal DrawCommand[] CommandBuffer = new DrawCommand[256];
    internal Vertex[] VertexBuffer = new Vertex[4096];
    internal int[] IndexBuffer = new int[6144];

    public int PassCount { get; internal set; }
    public int CommandCount { get; internal set; }
    public int VertexCount { get; internal set; }
    public int IndexCount { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public long FrameCount { get; internal set; }

    public ReadOnlySpan<DrawPass> Passes => PassBuffer.AsSpan(0, PassCount);
    public ReadOnlySpan<DrawCommand> Commands => CommandBuffer.AsSpan(0, CommandCount);
    public ReadOnlySpan<Vertex> Vertices => VertexBuffer.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => IndexBuffer.AsSpan(0, IndexCount);

    public ReadOnlySpan<DrawCommand> CommandsOf(in DrawPass pass) => CommandBuffer.AsSpan(pass.FirstCommand, pass.CommandCount);

    internal void Reset()
    {
        Array.Clear(CommandBuffer, 0, CommandCount);
        Array.Clear(PassBuffer, 0, PassCount);
        PassCount = CommandCount = VertexCount = IndexCount = 0;
    }
}

/// <summary>Room reserved in the frame's geometry stream; indices are written relative to <see cref="BaseVertex"/> already added.</summary>
internal readonly ref struct GeometrySlot(Span<Vertex> vertices, Span<int> indices, int baseVertex)
{
    public readonly Span<Vertex> Vertices = vertices;
    public readonly Span<int> Indices = indices;
    public readonly int BaseVertex = baseVertex;

    public void Deconstruct(out Span<Vertex> v, out Span<int> i, out int b)
    {
        v = Vertices;
        i = Indices;
        b = BaseVertex;
    }
}

/// <summary>Fills a <see cref="RenderFrame"/> from the registered cameras, renderers and canvases.</summary>
internal sealed class RenderFrameBuilder
{
    private readonly RenderFrame _frame = new();
    private SortItem[] _sort = new SortItem[256];
    private static readonly Comparison<SortItem> ByDrawOrder = new SortItemComparer().Compare;
    private bool _clipped;
    private Rect _clip;

    public RenderFrame Frame => _frame;

    private struct SortItem
    {
        public Renderer Renderer;
        public int Layer, Order;
        public float Z;
        public long Seq;
    }

    private sealed class SortItemComparer : IComparer<SortItem>
    {
        public int Compare(SortItem a, SortItem b)
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z); // farther first
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    public RenderFrame Build(Graphics graphics, Runtime runtime)
    {
        var f = _frame;
        f.Reset();
        f.ScreenWidth = runtime.Screen.Width;
        f.ScreenHeight = runtime.Screen.Height;
        f.FrameCount = runtime.Clock.FrameCount;

        var cameras = graphics.SortedCameras;
        for (var i = 0; i < cameras.Count; i++) BuildCameraPass(graphics, cameras[i]);
        BuildUIPass(graphics, runtime);
        return f;
    }

    private void BuildCameraPass(Graphics graphics, Camera cam)
    {
        ref var pass = ref BeginPass();
        pass.Camera = cam;
        pass.Target = cam.targetTexture;
        pass.ClearFlags = cam.clearFlags;
        pass.Background = cam.backgroundColor;
        pass.Viewport = cam.pixelRect;
        pass.ViewProjection = cam.ViewProjection;

        var view = cam.VisibleWorldRect;
        var n = 0;
        var renderers = graphics.Renderers;
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if ((cam.cullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var b = r.bounds;
            if (b.size != Vector3.Zero && !b.Intersects2D(view)) continue;
            if (n == _sort.Length) Array.Resize(ref _sort, n * 2);
            _sort[n++] = new SortItem { Renderer = r, Layer = r.sortingLayerID, Order = r.sortingOrder, Z = r.Transform.Position.Z, Seq = r.EnableSequence };
        }
        // A cached Comparison: sorting with an IComparer makes a new delegate of it on every call.
        _sort.AsSpan(0, n).Sort(ByDrawOrder);
        _clipped = false;
        for (var i = 0; i < n; i++)
        {
            var r = _sort[i].Renderer;
            _sort[i].Renderer = null!;
            try { r.Emit(this); }
            catch (Exception e) { Log.Exception(e, $"drawing {r}"); }
        }
        EndPass();
    }

    private void BuildUIPass(Graphics graphics, Runtime runtime)
    {
        var canvases = graphics.CanvasesInOrder();
        if (canvases.Count == 0) return;
        ref var pass = ref BeginPass();
        pass.IsUI = true;
        pass.ClearFlags = CameraClearFlags.Nothing;
        var w = System.Math.Max(1, runtime.Screen.Width);
        var h = System.Math.Max(1, runtime.Screen.Height);
        pass.Viewport = new Rect(0, 0, w, h);
        pass.ViewProjection = new Matrix4x4(2f / w, 0, 0, 0, 0, 2f / h, 0, 0, 0, 0, 1, 0, -1, -1, 0, 1);
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            try { c.Emit(this); }
            catch (Exception e) { Log.Exception(e, $"drawing {c}"); }
        }
        _clipped = false;
        EndPass();
    }

    private ref DrawPass BeginPass()
    {
        var f = _frame;
        if (f.PassCount == f.PassBuffer.Length) Array.Resize(ref f.PassBuffer, f.PassCount * 2);
        ref var p = ref f.PassBuffer[f.PassCount++];
        p.FirstCommand = f.CommandCount;
        return ref p;
    }

    private void EndPass()
    {
        var f = _frame;
        ref var p = ref f.PassBuffer[f.PassCount - 1];
        p.CommandCount = f.CommandCount - p.FirstCommand;
    }

    /// <summary>Sets the clip rectangle for the commands that follow (UI masks).</summary>
    public void SetClip(bool clipped, Rect clip)
    {
        _clipped = clipped;
        _clip = clip;
    }

    private ref DrawCommand NewCommand(DrawKind kind, Component source)
    {
        var f = _frame;
        if (f.CommandCount == f.CommandBuffer.Length) Array.Resize(ref f.CommandBuffer, f.CommandCount * 2);
        ref var c = ref f.CommandBuffer[f.CommandCount++];
        c.Kind = kind;
        c.Source = source;
        c.Clipped = _clipped;
        c.Clip = _clip;
        c.Tint = Color.White;
        c.Matrix = Matrix4x4.Identity;
        return ref c;
    }

    public void AddMesh(Component source, Mesh mesh, in Matrix4x4 matrix, Material? material, Color tint)
    {
        ref var c = ref NewCommand(DrawKind.Mesh, source);
        c.Mesh = mesh;
        c.Matrix = matrix;
        c.Material = material;
        c.Tint = tint;
        c.Properties = (source as Renderer)?.Block;
    }

    public void AddText(Component source, TextLayout layout, in Matrix4x4 matrix)
    {
        ref var c = ref NewCommand(DrawKind.Text, source);
        c.Text = layout;
        c.Matrix = matrix;
    }

    /// <summary>
    /// Reserves <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices for
    /// one piece of geometry, merging it into the previous command when the state matches. Indices
    /// written by the caller are relative to the returned base vertex.
    /// </summary>
    public GeometrySlot AddGeometry(Component source, Texture? texture, Material? material, MaterialPropertyBlock? block, int vertexCount, int indexCount)
    {
        var f = _frame;
        if (f.VertexCount + vertexCount > f.VertexBuffer.Length) Array.Resize(ref f.VertexBuffer, System.Math.Max(f.VertexBuffer.Length * 2, f.VertexCount + vertexCount));
        if (f.IndexCount + indexCount > f.IndexBuffer.Length) Array.Resize(ref f.IndexBuffer, System.Math.Max(f.IndexBuffer.Length * 2, f.IndexCount + indexCount));

        var merge = false;
        if (f.CommandCount > 0)
        {
            ref var last = ref f.CommandBuffer[f.CommandCount - 1];
            merge = last.Kind == DrawKind.Geometry && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material)
                && block is null && last.Properties is null && last.Clipped == _clipped && (!_clipped || last.Clip == _clip)
                && last.FirstIndex + last.IndexCount == f.IndexCount
                && f.PassBuffer[f.PassCount - 1].FirstCommand < f.CommandCount;
            if (merge) last.IndexCount += indexCount;
        }
        if (!merge)
        {
            ref var c = ref NewCommand(DrawKind.Geometry, source);
            c.Texture = texture;
            c.Material = material;
            c.Properties = block;
            c.FirstIndex = f.IndexCount;
            c.IndexCount = indexCount;
        }
        var baseVertex = f.VertexCount;
        var v = f.VertexBuffer.AsSpan(f.VertexCount, vertexCount);
        var idx = f.IndexBuffer.AsSpan(f.IndexCount, indexCount);
        f.VertexCount += vertexCount;
        f.IndexCount += indexCount;
        return new GeometrySlot(v, idx, baseVertex);
    }

    /// <summary>A quad from four corners (bottom-left, top-left, top-right, bottom-right) and a uv rectangle.</summary>
    public void AddQuad(Component source, Texture? texture, Material? material, MaterialPropertyBlock? block,
        Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Rect uv, Color32 color)
    {
        var (v, idx, b) = AddGeometry(source, texture, material, block, 4, 6);
        v[0] = new Vertex(bl, new Vector2(uv.XMin, uv.YMin), color);
        v[1] = new Vertex(tl, new Vector2(uv.XMin, uv.YMax), color);
        v[2] = new Vertex(tr, new Vector2(uv.XMax, uv.YMax), color);
        v[3] = new Vertex(br, new Vector2(uv.XMax, uv.YMin), color);
        idx[0] = b; idx[1] = b + 1; idx[2] = b + 2;
        idx[3] = b; idx[4] = b + 2; idx[5] = b + 3;
    }

    public void AddSprite(SpriteRenderer r)
    {
        var s = r.sprite!;
        var m = r.Transform.LocalToWorldMatrix;
        var lb = s.bounds;
        var uv = s.uvRect;
        if (r.flipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (r.flipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), m);
        AddQuad(r, s.texture, r.sharedMaterial, r.Block,
            P(lb.XMin, lb.YMin), P(lb.XMin, lb.YMax), P(lb.XMax, lb.YMax), P(lb.XMax, lb.YMin), uv, r.color);
    }
}
