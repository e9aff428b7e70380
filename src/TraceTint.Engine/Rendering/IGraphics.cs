using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// What a window's renderer implements; the engine describes, the backend draws. Provided with
/// <c>runtime.Provide&lt;IGraphics&gt;(…)</c> (the headless host provides <see cref="NullGraphics"/>).
///
/// Conventions:
/// <list type="bullet">
/// <item>Screen and render-target pixels have the origin at the bottom left; texture coordinates
/// have (0, 0) at the bottom left and CPU pixels come bottom row first, so a GL backend uploads and
/// samples them as they are (render targets included).</item>
/// <item>Matrices are System.Numerics row-vector matrices (p' = p × M).</item>
/// <item>Meshes come in either winding: draw with back-face culling off.</item>
/// <item>GPU objects are made lazily: a texture, mesh or target whose <c>NativeHandle</c> is null is
/// created at first use, and re-uploaded when its <c>Version</c> differs from the one uploaded.
/// Release calls free them; the engine never reads <c>NativeHandle</c>.</item>
/// <item>Materials name a shader (<see cref="Shader.name"/>) and carry named values; the backend maps
/// names it knows to programs, draws unknown ones with <see cref="Shader.DefaultName"/> (logging that
/// once), sends each property as a uniform of the same name, and binds <c>_MainTex</c> (or the
/// command's texture) to the first sampler.</item>
/// </list>
/// All calls come from the engine's main thread.
/// </summary>
public interface IGraphics
{
    /// <summary>Name of the graphics device, for the settings screen's build line.</summary>
    string DeviceName { get; }

    /// <summary>Text measurement with the fonts this backend draws with.</summary>
    IFontMetrics FontMetrics { get; }

    /// <summary>Creates or updates the GPU copy of <paramref name="texture"/> from its CPU pixels now.</summary>
    void UploadTexture(Texture2D texture);

    /// <summary>Frees the GPU copy of a texture or render target and clears its handle.</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>Frees the GPU copy of a mesh and clears its handle.</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>Creates the GPU target now (colour, plus depth when <see cref="RenderTexture.depth"/> &gt; 0).</summary>
    void CreateRenderTarget(RenderTexture target);

    /// <summary>Clears <paramref name="target"/> (null: the screen) now, outside the frame's passes.</summary>
    void Clear(RenderTexture? target, bool clearDepth, bool clearColor, Color color);

    /// <summary>
    /// Draws <paramref name="mesh"/> into <paramref name="target"/> now, with positions multiplied by
    /// <paramref name="matrix"/> and then given to <paramref name="material"/>'s vertex program as they
    /// are: the default program takes them as normalised device coordinates (−1…1 over the target),
    /// programs of our own map world positions themselves (for example through <c>_CenterSize</c>).
    /// Colour is blended with straight alpha onto what the target holds; the target's alpha is kept
    /// (source factor for alpha 1, destination 1 − source alpha).
    /// </summary>
    void DrawMeshNow(RenderTexture? target, Mesh mesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties);

    /// <summary>
    /// Draws one frame: every pass of <paramref name="frame"/> in order (cameras by depth, then the
    /// UI canvases on top), each pass's commands in order. Called once per frame after the engine
    /// frame, between the window's begin and end of drawing. The frame and its buffers are reused
    /// next frame: do not keep references to them.
    /// </summary>
    void RenderFrame(RenderFrame frame);

    /// <summary>The pixels of <paramref name="target"/> (null: the screen), bottom row first; for tests and captures.</summary>
    Color32[] ReadPixels(RenderTexture? target);
}

public enum FontStyle { Normal, Bold }

/// <summary>
/// A font by name. The backend resolves the name (a bundled TTF, a system font, or its default
/// font when the name is null or unknown) and keeps its atlas in <see cref="NativeHandle"/>.
/// </summary>
public sealed class Font
{
    public Font(string? name) => this.name = name;

    /// <summary>Null: the backend's default font.</summary>
    public string? name { get; }

    public object? NativeHandle { get; set; }

    public override string ToString() => $"Font '{name ?? "default"}'";
}

/// <summary>
/// Text measurement the UI lays text out with; the backend answers for the font it draws, the
/// headless host with <see cref="ApproximateFontMetrics"/>. Sizes are in pixels at the given font
/// size (the height of the em square).
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Distance between the baselines of two lines at line spacing 1.</summary>
    float LineHeight(Font? font, float fontSize);

    /// <summary>Height from a line's top to its baseline.</summary>
    float Ascent(Font? font, float fontSize);
}

/// <summary>
/// Measures every character as a fixed fraction of the font size (wider for bold, narrow for
/// spaces and punctuation); close enough to lay out and hit-test without a font.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(Font? font, ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        var w = 0f;
        foreach (var ch in text)
            w += ch switch
            {
                ' ' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'i' or 'l' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.8f,
                _ => char.IsUpper(ch) || char.IsDigit(ch) ? 0.62f : 0.52f,
            };
        return w * fontSize * (style == FontStyle.Bold ? 1.08f : 1f);
    }

    public float LineHeight(Font? font, float fontSize) => fontSize * 1.2f;

    public float Ascent(Font? font, float fontSize) => fontSize * 0.95f;
}
