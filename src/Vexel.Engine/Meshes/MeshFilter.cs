using Vexel.Engine.Scene;

namespace Vexel.Engine.Meshes;

/// <summary>Holds the mesh a <see cref="Rendering.MeshRenderer"/> on the same object draws. Main thread only.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owned;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _owned = false; }
    }

    /// <summary>This filter's own copy of the mesh, made on first access; setting assigns a mesh it treats as its own.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null && !_owned)
            {
                _mesh = _mesh.Copy();
                _owned = true;
            }
            return _mesh;
        }
        set { _mesh = value; _owned = value != null; }
    }

    /// <summary>The copy shares the original's mesh and copies it on its own first <see cref="Mesh"/> access.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var src = (MeshFilter)source;
        _mesh = map.Map(src._mesh);
        _owned = false;
    }
}
