namespace TraceTint.Engine;

/// <summary>
/// A texture with optional CPU pixels: RGBA, 8 bits a channel, straight alpha, the bottom row
/// first (row 0 is v = 0), so a GL backend uploads them as they are.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[]? _pixels;
    private Func<Color32[]?>? _source;
    private Task<Color32[]?>? _making;

    public Texture2D(int width, int height) : base(width, height) => _pixels = new Color32[width * height];

    private Texture2D(int width, int height, Color32[]? pixels) : base(width, height) => _pixels = pixels;

    /// <summary>A texture whose pixels the backend provides (for example a font atlas); not readable.</summary>
    public static Texture2D CreateExternal(int width, int height, string name) => new(width, height, null) { name = name };

    /// <summary>
    /// A texture whose pixels are made by <paramref name="makePixels"/> (bottom row first, the
    /// texture's size; null when they cannot be made, and the texture stays transparent) only
    /// when something needs them: a backend's first draw makes them on a worker
    /// (<see cref="PreparePixels"/>), reading them makes them at once. For art that may never show.
    /// </summary>
    public static Texture2D CreateDeferred(int width, int height, string name, Func<Color32[]?> makePixels)
    {
        ArgumentNullException.ThrowIfNull(makePixels);
        return new Texture2D(width, height, null) { name = name, _source = makePixels, Version = 1 };
    }

    /// <summary>The pixels are still to be made (<see cref="CreateDeferred"/>).</summary>
    public bool IsDeferred => _source is not null;

    /// <summary>
    /// For a backend before it uploads: true when the pixels are there. A deferred texture starts
    /// making them on a worker and answers false until they are done, or with
    /// <paramref name="wait"/> makes them before it returns (a host that must show the same
    /// picture at the same frame every run). Main thread only.
    /// </summary>
    public bool PreparePixels(bool wait = false)
    {
        if (wait) EnsurePixels();
        if (_source is not { } source) return _pixels is not null;
        _making ??= Task.Run(() => Make(source, name));
        if (!_making.IsCompleted) return false;
        Adopt(_making);
        return true;
    }

    private void EnsurePixels()
    {
        if (_source is not { } source) return;
        // Blocking is right here: the caller reads the pixels now.
        if (_making is { } making) ((IAsyncResult)making).AsyncWaitHandle.WaitOne();
        else _making = Task.FromResult(Make(source, name));
        Adopt(_making);
    }

    private static Color32[]? Make(Func<Color32[]?> source, string name)
    {
        try { return source(); }
        catch (Exception e)
        {
            Log.Exception(e, $"making the pixels of texture '{name}'");
            return null;
        }
    }

    private void Adopt(Task<Color32[]?> done)
    {
        var made = done.GetAwaiter().GetResult();
        if (made is not null && made.Length != width * height)
        {
            Log.Error($"texture '{name}': {made.Length} pixels were made for {width}×{height}; it stays transparent");
            made = null;
        }
        _pixels = made ?? new Color32[width * height];
        _source = null;
        _making = null;
    }

    /// <summary>
    /// Wraps RGBA bytes (4 per pixel). Images usually come top row first; pass
    /// <paramref name="topRowFirst"/> and the rows are turned over once here.
    /// </summary>
    public static Texture2D FromRgba(int width, int height, ReadOnlySpan<byte> rgba, bool topRowFirst, string name = "")
    {
        var t = new Texture2D(width, height, PixelsFromRgba(width, height, rgba, topRowFirst)) { name = name };
        t.Version++;
        return t;
    }

    /// <summary>RGBA bytes (4 per pixel) as a texture's pixels, bottom row first; see <see cref="FromRgba"/>.</summary>
    public static Color32[] PixelsFromRgba(int width, int height, ReadOnlySpan<byte> rgba, bool topRowFirst)
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{nameof(FromRgba)}: {rgba.Length} bytes cannot hold {width}×{height} pixels", nameof(rgba));
        var px = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var src = topRowFirst ? height - 1 - y : y;
            for (var x = 0; x < width; x++)
            {
                var o = (src * width + x) * 4;
                px[y * width + x] = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
            }
        }
        return px;
    }

    /// <summary>False once the CPU copy was dropped (<c>Apply(makeNoLongerReadable: true)</c>, or an upload with <see cref="releasePixelsOnUpload"/>).</summary>
    public bool isReadable => _pixels is not null || _source is not null;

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
    public Span<Color32> Pixels
    {
        get
        {
            EnsurePixels();
            return _pixels;
        }
    }

    public Color GetPixel(int x, int y)
    {
        EnsurePixels();
        return _pixels is null ? Color.Clear : _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    }

    public void SetPixel(int x, int y, Color c)
    {
        EnsurePixels();
        if (_pixels is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = c;
    }

    public void Fill(Color c)
    {
        EnsurePixels();
        if (_pixels is null) return;
        Array.Fill(_pixels, (Color32)c);
    }

    /// <summary>
    /// Publishes pixel changes: the version rises and the engine's backend, if one is running,
    /// uploads now. Dropping the CPU copy saves memory for art that never changes.
    /// </summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        EnsurePixels();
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
        _source = null;
        _making = null;
    }
}
