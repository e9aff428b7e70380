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
