using Platform.Engine;

namespace Platform.Canvas;

/// <summary>A value from 0 to 1 shown as a bar; setting it clamps it and reports a change.</summary>
public sealed class Slider : Component
{
    public sealed class ValueChangedEvent : PersistentEvent<float> { }

    float _value;

    [Authored] public ValueChangedEvent OnValueChanged { get; set; } = new();

    [Authored]
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            if (_live) OnValueChanged.Invoke(v);
        }
    }

    bool _live;

    public override void OnCreate()
    {
        OnValueChanged = OnValueChanged.BoundTo<ValueChangedEvent>(Transform);
        _live = true;
    }
}
