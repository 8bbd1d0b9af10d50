using System.Globalization;
using Kelm.Interface;
using Kelm.Metrics;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using UI.Canvases;

namespace Kelm.Shardwell.UI;

/// <summary>
/// The game's alert: an optional title and message and one button in one of two looks, presented modally from a
/// fresh clone of the alert template. Whichever look is shown reports success; the back key and a closing control
/// report failure, as does a dismissal of the screen below it. The alert closes once: later taps and back presses
/// while it goes are ignored, and the completion runs once, after the dismissal has finished.
/// </summary>
public sealed class AlertCanvasController : ScreenController, ICanvasControllerAnimator
{
    public delegate void CompletionHandler(bool success);

    public const string ScreenName = "Alert";

    [Authored] public Label? messageTitle;
    [Authored] public Label? messageText;
    [Authored] public SceneObject? okButton;
    [Authored] public SceneObject? cancelButton;
    [Authored] public Label? okButtonTitle;
    [Authored] public Label? cancelButtonTitle;
    [Authored] public Platform.Canvas.Animator? bottomAnimator;

    string _title = "";
    string _text = "";
    string _buttonTitle = "";
    bool _buttonActive;
    CompletionHandler? _completion;
    bool _closing;
    bool _listensToBack;

    public Platform.Canvas.Animator? BottomAnimator => bottomAnimator;
    public Platform.Canvas.Animator? TopAnimator => null;
    public Platform.Canvas.Animator? ContentAnimator => null;

    /// <summary>Stores the texts (localization keys), the completion (may be missing) and which button look shows; call before presenting.</summary>
    public void Initialize(string? title, string? text, CompletionHandler? completion, bool buttonActive, string? buttonTitle)
    {
        _title = title ?? "";
        _text = text ?? "";
        _completion = completion;
        _buttonActive = buttonActive;
        _buttonTitle = buttonTitle ?? "";
    }

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        ShowLabel(messageTitle, _title, upper: true);
        ShowLabel(messageText, _text, upper: false);
        if (_buttonTitle.Length == 0)
        {
            okButton?.SetActive(false);
            cancelButton?.SetActive(false);
            return;
        }
        var caption = Upper(Localize(_buttonTitle));
        if (okButtonTitle is not null) okButtonTitle.Text = caption;
        if (cancelButtonTitle is not null) cancelButtonTitle.Text = caption;
        okButton?.SetActive(_buttonActive);
        cancelButton?.SetActive(!_buttonActive);
    }

    public override void ViewWillAppear(bool animated)
    {
        base.ViewWillAppear(animated);
        Analytics.LogScreen(ScreenName);
        if (!_closing) ListenToBack(true);
    }

    public override void ViewWillDisappear(bool animated)
    {
        base.ViewWillDisappear(animated);
        ListenToBack(false);
    }

    public override void OnDestroyed() => ListenToBack(false);

    /// <summary>The template's button objects call this: closes with success.</summary>
    public void ButtonClick() => Close(true);

    /// <summary>A closing control of the template calls this: closes without success.</summary>
    public void CloseClick() => Close(false);

    /// <summary>Taken away with the screen below it: closes as the back key does, so its asker still hears an answer.</summary>
    public override void DismissedFromBelow()
    {
        base.DismissedFromBelow();
        Close(false);
    }

    void BackPressed()
    {
        ListenToBack(false);
        Close(false);
    }

    void Close(bool success)
    {
        // A second tap before the dismissal ends would dismiss the presenter too.
        if (_closing) return;
        _closing = true;
        ListenToBack(false);
        Dismiss(true, () =>
        {
            var completion = _completion;
            _completion = null;
            completion?.Invoke(success);
        });
    }

    void ListenToBack(bool on)
    {
        if (on == _listensToBack) return;
        _listensToBack = on;
        if (on) HardwareInputManager.BackPressed += BackPressed;
        else HardwareInputManager.BackPressed -= BackPressed;
    }

    static void ShowLabel(Label? label, string key, bool upper)
    {
        if (label is null) return;
        bool shown = key.Length > 0;
        label.SceneObject.SetActive(shown);
        if (shown) label.Text = upper ? Upper(Localize(key)) : Localize(key);
    }

    static string Localize(string key) => Localization.Localize(key) ?? key;

    static string Upper(string text) => text.ToUpper(CultureInfo.CurrentCulture);
}
