using System.Numerics;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The modal dialog: a title, a message and an OK and an optional Cancel button in a box that fits its text. A press
/// reports the pressed button's object name ("ButtonOk", "ButtonCancel"), the back key "ButtonBack" when asked to.
/// The alert shows and hides by being activated and deactivated, and while active it is modal: touches reach only its
/// own controls (<see cref="MouseManager.AddModal"/>). An <see cref="IPanelAnimation"/> on its own object, when there
/// is one, follows the opening progress. Sizes are points.
/// </summary>
public class Alert : Panel
{
    public const string OkButtonName = "ButtonOk";
    public const string CancelButtonName = "ButtonCancel";
    public const string BackResponse = "ButtonBack";

    const float _boxOuterXBorders = 10f;
    const float _boxOuterYBorders = 5f;

    /// <summary>Receives the response; when null a response only closes the alert.</summary>
    public Action<string>? OnAlert;
    /// <summary>
    /// Raised when the alert is hidden or destroyed (with its parent, say) before it closed: it counts as closed from
    /// then on, without the close events, and stays hidden.
    /// </summary>
    public event Action<Alert>? OnCutOff;
    /// <summary>The alert's kind, the analytics label of its openings and closings.</summary>
    public string? type;
    [Authored] public SpriteText? alertTitle;
    [Authored] public SpriteText? alertText;
    [Authored] public Button? buttonOk;
    [Authored] public SpriteText? buttonOkCaption;
    [Authored] public Button? buttonCancel;
    [Authored] public SpriteText? buttonCancelCaption;
    [Authored] public Control? boxControl;
    [Authored] public Control? titleControl;
    [Authored] public Control? messageControl;
    [Authored] public bool ReportBack;
    [Authored] public float buttonWidthProportion = 0.3f;
    public Vector2 initialTitleDesignSize;
    public Vector2 initialBoxDesignSize;
    public Vector2 initialTextBorderMax;
    [Authored] public float noTitleBorder = 10f;
    [Authored] public bool fixAutoButtonOkWidth = true;
    float _appearanceProgress;
    protected bool awakeComplete;
    protected IPanelAnimation? alertAnimation;
    bool _needToInitBoxSizes = true;
    bool _pressBeganOpening;
    Orientation? _orientation;

    public float AppearanceProgress
    {
        get => _appearanceProgress;
        set
        {
            _appearanceProgress = value;
            alertAnimation?.UpdateAnimationState(value);
        }
    }

    public string? Title
    {
        get => alertTitle?.Text;
        set
        {
            if (alertTitle is null) return;
            alertTitle.Text = string.IsNullOrEmpty(value) ? "" : value;
            UpdateLayout();
        }
    }

    public string? Text
    {
        get => alertText?.Text;
        set
        {
            if (alertText is null) return;
            alertText.Text = value ?? "";
            UpdateLayout();
        }
    }

    public string? OkTitle
    {
        get => buttonOkCaption?.Text;
        set
        {
            if (buttonOkCaption is null) return;
            SetCaption(buttonOk, buttonOkCaption, value);
            if (buttonCancel is null && buttonOk is not null && HasSpriteChildren(buttonOk) && fixAutoButtonOkWidth)
                FitSingleButton(buttonOk, buttonOkCaption);
        }
    }

    public string? CancelTitle
    {
        get => buttonCancelCaption?.Text;
        set
        {
            if (buttonCancelCaption is null) return;
            SetCaption(buttonCancel, buttonCancelCaption, value);
            if (buttonOk is null && buttonCancel is not null && HasSpriteChildren(buttonCancel))
                FitSingleButton(buttonCancel, buttonCancelCaption);
        }
    }

    static void SetCaption(Button? button, SpriteText caption, string? value)
    {
        caption.Text = value ?? "";
        if (button?.pressed?.GetComponentInChildren<SpriteText>(includeInactive: true) is { } pressedCaption && pressedCaption != caption)
            pressedCaption.Text = value ?? "";
    }

    /// <summary>A lone button takes its share of the box width, centred: both side borders are the rest halved.</summary>
    void FitSingleButton(Button button, SpriteText caption)
    {
        if (boxControl is null) return;
        float w = boxControl.DesignSize.X;
        float c = caption.BorderMin.X + caption.BorderMax.X;
        float p = button.get_parent() is { } parent ? parent.BorderMin.X + parent.BorderMax.X : 0f;
        float border = MathF.Floor((w - (buttonWidthProportion * w + c + p)) * 0.5f);
        button.BorderMin = button.BorderMin with { X = border };
        button.BorderMax = button.BorderMax with { X = border };
    }

    /// <summary>Whether a sprite shows on the control or below it; inactive objects are not searched.</summary>
    public bool HasSpriteChildren(Control control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var node = control.SceneObject;
        return node.GetComponentInChildren<Sprite>() is not null || node.GetComponentInChildren<Sprite9>() is not null;
    }

    /// <summary>
    /// False while the touch that is pressing a button began before the alert had finished opening: the second tap of
    /// a double tap on the alert before must not answer this one. A press by code has no touch and is always taken.
    /// </summary>
    bool TakesPress => !_pressBeganOpening;

    /// <summary>What a click on the button does, for presses the alert takes.</summary>
    protected void OnPress(Button? button, Action<Button> act)
    {
        if (button is not null) button.OnButtonClick = b => { if (TakesPress) act(b); };
    }

    void WatchPresses(Button? button)
    {
        if (button is null) return;
        button.OnButtonDown += _ => _pressBeganOpening = !IsOpened;
        button.OnButtonUp += _ => _pressBeganOpening = false;
    }

    // ---- lifecycle ----

    public override void OnCreate()
    {
        alertAnimation = GetComponent<IPanelAnimation>();
        if (alertAnimation is not null && boxControl is not null) alertAnimation.Init(boxControl.DesignSize);
        WatchPresses(buttonOk);
        WatchPresses(buttonCancel);
        OnPress(buttonOk, b => CloseAction(b.SceneObject.Name));
        OnPress(buttonCancel, b => CloseAction(b.SceneObject.Name));
        if (titleControl is not null) initialTitleDesignSize = titleControl.DesignSize;
        if (boxControl is not null) initialBoxDesignSize = boxControl.DesignSize;
        if (alertText is not null) initialTextBorderMax = alertText.BorderMax;
        if (alertTitle is not null) LayoutTitle();
        awakeComplete = true;
        UpdateLayout();
    }

    public override void OnEnabled()
    {
        base.OnEnabled();
        MouseManager.AddModal(this);
    }

    public override void OnDisabled()
    {
        base.OnDisabled();
        MouseManager.RemoveModal(this);
        // At the quit nothing is answered: the run ends with the alert unanswered, as a killed app would.
        if (IsClosed || EngineHost.Current?.IsQuitting == true) return;
        State = PanelState.Closed;
        _animation.OnFinish = null;
        // Hidden by its parent: it must not come back as a modal alert that is closed.
        if (SceneObject.ActiveSelf && !SceneObject.IsDestroyed) SceneObject.SetActive(false);
        OnCutOff.RaiseEach(listener => listener(this), "Alert");
    }

    public override void OnEnableImplKelm()
    {
        if (!Singleton<Orientation>.HasInstance) return;
        _orientation = Orientation.Instance;
        if (_orientation is not null) _orientation.OrientationChanged += OnOrientationChanged;
    }

    public override void OnDisableImplKelm()
    {
        if (_orientation is null) return;
        if (Singleton<Orientation>.HasInstance) _orientation.OrientationChanged -= OnOrientationChanged;
        _orientation = null;
    }

    /// <summary>
    /// After a turn the box is fitted again from its authored width at the next layout, so a turn back to the
    /// wider side gives the width back instead of keeping the narrower one.
    /// </summary>
    void OnOrientationChanged()
    {
        if (boxControl is null) return;
        boxControl.DesignSize = boxControl.DesignSize with { X = initialBoxDesignSize.X };
        UpdateLayout();
        _needToInitBoxSizes = true;
    }

    public override void OnLayout()
    {
        var points = get_size(true);
        if (points.X > 0f && points.Y > 0f && _needToInitBoxSizes) UpdateInnerLayout();
    }

    public override void WillOpen()
    {
        // A press cut off by an earlier closing never ended.
        _pressBeganOpening = false;
        base.WillOpen();
        Layout(get_parent());
    }

    public override void UpdateAppearanceProgress(float animationState) => AppearanceProgress = animationState;

    public override bool NeedRedraw(float animationState) => true;

    /// <summary>Hands the response to <see cref="OnAlert"/>, whose owner closes the alert; without one the alert closes itself.</summary>
    protected void CloseAction(string action)
    {
        if (OnAlert is not null) OnAlert(action);
        else Close();
    }

    /// <summary>
    /// Closes the alert at once, without its animation. No button counts as pressed: the response is
    /// "ButtonBack", so a dismissal by code never reads as the user's OK.
    /// </summary>
    public void CloseImmediately()
    {
        float time = _openingTime;
        _openingTime = 0f;
        try { Dismiss(); }
        finally { _openingTime = time; }
    }

    /// <summary>What a dismissal by code reports.</summary>
    protected virtual void Dismiss() => CloseAction(BackResponse);

    /// <summary>The back key: "ButtonBack" when <see cref="ReportBack"/> is set, else Cancel, else OK, else a plain close.</summary>
    public override void OnBackButtonPressed()
    {
        if (ReportBack) CloseAction(BackResponse);
        else if (buttonCancel is not null) buttonCancel.OnButtonClick?.Invoke(buttonCancel);
        else if (buttonOk is not null) buttonOk.OnButtonClick?.Invoke(buttonOk);
        else Close();
    }

    // ---- layout ----

    public virtual void SetAlertBoxSizes(float boxMaxX, float boxMaxY, float borderX, float borderY)
    {
        if (boxControl is null) return;
        var points = get_size(true);
        boxControl.DesignSize = new Vector2(MathF.Min(boxMaxX, points.X - 2f * borderX), MathF.Min(boxMaxY, points.Y - 2f * borderY));
        _needToInitBoxSizes = false;
    }

    void UpdateInnerLayout()
    {
        if (boxControl is null) return;
        SetAlertBoxSizes(boxControl.DesignSize.X, boxControl.DesignSize.Y, _boxOuterXBorders, _boxOuterYBorders);
        alertAnimation?.Init(boxControl.DesignSize);
    }

    void LayoutTitle()
    {
        if (alertTitle is null || boxControl is null) return;
        alertTitle.SetExpectedWidthAndHeight(boxControl.DesignSize.X - alertTitle.BorderMin.X - alertTitle.BorderMax.X,
            initialTitleDesignSize.Y - alertTitle.BorderMin.Y - alertTitle.BorderMax.Y);
    }

    /// <summary>Shows or hides the title area and fits the box height to the title and the message.</summary>
    public virtual void UpdateLayout()
    {
        if (!awakeComplete || boxControl is null || titleControl is null || messageControl is null || alertText is null) return;
        bool noTitle = string.IsNullOrEmpty(Title);
        titleControl.SetActive(!noTitle);
        messageControl.BorderMax = messageControl.BorderMax with { Y = noTitle ? 0f : initialTitleDesignSize.Y };
        if (!noTitle) LayoutTitle();

        bool noMessage = string.IsNullOrEmpty(Text);
        if (!noMessage)
        {
            float h = WholePixel(initialBoxDesignSize.Y - (noTitle ? noTitleBorder : titleControl.DesignSize.Y) - alertText.BorderMin.Y);
            alertText.BorderMax = alertText.BorderMax with { Y = initialTextBorderMax.Y + (noTitle ? noTitleBorder : 0f) };
            alertText.SetExpectedWidthAndHeight(WholePixel(boxControl.DesignSize.X - alertText.BorderMax.X - alertText.BorderMin.X), h);
        }
        float height = (noTitle ? 0f : titleControl.DesignSize.Y) + (noMessage ? 0f : alertText.DesignSize.Y)
            + alertText.BorderMin.Y + alertText.BorderMax.Y;
        boxControl.DesignSize = boxControl.DesignSize with { Y = WholePixel(height) };
        alertAnimation?.Init(boxControl.DesignSize);
    }
}
