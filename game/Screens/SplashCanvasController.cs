using System.Collections;
using Kelm.Shardwell.Logic;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;

namespace Kelm.Shardwell.UI;

/// <summary>
/// The first screen: the logo, "Loading" and a progress bar while the 3D scene loads beside the interface scene
/// with its activation held back; then, no earlier than <see cref="minLogoTime"/>, the game screen with the
/// catalog's initial statue on the very first launch, or the transition "catalog" otherwise. It stays at the
/// bottom, so after the directly opened game screen closes it moves on to the catalog.
/// </summary>
public sealed class SplashCanvasController : ScreenController
{
    public const string FirstLaunchKey = "IsFirstLaunch";
    public const string CatalogTransition = "catalog";
    public const int TargetFrameRate = 30;

    [Authored] public SceneObject? gameControllerTemplate;
    [Authored] public float minLogoTime = 2f;
    [Authored] public Slider? slider;
    [Authored] public Label? text;
    [Authored] public SceneObject? logo;

    bool _isFirstLaunch;
    bool _isGameShown;

    public bool IsFirstLaunch => _isFirstLaunch;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        _isFirstLaunch = DecideFirstLaunch();
        if (text is not null) text.Text = Localization.Localize("Loading") ?? "Loading";
        if (EngineHost.Current is { } host) host.TargetFrameRate = TargetFrameRate;
        if (slider is not null) slider.Value = 0f;
        var name = ServiceProvider.MainSceneName;
        var scenes = EngineHost.Current?.Scenes;
        IEnumerator task;
        if (string.IsNullOrEmpty(name)) task = Wait(1);
        else if (scenes is null || !scenes.IsRegistered(name))
        {
            // An unknown scene would leave the splash up for ever; the app goes on without it.
            Log.Error("SplashCanvasController: no scene '" + name + "'");
            task = Wait(1);
        }
        else task = LoadScene(scenes, name);
        if (Kelm.Dispatcher.Instance is { } dispatcher) dispatcher.StartTask(task);
        else Log.Error("SplashCanvasController: no dispatcher");
    }

    static bool DecideFirstLaunch()
    {
        // Reading the new-version flag first stores the previous version, whatever ran before.
        _ = global::Versions.IsNewVersionLaunch;
        bool first = ReadFirstLaunchPreference();
        if (global::Versions.PreviousVersion != new Version(0, 0)) first = false;
        if (ServiceProvider.CatalogDataProvider is { } data && data.WorkItems.Length > 0) first = false;
        Kelm.PlayerPrefsEx.SetBool(FirstLaunchKey, false);
        Kelm.PlayerPrefsEx.Save();
        return first;
    }

    static bool ReadFirstLaunchPreference()
    {
        try { return Kelm.PlayerPrefsEx.GetBool(FirstLaunchKey, true); }
        catch (Exception e)
        {
            // An unreadable preference says nothing about a first launch; the other checks still apply.
            Log.Warning("SplashCanvasController: cannot read " + FirstLaunchKey + ": " + e.Message);
            return true;
        }
    }

    IEnumerator LoadScene(SceneManager scenes, string name)
    {
        double t0 = Time.RealtimeSinceStartup;
        yield return null;
        var operation = scenes.LoadAsync(name, SceneLoadMode.Additive);
        operation.AllowActivation = false;
        while (true)
        {
            if (operation.IsDone)
            {
                double elapsed = Time.RealtimeSinceStartup - t0;
                if (elapsed < minLogoTime) yield return new WaitSeconds((float)(minLogoTime - elapsed));
                HandOver();
                yield break;
            }
            if (slider is not null) slider.Value = operation.Progress;
            yield return WaitEndOfFrame.Instance;
            if (operation.Progress >= 0.9f) operation.AllowActivation = true;
            yield return null;
        }
    }

    IEnumerator Wait(int seconds)
    {
        for (int i = 0; i < seconds; i++)
        {
            yield return new WaitSeconds(1f);
            if (slider is not null) slider.Value = Math.Clamp((i + 1) / (float)seconds, 0f, 1f);
        }
        HandOver();
    }

    void HandOver()
    {
        if (!Exists(this)) return;
        if (_isFirstLaunch && ServiceProvider.CatalogDataProvider is { } data &&
            data.InitialItemIdentifier is { Length: > 0 } id && data.CatalogItem(id) is { } item &&
            gameControllerTemplate is not null)
        {
            var game = Instantiate(gameControllerTemplate).GetComponent<GameCanvasController>();
            if (game is not null)
            {
                game.InitializeWithItem(item);
                Present(game, animated: true);
                _isGameShown = true;
                return;
            }
        }
        ShowCatalog();
    }

    void ShowCatalog() => PerformGraphTransition(CatalogTransition);

    public override void ViewDidAppear(bool animated)
    {
        base.ViewDidAppear(animated);
        if (_isFirstLaunch && _isGameShown)
            Kelm.Dispatcher.Add(() => { if (Exists(this)) ShowCatalog(); });
    }

    public override void ViewDidDisappear(bool animated)
    {
        base.ViewDidDisappear(animated);
        if (_isGameShown) logo?.SetActive(false);
    }
}
