namespace TraceTint.Engine;

/// <summary>
/// Temporary render targets of one engine, kept for reuse by size and format: a released target
/// is lent again to the next request of the same size instead of a new one being created.
/// Contents are not cleared between lends.
/// </summary>
public sealed class RenderTexturePool
{
    private readonly Dictionary<(int W, int H, int Depth, RenderTextureFormat Format), Stack<RenderTexture>> _free = new();

    /// <summary>Targets created by the pool so far.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Targets lent out and not yet returned.</summary>
    public int LentCount { get; private set; }

    /// <summary>Targets waiting in the pool.</summary>
    public int FreeCount { get; private set; }

    public RenderTexture Get(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{nameof(RenderTexture.GetTemporary)}: size {width}×{height} must be positive");
        RenderTexture rt;
        if (_free.TryGetValue((width, height, depth, format), out var stack) && stack.Count > 0)
        {
            rt = stack.Pop();
            FreeCount--;
        }
        else
        {
            rt = new RenderTexture(width, height, depth, format) { name = $"temporary {width}×{height}", Pool = this };
            rt.Create();
            CreatedCount++;
        }
        rt.IsLent = true;
        LentCount++;
        return rt;
    }

    public void Release(RenderTexture? rt)
    {
        if (rt is null) return;
        if (rt.Pool != this)
        {
            Log.Warning($"{nameof(RenderTexture.ReleaseTemporary)}: '{rt.name}' was not lent by this pool; ignored");
            return;
        }
        if (!rt.IsLent)
        {
            // A second release would let two owners draw into one target.
            Log.Warning($"{nameof(RenderTexture.ReleaseTemporary)}: '{rt.name}' was already returned; ignored");
            return;
        }
        rt.IsLent = false;
        rt.PoolFreedAt = _generation;
        LentCount--;
        var key = (rt.width, rt.height, rt.depth, rt.format);
        if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<RenderTexture>();
        stack.Push(rt);
        FreeCount++;
    }

    private int _generation;

    /// <summary>
    /// Frees the targets that have waited since the previous call without being lent again, so
    /// a pool that serves targets of ever new sizes (a region per picture) holds only what the
    /// last few uses asked for. Called once per use, such as a level's load.
    /// </summary>
    public void ReleaseIdle()
    {
        foreach (var (key, stack) in _free)
        {
            if (stack.Count == 0) continue;
            var kept = stack.Where(rt => rt.PoolFreedAt >= _generation).Reverse().ToArray();
            if (kept.Length == stack.Count) continue;
            foreach (var rt in stack)
                if (rt.PoolFreedAt < _generation) rt.MarkDestroyed();
            FreeCount -= stack.Count - kept.Length;
            stack.Clear();
            foreach (var rt in kept) stack.Push(rt);
        }
        _generation++;
    }

    /// <summary>Frees every target waiting in the pool (lent ones stay).</summary>
    public void ReleaseUnused()
    {
        foreach (var stack in _free.Values)
            while (stack.Count > 0) stack.Pop().MarkDestroyed();
        FreeCount = 0;
    }
}
