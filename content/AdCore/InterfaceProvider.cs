using Kelm.Service.AdCore;

namespace Kelm.Services.AdCore;

/// <summary>Called once, when the user has acted on a shown ad; <paramref name="action"/> is null when the ad was dismissed.</summary>
public delegate void AdActionCompletionHandler(IAd ad, AdAction? action);

/// <summary>Shows ads. True: the ad is on screen and the handler will be called once.</summary>
public interface IInterfaceProvider
{
    bool ShowTextAd(TextAd ad, AdActionCompletionHandler completionHandler);
    bool ShowImageAd(ImageAd ad, AdActionCompletionHandler completionHandler);
    bool ShowVideoAd(VideoAd ad, AdActionCompletionHandler completionHandler);
}
