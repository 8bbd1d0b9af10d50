using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// The progress images the figure cells show, looked up by work-item id and the image file's write time and
/// counted by holder per image: a reload of the same figures reuses the images, a rewritten file gives a new one.
/// Only an image the scene core made for one of these requests is destroyed, when its last holder releases it; an
/// image the core already had (a stand-alone core serves one image for every item) stays the core's. Main thread only.
/// </summary>
internal static class WorkItemTextures
{
    sealed class Request
    {
        public readonly List<TextureCompletionHandler> Waiting = new();
    }

    sealed class Held
    {
        public int Holders;
        public bool Made;
        public readonly List<(string Id, long Ticks)> Keys = new();
    }

    static readonly Dictionary<(string Id, long Ticks), Texture2D> ByKey = new();
    static readonly Dictionary<(string Id, long Ticks), Request> Pending = new();
    static readonly Dictionary<Texture2D, Held> HeldImages = new(ReferenceEqualityComparer.Instance);

    static WorkItemTextures() => EngineHost.RegisterRunReset(() => { ByKey.Clear(); Pending.Clear(); HeldImages.Clear(); });

    /// <summary>Images handed out and not yet released.</summary>
    internal static int LiveCount => HeldImages.Count;

    /// <summary>
    /// Completes with the item's progress image, or null when there is none; each non-null image handed out counts
    /// as one hold that the receiver gives back with <see cref="Release"/>.
    /// </summary>
    public static void Acquire(ISceneCore core, WorkItem item, TextureCompletionHandler completion)
    {
        var path = SplintaGameEngine.CombineProgressImagePath(item);
        long ticks = path is not null && File.Exists(path) ? File.GetLastWriteTimeUtc(path).Ticks : 0;
        var key = (item.Identifier, ticks);
        if (Pending.TryGetValue(key, out var request)) { request.Waiting.Add(completion); return; }
        if (ByKey.TryGetValue(key, out var known))
        {
            if (Texture2D.Exists(known) && HeldImages.TryGetValue(known, out var held))
            {
                held.Holders++;
                completion(known);
                return;
            }
            ByKey.Remove(key);
        }
        request = new Request();
        request.Waiting.Add(completion);
        Pending[key] = request;
        // An image newer than this request was made for it; an older one belongs to whoever made it.
        int madeAfter = EngineObject.LastInstanceId;
        core.Texture(item, image => Loaded(key, request, image, madeAfter));
    }

    static void Loaded((string, long) key, Request request, Texture2D? image, int madeAfter)
    {
        if (Pending.TryGetValue(key, out var current) && current == request) Pending.Remove(key);
        if (image is not null && request.Waiting.Count > 0)
        {
            if (!HeldImages.TryGetValue(image, out var held))
                HeldImages[image] = held = new Held { Made = image.InstanceId > madeAfter };
            held.Holders += request.Waiting.Count;
            if (!held.Keys.Contains(key)) held.Keys.Add(key);
            ByKey[key] = image;
        }
        // Each waiter is a cell of its own: one that throws costs the others nothing.
        foreach (var w in request.Waiting)
        {
            try { w(image); }
            catch (Exception e) { Subscribers.Failed("WorkItemTextures", e); }
        }
    }

    /// <summary>Gives back one hold; the last one destroys the image if it was made for this cache. Null and images not from here are ignored.</summary>
    public static void Release(Texture2D? image)
    {
        if (image is null || !HeldImages.TryGetValue(image, out var held)) return;
        if (--held.Holders > 0) return;
        HeldImages.Remove(image);
        foreach (var key in held.Keys)
            if (ByKey.TryGetValue(key, out var shown) && shown == image) ByKey.Remove(key);
        if (held.Made) EngineObject.Destroy(image);
    }
}
