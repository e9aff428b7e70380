namespace TraceTint.Engine;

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
