using System.Numerics;
using Platform.Engine;

namespace Kelm;

/// <summary>What a load asks for; unset fields are filled from the load's arguments, set ones win.</summary>
public class LodResourceLoadParams
{
    public string? Name { get; set; }
    public int? Lod { get; set; }
    public ResourceSourceType? SourceType { get; set; }
}

public class LodSimpleResourceLoadParams : LodResourceLoadParams
{
    /// <summary>The path, URL or resource path to use instead of the one built from the name.</summary>
    public string? CustomFullName { get; set; }
}

public class LodMeshLoadParams : LodSimpleResourceLoadParams { }

public class LodGameObjectLoadParams : LodSimpleResourceLoadParams { }

public class LodTextureLoadParams : LodSimpleResourceLoadParams
{
    /// <summary>The texture file's extension, such as "pvr".</summary>
    public string? TextureFormat { get; set; }
}

public class LodMaterialTextureLoadParams : LodTextureLoadParams
{
    public Vector2? TextureOffset { get; set; }
    public Vector2? TextureScale { get; set; }

    /// <summary>A copy for one load, which fills in and changes its own parameters as it goes.</summary>
    public LodMaterialTextureLoadParams Copy() => (LodMaterialTextureLoadParams)MemberwiseClone();
}

public class LodMaterialLoadParams : LodResourceLoadParams
{
    public string? ShaderName { get; set; }

    /// <summary>A caller's material that receives the textures; the loader never destroys it.</summary>
    public Material? MaterialToFill { get; set; }

    /// <summary>Not read by the material load: each slot's texture takes its format from its own parameters or the loader's default.</summary>
    public string? TextureFormat { get; set; }

    public Dictionary<string, LodMaterialTextureLoadParams>? MaterialTextureNameToParams { get; set; }
    public List<string>? MaterialTextureNames { get; set; }
}

/// <summary>The records of a mesh-and-material load.</summary>
public class LodMeshAndMaterial
{
    public LodMeshAndMaterial(LodResource<Mesh>? mesh, LodResource<Material>? material)
    {
        LodMesh = mesh;
        LodMaterial = material;
    }

    public LodResource<Mesh>? LodMesh { get; }
    public LodResource<Material>? LodMaterial { get; }
}

/// <summary>Selects the mesh-and-material kind of load work; no load delivers it.</summary>
public class MeshAndMaterial
{
    public MeshAndMaterial(Mesh? mesh, Material? material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; }
    public Material? Material { get; }
}
