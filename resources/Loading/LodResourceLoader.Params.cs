using Platform.Engine;

namespace Kelm;

/// <summary>Loads meshes, textures, materials and template objects by name and level of detail.</summary>
public partial class LodResourceLoader
{
    /// <summary>The settings and path builders of this loader.</summary>
    public LodResourceLoaderHelper Helper { get; set; } = new();

    /// <summary>Fills the unset fields of <paramref name="loadParams"/> (a new T when null) from the arguments; set fields win. Returns the same object.</summary>
    public static T TuneLoadParamsInternal<T>(string? name, int? lod, ResourceSourceType? sourceType, T? loadParams) where T : LodResourceLoadParams, new()
    {
        loadParams ??= new T();
        loadParams.Name ??= name;
        loadParams.Lod ??= lod;
        loadParams.SourceType ??= sourceType;
        return loadParams;
    }

    public static LodMeshLoadParams TuneLoadMeshParamsInternal(string? name, int? lod, ResourceSourceType? sourceType, LodMeshLoadParams? loadParams) =>
        TuneLoadParamsInternal(name, lod, sourceType, loadParams);

    public static LodTextureLoadParams TuneLoadTextureParamsInternal(string? name, int? lod, ResourceSourceType? sourceType, LodTextureLoadParams? loadParams) =>
        TuneLoadParamsInternal(name, lod, sourceType, loadParams);

    public static LodGameObjectLoadParams TuneLoadGameObjectParamsInternal(string? name, int? lod, ResourceSourceType? sourceType, LodGameObjectLoadParams? loadParams) =>
        TuneLoadParamsInternal(name, lod, sourceType, loadParams);

    public static LodMaterialLoadParams TuneLoadMaterialParamsInternal(string? name, int? lod, ResourceSourceType? sourceType, string? shaderName,
        Material? materialToFill, LodMaterialLoadParams? loadParams)
    {
        var tuned = TuneLoadParamsInternal(name, lod, sourceType, loadParams);
        tuned.ShaderName ??= shaderName;
        if (!EngineObject.Exists(tuned.MaterialToFill)) tuned.MaterialToFill = materialToFill;
        return tuned;
    }
}
