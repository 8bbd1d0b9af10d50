/*
 * Sends see-all taps on the main catalog through the navigation graph and checks which category
 * screen, if one, comes up. MainWithCategoryEdge builds the stack and registers the push from the
 * main catalog. The tests then call AllItemClicked or the transition itself, at rest or in the
 * middle of another transition, and run the host until navigation is idle before they look at the
 * stack.
 */
using Kelm.Shardwell.Data;
using Kelm.Shardwell.UI;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using TestKit;

namespace Kelm.Shardwell.Tests.Screens;

public sealed class CategoryTransitionTests : IDisposable
{
    readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A stack with the main catalog and the graph's push to a category screen.</summary>
    StackContainer MainWithCategoryEdge(out MainCatalogCanvasController main)
    {
        var stack = ScreenRig.Stack<MainCatalogCanvasController>("Main", out main);
        var template = SceneObject.CreateTemplate("Category");
        RectTransform.On(template).Stretch();
        template.AddComponent<CategoryCanvasController>();
        // The edge starts at "Main", the name the stack's root screen was made with, and each push
        // makes its own screen from the template.
        Navigator.Graph.Add(new GraphEdge("Main", MainCatalogCanvasController.CategoryTransition, GraphTransitionKind.Push) { DestinationTemplate = template });
        _rig.Host.RunFrames(1);
        _rig.Host.RunUntilNavigationIdle();
        return stack;
    }

    [Fact]
    public void TheCategoryGoesToOneScreenOnly_AndAScreenWithoutOneSkipsItsPreparation()
    {
        var stack = MainWithCategoryEdge(out var main);

        var birds = new CategoryItem("birds", [new CatalogItem("owl")]);
        main.AllItemClicked(birds);
        _rig.Host.RunUntilNavigationIdle();
        var first = Assert.IsType<CategoryCanvasController>(Navigator.TopScreen);
        Assert.Same(birds, first.Category);

        stack.Pop(animated: false);
        _rig.Host.RunUntilNavigationIdle();
        // Runs the transition without a tap, so no category is chosen. If the one from the first
        // tap were still kept, it would turn up in the second screen.
        main.PerformGraphTransition(MainCatalogCanvasController.CategoryTransition);
        _rig.Host.RunUntilNavigationIdle();
        var second = Assert.IsType<CategoryCanvasController>(Navigator.TopScreen);
        Assert.NotSame(first, second);
        Assert.Null(second.Category);
        Assert.Empty(_rig.Host.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void SeeAllTappedAgainWhileACategoryIsOnItsWayOrShown_PushesNoSecondOne()
    {
        var stack = MainWithCategoryEdge(out var main);

        var birds = new CategoryItem("birds", [new CatalogItem("owl")]);
        var fish = new CategoryItem("fish", [new CatalogItem("carp")]);
        main.AllItemClicked(birds);
        main.AllItemClicked(fish);                       // while the push plays
        _rig.Host.RunFrames(3);
        main.AllItemClicked(fish);
        _rig.Host.RunUntilNavigationIdle();
        main.AllItemClicked(fish);                       // with the category shown
        _rig.Host.RunUntilNavigationIdle();

        // Two means the main catalog and one category. That it shows birds proves that the first
        // tap won and the later ones were dropped.
        Assert.Equal(2, stack.Count);
        Assert.Same(birds, Assert.IsType<CategoryCanvasController>(Navigator.TopScreen).Category);
    }

    [Fact]
    public void SeeAllTappedWhileAGameIsOnItsWayOrShown_PushesNoCategoryUnderIt()
    {
        var stack = MainWithCategoryEdge(out var main);
        var birds = new CategoryItem("birds", [new CatalogItem("owl")]);

        // The game is presented over the stack, not pushed onto it, so the count stays at 1 unless
        // a category slips in below.
        main.Present(ScreenRig.Screen<GameCanvasController>("Game"), animated: true);
        main.AllItemClicked(birds);                      // while the game's present plays
        _rig.Host.RunUntilNavigationIdle();
        main.AllItemClicked(birds);                      // with the game shown
        _rig.Host.RunUntilNavigationIdle();

        Assert.Equal(1, stack.Count);
        Assert.Same(main, stack.TopController);
    }
}
