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
