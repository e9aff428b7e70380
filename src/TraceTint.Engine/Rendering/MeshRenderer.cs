/*
 * Queues the object's mesh once per material slot, all with the same local-to-world matrix.
 */
namespace TraceTint.Engine;

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with each of its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>
    /// Looks the filter up again when none is cached or the cached one was destroyed.
    /// </summary>
    internal Mesh? Mesh => (_filter is { IsDestroyed: false } ? _filter : _filter = GetComponent<MeshFilter>())?.sharedMesh;

    public override Bounds bounds => Mesh is { } m ? m.bounds.Transformed(Transform.LocalToWorldMatrix) : default;

    internal override void Emit(RenderFrameBuilder builder)
    {
        // Destroy leaves the index counts alone, so a destroyed mesh can still report IsDrawable.
        if (Mesh is not { IsDrawable: true, IsDestroyed: false } mesh) return;
        var matrix = Transform.LocalToWorldMatrix;
        foreach (var m in MaterialSlots) builder.AddMesh(this, mesh, matrix, m, Color.White);
    }
}
