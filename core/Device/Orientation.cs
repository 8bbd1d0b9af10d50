/*
 * Compares the screen size with the last one seen on each update and tells subscribers when either
 * side differs, so a plain resize counts as well as a rotation.
 */
using Platform.Engine;

/// <summary>Raises <see cref="OrientationChanged"/> in the frame after the screen's pixel size changed.</summary>
public sealed class Orientation : Singleton<Orientation>
{
    const int UNDEFINED_SIZE = -1;

    int _previousScreenWidth = UNDEFINED_SIZE;
    int _previousScreenHeight = UNDEFINED_SIZE;

    public event Action? OrientationChanged;

    public override void OnUpdate()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w == _previousScreenWidth && h == _previousScreenHeight) return;
        // The first update only records the size, since there is nothing to compare it with yet.
        if (_previousScreenWidth != UNDEFINED_SIZE && _previousScreenHeight != UNDEFINED_SIZE) OrientationChanged.RaiseEach(listener => listener(), "Orientation");
        _previousScreenWidth = w;
        _previousScreenHeight = h;
    }
}
