using Platform.Engine;

namespace Kelm;

/// <summary>
/// The queue shared by the texture-file front ends: one item is read and uploaded at a time, in request order, and
/// every report of the implementation is handled on the main thread. A read that fails still delivers (null) and
/// moves the queue on, so one bad file never holds up the textures behind it.
/// </summary>
public abstract class TextureFileFrontEnd<THandler> where THandler : Delegate
{
    // Each queued item's handler and its node in the queue, so a withdrawal costs the same wherever the item waits.
    readonly Dictionary<TextureLoadItem, (THandler Handler, LinkedListNode<TextureLoadItem> Node)> _requests = new();
    readonly LinkedList<TextureLoadItem> _queue = new();
    protected TextureLoadItem? _currentLoadItem;
    protected Texture2D? _texture;
    public int syncW, syncH, syncFormat;

    protected abstract void StartRead(TextureLoadItem item);
    protected abstract void ReadSynch(TextureLoadItem item);
    protected abstract void Upload(Texture2D texture, bool mipmap, bool sync);
    protected abstract void ResetImpl();
    /// <summary>The engine format of a format value in a data report.</summary>
    protected abstract TextureFormat EngineFormat(int format);
    /// <summary>Whether textures filled from a data report get mip levels.</summary>
    protected abstract bool AsyncMipmaps { get; }
    protected abstract void Deliver(THandler handler, TextureLoadItem item, Texture2D? texture);
    protected abstract void LogSynchWarning(string line);
    public abstract void FreeTextureMemory(Texture2D? tex);
    public abstract bool FileExists(string str);

    /// <summary>Queues the item; an item already queued keeps its first handler.</summary>
    public bool Load(TextureLoadItem item, THandler handler)
    {
        if (_requests.ContainsKey(item)) return true;
        _requests[item] = (handler, _queue.AddLast(item));
        if (_queue.Count == 1) StartNext();
        return true;
    }

    /// <summary>Withdraws a queued request; when it is being read, its data is dropped once it arrives.</summary>
    public void Unload(TextureLoadItem item)
    {
        if (_requests.Remove(item, out var request)) _queue.Remove(request.Node);
    }

    /// <summary>
    /// The synchronous path, which cannot work with a render thread of its own; a read that reports no size gives null
    /// rather than a texture without pixels.
    /// </summary>
    public Texture2D? LoadTextureSynch(TextureLoadItem item, bool mipmap)
    {
        LogSynchWarning("ATTENTION: QLoader.LoadTextureSync doesn't work due to Multithreaded Rendering");
        syncW = syncH = 0;
        ReadSynch(item);
        if (syncW <= 0 || syncH <= 0) return null;
        var texture = new Texture2D(syncW, syncH, PluginFormatConverter.scenicFormat(syncFormat), mipmap) { FilterMode = TextureFilterMode.Bilinear };
        texture.GetNativeTexturePtr();
        Upload(texture, mipmap, true);
        return texture;
    }

    protected void HandleDataLoaded(bool sync, int width, int height, int format)
    {
        if (sync)
        {
            syncW = width; syncH = height; syncFormat = format;
            return;
        }
        if (_currentLoadItem is null) NativeLog.LogError("GREAT PROBLEM!!! CurrentLoadItem is null!!! How can it be?");
        if (_currentLoadItem is { } item && _requests.ContainsKey(item))
        {
            if (width <= 0 || height <= 0) { Finish(item, null); return; }
            Texture2D? texture = null;
            try
            {
                texture = new Texture2D(width, height, EngineFormat(format), AsyncMipmaps) { FilterMode = TextureFilterMode.Bilinear };
                _texture = texture;
                Upload(texture, AsyncMipmaps, false);
            }
            catch (Exception ex)
            {
                // Data that does not fit its texture, or an upload the library refuses, is a failed load, not a stalled queue.
                NativeLog.LogError("Texture upload failed for " + item + ": " + ex.Message);
                ResetImpl();
                if (texture is not null) EngineObject.Destroy(texture);
                Finish(item, null);
            }
            return;
        }
        ResetImpl();
        _currentLoadItem = null;
        StartNext();
    }

    protected void HandleTextureLoaded(bool sync)
    {
        if (sync || _currentLoadItem is not { } item) return;
        var texture = _texture;
        _texture = null;
        if (!_requests.ContainsKey(item) && texture is not null) EngineObject.Destroy(texture);  // withdrawn during the upload
        Finish(item, texture);
    }

    void Finish(TextureLoadItem item, Texture2D? texture)
    {
        THandler? handler = null;
        if (_requests.Remove(item, out var request))
        {
            handler = request.Handler;
            _queue.Remove(request.Node);
        }
        _currentLoadItem = null;
        _texture = null;
        // The next read starts whatever the handler does: a handler that throws must not stop the queue for good.
        try
        {
            if (handler is not null) Deliver(handler, item, texture);
        }
        finally
        {
            StartNext();
        }
    }

    void StartNext()
    {
        if (_currentLoadItem is not null || _queue.Count == 0) return;
        var item = _currentLoadItem = _queue.First!.Value;
        try { StartRead(item); }
        catch (Exception ex)
        {
            // A read the library refuses to start is a failed load, not a stalled queue.
            NativeLog.LogError("Texture read failed for " + item + ": " + ex.Message);
            Finish(item, null);
        }
    }
}
