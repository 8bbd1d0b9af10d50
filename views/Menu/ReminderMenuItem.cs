using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>The reminder row: "Reminder" from the main table, and the controller's "ReminderAlert" as its comment.</summary>
public sealed class ReminderMenuItem : FixedActionMenuItem
{
    protected override string Action => "OpenReminder";
    public override string Name => "Reminder";

    public override void Init(IMenuController controller, IMenuBuilder builder, Transform parent)
    {
        base.Init(controller, builder, parent);
        if (_control is not null) _control.CommentColorTag = MenuRowParts.CommentColorTag;
    }

    public override void Update(IMenuController controller, Transform parent) =>
        Show(Localization.Localize("Reminder"), controller.GetString("ReminderAlert"));
}
