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
