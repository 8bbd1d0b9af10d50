/*
 * Ties a slider to a named float held by the controller. Init loads the row and hooks the slider,
 * OnChanged writes the slider's progress to the controller, and Update copies the controller's
 * value back. A change made elsewhere thus shows at the next Update, and so does a value the
 * controller adjusted.
 */
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A float setting on a slider ("Prefabs/Interface/Settings/&lt;name&gt;Item"): the slider follows the controller every frame.</summary>
public sealed class SliderMenuItem(string? name) : IMenuItem
{
    IMenuController? _controller;
    bool _isVisible = true;
    Control? _control;
    readonly string _name = name ?? "";
    Slider? _slider;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _controller = controller;
        // The setting's name picks the template: "Volume" would load "Settings/VolumeItem" under
        // the menu folder.
        _control = builder.CreateWithFullPath<Control>(MenuBuilder.Folder + "Settings/" + _name + "Item", parent, true);
        if (_control is null) return;
        _slider = _control.SceneObject.GetComponentInChildren<Slider>(includeInactive: true);
        if (_slider is not null)
        {
            // Both handlers are assigned, so they replace any that the template's slider already
            // had.
            _slider.OnChanged = OnChanged;
            _slider.OnSlideEnd = OnSlideEnd;
        }
        _control.SetActive(false);
    }

    void OnChanged(Slider who, double progress, bool moving)
    {
        // Stored on every change, also during a drag; "SliderStopped" follows only once the slider
        // no longer moves, when the final value is already in place.
        _controller!.SetFloat(_name, (float)progress);
        if (!moving) _controller.PerformAction("SliderStopped", _name);
    }

    void OnSlideEnd(Slider who) => _controller!.PerformAction("SliderEnded", _name);

    public void Open() { }
    public void Close() { }

    public void Update(IMenuController controller, Transform parent)
    {
        if (_slider is not null) _slider.Progress = controller.GetFloat(_name);
    }

    public Control? Control => _control;
    public float Space => _isVisible ? _controller?.DefaultItemHeight ?? 0f : 0f;
    public string Name => _name;
    public bool IsEnabled { set { } }
    public bool IsVisible { set => _isVisible = value; }
}
