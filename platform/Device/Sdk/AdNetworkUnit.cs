using Platform.Engine;

namespace Platform.Device.Sdk;

/// <summary>One ad unit of one network: loads by script, shows a loaded ad once, closes when the user closes it.</summary>
public sealed class AdNetworkUnit
{
    readonly Queue<AdLoadAnswer> _script = new();

    internal AdNetworkUnit(string network, string adUnit)
    {
        Network = network;
        AdUnit = adUnit;
    }

    public string Network { get; }
    public string AdUnit { get; }

    /// <summary>The answer for loads once the script is used up.</summary>
    public AdLoadAnswer DefaultAnswer { get; set; } = AdLoadAnswer.Fill;

    /// <summary>The message of a <see cref="AdLoadAnswer.NoFill"/> answer.</summary>
    public string FailureMessage { get; set; } = "No fill";

    /// <summary>False makes the network swallow a show: the ad is used up but never comes on screen.</summary>
    public bool OpensOnShow { get; set; } = true;

    /// <summary>A filled ad waits to be shown.</summary>
    public bool HasAd { get; private set; }
    /// <summary>A load was asked and not answered yet.</summary>
    public bool IsPending { get; private set; }
    /// <summary>The ad is on screen.</summary>
    public bool IsShowing { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeftApplication;

    /// <summary>Answers for the next loads, in order.</summary>
    public void Script(params AdLoadAnswer[] answers)
    {
        foreach (var answer in answers) _script.Enqueue(answer);
    }

    public void Load()
    {
        AdNetwork.Record(this, "Load");
        if (HasAd || IsShowing || IsPending) return;
        IsPending = true;
        var answer = _script.Count > 0 ? _script.Dequeue() : DefaultAnswer;
        if (answer != AdLoadAnswer.Silent) Answer(answer);
    }

    /// <summary>Answers the pending load late; nothing when no load is pending.</summary>
    public void Answer(AdLoadAnswer answer)
    {
        if (!IsPending || answer == AdLoadAnswer.Silent) return;
        IsPending = false;
        if (answer == AdLoadAnswer.Fill)
        {
            HasAd = true;
            AdNetwork.Record(this, "Loaded");
            Tell(Loaded, static l => l());
        }
        else
        {
            AdNetwork.Record(this, "FailedToLoad");
            var message = FailureMessage;
            Tell(FailedToLoad, l => l(message));
        }
    }

    /// <summary>Shows the filled ad; without one the network does nothing.</summary>
    public void Show()
    {
        AdNetwork.Record(this, "Show");
        if (!HasAd || IsShowing) return;
        HasAd = false;
        if (!OpensOnShow) return;
        IsShowing = true;
        AdNetwork.Record(this, "Opened");
        Tell(Opened, static l => l());
    }

    /// <summary>The user taps the ad and leaves the app for its link.</summary>
    public void Click()
    {
        if (!IsShowing) return;
        AdNetwork.Record(this, "LeftApplication");
        Tell(LeftApplication, static l => l());
    }

    /// <summary>The user closes the ad on screen.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        AdNetwork.Record(this, "Closed");
        Tell(Closed, static l => l());
    }

    // Each listener on its own, as the network tells them: one that throws is logged and costs neither the others nor the caller.
    void Tell<T>(T? listeners, Action<T> call) where T : Delegate => Subscribers.CallEach(listeners, call, "AdNetwork " + AdUnit);

    /// <summary>Drops a filled ad (the network's refresh of the unit).</summary>
    public void Reset()
    {
        AdNetwork.Record(this, "Reset");
        HasAd = false;
        IsPending = false;
    }
}
