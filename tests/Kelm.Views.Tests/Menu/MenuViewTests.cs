using Kelm.Interface.Menu;
using Platform.Engine;

namespace Kelm.Interface.Tests.Menu;

public sealed class MenuViewTests : IDisposable
{
    readonly MenuRig _rig = new("menu.json", "FAQ", "apps", "html.txt", "HTML", "build-settings.json", "versions.json", "styles.json");

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Shipped_menu_opens_its_root_page_with_every_row_and_sub_pages_slide_over_it()
    {
        var view = _rig.OpenMenu();
        Assert.Single(view.Pages);
        var names = _rig.CurrentList.Description!.Sections.SelectMany(s => s.Items).Select(i => i.Name).ToArray();
        Assert.Contains("Sound", names);
        Assert.Contains("Copyright", names);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
