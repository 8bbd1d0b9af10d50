using Kelm.Shardwell.Data;

namespace Kelm.Shardwell.Logic;

/// <summary>What the game's screens reach of the 3D scene. Completions run synchronously, before the call returns, and only when given.</summary>
public interface ISceneCore
{
    event ProgressChangedEventHandler? ProgressChanged;
    event CopyrightClickedEventHandler? CopyrightClicked;
    event CompletionHandler? ProgressImageSaved;

    /// <summary>The statue-model hook; the default handler returns nothing.</summary>
    LoadStatueModelHandler LoadStatueModel { get; set; }

    /// <summary>A new work item for the statue; null for a missing item or one without containers.</summary>
    WorkItem? CreateWorkItem(CatalogItem? item);

    /// <summary>Stops the running session, then builds the block for the item and completes with it.</summary>
    void StartSession(WorkItem? item, CompletionHandler? completion);

    /// <summary>Ends the session and completes with the item that was current (possibly null).</summary>
    void StopSession(CompletionHandler? completion);

    WorkItem? CurrentWorkItem { get; }

    /// <summary>
    /// The number of the latest session asked for: <see cref="StartSession"/> takes the next one before it returns, so
    /// whoever started a session can tell it from a later one, also from a later session of the same work item.
    /// </summary>
    int Session { get; }

    void MakeScreenshot(TextureCompletionHandler completion);
    void Texture(CatalogItem item, TextureCompletionHandler completion);
    void Texture(WorkItem item, TextureCompletionHandler completion);

    IAudio? Audio { get; set; }
}
