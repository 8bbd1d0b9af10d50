using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>The location row: the controller's "Location" and "LocationComment", shown as given.</summary>
public sealed class LocationMenuItem : FixedActionMenuItem
{
    protected override string Action => "OpenLocation";
    protected override string? IconName => "Location";
    public override string Name => "Location";
    public override void Update(IMenuController controller, Transform parent) =>
        Show(controller.GetString("Location"), controller.GetString("LocationComment"));
}
