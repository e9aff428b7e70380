using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// The headless backend: draws nothing and keeps what a test inspects — uploads, releases,
/// draw-now calls, and for each render target its last clear colour and the draws since
/// (in the target's <c>NativeHandle</c>, see <see cref="TargetOf"/>). Reading a target back gives
/// its last clear colour everywhere: draws are counted, not rasterised. Frames are described only
/// when <see cref="BuildFrames"/> is on (benchmarks and drawing tests), to keep game tests fast.
/// </summary>
public sealed class NullGraphics : IGraphics
{
    /// <summary>What the headless backend remembers of one render target.</summary>
    public sealed class TargetRecord
    {
        public Color ClearColor { get; internal set; } = Color.Clear;
        public int Clears { get; internal set; }
        /// <summary>Draw-now calls since the last colour clear.</summary>
        public int DrawsSinceClear { get; internal set; }
        public int TotalDraws { get; internal set; }
        public Material? LastMaterial { get; internal set; }
        public int LastIndexCount { get; internal set; }
    }

    public string DeviceName => "Headless";

    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>Describe every frame (the presenter skips building it otherwise).</summary>
    public bool BuildFrames { get; set; }

    public int TextureUploads { get; private set; }
    public int TexturesReleased { get; private set; }
    public int MeshesReleased { get; private set; }
    public int TargetsCreated { get; private set; }
    public int DrawNowCalls { get; private set; }
    public int FramesRendered { get; private set; }
    public int LastFrameCommands { get; private set; }
    public int LastFramePasses { get; private set; }

    /// <summary>Called with each described frame while it is valid (a test can inspect it).</summary>
    public Action<RenderFrame>? OnFrame { get; set; }

    public static TargetRecord? TargetOf(RenderTexture rt) => rt.NativeHandle as TargetRecord;

    private static TargetRecord Record(RenderTexture rt) => rt.NativeHandle as TargetRecord ?? (TargetRecord)(rt.NativeHandle = new TargetRecord());

    public void UploadTexture(Texture2D texture)
    {
        TextureUploads++;
        texture.NativeHandle ??= new object();
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture.NativeHandle is null) return;
        texture.NativeHandle = null;
        TexturesReleased++;
    }

    public void ReleaseMesh(Mesh mesh)
    {
        mesh.NativeHandle = null;
        MeshesReleased++;
    }

    public void CreateRenderTarget(RenderTexture target)
    {
        if (target.NativeHandle is not null) return;
        Record(target);
        TargetsCreated++;
    }

    public void Clear(RenderTexture? target, bool clearDepth, bool clearColor, Color color)
    {
        if (target is null || !clearColor) return;
        var r = Record(target);
        r.ClearColor = color;
        r.Clears++;
        r.DrawsSinceClear = 0;
    }

    public void DrawMeshNow(RenderTexture? target, Mesh mesh, in Matrix4x4 matrix, Material material, int pass, MaterialPropertyBlock? properties)
    {
        DrawNowCalls++;
        if (target is null) return;
        var r = Record(target);
        r.DrawsSinceClear++;
        r.TotalDraws++;
        r.LastMaterial = material;
        r.LastIndexCount = mesh.indexCount;
    }

    public void RenderFrame(RenderFrame frame)
    {
        FramesRendered++;
        LastFrameCommands = frame.CommandCount;
        LastFramePasses = frame.PassCount;
        OnFrame?.Invoke(frame);
    }

    public Color32[] ReadPixels(RenderTexture? target)
    {
        if (target is null) return [];
        var px = new Color32[target.width * target.height];
        Array.Fill(px, (Color32)(TargetOf(target)?.ClearColor ?? Color.Clear));
        return px;
    }
}
