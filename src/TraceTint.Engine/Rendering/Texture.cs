namespace TraceTint.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// Pixels a backend can sample. Texture coordinates have (0, 0) at the bottom-left corner.
/// A backend keeps its GPU object in <see cref="NativeHandle"/>, creates it on first use and
/// re-uploads when <see cref="Version"/> differs from what it uploaded.
/// </summary>
public abstract class Texture
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} must be positive");
        this.width = width;
        this.height = height;
    }

    public string name { get; set; } = "";
    public int width { get; protected set; }
    public int height { get; protected set; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; Version++; } }
    }

    /// <summary>Clamp by default: a repeating wrap lets strokes near one edge bleed in at the other.</summary>
    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { if (_wrapMode != value) { _wrapMode = value; Version++; } }
    }

    /// <summary>Raised when pixels, size or sampling change.</summary>
    public int Version { get; protected set; }

    /// <summary>Backend slot for the GPU object; the engine never reads it.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>The texture was destroyed; drawing it shows nothing.</summary>
    public bool IsDestroyed { get; protected set; }

    public System.Numerics.Vector2 texelSize => new(1f / width, 1f / height);

    public override string ToString() => $"{GetType().Name} '{name}' {width}×{height}";
}

/// <summary>
/// A texture with optional CPU pixels: RGBA, 8 bits a channel, straight alpha, the bottom row
/// first (row 0 is v = 0), so a GL backend uploads them as they are.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? _pixels;

    public Texture2D(int width, int height) : base(width, height) => _pixels = new Color32[width * height];

    private Texture2D(int width, int height, Color32[]? pixels) : base(width, height) => _pixels = pixels;

    /// <summary>A texture whose pixels the backend provides (for example a font atlas); not readable.</summary>
    public static Texture2D CreateExternal(int width, int height, string name) => new(width, height, null) { name = name };

    /// <summary>
    /// Wraps RGBA bytes (4 per pixel). Images usually come top row first; pass
    /// <paramref name="topRowFirst"/> and the rows are turned over once here.
    /// </summary>
    public static Texture2D FromRgba(int width, int height, ReadOnlySpan<byte> rgba, bool topRowFirst, string name = "")
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{nameof(FromRgba)}: {rgba.Length} bytes cannot hold {width}×{height} pixels", nameof(rgba));
        var t = new Texture2D(width, height) { name = name };
        var px = t._pixels!;
        for (var y = 0; y < height; y++)
        {
            var src = topRowFirst ? height - 1 - y : y;
            for (var x = 0; x < width; x++)
            {
                var o = (src * width + x) * 4;
                px[y * width + x] = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
            }
        }
        t.Version++;
        return t;
    }

    /// <summary>False once the CPU copy was dropped (<c>Apply(makeNoLongerReadable: true)</c>, or an upload with <see cref="releasePixelsOnUpload"/>).</summary>
    public bool isReadable => _pixels is not null;

    /// <summary>
    /// For art that is never read back or changed: the backend drops the CPU copy once it has
    /// uploaded it (<see cref="OnUploaded"/>), so the pixels are not held twice. A backend that
    /// never uploads (headless) keeps them.
    /// </summary>
    public bool releasePixelsOnUpload { get; set; }

    /// <summary>Called by a backend right after it uploaded the pixels; drops them when <see cref="releasePixelsOnUpload"/> is set.</summary>
    public void OnUploaded()
    {
        if (releasePixelsOnUpload) _pixels = null;
    }

    /// <summary>The CPU pixels, bottom row first; empty when not readable. Call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> Pixels => _pixels;

    public Color GetPixel(int x, int y) =>
        _pixels is null ? Color.Clear : _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if (_pixels is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = c;
    }

    public void Fill(Color c)
    {
        if (_pixels is null) return;
        Array.Fill(_pixels, (Color32)c);
    }

    /// <summary>
    /// Publishes pixel changes: the version rises and the engine's backend, if one is running,
    /// uploads now. Dropping the CPU copy saves memory for art that never changes.
    /// </summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Version++;
        Graphics.TryCurrent?.Backend.UploadTexture(this);
        if (makeNoLongerReadable) _pixels = null;
    }

    /// <summary>Frees the GPU copy; the texture must not be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Graphics.TryCurrent?.Backend.ReleaseTexture(this);
        _pixels = null;
    }
}

public enum RenderTextureFormat { Default, ARGB32 }

/// <summary>
/// An off-screen colour target (optionally with depth) that can be drawn into with
/// <see cref="Graphics.DrawMeshNow(Mesh, System.Numerics.Matrix4x4, Material, int, MaterialPropertyBlock)"/>, cleared with
/// <see cref="Graphics.Clear"/>, and sampled like any texture. Prefer the temporary pool
/// (<see cref="GetTemporary"/>) over new targets.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) : base(width, height)
    {
        this.depth = depth;
        this.format = format;
    }

    /// <summary>Depth buffer bits (0: none).</summary>
    public int depth { get; }
    public RenderTextureFormat format { get; }

    /// <summary>The pool that lent it, while it is lent or kept for reuse.</summary>
    internal RenderTexturePool? Pool { get; set; }
    internal bool IsLent { get; set; }

    public bool IsCreated() => NativeHandle is not null || _created;
    private bool _created;

    /// <summary>Creates the GPU target now (backends otherwise create it at first use).</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        Graphics.TryCurrent?.Backend.CreateRenderTarget(this);
        _created = true;
        return true;
    }

    /// <summary>Frees the GPU target; it is created again at the next use.</summary>
    public void Release()
    {
        Graphics.TryCurrent?.Backend.ReleaseTexture(this);
        NativeHandle = null;
        _created = false;
    }

    internal void MarkDestroyed()
    {
        Release();
        IsDestroyed = true;
    }

    /// <summary>Bumped by every clear or draw into the target.</summary>
    internal void Touch() => Version++;

    /// <summary>The target draw-now calls and clears of the calling thread's engine go to (null: the screen).</summary>
    public static RenderTexture? active
    {
        get => Graphics.Current.ActiveTarget;
        set => Graphics.Current.ActiveTarget = value;
    }

    /// <summary>A target of that size from the calling thread's engine pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        Graphics.Current.Pool.Get(width, height, depth, format);

    /// <summary>Returns a target to the pool it came from; a second release of the same target is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => Graphics.Current.Pool.Release(texture);
}
