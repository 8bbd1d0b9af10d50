/*
 * Shows a text ad as an alert, with the first action on the OK button and the second, if present,
 * on cancel, and translates the pressed button's name back into an action for the completion
 * handler.
 */
using Kelm.Interface;
using Kelm.Services.AdCore;

namespace Kelm.Service.AdCore;

/// <summary>Shows text ads with one or two actions as alerts of the type "adcore"; no image or video ads.</summary>
public class KelmInterfaceProvider : IInterfaceProvider
{
    readonly AlertManager _alertManager;

    public KelmInterfaceProvider(AlertManager alertManager) => _alertManager = alertManager;

    public bool ShowTextAd(TextAd ad, AdActionCompletionHandler completionHandler)
    {
        if (ad.Actions.Length is not (1 or 2)) return false;
        var cancelTitle = ad.Actions.Length == 2 ? ad.Actions[1].Title : null;
        return _alertManager.ShowAlert("adcore", ad.Title, ad.Text, ad.Actions[0].Title, cancelTitle, true,
            response => completionHandler(ad, ButtonAdAction(response, ad.Actions)));
    }

    /// <summary>
    /// False makes TryToShowAd stop before it records an impression.
    /// </summary>
    public bool ShowImageAd(ImageAd ad, AdActionCompletionHandler completionHandler) => false;

    public bool ShowVideoAd(VideoAd ad, AdActionCompletionHandler completionHandler) => false;

    /// <summary>
    /// With a single action, cancel also counts as that action; an unmatched name gives null, which
    /// the handler takes as dismissed.
    /// </summary>
    internal static AdAction? ButtonAdAction(string buttonName, AdAction[] actions) => buttonName switch
    {
        "ButtonOk" when actions.Length > 0 => actions[0],
        "ButtonCancel" when actions.Length > 1 => actions[1],
        "ButtonCancel" when actions.Length == 1 => actions[0],
        _ => null,
    };
}
