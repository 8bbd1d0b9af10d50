using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// An animated screen. A panel anchored to the left or right edge slides in from it at the width of a side panel, a
/// full-screen panel fades, a panel of any other anchoring leaves its appearance to its subclass. The progress runs
/// from <see cref="CLOSED"/> to <see cref="OPENED"/> over <see cref="_openingTime"/>; reversing mid-way continues
/// from the progress reached and only the last direction's finish runs. Sizes are points.
/// </summary>
public class Panel : Control
{
    public enum PanelState { Closed = 0, Opened = 1, Closing = 2, Opening = 3 }
    public enum PanelAnchorType { Left = 0, Right = 1, Full = 2, Custom = 3 }

    public const float CLOSED = 0f;
    public const float OPENED = 1f;

    [Authored] public Curve animationCurve = Curve.NonLinear;
    public event Action<Panel>? OnWillOpen;
    public event Action<Panel>? OnDidOpen;
    public event Action<Panel>? OnWillClose;
    public event Action<Panel>? OnDidClose;
    [Authored] public float _openingTime = 0.25f;
    [Authored] public string? _notificationTag;
    public PanelState State { get; protected set; } = PanelState.Closed;
    [Authored] public float? _maxPanelWidth;
    protected AnimatedFloat _animation = new();

    static float? _defaultSize;
    public static float fullScreenKoef = 0.6666667f;
    public static float MaxWidth = 1f;

    static Panel() => EngineHost.RegisterRunReset(() => { _defaultSize = null; fullScreenKoef = 0.6666667f; MaxWidth = 1f; });

    public bool IsOpened => State == PanelState.Opened;
    public bool IsClosed => State == PanelState.Closed;
    public bool IsOpening => State == PanelState.Opening;
    public bool IsClosing => State == PanelState.Closing;
    public bool IsAnimating => State is PanelState.Closing or PanelState.Opening;
    public string? NotificationTag => _notificationTag;

    public float MaxPanelWidth { get => _maxPanelWidth ?? MaxWidth; set => _maxPanelWidth = value; }

    static float DefaultSize => _defaultSize ??= Device.IsTablet ? 400f : 320f;

    /// <summary>The side-panel width: the default size, the whole screen when that would cover over two thirds of it, capped by <see cref="MaxPanelWidth"/>.</summary>
    public float PanelWidth
    {
        get
        {
            float s = PixelScale, screen = Screen.Width, w = DefaultSize;
            if (s * w > fullScreenKoef * screen) w = MathF.Truncate(screen / s);
            return MathF.Min(MaxPanelWidth * screen / s, w);
        }
    }

    /// <summary><see cref="PanelWidth"/> plus the safe-zone inset on the panel's own edge.</summary>
    public float PanelWidthSafeZones => PanelAnchorX switch
    {
        PanelAnchorType.Left => PanelWidth + SafeZones.GetInterfaceSafeZoneInsets().left / PixelScale,
        PanelAnchorType.Right => PanelWidth + SafeZones.GetInterfaceSafeZoneInsets().right / PixelScale,
        _ => PanelWidth,
    };

    public void Open()
    {
        if (State is PanelState.Closed or PanelState.Closing) WillOpen();
    }

    public override void OnUpdate() => UpdateAppearanceProgress(_animation.Update(Time.DeltaTime));

    // Turned off, the panel gets no frames: an animation under way ends now in its direction, or the panel would stay
    // opening or closing (animating to its manager) until it came back on. Not at the quit or its own destruction.
    public override void OnDisabled()
    {
        base.OnDisabled();
        if (!IsAnimating || Gone || EngineHost.Current?.IsQuitting == true) return;
        float end = IsOpening ? OPENED : CLOSED;
        UpdateAppearanceProgress(end);
        _animation.StartAnimation(end, end, animationCurve, 0f);
    }

    public virtual bool ShouldSkipTouch => PanelAnchorX == PanelAnchorType.Full;

    // The "will" event comes before the animation starts: with no opening time the animation ends inside its start.
    // A listener that turned the panel round has the last word.
    public virtual void WillOpen()
    {
        State = PanelState.Opening;
        SetActive(true);
        InitSize();
        InitAppearance();
        OnWillOpen.RaiseEach(listener => listener(this), "Panel");
        if (State != PanelState.Opening) return;
        _animation.OnFinish = DidOpen;
        _animation.StartAnimation(OPENED, _animation.Current, animationCurve, _openingTime);
    }

    public virtual void DidOpen()
    {
        State = PanelState.Opened;
        OnDidOpen.RaiseEach(listener => listener(this), "Panel");
    }

    public virtual void WillClose()
    {
        State = PanelState.Closing;
        OnWillClose.RaiseEach(listener => listener(this), "Panel");
        if (State != PanelState.Closing) return;
        _animation.OnFinish = DidClose;
        _animation.StartAnimation(CLOSED, _animation.Current, animationCurve, _openingTime);
    }

    public virtual void DidClose()
    {
        State = PanelState.Closed;
        SetActive(false);
        OnDidClose.RaiseEach(listener => listener(this), "Panel");
    }

    public virtual void OnBackButtonPressed() => Close();

    public virtual void Close()
    {
        if (State is PanelState.Opened or PanelState.Opening) WillClose();
    }

    public virtual PanelAnchorType PanelAnchorX => Anchor[0] switch
    {
        anchor.MIN_SIDE => PanelAnchorType.Left,
        anchor.MAX_SIDE => PanelAnchorType.Right,
        anchor.BOTH_SIDE => PanelAnchorType.Full,
        _ => PanelAnchorType.Custom,
    };

    public virtual void InitSize()
    {
        if (PanelAnchorX is PanelAnchorType.Left or PanelAnchorType.Right)
            DesignSize = DesignSize with { X = PanelWidthSafeZones };
    }

    /// <summary>Applies a progress (0 closed, 1 open) to the fields the next layout shows: opacity or the edge border.</summary>
    public virtual void UpdateAppearanceProgress(float animationState)
    {
        switch (PanelAnchorX)
        {
            case PanelAnchorType.Full: alpha = animationState; break;
            case PanelAnchorType.Left: BorderMin = BorderMin with { X = (animationState - 1f) * PanelWidthSafeZones }; break;
            case PanelAnchorType.Right: BorderMax = BorderMax with { X = (animationState - 1f) * PanelWidthSafeZones }; break;
        }
    }

    public virtual bool NeedRedraw(float animationState) => PanelAnchorX == PanelAnchorType.Custom;

    public virtual void InitAppearance() => UpdateAppearanceProgress(0f);
}
