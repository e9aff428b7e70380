/*
 * Keeps one renderer's overrides in a single PropertySet keyed by integer id. Name overloads
 * resolve the id through Shader.PropertyToID and hand over to the id overloads, so both forms
 * reach the same entry.
 */
using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Values a renderer puts over its material's without copying the material (for example a
/// region showing its own render texture through a shared material).
/// </summary>
public sealed class MaterialPropertyBlock
{
    public PropertySet Properties { get; } = new();

    public bool isEmpty => Properties.Count == 0;

    /// <summary>
    /// Scalars travel in the X lane: 0.5 is stored as (0.5, 0, 0, 0), and GetFloat reads X back.
    /// </summary>
    public void SetFloat(int id, float value) => Properties.Set(id, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Properties.Set(id, MaterialPropertyKind.Color, value.ToVector4(), null);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Properties.Set(id, MaterialPropertyKind.Vector, value, null);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Properties.Set(id, MaterialPropertyKind.Texture, default, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    /// <summary>
    /// Null means either no entry under this id or an entry holding no texture.
    /// </summary>
    public Texture? GetTexture(int id) => Properties.TryGet(id, out var p) ? p.Texture : null;
    /// <summary>
    /// An unset id gives 0, the same as a stored 0.
    /// </summary>
    public float GetFloat(int id) => Properties.TryGet(id, out var p) ? p.Value.X : 0f;
    public void Clear() => Properties.Clear();
}
