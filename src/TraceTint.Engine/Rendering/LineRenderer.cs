using System.Numerics;

namespace TraceTint.Engine;

public enum LineTextureMode { Stretch, Tile }

/// <summary>
/// A flat ribbon through <see cref="positionCount"/> points, <see cref="widthMultiplier"/> ×
/// the width at each point wide (interpolated from <see cref="startWidth"/> to
/// <see cref="endWidth"/>, or <see cref="widthCurve"/> of the fraction of length when set).
/// In <see cref="LineTextureMode.Stretch"/> mode the texture's u runs from 0 at the first point to
/// 1 at the last in proportion to length (through the closing edge when <see cref="loop"/> is on),
/// and v from 0 on the right-hand edge to 1 on the left. The ribbon mesh is rebuilt only when
/// something changed, at the next frame that draws it.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private int _count;
    private bool _dirty = true;
    private Mesh? _mesh;
    private float _startWidth = 1f, _endWidth = 1f, _widthMultiplier = 1f;
    private Func<float, float>? _widthCurve;
    private Color _startColor = Color.White, _endColor = Color.White;
    private bool _loop, _useWorldSpace = true;
    private LineTextureMode _textureMode;

    // Scratch buffers for rebuilding, kept so refills do not allocate.
    private Vector3[] _v = [];
    private Vector2[] _uv = [];
    private Color32[] _c = [];
    private int[] _tri = [];
    private float[] _dist = [];

    public int positionCount
    {
        get => _count;
        set
        {
            value = System.Math.Max(0, value);
            if (_positions.Length < value) Array.Resize(ref _positions, value);
            _count = value;
            _dirty = true;
        }
    }

    public float startWidth { get => _startWidth; set { _startWidth = value; _dirty = true; } }
    public float endWidth { get => _endWidth; set { _endWidth = value; _dirty = true; } }
    public float widthMultiplier { get => _widthMultiplier; set { _widthMultiplier = value; _dirty = true; } }

    /// <summary>Width as a function of the fraction of length 0–1; overrides start and end widths when set.</summary>
    public Func<float, float>? widthCurve { get => _widthCurve; set { _widthCurve = value; _dirty = true; } }

    public Color startColor { get => _startColor; set { _startColor = value; _dirty = true; } }
    public Color endColor { get => _endColor; set { _endColor = value; _dirty = true; } }

    /// <summary>Both ends set to one colour.</summary>
    public Color color { get => _startColor; set { _startColor = _endColor = value; _dirty = true; } }

    public bool loop { get => _loop; set { _loop = value; _dirty = true; } }

    /// <summary>Points are world positions (default) or local to this object.</summary>
    public bool useWorldSpace { get => _useWorldSpace; set { _useWorldSpace = value; _dirty = true; } }

    /// <summary>Tile repeats the texture once per world unit of length instead of stretching it.</summary>
    public LineTextureMode textureMode { get => _textureMode; set { _textureMode = value; _dirty = true; } }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"{nameof(SetPosition)}: index {index} outside {_count} positions");
        _positions[index] = p;
        _dirty = true;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Replaces every position; <see cref="positionCount"/> becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(_positions);
        _dirty = true;
    }

    public int GetPositions(Span<Vector3> into)
    {
        var n = System.Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public override Bounds bounds
    {
        get
        {
            var m = BuiltMesh();
            return useWorldSpace ? m.bounds : m.bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override void Emit(RenderFrameBuilder builder)
    {
        var mesh = BuiltMesh();
        if (!mesh.IsDrawable) return;
        builder.AddMesh(this, mesh, useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix, sharedMaterial, Color.White);
    }

    /// <summary>Writes the current ribbon into <paramref name="into"/> (cleared first).</summary>
    public void BakeMesh(Mesh into)
    {
        Build(into);
    }

    protected internal override void OnDestroy()
    {
        _mesh?.Destroy();
        _mesh = null;
    }

    private Mesh BuiltMesh()
    {
        _mesh ??= new Mesh { name = $"{Name} line" };
        if (_dirty)
        {
            _mesh.MarkDynamic();
            Build(_mesh);
            _dirty = false;
        }
        return _mesh;
    }

    private void Build(Mesh mesh)
    {
        mesh.Clear();
        var n = _count;
        if (n < 2) return;
        var closed = _loop && n >= 3;
        var points = closed ? n + 1 : n;
        Ensure(ref _v, points * 2);
        Ensure(ref _uv, points * 2);
        Ensure(ref _c, points * 2);
        Ensure(ref _tri, (points - 1) * 6);
        Ensure(ref _dist, points);

        Vector3 P(int i) => _positions[i % n];

        _dist[0] = 0;
        for (var i = 1; i < points; i++) _dist[i] = _dist[i - 1] + Vector3.Distance(P(i - 1), P(i));
        var total = _dist[points - 1];

        for (var i = 0; i < points; i++)
        {
            var p = P(i);
            // Directions of the edges before and after this point; a missing or zero-length edge borrows the other.
            var before = i > 0 ? Dir(P(i - 1), p) : closed ? Dir(P(n - 1), p) : Vector2.Zero;
            var after = i < points - 1 ? Dir(p, P(i + 1)) : closed ? Dir(p, P(1)) : Vector2.Zero;
            if (before == Vector2.Zero) before = after;
            if (after == Vector2.Zero) after = before;
            var tangent = before + after;
            tangent = tangent.LengthSquared() > 1e-12f ? Vector2.Normalize(tangent) : after;
            var normal = new Vector2(-tangent.Y, tangent.X);

            var t = total > 0 ? _dist[i] / total : 0f;
            var half = 0.5f * _widthMultiplier * (_widthCurve is { } curve ? curve(t) : Mathf.LerpUnclamped(_startWidth, _endWidth, t));
            // Miter: keep the edge parallel to both segments, limited so hairpins stay bounded.
            var edgeNormal = new Vector2(-after.Y, after.X);
            var cos = Vector2.Dot(normal, edgeNormal);
            var miter = half / MathF.Max(cos, 0.5f);
            var offset = new Vector3(normal * miter, 0);

            _v[2 * i] = p - offset;
            _v[2 * i + 1] = p + offset;
            var u = _textureMode == LineTextureMode.Stretch ? t : _dist[i];
            _uv[2 * i] = new Vector2(u, 0);
            _uv[2 * i + 1] = new Vector2(u, 1);
            Color32 c = Color.Lerp(_startColor, _endColor, t);
            _c[2 * i] = c;
            _c[2 * i + 1] = c;
        }
        for (var i = 0; i < points - 1; i++)
        {
            var o = i * 6;
            var a = 2 * i;
            _tri[o] = a; _tri[o + 1] = a + 1; _tri[o + 2] = a + 2;
            _tri[o + 3] = a + 2; _tri[o + 4] = a + 1; _tri[o + 5] = a + 3;
        }
        mesh.SetVertices(_v.AsSpan(0, points * 2));
        mesh.SetUVs(0, _uv.AsSpan(0, points * 2));
        mesh.SetColors(_c.AsSpan(0, points * 2));
        mesh.SetTriangles(_tri.AsSpan(0, (points - 1) * 6));
        mesh.RecalculateBounds();
    }

    private static Vector2 Dir(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        var len = d.Length();
        return len > 0.00001f ? d / len : Vector2.Zero;
    }

    private static void Ensure<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[System.Math.Max(n, a.Length * 2)];
    }
}
