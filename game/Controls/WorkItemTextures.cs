using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>
/// The progress images the figure cells show, shared by work-item id and the image file's write time and counted
/// by holder: a reload of the same figures reuses the images, a rewritten file gives a new one, and an image is
/// destroyed when its last holder releases it. Main thread only.
/// </summary>
internal static class WorkItemTextures
{
    sealed class Entry
    {
        public Texture2D? Texture;
        public int Holders;
        public List<TextureCompletionHandler>? Waiting;
    }

    static readonly Dictionary<(string Id, long Ticks), Entry> ByKey = new();
    static readonly Dictionary<Texture2D, (string Id, long Ticks)> KeyOf = new(ReferenceEqualityComparer.Instance);

    static WorkItemTextures() => EngineHost.RegisterRunReset(() => { ByKey.Clear(); KeyOf.Clear(); });

    /// <summary>Images handed out and not yet released.</summary>
    internal static int LiveCount => KeyOf.Count;

    /// <summary>
    /// Completes with the item's progress image, or null when there is none; each non-null image handed out counts
    /// as one hold that the receiver gives back with <see cref="Release"/>.
    /// </summary>
    public static void Acquire(ISceneCore core, WorkItem item, TextureCompletionHandler completion)
    {
        var path = SplintaGameEngine.CombineProgressImagePath(item);
        long ticks = path is not null && File.Exists(path) ? File.GetLastWriteTimeUtc(path).Ticks : 0;
        var key = (item.Identifier, ticks);
        if (ByKey.TryGetValue(key, out var entry))
        {
            if (entry.Waiting is not null) { entry.Waiting.Add(completion); return; }
            if (Texture2D.Exists(entry.Texture))
            {
                entry.Holders++;
                completion(entry.Texture);
                return;
            }
            Forget(key, entry);
        }
        entry = new Entry { Waiting = new() { completion } };
        ByKey[key] = entry;
        core.Texture(item, image => Loaded(key, entry, image));
    }

    static void Loaded((string, long) key, Entry entry, Texture2D? image)
    {
        var waiting = entry.Waiting ?? new();
        entry.Waiting = null;
        if (image is null) ByKey.Remove(key);
        else
        {
            entry.Texture = image;
            entry.Holders = waiting.Count;
            KeyOf[image] = key;
        }
        foreach (var w in waiting) w(image);
    }

    /// <summary>Gives back one hold; the last one destroys the image. Null and images not from here are ignored.</summary>
    public static void Release(Texture2D? image)
    {
        if (image is null || !KeyOf.TryGetValue(image, out var key) || !ByKey.TryGetValue(key, out var entry)) return;
        if (--entry.Holders > 0) return;
        Forget(key, entry);
        EngineObject.Destroy(image);
    }

    static void Forget((string, long) key, Entry entry)
    {
        ByKey.Remove(key);
        if (entry.Texture is not null) KeyOf.Remove(entry.Texture);
    }
}
