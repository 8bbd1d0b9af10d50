using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>A row of the settings menu. Its list initialises it once, updates it every frame and asks its height.</summary>
public interface IMenuItem
{
    /// <summary>Creates the row's control under <paramref name="parent"/> (the list) and leaves it inactive.</summary>
    void Init(IMenuController controller, IMenuBuilder builder, Transform parent);

    /// <summary>The row's page is being opened.</summary>
    void Open();

    /// <summary>The row's page is being closed.</summary>
    void Close();

    /// <summary>Refreshes the row from the controller: when its control is created and on every frame of its list.</summary>
    void Update(IMenuController controller, Transform parent);

    Control? Control { get; }

    /// <summary>The height in points: 0 when not visible, negative for the height left over on the page.</summary>
    float Space { get; }

    /// <summary>The name under which the controller knows the row.</summary>
    string Name { get; }

    bool IsEnabled { set; }

    bool IsVisible { set; }
}
