namespace Platform.Engine;

/// <summary>Holds the mesh an object shows.</summary>
public sealed class MeshFilter : Component
{
    [Authored] public Mesh? SharedMesh { get; set; }
}

/// <summary>Draws the object's mesh with its materials.</summary>
public sealed class MeshRenderer : Component
{
    Material[] _shared = Array.Empty<Material>();
    bool _ownCopies;

    /// <summary>The materials as assigned, shared with every other user.</summary>
    [Authored]
    public Material[] SharedMaterials { get => _shared; set { _shared = value ?? Array.Empty<Material>(); _ownCopies = false; } }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copy of its first material, made on first access.</summary>
    public Material? Material
    {
        get
        {
            if (_shared.Length == 0) return null;
            if (!_ownCopies) { _shared = _shared.Select(m => m.Copy()).ToArray(); _ownCopies = true; }
            return _shared[0];
        }
        set => SharedMaterial = value;
    }

    public bool HasOwnMaterials => _ownCopies;

    /// <summary>World-space bounds of the mesh (the box of the transformed local bounds' corners).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            var b = mesh.Bounds; var min = b.Min; var max = b.Max;
            Bounds? w = null;
            for (int i = 0; i < 8; i++)
            {
                var p = new System.Numerics.Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var wp = Transform.TransformPoint(p);
                if (w is null) w = new Bounds(wp, System.Numerics.Vector3.Zero); else { var t = w.Value; t.Encapsulate(wp); w = t; }
            }
            return w!.Value;
        }
    }
}
