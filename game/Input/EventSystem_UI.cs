using Platform.Canvas;
using Platform.Engine;

/// <summary>Tells whether the pointer belongs to the canvas interface.</summary>
public static class EventSystem_UI
{
    /// <summary>
    /// True when the mouse pointer is over an interface element or, with at least one touch, the first
    /// touch's finger is. The argument is not used; the current event system answers (none: false).
    /// </summary>
    public static bool IsPointerOverUIObject(EventSystem? eventSystem)
    {
        var current = EventSystem.Current;
        if (current is null) return false;
        if (current.IsPointerOverInterface()) return true;
        return TouchInput.TouchCount > 0 && current.IsPointerOverInterface(TouchInput.GetTouch(0).FingerId);
    }
}
