namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _ownsMesh;

    public Mesh? sharedMesh
    {
        get => _shared;
        set { _shared = value; _ownsMesh = false; }
    }

    /// <summary>This filter's own copy of the mesh, made on first use so a shared mesh asset stays untouched.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_shared is null) { _shared = new Mesh(); _ownsMesh = true; }
            else if (!_ownsMesh && !_shared.IsDestroyed) { _shared = _shared.Copy(); _shared.name += " Instance"; _ownsMesh = true; }
            return _shared;
        }
        set => sharedMesh = value;
    }
}
