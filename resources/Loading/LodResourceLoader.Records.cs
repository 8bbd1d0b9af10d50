using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    /// <summary>A record of an asset that one source produced; disposal gives it back to that source's loader.</summary>
    public class LodSimpleResource<T> : LodResource<T> where T : class
    {
        bool isDisposed;
        readonly ResourceSourceType sourceType;

        public LodSimpleResource(T? asset, string? name, int? lod, ResourceSourceType sourceTypeArg) : base(asset, name, lod)
        {
            sourceType = sourceTypeArg;
        }

        public ResourceSourceType SourceType => sourceType;

        protected override void Dispose(bool disposing)
        {
            if (isDisposed) return;
            if (Asset is EngineObject asset)
            {
                switch (sourceType)
                {
                    case ResourceSourceType.ScenicResource:
                        PostRelease(() => ScenicResourcesLoader.Unload(asset), disposing);
                        break;
                    case ResourceSourceType.StreamingAssetsAssetBundle:
                    case ResourceSourceType.DownloadableAssetBundle:
                    case ResourceSourceType.LocalAssetBundle:
                        PostRelease(() => AssetBundleLoader.UnloadAsset(asset), disposing);
                        break;
                }
            }
            base.Dispose(disposing);
            isDisposed = true;
        }
    }

    public class LodMesh : LodSimpleResource<Mesh>
    {
        public LodMesh(Mesh? mesh, string? name, int? lod, ResourceSourceType sourceTypeArg) : base(mesh, name, lod, sourceTypeArg) { }
    }

    public class LodGameObject : LodSimpleResource<SceneObject>
    {
        public LodGameObject(SceneObject? go, string? name, int? lod, ResourceSourceType sourceTypeArg) : base(go, name, lod, sourceTypeArg) { }
    }

    /// <summary>
    /// A texture record. One made from a texture file is also a holder at the texture manager under
    /// <see cref="NameForTextureManager"/>; one from a bundle or the built-in resources is not.
    /// </summary>
    public partial class LodTexture : LodSimpleResource<Texture2D>
    {
        bool isDisposed;
        readonly string? nameForTextureManager;
        readonly int desiredSize;

        public LodTexture(Texture2D? texture, string? name, int? lod, ResourceSourceType sourceTypeArg) : base(texture, name, lod, sourceTypeArg) { }

        public LodTexture(Texture2D? texture, string? name, int? lod, ResourceSourceType sourceTypeArg, string? nameForTextureManagerArg, int desiredSizeArg)
            : base(texture, name, lod, sourceTypeArg)
        {
            nameForTextureManager = nameForTextureManagerArg;
            desiredSize = desiredSizeArg;
            AddTextureManagerRef(texture);
        }

        public string? NameForTextureManager => nameForTextureManager;
        public int DesiredSize => desiredSize;

        // The texture manager counts file textures; its side of the bookkeeping lives with the manager.
        partial void AddTextureManagerRef(Texture2D? texture);
        partial void PostTextureManagerRelease(bool disposing);

        protected override void Dispose(bool disposing)
        {
            if (isDisposed) return;
            if (nameForTextureManager is not null) PostTextureManagerRelease(disposing);
            base.Dispose(disposing);
            isDisposed = true;
        }
    }

    /// <summary>A record that owns other records (a material's textures) and disposes them with itself.</summary>
    public class LodComplexResource<T> : LodResource<T> where T : class
    {
        bool isDisposed;
        readonly IEnumerable<IDisposable?>? children;

        public LodComplexResource(T? asset, string? name, int? lod, IEnumerable<IDisposable?>? childrenArg) : base(asset, name, lod)
        {
            children = childrenArg;
        }

        public IEnumerable<IDisposable?> Children => children ?? Enumerable.Empty<IDisposable?>();

        protected override void Dispose(bool disposing)
        {
            if (isDisposed) return;
            // At end of life each child releases itself.
            if (disposing && children is not null)
                foreach (var child in children) child?.Dispose();
            base.Dispose(disposing);
            isDisposed = true;
        }
    }

    /// <summary>A material record; the material is destroyed with it unless it is a caller's material to fill.</summary>
    public class LodMaterial : LodComplexResource<Material>
    {
        bool isDisposed;
        readonly bool _doNotDestroyMaterial;

        public LodMaterial(Material? material, string? name, int? lod, IEnumerable<IDisposable?>? childrenArg, bool doNotDestroyMaterial)
            : base(material, name, lod, childrenArg)
        {
            _doNotDestroyMaterial = doNotDestroyMaterial;
        }

        protected override void Dispose(bool disposing)
        {
            if (isDisposed) return;
            if (!_doNotDestroyMaterial && Asset is { } material) PostRelease(() => EngineObject.Destroy(material), disposing);
            base.Dispose(disposing);
            isDisposed = true;
        }
    }

    /// <summary>
    /// One holder of a record kept in the cache. Disposing it counts the holder out at the next dispatch and
    /// disposes the wrapped record once no holder of its id is left.
    /// </summary>
    public class RefCountedLodResource<T> : LodResource<T> where T : class
    {
        bool isDisposed;
        // The run whose counts hold this holder; released in a later run, it must not count out a record of that run.
        readonly object _run = LodResourceCache.Run;

        public RefCountedLodResource(LodResource<T> original) : this(original, original.Lod) { }

        public RefCountedLodResource(LodResource<T> original, int? customLod) : base(original.Asset, original.Name, customLod)
        {
            Original = original;
            LodResourceCache.IncrementRefCount(original);
        }

        public LodResource<T>? Original { get; private set; }

        protected override void Dispose(bool disposing)
        {
            if (isDisposed) return;
            if (Original is { } wrapped)
            {
                PostRelease(() =>
                {
                    if (ReferenceEquals(_run, LodResourceCache.Run)) LodResourceCache.DecrementRefCount(wrapped);
                    // Held means counted: a pin is a holder like any other, so the persistent table need not be asked.
                    if (!LodResourceCache.IsShared(wrapped))
                    {
                        wrapped.Dispose();
                        Original = null;
                    }
                }, disposing);
            }
            base.Dispose(disposing);
            isDisposed = true;
        }
    }

    /// <summary>The record of a freshly loaded asset: a mesh, texture or template object; null for any other asset.</summary>
    public static LodSimpleResource<T>? CreateSimpleResourceInternal<T>(T? asset, string? name, int? lod, ResourceSourceType sourceType) where T : class =>
        asset switch
        {
            Mesh mesh => (object)new LodMesh(mesh, name, lod, sourceType) as LodSimpleResource<T>,
            Texture2D texture => (object)new LodTexture(texture, name, lod, sourceType) as LodSimpleResource<T>,
            SceneObject go => (object)new LodGameObject(go, name, lod, sourceType) as LodSimpleResource<T>,
            _ => null,
        };

    /// <summary>
    /// A new holder of the cached record of the id, reporting the LOD the resource was found at (a resource found
    /// below the requested LOD is cached under that LOD by a holder of the found record); null when nothing is cached.
    /// </summary>
    public static LodResource<T>? GetCachedResource<T>(string? name, int? lod) where T : class =>
        LodResourceCache.GetResource<T>(name, lod) is { } cached ? new RefCountedLodResource<T>(cached, FoundLod(cached)) : null;

    // The LOD of the record at the end of a chain of holders: the one a source delivered.
    static int? FoundLod<T>(LodResource<T> record) where T : class
    {
        while (record is RefCountedLodResource<T> { Original: { } inner }) record = inner;
        return record.Lod;
    }

    /// <summary>A new holder of <paramref name="resource"/> (or of the record already cached under its id) that reports <paramref name="customLod"/>.</summary>
    public static LodResource<T>? IncrementResourceRefCountInCache<T>(LodResource<T>? resource, int? customLod) where T : class
    {
        if (resource is null) return null;
        if (LodResourceCache.HasResource<T>(resource.Name, resource.Lod) && LodResourceCache.GetResource<T>(resource.Name, resource.Lod) is { } cached)
            return new RefCountedLodResource<T>(cached, customLod);
        LodResourceCache.IncrementRefCount(resource);
        var holder = new RefCountedLodResource<T>(resource, customLod);
        LodResourceCache.DecrementRefCount(resource);
        return holder;
    }
}
