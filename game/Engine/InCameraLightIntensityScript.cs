using Platform.Engine;

/// <summary>Dims or brightens a light with the heading of the object it sits on: 4 facing 180°, 1.22 facing 0°, linear between.</summary>
public sealed class InCameraLightIntensityScript : Component
{
    [Authored] public Light? _light;
    [Authored] public float _minIntensity = 1.22f;
    [Authored] public float _maxIntensity = 4f;

    public override void OnUpdate()
    {
        if (_light is null) return;
        float y = EulerAngles.FromRotation(Transform.Rotation).Y;
        float x = MathF.Abs(y - 180f) / 180f;
        _light.Intensity = (1f - x) * _maxIntensity + x * _minIntensity;
    }
}
