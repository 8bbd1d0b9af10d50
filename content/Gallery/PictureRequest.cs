using Platform.Engine;

namespace Kelm.Service.Gallery;

/// <summary>
/// One caller's wait for a picture from <see cref="PictureProvider.GetTextureByMediaId"/>. The gallery client holds
/// only this, never the caller's callback once it is answered or cancelled, so a view that went is not kept alive by
/// a download that is slow or never ends.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class PictureRequest
{
    Action<string, Texture2D?>? callback;
    // Drops the callback the gallery client holds for the step waited on now; null when none waits.
    Action? waiting;

    internal PictureRequest(Action<string, Texture2D?> callback) => this.callback = callback;

    /// <summary>Answered, ended without an answer (no document or attachment to be had), or cancelled.</summary>
    public bool IsDone => callback is null;

    /// <summary>Drops the wait: no answer comes, and a texture that still arrives is destroyed.</summary>
    public void Cancel()
    {
        callback = null;
        var drop = waiting;
        waiting = null;
        drop?.Invoke();
    }

    /// <summary>The step now waited on: <paramref name="drop"/> takes its callback out of the gallery client on <see cref="Cancel"/>.</summary>
    internal void Waits(Action drop) => waiting = drop;

    /// <summary>A step answered: the gallery client no longer holds its callback.</summary>
    internal void Answered() => waiting = null;

    /// <summary>Ends the wait without a picture: the document or the attachment cannot be had.</summary>
    internal void End()
    {
        waiting = null;
        callback = null;
    }

    internal void Deliver(string mediaId, Texture2D? texture)
    {
        var answer = callback;
        End();
        if (answer is not null) answer(mediaId, texture);
        else if (texture is not null) EngineObject.Destroy(texture);
    }
}
