using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI;

/// <summary>What the catalog screens share: opening the game screen modally with a chosen statue or figure.</summary>
static class GameScreenOpener
{
    /// <summary>
    /// Opens a game screen unless one is shown, closing, or on its way: a cell tapped while a transition plays would
    /// else put a second game over the first (or over a closing one), and that one's dismissal would take it along.
    /// </summary>
    public static void Open(ScreenController from, SceneObject? template, Action<GameCanvasController> initialize)
    {
        if (Navigator.IsShownOrPending(s => s is GameCanvasController)) return;
        if (template is null) { Log.Error(from.Name + ": no game screen template"); return; }
        var game = EngineObject.Instantiate(template).GetComponent<GameCanvasController>();
        if (game is null) { Log.Error(from.Name + ": the game screen template has no game screen"); return; }
        initialize(game);
        from.Present(game, animated: true);
    }
}

/// <summary>A screen's one handler on the data provider's catalog event while it is shown; a repeated appearance adds no second one.</summary>
sealed class CatalogChangeSubscription(ListOfItemChangedEventHandler handler)
{
    ICatalogDataProvider? _provider;

    public void Subscribe()
    {
        if (_provider is not null || ServiceProvider.CatalogDataProvider is not { } data) return;
        data.ListOfCatalogItemsChanged += handler;
        _provider = data;
    }

    public void Unsubscribe()
    {
        if (_provider is not null) _provider.ListOfCatalogItemsChanged -= handler;
        _provider = null;
    }
}

/// <summary>A screen's one handler on the back key, added and removed at most once each.</summary>
sealed class BackKeySubscription(Action handler)
{
    bool _listening;

    public void Listen(bool on)
    {
        if (on == _listening) return;
        _listening = on;
        if (on) Kelm.Interface.HardwareInputManager.BackPressed += Pressed;
        else Kelm.Interface.HardwareInputManager.BackPressed -= Pressed;
    }

    void Pressed() => handler();
}
