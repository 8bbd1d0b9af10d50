using Platform.Engine;

namespace Kelm;

/// <summary>
/// The process-wide cache of loaded level-of-detail records: shared ones with a count of holders, and persistent
/// ones that stay until they are removed. It never loads and never decides on unloading: records ask it whether
/// they are still held. Main thread only, no lock.
/// </summary>
/// <remarks>
/// Making a resource persistent pins it with a count of the cache's own, so a record that callers hold is never
/// disposed under them, and a record whose holders have all gone is released when the pin goes.
/// </remarks>
public static class LodResourceCache
{
    /// <summary>A cached resource's identity: name, LOD (unset differs from 0) and asset type.</summary>
    public readonly struct CacheId : IEquatable<CacheId>
    {
        readonly string? _name;
        readonly int? _lod;
        readonly Type? _type;

        public CacheId(string? name, int? lod, Type? type)
        {
            _name = name;
            _lod = lod;
            _type = type;
        }

        public string? Name => _name;
        public int? Lod => _lod;
        public Type? Type => _type;

        public bool Equals(CacheId other) => string.Equals(_name, other._name, StringComparison.Ordinal) && _lod == other._lod && _type == other._type;
        public override bool Equals(object? obj) => obj is CacheId other && Equals(other);
        public override int GetHashCode() => HashCode.Combine(_name is null ? 0 : StringComparer.Ordinal.GetHashCode(_name), _lod, _type);
        public override string ToString() => $"[CacheId: Name={_name}, Lod={_lod}, Type={_type?.Name}]";
    }

    static IdentifiedRefCounting<CacheId, object> _refCounting = new();
    static Dictionary<CacheId, object> _persistentResources = new();

    static LodResourceCache() => EngineHost.RegisterRunReset(() =>
    {
        _refCounting = new();
        _persistentResources = new();
    });

    /// <summary>The counts of this run: a holder counted in an earlier one has nothing to count out of them.</summary>
    internal static object Run => _refCounting;

    static CacheId IdOf<T>(string name, int? lod) => new(name, lod, typeof(T));

    public static bool HasResource<T>(string? name, int? lod) where T : class
    {
        if (name is null) return false;
        var id = IdOf<T>(name, lod);
        return _refCounting.GetCachedObj(id) is not null || _persistentResources.ContainsKey(id);
    }

    public static LodResource<T>? GetResource<T>(string? name, int? lod) where T : class
    {
        if (name is null) return null;
        var id = IdOf<T>(name, lod);
        if (_refCounting.GetCachedObj(id) is LodResource<T> shared) return shared;
        return _persistentResources.GetValueOrDefault(id) as LodResource<T>;
    }

    public static int IncrementRefCount<T>(LodResource<T>? resource) where T : class
    {
        if (resource?.Name is null) return int.MinValue;
        return _refCounting.IncrementRefCount(IdOf<T>(resource.Name, resource.Lod), resource);
    }

    public static int DecrementRefCount<T>(LodResource<T>? resource) where T : class =>
        resource is null ? int.MinValue : DecrementRefCount<T>(resource.Name, resource.Lod);

    public static int DecrementRefCount<T>(string? name, int? lod) where T : class =>
        name is null ? int.MinValue : _refCounting.DecrementRefCount(IdOf<T>(name, lod));

    /// <summary>
    /// Keeps the resource's id held until it is removed: false, keeping the earlier one, when the id is already
    /// persistent. Only a holder of a shared record can be pinned; the pin is a holder of the record shared under
    /// the holder's id, never the caller's own record. A record the cache does not share (a material) is not pinned.
    /// </summary>
    public static bool AddPersistentResource<T>(LodResource<T>? resource) where T : class
    {
        if (resource is not LodResourceLoader.RefCountedLodResource<T> { Name: { } name } holder) return false;
        var id = IdOf<T>(name, holder.Lod);
        if (_persistentResources.ContainsKey(id)) return false;
        if (_refCounting.GetCachedObj(id) is not LodResource<T> shared) return false;
        _persistentResources[id] = new LodResourceLoader.RefCountedLodResource<T>(shared, holder.Lod);
        return true;
    }

    public static bool RemovePersistentResource<T>(LodResource<T>? resource) where T : class =>
        resource is not null && RemovePersistentResource<T>(resource.Name, resource.Lod);

    /// <summary>Removes the id's pin; the resource itself is released once no other holder is left.</summary>
    public static bool RemovePersistentResource<T>(string? name, int? lod) where T : class
    {
        if (name is null) return false;
        if (!_persistentResources.Remove(IdOf<T>(name, lod), out var pin)) return false;
        ((IDisposable)pin).Dispose();
        return true;
    }

    /// <summary>Empties the persistent table, then drops each pin; resources still held elsewhere stay loaded.</summary>
    public static void RemoveAndDisposeUnusedPersistentResources()
    {
        var pins = _persistentResources.Values.ToList();
        _persistentResources.Clear();
        foreach (var pin in pins) ((IDisposable)pin).Dispose();
    }

    /// <summary>Whether <paramref name="resource"/> is the record shared under its id, with at least one holder.</summary>
    internal static bool IsShared<T>(LodResource<T> resource) where T : class =>
        resource.Name is not null && ReferenceEquals(_refCounting.GetCachedObj(IdOf<T>(resource.Name, resource.Lod)), resource);

    internal static int CountOf<T>(string name, int? lod) where T : class => _refCounting.CountOf(IdOf<T>(name, lod));
}
