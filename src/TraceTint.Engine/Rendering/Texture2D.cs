namespace TraceTint.Engine;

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
