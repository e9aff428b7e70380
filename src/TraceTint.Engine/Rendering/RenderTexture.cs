namespace TraceTint.Engine;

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

    /// <summary>The pool's generation when this target was last given back to it.</summary>
    internal int PoolFreedAt { get; set; }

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
