using System.Numerics;

namespace Platform.Engine;

/// <summary>A directional light: it shines along its object's forward direction on every lit material.</summary>
public sealed class Light : Component
{
    [Authored] public Color Color { get; set; } = Color.White;
    [Authored] public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;

    // Declared before Ambient: static initialisers run in text order.
    public static readonly Color DefaultAmbient = new(0.25f, 0.25f, 0.25f, 1f);

    /// <summary>The light that every lit surface gets whatever its orientation.</summary>
    public static Color Ambient { get; set; } = DefaultAmbient;

    static Light() => EngineHost.RegisterRunReset(() => Ambient = DefaultAmbient);
}
