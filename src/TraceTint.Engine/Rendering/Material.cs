using System.Numerics;

namespace TraceTint.Engine;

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
