using Platform.Engine;

namespace Kelm.Interface.Menu;

/// <summary>The language row: the controller's "Language" and "LanguageComment", shown as given.</summary>
public sealed class LanguageMenuItem : FixedActionMenuItem
{
    protected override string Action => "OpenLanguage";
    protected override string? IconName => "Language";
    public override string Name => "Language";
    public override void Update(IMenuController controller, Transform parent) =>
        Show(controller.GetString("Language"), controller.GetString("LanguageComment"));
}
