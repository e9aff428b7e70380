using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// The drawing state of one engine: its backend (<see cref="IGraphics"/>, provided by the host,
/// else a <see cref="NullGraphics"/>), the active render target, the temporary target pool, and
/// the cameras, renderers and canvases that are enabled. Draw-now calls and clears go to the
/// backend at once; the frame itself is described once per frame by <see cref="RenderFrame"/>
/// after the engine frame (see <see cref="FramePresenter"/>).
/// </summary>
public sealed class Graphics
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _canvasOrder = new();
    private readonly RenderFrameBuilder _builder = new();
    private NullGraphics? _fallback;
    private long _sequence;
    private bool _camerasDirty;
    private Material? _passMaterial;
    private int _pass;

    private Graphics(Runtime runtime) => _runtime = runtime;

    /// <summary>The drawing state of <paramref name="runtime"/>, made on first use.</summary>
    public static Graphics Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrProvide(static r => new Graphics(r));
    }

    /// <summary>The drawing state of the calling thread's engine.</summary>
    public static Graphics Current => Of(Runtime.Current ?? throw new InvalidOperationException("no engine is running on this thread"));

    /// <summary>Like <see cref="Current"/>, or null with no engine.</summary>
    public static Graphics? TryCurrent => Runtime.Current is { } rt ? Of(rt) : null;

    public IGraphics Backend => _runtime.Get<IGraphics>() ?? (_fallback ??= new NullGraphics());

    public RenderTexturePool Pool { get; } = new();

    /// <summary>Where draw-now calls and clears go (null: the screen).</summary>
    public RenderTexture? ActiveTarget { get; set; }

    // Concrete lists so per-frame loops over them do not box an enumerator.
    internal List<Renderer> Renderers => _renderers;

    /// <summary>Enabled cameras by ascending depth (then the order they were enabled).</summary>
    public IReadOnlyList<Camera> Cameras => SortedCameras;

    internal List<Camera> SortedCameras
    {
        get
        {
            if (_camerasDirty)
            {
                _cameras.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.EnableSequence.CompareTo(b.EnableSequence));
                _camerasDirty = false;
            }
            return _cameras;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            var cams = SortedCameras;
            for (var i = 0; i < cams.Count; i++)
                if (cams[i].SceneObject.Tag == Camera.MainCameraTag) return cams[i];
            return null;
        }
    }

    /// <summary>Enabled root canvases by sorting order (then the order they were enabled): the drawing order.</summary>
    internal List<Canvas> CanvasesInOrder()
    {
        // Sorting orders can change at any time; re-sort each call (a handful of canvases).
        _canvasOrder.Clear();
        for (var i = 0; i < _canvases.Count; i++) if (_canvases[i].IsRootCanvas) _canvasOrder.Add(_canvases[i]);
        _canvasOrder.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.EnableSequence.CompareTo(b.EnableSequence));
        return _canvasOrder;
    }

    internal void Register(Renderer r)
    {
        r.EnableSequence = ++_sequence;
        _renderers.Add(r);
    }

    internal void Unregister(Renderer r) => _renderers.Remove(r);

    internal void Register(Camera c)
    {
        c.EnableSequence = ++_sequence;
        _cameras.Add(c);
        _camerasDirty = true;
    }

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(Canvas c)
    {
        c.EnableSequence = ++_sequence;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal List<Canvas> AllCanvases => _canvases;

    /// <summary>Remembers the material and pass that <see cref="DrawMeshNow(Mesh, Matrix4x4)"/> uses.</summary>
    internal void SetPass(Material material, int pass)
    {
        _passMaterial = material;
        _pass = pass;
    }

    /// <summary>Draws <paramref name="mesh"/> into the active target now with the material of the last <see cref="Material.SetPass"/>.</summary>
    public void DrawMeshNow(Mesh mesh, Matrix4x4 matrix)
    {
        if (_passMaterial is null)
        {
            Log.Error($"{nameof(DrawMeshNow)}: no material pass was selected; nothing drawn");
            return;
        }
        DrawMeshNow(mesh, matrix, _passMaterial, _pass);
    }

    /// <summary>Draws <paramref name="mesh"/> into the active target now (see <see cref="IGraphics.DrawMeshNow"/>).</summary>
    public void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (mesh.IsDestroyed || !mesh.IsDrawable) return;
        if (ActiveTarget is { IsDestroyed: true })
        {
            Log.Error($"{nameof(DrawMeshNow)}: the active target '{ActiveTarget.name}' was destroyed; nothing drawn");
            return;
        }
        Backend.DrawMeshNow(ActiveTarget, mesh, matrix, material, pass, properties);
        ActiveTarget?.Touch();
        _runtime.MarkMoving();
    }

    /// <summary>Clears the active target now (colour, depth or both).</summary>
    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        if (ActiveTarget is { IsDestroyed: true }) return;
        Backend.Clear(ActiveTarget, clearDepth, clearColor, color);
        ActiveTarget?.Touch();
        _runtime.MarkMoving();
    }

    /// <summary>Clears <paramref name="target"/> and leaves the active target as it was.</summary>
    public void ClearTarget(RenderTexture target, Color color, bool clearDepth = false)
    {
        var previous = ActiveTarget;
        ActiveTarget = target;
        try { Clear(clearDepth, true, color); }
        finally { ActiveTarget = previous; }
    }

    public Color32[] ReadPixels(RenderTexture? target) => Backend.ReadPixels(target);

    /// <summary>Describes this frame's drawing (cameras, renderers, UI) without drawing it.</summary>
    public RenderFrame BuildFrame() => _builder.Build(this, _runtime);
}
