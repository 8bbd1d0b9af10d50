using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The alert shown while speech recognition runs. It asks its owner for the recognizer's state at each layout and
/// shows that state's text, the voice picture while recognition is active and the OK button once it failed; on
/// reaching <see cref="RecognitionState.Finishing"/> it presses its own OK button. It does not talk to a recognizer.
/// </summary>
/// <remarks>
/// OK is pressed once per arrival at <see cref="RecognitionState.Finishing"/>, not at every layout that still finds
/// it there, so the owner hears one answer. Without a state delegate the alert lays out as a plain alert.
/// </remarks>
public class SpeechRecognitionAlert : Alert
{
    public enum RecognitionState { Listen = 0, Process = 1, PermissionError = 2, FinalError = 3, Error = 4, Unavailable = 5, Finishing = 6 }

    public delegate RecognitionState RecognitionStateDelegate();

    const float _alertTextExpectedWidth = 240f;
    const float _boxTopOffsetY = 20f;
    const float _boxInnerOffsetY = 5f;
    const float _boxBottomOffsetY = 10f;

    static readonly (RecognitionState State, string Key)[] Keys =
    {
        (RecognitionState.Listen, "SPEECH_RECOGNITION_LISTENING"),
        (RecognitionState.Process, "SPEECH_RECOGNITION_PROCESSING"),
        (RecognitionState.PermissionError, "SPEECH_RECOGNITION_PERMISSION_ERROR"),
        (RecognitionState.FinalError, "SPEECH_RECOGNITION_FINALERROR"),
        (RecognitionState.Error, "SPEECH_RECOGNITION_ERROR"),
        (RecognitionState.Unavailable, "SPEECH_RECOGNITION_UNAVAILABLE"),
        (RecognitionState.Finishing, "SPEECH_RECOGNITION_PROCESSING"),
    };

    [Authored] public Control? voiceImage;
    [Authored] public Control? micPicControl;
    public RecognitionStateDelegate? ChangeRecognitionState;
    readonly Dictionary<RecognitionState, string> _texts = new();
    RecognitionState? _laidOutState;

    public RecognitionState CurrentState => ChangeRecognitionState!();

    public static bool StateIsActive(RecognitionState state) =>
        state is RecognitionState.Listen or RecognitionState.Process or RecognitionState.Finishing;

    public override void OnCreate()
    {
        if (buttonOkCaption is not null) buttonOkCaption.Text = Localization.Localize("OK") ?? "OK";
        foreach (var (state, key) in Keys) _texts[state] = Localization.Localize(key) ?? key;
        if (buttonOk is not null)
        {
            buttonOk.SceneObject.SetActive(false);
            voiceImage?.SceneObject.SetActive(false);
        }
        SetMesageBoxSizes();
        base.OnCreate();
    }

    /// <summary>Stacks picture, text and button or voice picture from the box's top edge and fits the box's height to them.</summary>
    public void SetMesageBoxSizes()
    {
        if (alertText is null || micPicControl is null || boxControl is null) return;
        alertText.SetExpectedWidth(_alertTextExpectedWidth);
        micPicControl.BorderMax = micPicControl.BorderMax with { Y = _boxTopOffsetY };
        alertText.BorderMax = alertText.BorderMax with { Y = micPicControl.BorderMax.Y + micPicControl.DesignSize.Y + _boxInnerOffsetY };
        float below = alertText.BorderMax.Y + alertText.DesignSize.Y + _boxInnerOffsetY;
        if (buttonOk is not null) buttonOk.BorderMax = buttonOk.BorderMax with { Y = below };
        if (voiceImage is not null) voiceImage.BorderMax = voiceImage.BorderMax with { Y = below };
        Control? last = voiceImage is not null && voiceImage.SceneObject.ActiveSelf && voiceImage.Enabled ? voiceImage : buttonOk;
        if (last is not null) boxControl.DesignSize = boxControl.DesignSize with { Y = last.BorderMax.Y + last.DesignSize.Y + _boxBottomOffsetY };
        alertAnimation?.Init(boxControl.DesignSize);
    }

    public override void OnLayout()
    {
        if (ChangeRecognitionState is not null)
        {
            var state = CurrentState;
            if (_texts.TryGetValue(state, out var text) && alertText is not null && alertText.Text != text) Text = text;
            bool arrived = state == RecognitionState.Finishing && _laidOutState != RecognitionState.Finishing;
            _laidOutState = state;
            if (arrived && buttonOk is not null) buttonOk.OnButtonClick?.Invoke(buttonOk);
            bool active = StateIsActive(state);
            if (buttonOk is not null && buttonOk.SceneObject.ActiveSelf == active) buttonOk.SetActive(!active);
            if (voiceImage is not null && voiceImage.SceneObject.ActiveSelf != active) voiceImage.SetActive(active);
        }
        base.OnLayout();
    }

    public override void UpdateLayout()
    {
        if (awakeComplete && AppearanceProgress is 0f or 1f) SetMesageBoxSizes();
    }
}
