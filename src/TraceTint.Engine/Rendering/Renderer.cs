using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Something the cameras draw. Renderers draw while they are active and enabled, sorted by
/// <see cref="sortingLayerID"/>, then <see cref="sortingOrder"/>, then farther z first, then the
/// order in which they were enabled. <see cref="sharedMaterial"/> may be shared by many renderers;
/// reading <see cref="material"/> gives this renderer its own copy first (once).
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [null];
    private bool _ownsMaterial;
    private MaterialPropertyBlock? _block;

    internal long EnableSequence;

    public int sortingLayerID { get; set; }
    public int sortingOrder { get; set; }

    /// <summary>The material shared with others (null: the default sprite shader).</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>Every material slot; a mesh renderer draws its mesh once per slot.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = value is null ? [] : (Material?[])value.Clone(); _ownsMaterial = false; }
    }

    internal ReadOnlySpan<Material?> MaterialSlots => _materials;

    /// <summary>This renderer's own material: a copy of the shared one, made on first read.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _materials.Length == 0 || _materials[0] is null)
            {
                var source = sharedMaterial;
                var own = source is null ? new Material(Shader.Default) : new Material(source) { name = source.name + " (instance)" };
                if (_materials.Length == 0) _materials = new Material?[1];
                _materials[0] = own;
                _ownsMaterial = true;
            }
            return _materials[0]!;
        }
        set
        {
            sharedMaterial = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>Per-renderer values laid over the material (null: none). The block is referenced, not copied.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block is { isEmpty: true } ? null : block;

    public MaterialPropertyBlock? GetPropertyBlock() => _block;

    internal MaterialPropertyBlock? Block => _block is { isEmpty: false } ? _block : null;

    /// <summary>World bounds, for culling; empty when unknown.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable() => Graphics.Of(Runtime).Register(this);
    protected internal override void OnDisable() => Graphics.Of(Runtime).Unregister(this);

    /// <summary>Adds this renderer's draw to the frame being built.</summary>
    internal abstract void Emit(RenderFrameBuilder builder);
}

/// <summary>Draws a sprite as a quad in the object's plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return default;
            var b = sprite.bounds;
            return new Bounds(new Vector3(b.Center, 0), new Vector3(b.Size, 0)).Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override void Emit(RenderFrameBuilder builder)
    {
        if (sprite is null || color.a <= 0f) return;
        builder.AddSprite(this);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The mesh, created empty on first read when none is set.</summary>
    public Mesh mesh
    {
        get => _mesh ??= new Mesh { name = Name };
        set => _mesh = value;
    }
}

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with each of its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal Mesh? Mesh => (_filter is { IsDestroyed: false } ? _filter : _filter = GetComponent<MeshFilter>())?.sharedMesh;

    public override Bounds bounds => Mesh is { } m ? m.bounds.Transformed(Transform.LocalToWorldMatrix) : default;

    internal override void Emit(RenderFrameBuilder builder)
    {
        if (Mesh is not { IsDrawable: true, IsDestroyed: false } mesh) return;
        var matrix = Transform.LocalToWorldMatrix;
        foreach (var m in MaterialSlots) builder.AddMesh(this, mesh, matrix, m, Color.White);
    }
}
