using System.Collections;
using Kelm.Shardwell.Data;
using Platform.Engine;

namespace Kelm.Shardwell.Logic;

/// <summary>
/// A scene core without a 3D scene, for running the screens alone: session starts and stops complete after
/// 3 s, textures at the end of the frame, and the progress and copyright tap are settings on the component.
/// Its work items name the block "test" lod "100", which does not ship: keep it to test configurations.
/// </summary>
public sealed class TestSceneCore : Component, ISceneCore
{
    public const float SessionDelaySeconds = 3f;

    public event ProgressChangedEventHandler? ProgressChanged;
    public event CopyrightClickedEventHandler? CopyrightClicked;
    /// <summary>Never raised: this core writes no progress image.</summary>
#pragma warning disable CS0067 // a plain event of the contract that this core has no occasion to raise
    public event CompletionHandler? ProgressImageSaved;
#pragma warning restore CS0067

    public LoadStatueModelHandler LoadStatueModel { get; set; } = SplintaGameEngine.DefaultLoadStatueModelHandler;

    /// <summary>The progress to report; may change while running.</summary>
    [Authored] public float progress;
    float _lastProgress = -1f;
    /// <summary>Set to report one copyright tap once a work item is current.</summary>
    [Authored] public bool showCopyright;
    /// <summary>Set to have every session start fail as one whose block cannot be built: it completes with nothing.</summary>
    [Authored] public bool blockFails;
    [Authored] public Texture2D? catalogTexture;
    [Authored] public Texture2D? workTexture;
    WorkItem? _currentItem;

    public IAudio? Audio { get; set; }

    public WorkItem? CurrentWorkItem => _currentItem;

    public int Session { get; private set; }

    public WorkItem? CreateWorkItem(CatalogItem? item) => item is null ? null : new WorkItem(item, "test", "test", "100");

    public void StartSession(WorkItem? item, CompletionHandler? completion)
    {
        Session++;
        _currentItem = blockFails ? null : item;
        Later(_currentItem, completion);
    }

    public void StopSession(CompletionHandler? completion)
    {
        var item = _currentItem;
        _currentItem = null;
        Later(item, completion);
    }

    // On the dispatcher's object, so the completion comes even when this core's object is switched off.
    static void Later(WorkItem? item, CompletionHandler? completion) => Dispatcher.Add(Delayed(item, completion));

    static IEnumerator Delayed(WorkItem? item, CompletionHandler? completion)
    {
        yield return new WaitSeconds(SessionDelaySeconds);
        completion?.Invoke(item);
    }

    public void MakeScreenshot(TextureCompletionHandler completion) => completion?.Invoke(null);

    public void Texture(CatalogItem item, TextureCompletionHandler completion) => StartTask(EndOfFrame(catalogTexture, completion));

    public void Texture(WorkItem item, TextureCompletionHandler completion) => StartTask(EndOfFrame(workTexture, completion));

    static IEnumerator EndOfFrame(Texture2D? image, TextureCompletionHandler? completion)
    {
        yield return WaitEndOfFrame.Instance;
        completion?.Invoke(image);
    }

    public override void OnUpdate()
    {
        if (Math.Abs(_lastProgress - progress) > 0.00001f)
        {
            _lastProgress = progress;
            ProgressChanged.RaiseEach(listener => listener(_currentItem, progress), "TestSceneCore");
        }
        if (showCopyright && _currentItem is not null)
        {
            showCopyright = false;
            CopyrightClicked.RaiseEach(listener => listener(_currentItem), "TestSceneCore");
        }
    }

    /// <summary>The object template carrying this core, with a plain image for catalog cells and one for work cells.</summary>
    public static SceneObject CreateTemplate()
    {
        var template = SceneObject.CreateTemplate("Test Scene Core");
        var core = template.AddComponent<TestSceneCore>();
        core.catalogTexture = Solid("Test Catalog Image", new Color32(200, 190, 170, 255));
        core.workTexture = Solid("Test Work Image", new Color32(120, 130, 150, 255));
        return template;
    }

    static Texture2D Solid(string name, Color32 colour)
    {
        var image = new Texture2D(64, 64) { Name = name };
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) image.SetPixel(x, y, colour);
        return image;
    }
}
