using Kelm.Service.Gallery;

namespace Kelm.Interface;

/// <summary>The picture requests a control has made and not seen end, cancelled together when it goes or changes id.</summary>
internal sealed class PictureRequests
{
    readonly List<PictureRequest> _pending = new();

    public void Add(PictureRequest request)
    {
        // Ended ones go as new ones come, so a control that lives long holds no more than it waits on.
        _pending.RemoveAll(static r => r.IsDone);
        if (!request.IsDone) _pending.Add(request);
    }

    /// <summary>True while a request made has neither been answered, ended nor cancelled.</summary>
    public bool Waiting => _pending.Exists(static r => !r.IsDone);

    public void CancelAll()
    {
        foreach (var request in _pending) request.Cancel();
        _pending.Clear();
    }
}
