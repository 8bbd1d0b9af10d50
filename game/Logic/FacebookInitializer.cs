using Platform.Device.Sdk;
using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>Initialises the social SDK at creation and reports app activation once the SDK says it is ready.</summary>
public sealed class FacebookInitializer : Component
{
    static readonly SocialSdk.InitDelegate OnInitComplete = InitCallback;

    public override void OnCreate() => SocialSdk.Init(OnInitComplete);

    // The SDK may finish without being initialised; activation is reported only when it is.
    static void InitCallback()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
    }
}
