using Platform.Engine;

namespace Kelm.Interface;

/// <summary>A control with a colour and the style key that resolves it; drawing subclasses compute <see cref="finalColor"/>.</summary>
public class Colored : Control
{
    [Authored] public Color color = Color.White;
    public Color finalColor = Color.White;
    [Authored] public string? colorTag;
}
