using Platform.Engine;

namespace Kelm;

/// <summary>
/// Textures from texture files for the level-of-detail loader: each (path, size) pair loads once, however many callers
/// wait for it, and is counted by its users; at count 0 it is destroyed.
/// </summary>
public sealed class TextureManager
{
    public sealed class TextureWithInfo
    {
        public Texture2D? t;
        public int links;

        public TextureWithInfo(Texture2D? t) => this.t = t;
        public void AddRef() => links++;
        public void RemoveRef() => links--;
        public void SetTexture(Texture2D? texture) => t = texture;
    }

    readonly HashSet<TextureLoadItem> loadingTextures = new();
    readonly Dictionary<TextureLoadItem, TextureWithInfo> loadedTextures = new();
    // A node for each waiter, so a cancel takes out its own without walking the others.
    readonly Dictionary<TextureLoadItem, LinkedList<Action<Texture2D?>>> textureCallbacks = new();
    readonly RawLoader _loader;
    static TextureManager? _instance;
    readonly object countRef = new();

    public static TextureManager Instance => _instance ??= new TextureManager();

    // A run's textures and its reader threads' reports belong to that run's manager.
    static TextureManager() => EngineHost.RegisterRunReset(() => _instance = null);

    internal TextureManager() => _loader = new RawLoader();

    /// <summary>
    /// Delivers the pair's texture to the callback, at once when it is counted (then null comes back); the caller counts
    /// what it keeps. Otherwise the answer is the waiter's handle: cancelling it takes the callback back, and once no
    /// waiter of the pair is left its load is withdrawn.
    /// </summary>
    public ICancelable? GetTexture(string name, int desiredSize, Action<Texture2D?>? callback)
    {
        var item = new TextureLoadItem(name, desiredSize);
        lock (countRef)
        {
            if (loadedTextures.TryGetValue(item, out var info) && info.t is Texture2D counted)
            {
                callback?.Invoke(counted);
                return null;
            }
        }
        // A wrapper of this call's own, so a cancel takes back exactly this waiter even when one callback waits twice;
        // it asks its waiter at its turn, as a waiter before it in the same delivery may have cancelled it.
        Waiter? waiter = null;
        Action<Texture2D?>? own = callback is null ? null : t =>
        {
            if (waiter is not { IsCanceled: true }) callback(t);
        };
        LinkedListNode<Action<Texture2D?>>? node = null;
        lock (loadingTextures)
        {
            if (own is not null)
            {
                if (!textureCallbacks.TryGetValue(item, out var waiting)) textureCallbacks[item] = waiting = new();
                node = waiting.AddLast(own);
            }
            if (loadingTextures.Add(item)) _loader.Load(item, OnTextureLoaded);
        }
        return node is null ? null : waiter = new Waiter(this, item, node);
    }

    sealed class Waiter(TextureManager manager, TextureLoadItem item, LinkedListNode<Action<Texture2D?>> node) : ICancelable
    {
        public bool IsCanceled { get; private set; }

        public void Cancel()
        {
            if (IsCanceled) return;
            IsCanceled = true;
            manager.Withdraw(item, node);
        }
    }

    void Withdraw(TextureLoadItem item, LinkedListNode<Action<Texture2D?>> node)
    {
        lock (loadingTextures)
        {
            // Delivered already (its list taken out), or another load of the pair now: not this waiter's to withdraw.
            if (node.List is not { } waiting || !textureCallbacks.TryGetValue(item, out var current) || current != waiting) return;
            waiting.Remove(node);
            if (waiting.Count > 0) return;
            textureCallbacks.Remove(item);
            loadingTextures.Remove(item);
            _loader.Unload(item);
        }
    }

    public void AddRef(string name, int desiredSize, Texture2D? tex)
    {
        var item = new TextureLoadItem(name, desiredSize);
        lock (countRef)
        {
            if (loadedTextures.TryGetValue(item, out var info))
            {
                if (info.t is null) NativeLog.LogError("WTF???? NULL " + name + " " + desiredSize + " ");
                if (!ReferenceEquals(info.t, tex)) NativeLog.LogError("WTF???? " + name + " " + desiredSize + " already present and not equal");
                info.AddRef();
                return;
            }
            var entry = new TextureWithInfo(tex);
            entry.AddRef();
            loadedTextures[item] = entry;
        }
    }

    public void RemoveRef(string name, int desiredSize)
    {
        var item = new TextureLoadItem(name, desiredSize);
        lock (countRef)
        {
            if (!loadedTextures.TryGetValue(item, out var info)) return;
            info.RemoveRef();
            if (info.links > 0) return;
            loadedTextures.Remove(item);
            if (info.t is Texture2D texture) FreeTextureMemory(texture);
        }
    }

    /// <summary>How many pairs have callers waiting for their load (tests watch that answered pairs leave no entry).</summary>
    internal int WaitingPairs { get { lock (loadingTextures) return textureCallbacks.Count; } }

    public Texture2D? GetTextureSimple(string name, int desiredSize) =>
        loadedTextures.GetValueOrDefault(new TextureLoadItem(name, desiredSize))?.t;

    public bool FileExists(string str) => _loader.FileExists(str);

    public Texture2D? LoadTextureSynch(string name, int desiredSize, bool mipmap) =>
        _loader.LoadTextureSynch(new TextureLoadItem(name, desiredSize), mipmap);

    public Texture2D? LoadTextureSynch(string name) => LoadTextureSynch(name, 4096, false);

    /// <summary>Hands a delivered texture to its waiters; one that nobody waits for is destroyed rather than left alive.</summary>
    public void OnTextureLoaded(TextureLoadItem item, Texture2D? t)
    {
        lock (loadingTextures)
        {
            if (!loadingTextures.Remove(item))
            {
                FreeTextureMemory(t);
                return;
            }
            // Taken out, not emptied: an entry kept per pair ever loaded would grow with every size asked for.
            if (!textureCallbacks.Remove(item, out var callbacks))
            {
                FreeTextureMemory(t);
                return;
            }
            // Each waiter is told, whatever the one before it does; one cancelled by an earlier one passes itself over.
            foreach (var callback in callbacks.ToArray())
            {
                try { callback(t); }
                catch (Exception e) { NativeLog.LogError("TextureManager.OnTextureLoaded: callback crash for " + item + ": " + e.Message + "\n" + e.StackTrace); }
            }
        }
    }

    public void FreeTextureMemory(Texture2D? tex)
    {
        if (tex is not null) _loader.FreeTextureMemory(tex);
    }
}
