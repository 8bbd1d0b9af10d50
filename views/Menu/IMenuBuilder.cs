using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>Makes the menu's controls from interface templates; both return the first control T of the new copy, or null.</summary>
public interface IMenuBuilder
{
    /// <summary><paramref name="path"/> is below "Prefabs/Interface/"; a disabled copy comes from the path's "Disabled" variant.</summary>
    T? Create<T>(string path, Control? parent, bool isEnabled) where T : Control;

    T? CreateWithFullPath<T>(string path, Transform? parent, bool isEnabled) where T : Control;
}
