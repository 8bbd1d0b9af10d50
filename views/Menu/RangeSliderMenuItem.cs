/*
 * Ties a two-thumb slider to a named range held by the controller. Init loads the row and hooks
 * the slider, OnChanged writes the user's range to the controller, and Update copies the
 * controller's range back to the slider. The controller therefore owns the value and the row keeps
 * no copy. If the template or its slider is missing, the handlers are never attached and Update
 * does nothing.
 */
using Kelm.MathLib;
using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A range setting on a two-thumb slider ("Prefabs/Interface/Settings/&lt;name&gt;Item"), optionally as tall as its template.</summary>
public sealed class RangeSliderMenuItem(string? name, bool useTemplateHeight) : IMenuItem
{
    IMenuController? _controller;
    bool _isVisible = true;
    Control? _control;
    readonly string _name = name ?? "";
    readonly bool _useTemplateHeight = useTemplateHeight;
    float _templateHeight;
    RangeSlider? _slider;

    public void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        _controller = controller;
        _control = builder.CreateWithFullPath<Control>(MenuBuilder.Folder + "Settings/" + _name + "Item", parent, true);
        if (_control is null) return;
        // Read once here, so Space reports the template's height even if the control is resized
        // later.
        _templateHeight = _control.DesignSize.Y;
        _slider = _control.SceneObject.GetComponentInChildren<RangeSlider>(includeInactive: true);
        if (_slider is not null)
        {
            // The template's own change handlers stay; the end of a slide is the row's alone.
            _slider.OnChanged += OnChanged;
            _slider.OnSlideEnd = OnSlideEnd;
        }
        _control.SetActive(false);
    }

    void OnChanged(RangeSlider who, FloatRange range, bool moving)
    {
        // The range is stored before the action is sent, so whoever handles "RangeSliderStopped"
        // already reads the new one.
        _controller!.SetFloatRange(_name, range);
        if (!moving) _controller.PerformAction("RangeSliderStopped", _name);
    }

    void OnSlideEnd(RangeSlider who) => _controller!.PerformAction("RangeSliderEnded", _name);

    public void Open() { }
    public void Close() { }

    public void Update(IMenuController controller, Transform parent)
    {
        if (_slider is not null) _slider.Progress = controller.GetFloatRange(_name);
    }

    public Control? Control => _control;

    /// <summary>
    /// A hidden row takes 0. A visible one takes the template's height if asked to, which is 0
    /// until Init has loaded it, and otherwise the controller's default height.
    /// </summary>
    public float Space => !_isVisible ? 0f : _useTemplateHeight ? _templateHeight : _controller?.DefaultItemHeight ?? 0f;

    public string Name => _name;
    public bool IsEnabled { set { } }
    public bool IsVisible { set => _isVisible = value; }
}
