using Platform.Engine;

namespace Kelm;

public partial class LodResourceLoader
{
    // What picks a load's record: asking again for the same while the first is on its way joins it.
    readonly record struct FlightKey(Type Type, string? Name, int? Lod, ResourceSourceType? Source, string? CustomFullName, string? TextureFormat)
    {
        public static FlightKey Of<T>(LodSimpleResourceLoadParams p) =>
            new(typeof(T), p.Name, p.Lod, p.SourceType, p.CustomFullName, (p as LodTextureLoadParams)?.TextureFormat);
    }

    // Loads in flight, main thread only like the cache.
    readonly Dictionary<FlightKey, object> _flights = new();

    /// <summary>
    /// The level lookup, run once for every load asking for the same while it is on its way: each asker has a work of
    /// its own and gets the one record (the cache then gives each its holder). A cancel drops only its asker; the load
    /// is cancelled when none is left.
    /// </summary>
    ILoadWorkInternal JoinedLodLookup<T>(LodSimpleResourceLoadParams loadParams, Action<LodResource<T>?> arrive) where T : EngineObject
    {
        var key = FlightKey.Of<T>(loadParams);
        // A load already completed is only waiting to tell its askers (a failed download does so on a later dispatch).
        if (_flights.TryGetValue(key, out var inFlight) && inFlight is Flight<T> { Load.IsCompleted: false } joined) return joined.Join(arrive);
        var flight = new Flight<T>(this, key);
        var load = LoadSimpleResourceAsyncLodLookup<T>(loadParams, flight.Land);
        // Finished during the call: the caller takes its result, nobody could have joined it.
        if (load.IsCompleted) return load;
        flight.Load = load;
        _flights[key] = flight;
        return flight.Join(arrive);
    }

    /// <summary>
    /// One asker's work of a joined load. It counts as completed once the load is, as the load's own work would: a
    /// failed download marks its work completed before the null reaches the callbacks.
    /// </summary>
    sealed class JoinedWork<T>(ILoadWorkInternal load) : LodResourceLoadWork<LodResource<T>> where T : class
    {
        public override bool IsCompleted => base.IsCompleted || !IsCanceled && load.IsCompleted;
    }

    sealed class Flight<T>(LodResourceLoader owner, FlightKey key) where T : class
    {
        // A node per asker, so that each leaving costs the same however many joined.
        readonly LinkedList<(ILoadWorkInternal Work, Action<LodResource<T>?> Arrive)> _askers = new();
        bool _landed;

        public ILoadWorkInternal? Load;

        public ILoadWorkInternal Join(Action<LodResource<T>?> arrive)
        {
            var work = new JoinedWork<T>(Load!);
            var node = _askers.AddLast((work, arrive));
            work.AddDependency(new CallActionCancelable(() => Leave(node)));
            return work;
        }

        void Leave(LinkedListNode<(ILoadWorkInternal Work, Action<LodResource<T>?> Arrive)> node)
        {
            if (node.List is not null) _askers.Remove(node);
            if (_askers.Count > 0 || _landed) return;
            Forget();
            Load?.Cancel();
        }

        void Forget()
        {
            if (owner._flights.TryGetValue(key, out var current) && ReferenceEquals(current, this)) owner._flights.Remove(key);
        }

        public void Land(LodResource<T>? record)
        {
            if (_landed)
            {
                record?.Dispose();
                return;
            }
            _landed = true;
            Forget();
            var askers = _askers.ToArray();
            _askers.Clear();
            bool taken = false;
            // An asker's callback may cancel another: each is looked at just before its turn, and the record goes
            // only when no asker took it (a cancelled asker's own arrival would dispose the record the others hold).
            foreach (var (work, arrive) in askers)
            {
                if (work.IsCanceled) continue;
                taken = true;
                // One asker's callback failing must not keep the record from the others.
                try { arrive(record); }
                catch (Exception e)
                {
                    NativeLog.LogError("LodResourceLoader: callback crash: " + e.Message + "\n" + e.StackTrace);
                }
            }
            if (!taken) record?.Dispose();
        }
    }
}
