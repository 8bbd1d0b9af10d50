using Platform.Engine;

namespace Kelm.Interface.Tests.Search;

public sealed class SearchPanelTests
{
    [Fact]
    public void Typed_text_shows_the_results_tab_and_a_tapped_row_is_selected()
    {
        using var rig = new SearchRig();
        Assert.Same(rig.Provider.Animals, rig.Current.Tab);
        Assert.Equal(new[] { "Brown Bear", "Polar Bear", "Bison", "Birds", "Nothing here" }, rig.Rows());

        rig.Type("bear");
        var results = rig.Provider.SearchResults;
        Assert.Same(results, rig.Current.Tab);
        Assert.Same(rig.Provider.Animals, results.Parent);
        Assert.Equal(new[] { "Brown Bear", "Polar Bear", "Bearded Tit" }, rig.Rows());
        Assert.False(rig.View.TabBar!.SceneObject.ActiveSelf);

        rig.Tap(rig.Row("Polar Bear"));
        Assert.Equal(new[] { "Polar Bear" }, rig.Provider.Selected);

        rig.ClearField();
        Assert.Same(rig.Provider.Animals, rig.Current.Tab);
        Assert.True(rig.View.TabBar.SceneObject.ActiveSelf);
        Assert.Equal(5, rig.Rows().Length);
    }
}
