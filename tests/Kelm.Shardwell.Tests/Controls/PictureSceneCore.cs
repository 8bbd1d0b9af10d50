/*
 * Serves both picture requests through Answer, which either runs the load and its completion
 * inside the call or leaves them to the Later task, started on this component. The rest of the
 * interface is inert: event handlers are dropped, there is no current work item, and creating
 * items, sessions and screenshots throws. A test sets AtEndOfFrame before the request it should
 * affect.
 */
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

namespace Kelm.Shardwell.Tests.Controls;

/// <summary>
/// A scene core for the screens only: it answers the two picture requests from the real files and resources, at
/// once or (with <see cref="AtEndOfFrame"/>) in the end-of-frame phase, and counts the images it made.
/// </summary>
internal sealed class PictureSceneCore : Component, ISceneCore
{
    public bool AtEndOfFrame { get; set; }
    public int ImagesMade { get; private set; }
    public List<Texture2D> Made { get; } = new();

    /// <summary>
    /// Empty accessors take a handler and forget it, so subscribing works but nothing is ever
    /// raised.
    /// </summary>
    public event ProgressChangedEventHandler? ProgressChanged { add { } remove { } }
    public event CopyrightClickedEventHandler? CopyrightClicked { add { } remove { } }
    public event CompletionHandler? ProgressImageSaved { add { } remove { } }
    public LoadStatueModelHandler LoadStatueModel { get; set; } = _ => null;
    public WorkItem? CurrentWorkItem => null;
    public int Session => 0;
    public IAudio? Audio { get; set; }

    public WorkItem? CreateWorkItem(CatalogItem? item) => throw new NotSupportedException();
    public void StartSession(WorkItem? item, CompletionHandler? completion) => throw new NotSupportedException();
    public void StopSession(CompletionHandler? completion) => throw new NotSupportedException();
    public void MakeScreenshot(TextureCompletionHandler completion) => throw new NotSupportedException();

    public void Texture(CatalogItem item, TextureCompletionHandler completion) =>
        Answer(completion, () => SplintaGameEngine.LoadPreviewImage(item));

    public void Texture(WorkItem item, TextureCompletionHandler completion) =>
        Answer(completion, () =>
        {
            var image = SplintaGameEngine.LoadProgressImage(item);
            // A missing image still reaches the completion as null, but is neither counted nor
            // kept.
            if (image is not null) { ImagesMade++; Made.Add(image); }
            return image;
        });

    void Answer(TextureCompletionHandler completion, Func<Texture2D?> load)
    {
        if (!AtEndOfFrame) { completion(load()); return; }
        StartTask(Later(completion, load));
    }

    /// <summary>
    /// The load itself waits too, so the picture shows the files as they stand at the end of the
    /// frame.
    /// </summary>
    static System.Collections.IEnumerator Later(TextureCompletionHandler completion, Func<Texture2D?> load)
    {
        yield return WaitEndOfFrame.Instance;
        completion(load());
    }
}
