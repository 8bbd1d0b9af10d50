using Kelm.Interface;
using Kelm.Service;
using Kelm.Shardwell.UI;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.Logic;

/// <summary>
/// Offers the rating prompt with the game's own alert where the server-driven rating rules allow it, and records
/// the answer: a tap on the alert's button opens this app's store page and counts as a like; anything else as ignored.
/// </summary>
public sealed class RateController
{
    /// <summary>The rating database's path on the database server (the server's host is a build setting).</summary>
    public const string RatePath = RateNotificationCenter.RatePath;

    readonly RateNotificationCenter _rateCenter;

    public RateController() : this(TimeProvider.System) { }

    // The app's one rating centre: the interface's alert manager asks and answers through the same one.
    internal RateController(TimeProvider clock) => _rateCenter = RateNotificationCenter.ForApp(clock);

    /// <summary>
    /// Offers the prompt for the spot <paramref name="identifier"/>: a fresh clone of the alert template, presented
    /// animated from <paramref name="rootController"/>, only when the rules allow it there now.
    /// </summary>
    public void TryShowRate(string identifier, AlertCanvasController alertCanvasController, ScreenController rootController)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        ArgumentNullException.ThrowIfNull(alertCanvasController);
        ArgumentNullException.ThrowIfNull(rootController);
        if (_rateCenter.TryShowNativeRate(identifier, AlertManager.ShowNativeRate)) return;
        _rateCenter.TryShow(identifier, () =>
        {
            var alert = EngineObject.Instantiate(alertCanvasController);
            alert.Initialize("HELP_RATE", "RATE_MESSAGE", Answered, true, "OK");
            rootController.Present(alert, animated: true);
        });
    }

    /// <summary>
    /// Whether the rules still offer the prompt at <paramref name="identifier"/> this launch: loaded, with the rule in force
    /// due, and not answered yet. The decision is taken at the first question and kept, so a false stays false.
    /// </summary>
    public bool Offers(string identifier) => _rateCenter.AvailableToShow(identifier);

    void Answered(bool success)
    {
        ServiceProvider.AnalyticsHelper?.Rate(success);
        if (success)
        {
            Market.OpenOwnStorePage();
            _rateCenter.ChangeState(RateNotificationCenter.UserActionType.Like);
        }
        else _rateCenter.ChangeState(RateNotificationCenter.UserActionType.Ignore);
    }
}
