using Platform.Engine;

namespace Kelm.Service;

public sealed partial class InterstitialsController
{
    /// <summary>What the host gives the controller: whether ads are supported, and how a scheduled show runs.</summary>
    public sealed class Settings
    {
        public Settings() { }

        public Settings(Func<bool> isSupported) => IsSupported = isSupported;

        public Settings(Func<bool> isSupported, Action<InterstitialsController, string, string>? openAdsPanel)
            : this(isSupported) => OpenAdPanel = openAdsPanel;

        public Settings(Func<bool> isSupported, Action? onBeforeAdShow, float timeoutBeforeAd, Component? caller)
            : this(isSupported)
        {
            OnBeforeAdShow = onBeforeAdShow;
            TimeoutBeforeAd = timeoutBeforeAd;
            Caller = caller;
        }

        public Settings(Func<bool> isSupported, Action? onBeforeAdShow, float timeoutBeforeAd, Action? onAfterAdShow, float timeoutAfterAd, Component? caller)
            : this(isSupported, onBeforeAdShow, timeoutBeforeAd, caller)
        {
            OnAfterAdShow = onAfterAdShow;
            TimeoutAfterAd = timeoutAfterAd;
        }

        /// <summary>The host's answer whether ads are supported. The default answers false.</summary>
        public Func<bool> IsSupported { get; set; } = () => false;

        /// <summary>Runs before a scheduled show, <see cref="TimeoutBeforeAd"/> before the ad.</summary>
        public Action? OnBeforeAdShow { get; set; }

        /// <summary>Runs once the scheduled ad has closed (or when there was nothing to show).</summary>
        public Action? OnAfterAdShow { get; set; }

        /// <summary>Seconds between <see cref="OnBeforeAdShow"/> and the show, up to a minute (a longer one is no pause). The default value is 1.</summary>
        public float TimeoutBeforeAd { get; set; } = 1f;

        /// <summary>Seconds after <see cref="OnAfterAdShow"/> before the scheduled show ends, up to a minute (a longer one is no pause). The default value is 0.</summary>
        public float TimeoutAfterAd { get; set; }

        /// <summary>Runs the scheduled show as a per-frame task; without it, shows are immediate.</summary>
        public Component? Caller { get; set; }

        /// <summary>Opens the ad-offer panel (controller, ad id, unit id) instead of a non-immediate show of a unit that asks for it.</summary>
        public Action<InterstitialsController, string, string>? OpenAdPanel { get; set; }
    }
}
