/*
 * Builds materials, and mesh and material pairs, on top of the loader's simple mesh and texture
 * loads. A material load alternates between Step, which asks for one slot's texture, and Arrive,
 * which puts the answer in place and moves on; a pair load starts both halves and finishes when
 * the second answers. Their progress lives in captured locals without locks, so answers must
 * arrive on one thread. A result ready before the call returns is found only in the returned work,
 * a later one also goes to the callback.
 */
using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    public LodResourceLoadWork<LodResource<Material>> LoadMaterialAsync(string? shaderName, string? name, int? lod = null, Action<LodResource<Material>?>? callback = null,
        ResourceSourceType? sourceType = null, LodMaterialLoadParams? otherParams = null) =>
        Typed<Material>(LoadMaterialAsync(TuneLoadMaterialParamsInternal(name, lod, sourceType, shaderName, null, otherParams), callback));

    /// <summary>
    /// A live MaterialToFill already in otherParams wins over the argument. With no live material
    /// in either, the load falls back on a ShaderName in otherParams, and without that it completes
    /// with no record.
    /// </summary>
    public LodResourceLoadWork<LodResource<Material>> LoadMaterialAsync(Material? materialToFill, string? name, int? lod = null, Action<LodResource<Material>?>? callback = null,
        ResourceSourceType? sourceType = null, LodMaterialLoadParams? otherParams = null) =>
        Typed<Material>(LoadMaterialAsync(TuneLoadMaterialParamsInternal(name, lod, sourceType, null, materialToFill, otherParams), callback));

    /// <summary>
    /// Makes the material (or takes the caller's) and fills the slots its shader has, one after another, with the
    /// textures Dir/Slot/Name; a slot whose texture is missing stays as the shader left it.
    /// </summary>
    public ILoadWorkInternal LoadMaterialAsync(LodMaterialLoadParams loadParams, Action<LodMaterial?>? callback)
    {
        var work = CreateLoadWork<Material>();
        string? name = loadParams.Name;
        int? lod = loadParams.Lod;
        var source = loadParams.SourceType;

        Material? material = loadParams.MaterialToFill;
        bool callersMaterial = EngineObject.Exists(material);
        // Only a material made here may be destroyed on cancel; the caller's stays theirs. An
        // unknown shader gives a completed work whose LoadedResource is null, and the callback is
        // not called.
        if (!callersMaterial)
        {
            if (loadParams.ShaderName is null || Shaders.Find(loadParams.ShaderName) is null)
            {
                work.MarkCompleted();
                return work;
            }
            material = Material.FromShader(loadParams.ShaderName);
        }

        var slots = FilledSlots(material!.HasProperty, loadParams.MaterialTextureNames);
        var textures = new Dictionary<string, LodResource<Texture2D>?>(StringComparer.Ordinal);
        // Texture records held for the material: Abandon disposes them until the LodMaterial
        // receives the list.
        var children = new List<IDisposable?>();
        int nextSlot = 0;
        bool returned = false;

        // A cancel ends the load wherever it waits: the texture load it waits on never answers, so the clean-up cannot wait for one.
        void Abandon()
        {
            if (material is null) return;
            if (!callersMaterial) EngineObject.Destroy(material);
            material = null;
            foreach (var child in children) child?.Dispose();
            children.Clear();
        }
        // Added before any texture load, so a cancel runs it first: material is already null if a
        // texture still answers. Completing the work drops this entry, so a later cancel leaves
        // the finished record alone.
        work.AddDependency(new CallActionCancelable(Abandon));

        // Slots that finish during the call recurse: with two cached textures, Step(0), Arrive(0),
        // Step(1), Arrive(1) and Step(2) all run before returned is set, so the callback stays
        // silent and the caller reads the work.
        void Step(int i)
        {
            if (work.IsCanceled)
            {
                Abandon();
                return;
            }
            if (work.IsCompleted) return;
            if (i >= slots.Count)
            {
                // The record is given the requested LOD, even when the lookup found a texture at a
                // lower one.
                var record = new LodMaterial(material, name, lod, children, callersMaterial);
                work.SetLoadedResource(record);
                work.MarkCompleted();
                if (returned) callback?.Invoke(record);
                return;
            }
            var slot = slots[i];
            var textureName = Helper.CombineMaterialTextureName(name ?? "", slot);
            var property = Helper.GetShaderTextureName(slot);
            LodMaterialTextureLoadParams? slotParams = null;
            // The caller's slot parameters may serve many loads (one per LOD): this load fills in a copy of its own.
            if (loadParams.MaterialTextureNameToParams?.TryGetValue(slot, out var callersSlotParams) == true) slotParams = callersSlotParams?.Copy();
            var load = LoadTextureAsync(textureName, lod, r => Arrive(i, textureName, property, slotParams, r), source, slotParams);
            // A load completed during its call does not use its callback, so its result is passed
            // on by hand; a pending one is tied to this work so that a cancel reaches it.
            if (!load.IsCompleted) work.AddDependency(load);
            else Arrive(i, textureName, property, slotParams, load.LoadedResource);
        }

        void Arrive(int i, string textureName, string property, LodMaterialTextureLoadParams? slotParams, LodResource<Texture2D>? record)
        {
            // A null material means the load was abandoned, and nothing else would release this
            // record.
            if (material is null)
            {
                record?.Dispose();
                return;
            }
            // The first answer for a texture name stands, a null included. A slot listed twice
            // builds the same name twice, so its second record takes the last branch.
            if (record is null) textures.TryAdd(textureName, null);
            else if (textures.TryAdd(textureName, record))
            {
                children.Add(record);
                SetTextureForMaterialInternal(record.Asset, property, material, slotParams);
            }
            // A second record of a texture already in place is not needed: it goes now, not at some collection.
            else record.Dispose();
            // Only the first answer for the awaited slot advances the load; a repeated one would
            // otherwise start the next slot twice.
            if (nextSlot != i) return;
            nextSlot = i + 1;
            Step(nextSlot);
        }

        Step(0);
        returned = true;
        return work;
    }

    /// <summary>The slots of the list (the loader's own when none is given) whose texture property the material has.</summary>
    List<string> FilledSlots(Func<string, bool> hasProperty, List<string>? slotNames)
    {
        // Order and duplicates of the list are kept. An empty list is not replaced by the loader's
        // own: it gives no slots, and the material completes at once.
        var slots = new List<string>();
        foreach (var slot in (IEnumerable<string>?)slotNames ?? Helper.MaterialTextureNames)
            if (hasProperty(Helper.GetShaderTextureName(slot))) slots.Add(slot);
        return slots;
    }

    /// <summary>
    /// Offset and scale fall back separately: parameters that set only an offset still get the
    /// helper's default scale. Where both sources are null, the material keeps its own value.
    /// </summary>
    public void SetTextureForMaterialInternal(Texture2D? texture, string shaderTexName, Material material, LodMaterialTextureLoadParams? texParams)
    {
        material.SetTexture(shaderTexName, texture);
        var offset = texParams?.TextureOffset ?? Helper.DefaultMaterialTextureOffset;
        var scale = texParams?.TextureScale ?? Helper.DefaultMaterialTextureScale;
        if (offset is { } o) material.SetTextureOffset(shaderTexName, o);
        if (scale is { } s) material.SetTextureScale(shaderTexName, s);
    }

    public LodResourceLoadWork<LodMeshAndMaterial> LoadMeshAndMaterialAsync(string? shaderName, string? name, string? optionalMeshName, int? lod,
        Action<LodMeshAndMaterial?>? callback, ResourceSourceType? meshSourceType = null, ResourceSourceType? materialTextureSourceType = null,
        LodMeshLoadParams? otherMeshParams = null, LodMaterialLoadParams? otherMaterialParams = null)
    {
        var (meshParams, materialParams) = TunePairParams(shaderName, name, optionalMeshName, lod, meshSourceType, materialTextureSourceType, otherMeshParams, otherMaterialParams);
        return (LodResourceLoadWork<LodMeshAndMaterial>)LoadMeshAndMaterialAsync(meshParams, materialParams, callback);
    }

    /// <summary>
    /// Parameter objects passed in are filled in place, and fields already set win, so one reused
    /// for a second load keeps the first load's name and LOD. With name "a" and optionalMeshName
    /// "b", unset parameters load mesh "b" and material "a".
    /// </summary>
    static (LodMeshLoadParams, LodMaterialLoadParams) TunePairParams(string? shaderName, string? name, string? optionalMeshName, int? lod,
        ResourceSourceType? meshSourceType, ResourceSourceType? materialTextureSourceType, LodMeshLoadParams? otherMeshParams, LodMaterialLoadParams? otherMaterialParams)
    {
        var meshParams = TuneLoadMeshParamsInternal(optionalMeshName ?? name, lod, meshSourceType, otherMeshParams);
        var materialParams = TuneLoadParamsInternal(name, lod, materialTextureSourceType, otherMaterialParams);
        materialParams.ShaderName ??= shaderName;
        return (meshParams, materialParams);
    }

    /// <summary>Loads a mesh and a material side by side; when either is missing the other is disposed and the pair is null.</summary>
    public ILoadWorkInternal LoadMeshAndMaterialAsync(LodMeshLoadParams meshParams, LodMaterialLoadParams materialParams, Action<LodMeshAndMaterial?>? callback)
    {
        // MeshAndMaterial only selects the work type here: CreateLoadWork answers it with a work
        // holding LodMeshAndMaterial, which the cast in the other overload relies on.
        var work = CreateLoadWork<MeshAndMaterial>();
        LodResource<Mesh>? mesh = null;
        LodResource<Material>? material = null;
        // Null is a valid answer, meaning not found, so arrival needs flags of its own beside the
        // records.
        bool meshDone = false, materialDone = false, returned = false;

        // Halves that arrived before a cancel are given back, not left to the collector.
        work.AddDependency(new CallActionCancelable(() =>
        {
            mesh?.Dispose();
            material?.Dispose();
            mesh = null;
            material = null;
        }));

        void Finish()
        {
            // An answer repeated after completion must not build a second pair or dispose halves
            // the first one holds.
            if (work.IsCanceled || work.IsCompleted) return;
            LodMeshAndMaterial? pair = null;
            // With a mesh found but no shader, the mesh is disposed and the pair stays null; when
            // both are missing there is nothing to release.
            if (mesh is null) material?.Dispose();
            else if (material is null) mesh.Dispose();
            else pair = new LodMeshAndMaterial(mesh, material);
            work.SetLoadedResource(pair);
            work.MarkCompleted();
            if (returned) callback?.Invoke(pair);
        }

        void MeshArrived(LodResource<Mesh>? r)
        {
            if (work.IsCanceled) { r?.Dispose(); return; }
            mesh = r;
            meshDone = true;
            if (materialDone) Finish();
        }

        void MaterialArrived(LodResource<Material>? r)
        {
            if (work.IsCanceled) { r?.Dispose(); return; }
            material = r;
            materialDone = true;
            if (meshDone) Finish();
        }

        var meshLoad = LoadMeshAsync(meshParams.Name, meshParams.Lod, MeshArrived, meshParams.SourceType, meshParams);
        var materialLoad = LoadMaterialAsync(materialParams.ShaderName, materialParams.Name, materialParams.Lod, MaterialArrived, materialParams.SourceType, materialParams);
        // Both loads are started before either immediate result is taken. If the mesh is cached
        // and the material pending, MeshArrived only sets its flag here, and MaterialArrived later
        // finishes the pair and calls the callback.
        if (meshLoad.IsCompleted) MeshArrived(meshLoad.LoadedResource);
        else work.AddDependency(meshLoad);
        if (materialLoad.IsCompleted) MaterialArrived(materialLoad.LoadedResource);
        else work.AddDependency(materialLoad);
        returned = true;
        return work;
    }
}
