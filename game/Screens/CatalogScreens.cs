using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI;

/// <summary>What the catalog screens share: opening the game screen modally with a chosen statue or figure.</summary>
static class GameScreenOpener
{
    public static void Open(ScreenController from, SceneObject? template, Action<GameCanvasController> initialize)
    {
        if (template is null) { Log.Error(from.Name + ": no game screen template"); return; }
        var game = EngineObject.Instantiate(template).GetComponent<GameCanvasController>();
        if (game is null) { Log.Error(from.Name + ": the game screen template has no game screen"); return; }
        initialize(game);
        from.Present(game, animated: true);
    }
}
