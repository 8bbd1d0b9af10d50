namespace Platform.Engine;

/// <summary>
/// The built-in resource registry over assets/Resources: keys are paths relative to that folder, with '/' and without
/// extension, matched exactly. The folder is indexed on first use and keys are only looked up in that index, never
/// joined to the file system. Formats come from loaders registered by extension; loaded assets are cached by file.
/// Objects registered in code (templates and other assets) answer before files.
/// Built in: ".txt", ".json", ".bytes", ".strings" as <see cref="TextAsset"/>, ".json" also as <see cref="JsonAsset"/>.
/// </summary>
public static class Resources
{
    sealed record Loader(Type Produces, Func<string, EngineObject?> Load);

    static readonly object Gate = new();
    static readonly Dictionary<string, List<Loader>> Loaders = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, EngineObject> Registered = new(StringComparer.Ordinal);
    static readonly Dictionary<(string File, Loader Loader), EngineObject> Loaded = new();
    // Reads in flight, so that two loads of one file share one result; the reading itself runs outside the lock.
    static readonly Dictionary<(string File, Loader Loader), Reading> Readings = new();
    // The read each thread waits for: a wait that would close a ring (a read of this thread's own, or one whose
    // reader waits, at one or more removes, for a read of this thread) is refused rather than left to hang.
    static readonly Dictionary<int, Reading> Waits = new();
    // Moves on whenever the cache is dropped: a read begun before must not fill the new cache.
    static int _generation;
    static Dictionary<string, List<string>>? _index;
    static string? _root;
    static bool _rootChosen;

    static Resources()
    {
        foreach (var ext in new[] { ".txt", ".json", ".bytes", ".strings" })
            RegisterLoader<TextAsset>(ext, file => new TextAsset(ReadFile(file)));
        RegisterLoader<JsonAsset>(".json", LoadData);
        EngineHost.RegisterRunReset(ResetRun);
    }

    /// <summary>The resources folder; by default the first "assets/Resources" above the app's base directory. Setting it drops the index and cache.</summary>
    public static string? Root
    {
        get { lock (Gate) { if (!_rootChosen) { _root = AppFolders.FindUp(AppContext.BaseDirectory, Path.Combine("assets", "Resources")); _rootChosen = true; } return _root; } }
        set { lock (Gate) { _root = value is null ? null : Path.GetFullPath(value); _rootChosen = true; _index = null; DropCache(); } }
    }

    /// <summary>
    /// Adds a format: files with this extension load through <paramref name="loader"/> (given the file's full path).
    /// Registering the same extension and type again replaces the loader.
    /// </summary>
    public static void RegisterLoader(string extension, Func<string, EngineObject?> loader) => AddLoader(extension, typeof(EngineObject), loader);

    /// <summary>Adds a format that yields <typeparamref name="T"/>; typed loads skip loaders of other types.</summary>
    public static void RegisterLoader<T>(string extension, Func<string, T?> loader) where T : EngineObject => AddLoader(extension, typeof(T), loader);

    static void AddLoader(string extension, Type produces, Func<string, EngineObject?> loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(loader);
        if (!extension.StartsWith('.')) extension = "." + extension;
        lock (Gate)
        {
            if (!Loaders.TryGetValue(extension, out var list)) Loaders[extension] = list = new();
            // Registering a format again (a new run, say) replaces it rather than stacking another.
            int at = list.FindIndex(l => l.Produces == produces);
            if (at >= 0) list[at] = new Loader(produces, loader); else list.Add(new Loader(produces, loader));
            foreach (var key in Loaded.Keys.Where(k => Path.GetExtension(k.File).Equals(extension, StringComparison.OrdinalIgnoreCase)).ToArray())
                Loaded.Remove(key);
            _generation++;
            Readings.Clear();
        }
    }

    /// <summary>Registers an object (a template, or any asset made in code) under a key; it answers before files with the same key.</summary>
    public static void Register(string path, EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!IsValidKey(path)) throw new ArgumentException($"'{path}' is not a resource path", nameof(path));
        lock (Gate) Registered[path] = obj;
    }

    public static EngineObject? Load(string path) => Load<EngineObject>(path);

    /// <summary>Whether an object is registered or a file stands at this exact key; nothing is read.</summary>
    public static bool Has(string path)
    {
        if (!IsValidKey(path)) return false;
        lock (Gate) return (Registered.TryGetValue(path, out var reg) && EngineObject.Exists(reg)) || Index().ContainsKey(path);
    }

    /// <summary>The resource at this exact key as <typeparamref name="T"/>, or null (a malformed key is logged).</summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        if (!IsValidKey(path))
        {
            Log.Warning($"Resources: rejected path '{path}'");
            return null;
        }
        // The lock covers the index and the cache only: reading and decoding run outside it, so a long load on a
        // worker never holds up a short one on the main thread.
        var candidates = new List<(string File, Loader Loader)>();
        lock (Gate)
        {
            if (Registered.TryGetValue(path, out var reg) && EngineObject.Exists(reg) && reg is T registered) return registered;
            if (!Index().TryGetValue(path, out var files)) return null;
            foreach (var file in files)
            {
                if (!Loaders.TryGetValue(Path.GetExtension(file), out var loaders)) continue;
                foreach (var loader in loaders)
                    if (loader.Produces.IsAssignableTo(typeof(T)) || typeof(T).IsAssignableTo(loader.Produces)) candidates.Add((file, loader));
            }
        }
        foreach (var (file, loader) in candidates)
            if (LoadWith(loader, file, path) is T t) return t;
        return null;
    }

    /// <summary>
    /// The largest resource file read: every format reads its file whole, and the largest shipped one (a container mesh)
    /// is 3.4 MB. A larger file is refused before it is read.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The bytes of a resource file for a format's loader: no more than <see cref="MaxFileBytes"/>, and only of a regular file.</summary>
    public static byte[] ReadFile(string file) =>
        CappedRead.ReadFile(file, MaxFileBytes, () => new InvalidDataException($"the file is larger than {MaxFileBytes} bytes"));

    /// <summary>As <see cref="ReadFile"/>, as text.</summary>
    public static string ReadText(string file) =>
        CappedRead.ReadFileText(file, MaxFileBytes, () => new InvalidDataException($"the file is larger than {MaxFileBytes} bytes"));

    static EngineObject? LoadWith(Loader loader, string file, string key)
    {
        Reading? reading, mine = null;
        int generation;
        lock (Gate)
        {
            if (Loaded.TryGetValue((file, loader), out var cached) && EngineObject.Exists(cached)) return cached;
            generation = _generation;
            if (Readings.TryGetValue((file, loader), out reading))
            {
                // A loader that loads its own file again, here or through loads on other threads, would wait for itself.
                if (WaitCloses(reading))
                {
                    Log.Error($"Resources: '{key}' is loaded again while it loads");
                    return null;
                }
                Waits[Environment.CurrentManagedThreadId] = reading;
            }
            else Readings[(file, loader)] = mine = new Reading();
        }
        if (reading is not null)
        {
            try { return reading.Result(); }
            finally { lock (Gate) Waits.Remove(Environment.CurrentManagedThreadId); }
        }

        EngineObject? asset = null;
        bool named = false;
        try
        {
            try
            {
                // Refused before any loader opens it, whether or not the loader reads through ReadFile.
                if (CappedRead.IsSpecialFile(file)) throw new NotAFileException(file);
                if (new FileInfo(file).Length > MaxFileBytes) throw new InvalidDataException($"the file is larger than {MaxFileBytes} bytes");
                asset = loader.Load(file);
            }
            catch (Exception e) { Log.Error($"Resources: cannot load '{key}' ({Path.GetFileName(file)}): {e.Message}"); }
            if (asset is not null && string.IsNullOrEmpty(asset.Name)) asset.Name = key[(key.LastIndexOf('/') + 1)..];
            named = true;
        }
        finally
        {
            // Whatever throws, the read ends here: a load waiting for it, now or later, must not wait for good.
            var kept = named ? asset : null;
            lock (Gate)
            {
                // Dropped meanwhile (a new root, say): the entry may be another read's now, and the cache a new one.
                if (Readings.TryGetValue((file, loader), out var listed) && ReferenceEquals(listed, mine)) Readings.Remove((file, loader));
                if (kept is not null && generation == _generation) Loaded[(file, loader)] = kept;
            }
            mine!.Finish(kept);
        }
        return asset;
    }

    // Under the lock. A finished read closes no ring: its reader has gone on, whatever it waits for now.
    static bool WaitCloses(Reading reading)
    {
        int me = Environment.CurrentManagedThreadId;
        for (var r = reading; !r.IsDone; )
        {
            if (r.Thread == me) return true;
            if (!Waits.TryGetValue(r.Thread, out var next)) return false;
            r = next;
        }
        return false;
    }

    /// <summary>One read of a file by one loader; loads of the same file on other threads wait for its result.</summary>
    sealed class Reading
    {
        readonly ManualResetEventSlim _done = new();
        EngineObject? _asset;

        public int Thread { get; } = Environment.CurrentManagedThreadId;

        public bool IsDone => _done.IsSet;

        public EngineObject? Result()
        {
            _done.Wait();
            return _asset;
        }

        public void Finish(EngineObject? asset)
        {
            _asset = asset;
            _done.Set();
        }
    }

    static void DropCache()
    {
        Loaded.Clear();
        Readings.Clear();
        _generation++;
    }

    /// <summary>Drops a loaded asset from the cache and destroys it; the next load reads it afresh. Registered objects stay.</summary>
    public static void Unload(EngineObject? asset)
    {
        if (asset is null) return;
        lock (Gate)
        {
            var keys = Loaded.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray();
            if (keys.Length == 0) return;
            foreach (var k in keys) Loaded.Remove(k);
        }
        // Outside the lock: a destroy hook may load, and a load may wait for a read on another thread that needs the lock.
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// Releases the cache's hold on every loaded asset that no live scene object or registered object refers to through
    /// its authored members. Released assets are not destroyed (code may still hold them); a later load reads afresh.
    /// </summary>
    public static void UnloadUnused()
    {
        lock (Gate)
        {
            var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
            var roots = (EngineHost.Current?.Scenes.AllObjects() ?? Enumerable.Empty<SceneObject>())
                .Concat(Registered.Values.OfType<SceneObject>().SelectMany(t => t.SelfAndDescendants()));
            foreach (var o in roots)
                foreach (var c in o.Components) EngineObject.CollectAuthoredReferences(c, used);
            foreach (var obj in Registered.Values) used.Add(obj);
            foreach (var key in Loaded.Where(p => !used.Contains(p.Value)).Select(p => p.Key).ToArray()) Loaded.Remove(key);
        }
    }

    /// <summary>Keys are relative paths of plain segments: no "..", ".", empty segments, back-slashes, drive marks or control characters.</summary>
    public static bool IsValidKey(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return false;
        if (path.Any(ch => char.IsControl(ch) || ch is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg is "." or ".." || seg.Trim().Length != seg.Length) return false;
        return true;
    }

    /// <summary>The key of a file under <see cref="Root"/>: its relative path with '/' and without extension.</summary>
    public static string KeyOf(string file)
    {
        var rel = Root is { } root ? Path.GetRelativePath(root, file).Replace('\\', '/') : Path.GetFileName(file);
        var dot = rel.LastIndexOf('.');
        return dot > rel.LastIndexOf('/') + 1 ? rel[..dot] : rel;
    }

    /// <summary>
    /// Starts a load of the resource at this key off the main thread; the request completes with the asset
    /// (or null) and tasks can wait on it. Higher priorities are only a hint here.
    /// </summary>
    public static ResourceRequest LoadAsync<T>(string path, int priority = 0) where T : EngineObject
    {
        var request = new ResourceRequest(priority);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            EngineObject? asset = null;
            // A worker thread has no caller to throw to: a fault (an unreadable folder, say) is logged and the load gives nothing.
            try { asset = Load<T>(path); }
            catch (Exception e) { Log.Error($"Resources: cannot load '{path}': {e.Message}"); }
            finally { request.Finish(asset); }
        });
        return request;
    }

    /// <summary>Every key the resources folder holds (for tools and diagnostics).</summary>
    public static IReadOnlyCollection<string> Keys { get { lock (Gate) return Index().Keys.ToArray(); } }

    static Dictionary<string, List<string>> Index()
    {
        if (_index is not null) return _index;
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var root = Root;
        if (root is not null && Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (file.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
                var key = KeyOf(file);
                if (!IsValidKey(key)) continue;
                if (!index.TryGetValue(key, out var list)) index[key] = list = new();
                list.Add(file);
            }
        }
        return _index = index;
    }

    static JsonAsset? LoadData(string file)
    {
        var text = new TextAsset(ReadFile(file)).Text;
        if (Json.Deserialize(text) is Dictionary<string, object?> data) return new JsonAsset(data);
        Log.Warning($"Resources: '{Path.GetFileName(file)}' is not a JSON object, so it is no JSON asset");
        return null;
    }

    /// <summary>A new run: registered objects, the cache and a chosen root go; loaders stay.</summary>
    static void ResetRun()
    {
        lock (Gate) { Registered.Clear(); DropCache(); _index = null; _root = null; _rootChosen = false; }
    }
}

/// <summary>A resource load in progress; <see cref="Asset"/> is set once it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(int priority) { Priority = priority; }

    public int Priority { get; }
    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
