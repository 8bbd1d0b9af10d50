/*
 * Drives a TestSceneCore, built from its own template, frame by frame on a headless host and
 * checks when its callbacks and events arrive. xUnit makes a new instance for each test, so each
 * starts with its own host, core and empty event list. The constructor turns the core's events
 * into strings in that list, the session tests add their callbacks to it, and whole sequences are
 * then compared. An assertion placed before RunFrames shows that nothing completed inside the call
 * itself. The last tests cover the registration through ServiceProvider, the test catalog loader
 * and the handler storage of one event.
 */
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public sealed class TestSceneCoreTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TestSceneCore _core;
    readonly List<string> _events = new();

    public TestSceneCoreTests()
    {
        Kelm.Dispatcher.Instance!.Ensure();
        _core = EngineObject.Instantiate(TestSceneCore.CreateTemplate()).GetComponent<TestSceneCore>()!;
        // The invariant culture keeps 0.5 from being written as "0,5" on some machines. Without an
        // item the identifier is empty, so the text ends in a space, as in "progress 0 ".
        _core.ProgressChanged += (item, p) => _events.Add($"progress {p.ToString(System.Globalization.CultureInfo.InvariantCulture)} {item?.SourceItemIdentifier}");
        _core.CopyrightClicked += item => _events.Add("copyright " + item?.SourceItemIdentifier);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StopThenStart_CompleteAboutThreeSecondsLater_InCallOrder_EvenWithTheCoreSwitchedOff()
    {
        var a = _core.CreateWorkItem(new CatalogItem("a"))!;
        var b = _core.CreateWorkItem(new CatalogItem("b"))!;
        Assert.Equal(("test", "100", "test"), (a.Container.Name, a.Container.Lod, a.Material));
        _core.StartSession(a, i => _events.Add("started " + i?.SourceItemIdentifier));
        // 200 frames are 3.33 s at 60 a second, enough for the start of a to complete. Clearing
        // the list then leaves only what the stop and the second start add.
        _host.RunFrames(200);
        _events.Clear();

        _core.StopSession(i => _events.Add("stopped " + i?.SourceItemIdentifier));
        // The current item goes at once, while the stopped callback is still some three seconds
        // away.
        Assert.Null(_core.CurrentWorkItem);
        _core.StartSession(b, i => _events.Add("started " + i?.SourceItemIdentifier));
        // Switched off only after both calls, so the pending completions must not depend on an
        // active scene object.
        _core.SceneObject.SetActive(false);
        Assert.Empty(_events);
        _host.RunFrames(170);                             // 2.83 s
        Assert.Empty(_events);
        // 190 frames in all are 3.17 s, so both completions fall between 2.83 s and 3.17 s, and
        // the list shows them in call order.
        _host.RunFrames(20);
        Assert.Equal(["stopped a", "started b"], _events);
        Assert.Same(b, _core.CurrentWorkItem);
    }

    [Fact]
    public void Progress_IsReportedOnTheFirstFrame_ThenOnlyOnChange_AndTheCopyrightWaitsForAnItem()
    {
        _core.showCopyright = true;
        _host.RunFrames(3);
        Assert.Equal(["progress 0 "], _events);

        _core.progress = 0.000005f;                       // below the reporting step
        _host.RunFrames(1);
        // The item counts as current before its start completes: two frames later the progress
        // report already names a.
        _core.StartSession(_core.CreateWorkItem(new CatalogItem("a"))!, null);
        _core.progress = 0.5f;
        _host.RunFrames(2);
        Assert.Equal(["progress 0 ", "progress 0.5 a", "copyright a"], _events);
        // The flag waited through four frames without an item, then raised one event and was
        // reset.
        Assert.False(_core.showCopyright);

        // The change is 0.00002, against the 0.000005 that stayed silent above, so the reporting
        // step lies between the two.
        _core.progress = 0.50002f;                        // just over the reporting step
        _host.RunFrames(1);
        Assert.Equal("progress 0.50002 a", _events[^1]);
    }

    [Fact]
    public void Textures_CompleteAtTheEndOfTheFrame_ScreenshotsAtOnceWithNothing()
    {
        var images = new List<Texture2D?>();
        _core.Texture(new CatalogItem("a"), images.Add);
        _core.Texture(new WorkItem(new CatalogItem("a")), images.Add);
        Assert.Empty(images);
        _host.RunFrames(1);
        Assert.Equal([_core.catalogTexture, _core.workTexture], images);
        Assert.NotSame(images[0], images[1]);

        // Without this flag the test would pass even if the callback, which holds the null check,
        // never ran.
        bool called = false;
        _core.MakeScreenshot(image => { called = true; Assert.Null(image); });
        Assert.True(called);
    }

    [Fact]
    public void CompositionRoot_WithTheCoresTemplate_RegistersAStandAloneCore()
    {
        var root = new SceneObject("Services");
        // The object stays inactive until its template is assigned, so activation finds the
        // template when it registers the core.
        root.SetActive(false);
        root.AddComponent<ServiceProvider>().sceneCore = TestSceneCore.CreateTemplate();
        root.SetActive(true);
        var core = Assert.IsType<TestSceneCore>(ServiceProvider.SceneCore);
        Assert.NotSame(_core, core);
        Assert.NotNull(core.catalogTexture);
    }

    [Fact]
    public void TestCatalogLoader_GivesFreshFixedCategoriesAndTwoUnlinkedWorkItems()
    {
        var loader = new TestCatalogLoader();
        var categories = loader.LoadCategories();
        Assert.Equal(["Constellations", "Humans"], categories.Select(c => c.Identifier));
        Assert.Equal(["Auriga", "Andromeda", "Aqua", "Vela"], categories[0].Items.Select(i => i.Identifier));
        Assert.Equal(7, categories[1].Items.Length);
        Assert.NotSame(categories[0], loader.LoadCategories()[0]);
        var items = loader.LoadWorkItems(categories);
        Assert.Equal(["Vela", "Mammon"], items.Select(w => w.SourceItemIdentifier));
        // Vela has the same identifier as a category item, yet its source item is not found among
        // the loaded categories.
        Assert.DoesNotContain(items, w => categories.SelectMany(c => c.Items).Contains(w.SourceItem));
        Assert.True(loader.SaveWorkItem(items[0]));
        Assert.Null(loader.InitialItemIdentifier);
    }

    [Fact]
    public void ProgressImageSaved_KeepsItsHandlers_AsAPlainEvent()
    {
        // Never raised by this core, but a handler added stays until it is removed.
        var field = typeof(TestSceneCore).GetField(nameof(TestSceneCore.ProgressImageSaved), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        CompletionHandler handler = _ => { };
        ISceneCore core = _core;
        core.ProgressImageSaved += handler;
        // A field-like event keeps its delegate in a private field of the same name, which is what
        // the reflection reads.
        Assert.Equal([handler], (field?.GetValue(_core) as Delegate)?.GetInvocationList() ?? []);
        core.ProgressImageSaved -= handler;
        // Removing the last handler from a delegate leaves null, not an empty list.
        Assert.Null(field?.GetValue(_core));
    }
}
