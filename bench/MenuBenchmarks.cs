/*
 * Measures an idle tick of an open menu whose data comes from a stub controller with fixed or
 * stored answers. Setup writes the menu document, opens the view and ticks it until it has
 * settled, then hooks a counter to the labels and ticks again to prove that nothing is laid out.
 * The benchmark reuses the same Frame method, so the measured work is what the check has just
 * covered. Screen, Resources.Root and AppFolders are static state that Setup changes.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kelm;
using Kelm.Interface;
using Kelm.Interface.Menu;
using Kelm.MathLib;
using Platform.Engine;
using TestKit;

namespace Marbloom.Bench;

/// <summary>
/// A frame of the settings menu with a page of 300 rows (switches with and without comments, sliders, fixed rows,
/// action rows, text and link blocks) and nothing changed: the list settles, and every row of the page is updated
/// from the controller. The set-up checks that such a frame lays no label out again.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    const int Rows = 300;

    sealed class Controller : IMenuController
    {
        /// <summary>
        /// Starts empty, so a switch reads false until SetBoolean stores a value for its name.
        /// </summary>
        readonly Dictionary<string, bool> _booleans = new();
        readonly Dictionary<string, string> _strings = new()
        {
            ["Language"] = "English", ["LanguageComment"] = "Device language", ["Location"] = "Lisbon",
            ["LocationComment"] = "From the device", ["ReminderAlert"] = "Every day at 18:00",
        };
        /// <summary>
        /// Empty accessors discard the handlers, so the menu can subscribe but no orientation
        /// change ever reaches it.
        /// </summary>
        public event Action? OrientationChanged { add { } remove { } }
        public bool IsItemEnabled(string name) => true;
        public bool IsItemVisible(string name) => true;
        public bool? ItemHasSeparator(string name) => null;
        public void PlayClick() { }
        public void PerformAction(string name, string? parameter) { }
        public bool PerformResultAction(string name, string parameter) => true;
        public bool GetBoolean(string name) => _booleans.GetValueOrDefault(name);
        public void SetBoolean(string name, bool value) => _booleans[name] = value;
        public string? GetString(string name) => _strings.GetValueOrDefault(name);
        public void SetString(string name, string value) => _strings[name] = value;
        /// <summary>
        /// Constant, and SetFloat drops its value, so a slider reads 0.5 on each frame whatever was
        /// written.
        /// </summary>
        public float GetFloat(string name) => 0.5f;
        public void SetFloat(string name, float value) { }
        public FloatRange GetFloatRange(string name) => new(0.25f, 0.5f);
        public void SetFloatRange(string name, FloatRange value) { }
        public float DefaultItemHeight => 56f;
        public float DefaultSectionHeaderHeight => 0f;
        public bool UseDefaultRootTitleBar => true;
        public string GetMenuSectionHeaderPath => MenuTemplates.SectionHeader;
    }

    EngineHost _host = null!;
    TempFolder _folder = null!;
    /// <summary>
    /// Raised by the handlers that Setup attaches; they stay attached during the measured frames.
    /// </summary>
    int _meshUpdates;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(virtualTime: true, seed: 7);
        _folder = new TempFolder("menu-bench");
        // The folders are redirected before the files are written, since the targets below are
        // built from AppFolders.StreamingAssets.
        HeadlessHost.ApplyFolders(_folder.Path);
        Resources.Root = ShippedAssets.ResourcesRoot;
        foreach (var file in new[] { "styles.json", "build-settings.json", "versions.json" })
            File.Copy(Path.Combine(ShippedAssets.ResourcesRoot, "..", "StreamingAssets", file), Path.Combine(AppFolders.StreamingAssets, file));
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "menu.json"), TestKit.MenuDocuments.EveryRowKind(Rows));
        Screen.Width = 1080; Screen.Height = 1920; Screen.Dpi = 458f;
        Dispatcher.Instance!.Ensure();
        InterfaceDriver.Ensure();

        var node = new SceneObject("Menu");
        // Kept inactive until the anchor and controller are set, so the view is not activated half
        // configured.
        node.SetActive(false);
        var view = node.AddComponent<NewMenuView>();
        view.Anchor = new[] { Control.anchor.BOTH_SIDE, Control.anchor.BOTH_SIDE };
        view.Init(new Controller(), MenuBuilder.Instance, null);
        node.SetActive(true);
        InterfaceDriver.AddRoot(view);
        view.Open();
        // Sixty ticks of 1/60 s give the menu one simulated second to open and settle before
        // anything is checked.
        for (int i = 0; i < 60; i++) Frame();
        var list = (NewMenuList)view.CurrentTab!.Content!;
        // Guards the figures: a page with fewer or more than 300 items would be timed as a
        // different workload.
        if (list.Description!.Sections.Sum(s => s.ItemsCount) != Rows) throw new InvalidOperationException("the page does not have its rows");

        // Attached only after settling, so layouts done while opening are not counted. Inactive
        // labels are included, which also catches updates on hidden ones.
        foreach (var label in node.GetComponentsInChildren<SpriteText>(includeInactive: true)) label.OnUpdateMesh += () => _meshUpdates++;
        for (int i = 0; i < 10; i++) Frame();
        if (_meshUpdates != 0) throw new InvalidOperationException(_meshUpdates + " labels were laid out again in frames where nothing changed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first and the temp folder last, after the static paths no longer refer to
        // it.
        _host.Dispose();
        AppFolders.Reset();
        Resources.Root = null;
        _folder.Dispose();
    }

    /// <summary>One frame of the open menu with nothing changed.</summary>
    [Benchmark]
    public void Frame() => _host.Tick(1f / 60f);
}
