using Platform.Canvas;
using Platform.Engine;

namespace Kelm.Shardwell.UI.Controls;

/// <summary>A progress value on a slider, with an extra last-part object shown from <see cref="lastPartProgress"/> on.</summary>
public sealed class ProgressSlider : Component
{
    [Authored] public Slider? slider;
    [Authored] public SceneObject? lastPart;
    [Authored] public float lastPartProgress = 0.95f;

    /// <summary>The shown progress, 0..1. Writing touches the last part only when its visibility changes.</summary>
    public float Progress
    {
        get => slider!.Value;
        set
        {
            slider!.Value = value;
            if (lastPart is null) return;
            bool show = slider.Value >= lastPartProgress;
            if (lastPart.ActiveSelf != show) lastPart.SetActive(show);
        }
    }
}
