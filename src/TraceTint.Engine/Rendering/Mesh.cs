using System.Numerics;

namespace TraceTint.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p) => this = MinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>Overlap in x and y only (2D culling).</summary>
    public readonly bool Intersects2D(Rect r) => max.X >= r.XMin && min.X <= r.XMax && max.Y >= r.YMin && min.Y <= r.YMax;

    /// <summary>The box around this one after <paramref name="m"/> (row vectors).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }

    public override readonly string ToString() => FormattableString.Invariant($"Bounds(center {center}, size {size})");
}

/// <summary>
/// Triangles with positions, one texture-coordinate channel and optional vertex colours.
/// Buffers keep their capacity across <see cref="Clear"/>, so a dynamic mesh refilled every
/// frame does not allocate once it has grown. A backend re-uploads only when
/// <see cref="Version"/> differs from what it uploaded, and draws nothing while
/// <see cref="IsDrawable"/> is false. Missing uvs read as (0, 0), missing colours as white.
/// Desktop backends index with 16 bits: keep meshes under 65,536 vertices.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _indices = [];
    private int _vertexCount, _uvCount, _colorCount, _indexCount, _maxIndex = -1;

    public string name { get; set; } = "";

    /// <summary>Raised by every change of the buffers.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often (backends use streaming buffers).</summary>
    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    public object? NativeHandle { get; set; }

    public bool IsDestroyed { get; private set; }

    public Bounds bounds { get; set; }

    public int vertexCount => _vertexCount;
    public int indexCount => _indexCount;

    // Read-only views: the buffers change only through the setters, which keep the bounds and version right.
    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector2> UVs => _uv.AsSpan(0, _uvCount);
    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, _colorCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Every index refers to a vertex and there is at least one triangle.</summary>
    public bool IsDrawable => _indexCount >= 3 && _maxIndex < _vertexCount;

    /// <summary>Empties every buffer (capacity is kept).</summary>
    public void Clear()
    {
        _vertexCount = _uvCount = _colorCount = _indexCount = 0;
        _maxIndex = -1;
        bounds = default;
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> v)
    {
        Copy(v, ref _vertices, ref _vertexCount);
        if (_indexCount > 0 && _maxIndex >= _vertexCount)
            Log.Error($"{nameof(Mesh)} '{name}': {_vertexCount} vertices leave triangle indices up to {_maxIndex} dangling; it draws nothing until its triangles are set again");
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector2> v)
    {
        Grow(ref _vertices, v.Length);
        for (var i = 0; i < v.Length; i++) _vertices[i] = new Vector3(v[i], 0f);
        _vertexCount = v.Length;
        Version++;
    }

    /// <summary>Texture coordinates of channel 0 (the only channel).</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        if (channel != 0) { Log.Warning($"{nameof(Mesh)} '{name}': only uv channel 0 is kept"); return; }
        Copy(uvs, ref _uv, ref _uvCount);
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        Copy(colors, ref _colors, ref _colorCount);
        Version++;
    }

    /// <summary>A triangle list; indices outside the vertices are refused, as drawing them would read past the buffers.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int submesh = 0)
    {
        if (submesh != 0) { Log.Warning($"{nameof(Mesh)} '{name}': only sub-mesh 0 is kept"); return; }
        if (indices.Length % 3 != 0)
        {
            Log.Error($"{nameof(Mesh)} '{name}': {indices.Length} indices is not a whole number of triangles; ignored");
            return;
        }
        var max = -1;
        foreach (var i in indices)
        {
            if (i < 0 || i >= _vertexCount)
            {
                Log.Error($"{nameof(Mesh)} '{name}': triangle index {i} is outside its {_vertexCount} vertices; triangles ignored");
                return;
            }
            if (i > max) max = i;
        }
        Copy(indices, ref _indices, ref _indexCount);
        _maxIndex = max;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (var i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        bounds = Bounds.MinMax(min, max);
    }

    /// <summary>Frees the GPU copy.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Graphics.TryCurrent?.Backend.ReleaseMesh(this);
        NativeHandle = null;
    }

    private static void Copy<T>(ReadOnlySpan<T> src, ref T[] dst, ref int count)
    {
        Grow(ref dst, src.Length);
        src.CopyTo(dst);
        count = src.Length;
    }

    /// <summary>Makes room for <paramref name="vertices"/> vertices (with uvs) and <paramref name="indices"/> indices now, so refilling up to that size later allocates nothing.</summary>
    public void Reserve(int vertices, int indices)
    {
        Grow(ref _vertices, vertices);
        Grow(ref _uv, vertices);
        Grow(ref _indices, indices);
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[System.Math.Max(n, a.Length * 2)];
    }

    public override string ToString() => $"Mesh '{name}' ({_vertexCount} vertices, {_indexCount / 3} triangles)";
}
