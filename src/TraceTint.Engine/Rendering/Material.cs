using System.Numerics;

namespace TraceTint.Engine;

public enum MaterialPropertyKind { Float, Color, Vector, Texture }

/// <summary>One named value of a material or a property block.</summary>
public struct MaterialProperty
{
    public int Id;
    public MaterialPropertyKind Kind;
    /// <summary>Float in X; colour as (r, g, b, a); vector as is.</summary>
    public Vector4 Value;
    public Texture? Texture;

    public readonly string? Name => Shader.PropertyName(Id);
}

/// <summary>
/// A small ordered set of named shader values kept in one array, so a backend can walk it without
/// allocating and re-send uniforms only when <see cref="Version"/> changed.
/// </summary>
public sealed class PropertySet
{
    private MaterialProperty[] _items = new MaterialProperty[4];

    public int Count { get; private set; }

    /// <summary>Raised by every change; a backend compares it with the version it last sent.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<MaterialProperty> Items => _items.AsSpan(0, Count);

    internal PropertySet() { }

    internal PropertySet(PropertySet source)
    {
        _items = (MaterialProperty[])source._items.Clone();
        Count = source.Count;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < Count; i++)
            if (_items[i].Id == id) return i;
        return -1;
    }

    internal void Set(int id, MaterialPropertyKind kind, Vector4 value, Texture? texture)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            i = Count++;
        }
        else if (_items[i].Kind == kind && _items[i].Value == value && ReferenceEquals(_items[i].Texture, texture)) return;
        _items[i] = new MaterialProperty { Id = id, Kind = kind, Value = value, Texture = texture };
        Version++;
    }

    internal bool TryGet(int id, out MaterialProperty p)
    {
        var i = IndexOf(id);
        p = i >= 0 ? _items[i] : default;
        return i >= 0;
    }

    internal void Clear()
    {
        if (Count == 0) return;
        Array.Clear(_items, 0, Count);
        Count = 0;
        Version++;
    }
}

/// <summary>
/// A shader and its named values. Renderers hold a shared material (<c>sharedMaterial</c>);
/// reading a renderer's <c>material</c> makes that renderer its own copy first, so a change
/// touches only it. Setters take property ids (<see cref="Shader.PropertyToID"/>) or names.
/// </summary>
public sealed class Material
{
    private readonly PropertySet _properties;

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
        _properties = new PropertySet();
    }

    public Material(string shaderName) : this(Shader.Find(shaderName)) { }

    /// <summary>A copy with the same shader, pass and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        passCount = source.passCount;
        _properties = new PropertySet(source._properties);
    }

    public string name { get; set; }
    public Shader shader { get; set; }

    /// <summary>Number of passes the shader has (the backend draws pass 0 unless told otherwise).</summary>
    public int passCount { get; set; } = 1;

    public PropertySet Properties => _properties;

    /// <summary>Raised whenever a value changes.</summary>
    public int Version => _properties.Version;

    /// <summary>Backend slot (compiled program, uniform locations); the engine never reads it.</summary>
    public object? NativeHandle { get; set; }

    public void SetFloat(int id, float value) => _properties.Set(id, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => _properties.Set(id, MaterialPropertyKind.Color, value.ToVector4(), null);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _properties.Set(id, MaterialPropertyKind.Vector, value, null);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _properties.Set(id, MaterialPropertyKind.Texture, default, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public float GetFloat(int id) => _properties.TryGet(id, out var p) ? p.Value.X : 0f;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public Color GetColor(int id) => _properties.TryGet(id, out var p) ? Color.FromVector4(p.Value) : Color.White;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _properties.TryGet(id, out var p) ? p.Value : Vector4.Zero;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _properties.TryGet(id, out var p) ? p.Texture : null;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>True once the property has been given a value.</summary>
    public bool HasProperty(int id) => _properties.TryGet(id, out _);
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary><c>_Color</c>, white when unset.</summary>
    public Color color
    {
        get => GetColor(ShaderIds.Color);
        set => SetColor(ShaderIds.Color, value);
    }

    /// <summary><c>_MainTex</c>.</summary>
    public Texture? mainTexture
    {
        get => GetTexture(ShaderIds.MainTex);
        set => SetTexture(ShaderIds.MainTex, value);
    }

    /// <summary>Tiling and offset of <c>_MainTex</c> as (scale x, scale y, offset x, offset y); (1, 1, 0, 0) when unset.</summary>
    public Vector4 mainTextureST
    {
        get => HasProperty(ShaderIds.MainTexST) ? GetVector(ShaderIds.MainTexST) : new Vector4(1, 1, 0, 0);
        set => SetVector(ShaderIds.MainTexST, value);
    }

    /// <summary>
    /// Selects <paramref name="pass"/> of this material for the next <see cref="Graphics.DrawMeshNow(Mesh, Matrix4x4)"/>
    /// of the calling thread's engine. False when the pass does not exist.
    /// </summary>
    public bool SetPass(int pass)
    {
        if (pass < 0 || pass >= passCount) return false;
        Graphics.Current.SetPass(this, pass);
        return true;
    }

    public override string ToString() => $"Material '{name}' ({shader.name})";
}

/// <summary>
/// Values a renderer puts over its material's without copying the material (for example a
/// region showing its own render texture through a shared material).
/// </summary>
public sealed class MaterialPropertyBlock
{
    public PropertySet Properties { get; } = new();

    public bool isEmpty => Properties.Count == 0;

    public void SetFloat(int id, float value) => Properties.Set(id, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Properties.Set(id, MaterialPropertyKind.Color, value.ToVector4(), null);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Properties.Set(id, MaterialPropertyKind.Vector, value, null);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Properties.Set(id, MaterialPropertyKind.Texture, default, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public Texture? GetTexture(int id) => Properties.TryGet(id, out var p) ? p.Texture : null;
    public float GetFloat(int id) => Properties.TryGet(id, out var p) ? p.Value.X : 0f;
    public void Clear() => Properties.Clear();
}
