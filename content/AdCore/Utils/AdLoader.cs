using Kelm.Service.Core.GraphQL;
using Platform.Engine;

namespace Kelm.Service.AdCore.Utils;

/// <summary>
/// Speaks the ad service's protocol: the "channel" query that fills the units, and the impression mutations.
/// Publishes every parsed unit table (null included); a failed fetch publishes nothing.
/// </summary>
public class AdLoader
{
    public delegate void AdUnitsUpdatedEventHandler(Dictionary<string, AdUnit>? adUnits);

    AdUnitsUpdatedEventHandler? _adUnitsUpdated;
    readonly string _channelId;
    readonly string[] _adUnitIds;
    readonly AdParser _parser;
    readonly IStatesProvider _statesProvider;

    public AdLoader(IStatesProvider statesProvider)
    {
        _parser = new AdParser();
        _channelId = statesProvider.ChannelId;
        _adUnitIds = statesProvider.AdUnitIds;
        _statesProvider = statesProvider;
        // Held weakly: the states outlive the centres made over them, and a centre nobody holds must not fetch for good.
        _statesProvider.StatesUpdated += new StatesRelay(this, statesProvider).Relay;
    }

    sealed class StatesRelay(AdLoader loader, IStatesProvider states)
    {
        readonly WeakReference<AdLoader> _loader = new(loader);

        public void Relay()
        {
            if (_loader.TryGetTarget(out var live)) live.OnStatesProviderUpdated();
            else states.StatesUpdated -= Relay;
        }
    }

    public event AdUnitsUpdatedEventHandler AdUnitsUpdated
    {
        add => _adUnitsUpdated += value;
        remove => _adUnitsUpdated -= value;
    }

    internal void OnStatesProviderUpdated() => FillAdUnits();

    /// <summary>Fetches of the units sent whose answer (or failure) has not been taken yet.</summary>
    internal int InFlight { get; private set; }

    public void FillAdUnits() => FillAdUnits(ended: null);

    /// <summary>
    /// "adUnitIds" is always sent, empty when there are none: the document declares it a required list, and a
    /// conforming server refuses the query without it. <paramref name="ended"/> runs once the answer has been
    /// published, or the fetch has failed.
    /// </summary>
    public void FillAdUnits(Action? ended)
    {
        var ids = new JSONArray();
        foreach (var id in _adUnitIds) ids.Add(id);
        var variables = new JSONObject { ["channelId"] = _channelId, ["adUnitIds"] = ids };
        bool finished = false;
        // The fetch ends once, whether its answer came or its post failed before it was sent.
        void Finish()
        {
            if (finished) return;
            finished = true;
            InFlight--;
            ended?.Invoke();
        }
        var request = new QueryRequest("channel", QueryDetails.ChannelDetails, (status, data) =>
        {
            try
            {
                if (status != QueryRequest.Status.Complete)
                {
                    Log.Warning("AdLoader.FillAdUnits: " + status);
                    return;
                }
                var units = _parser.ParseAdUnits(data);
                _adUnitsUpdated.RaiseEach(handler => handler(units), e =>
                {
                    Log.Error("AdLoader: an AdUnitsUpdated subscriber failed: " + e.Message);
                    Log.Exception(e);
                });
            }
            finally { Finish(); }
        });
        InFlight++;
        try { QueryPool.Post(request, variables, _statesProvider); }
        catch
        {
            Finish();
            throw;
        }
    }

    public void StartAdImpression(IAd ad)
    {
        var request = new QueryRequest("startAdImpression", QueryDetails.StartAdImpressionDetails, (status, _) =>
        {
            if (status == QueryRequest.Status.Complete) FillAdUnits();
            else Log.Warning("AdLoader.StartAdImpression: " + status);
        });
        QueryPool.Post(request, new JSONObject { ["adId"] = ad.Id }, _statesProvider);
    }

    public void FinishAdImpression(IAd ad, AdAction? action)
    {
        var request = new QueryRequest("finishAdImpression", QueryDetails.FinishAdImpressionDetails, (status, _) =>
        {
            if (status != QueryRequest.Status.Complete) Log.Warning("AdLoader.FinishAdImpression: " + status);
        });
        QueryPool.Post(request, new JSONObject { ["adId"] = ad.Id, ["actionId"] = action?.Id ?? "back" }, _statesProvider);
    }

    internal static void PrintAllAdUnits(AdUnit[] adUnits)
    {
        foreach (var unit in adUnits) Log.Info("AdCore.AdUnit: " + unit);
    }
}
