using Kelm.Metrics;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Kelm.Shardwell.UI.Controls;
using Kelm.Shardwell.UI.Animation;
using Platform.Canvas;
using Platform.Engine;
using Platform.Navigation;
using UI.Canvases;

namespace Kelm.Shardwell.UI;

/// <summary>
/// The screen in which the user carves: it loads the statue model (offering a retry when it fails), lets the scene
/// core create and start the session, shows the progress and the completion, saves the work, shares a screenshot
/// and closes the session. It closes once: a second close (button, then back key) and a model that arrives after
/// the close do nothing.
/// </summary>
public sealed class GameCanvasController : ScreenController, ICanvasControllerAnimator
{
    public const string ScreenName = "Game";
    public const string ScreenshotFileName = "screenshot.png";
    /// <summary>The spot this screen asks the rating rules about.</summary>
    public const string RateSpot = "game";
    public const string ShareTag = "#roduveduru";

    [Authored] public SceneObject? alertCanvasController;
    [Authored] public SceneObject? shareButton;
    [Authored] public SceneObject? shareCompletedButton;
    [Authored] public ProgressSlider? progressSlider;
    [Authored] public Label? congratulation;
    [Authored] public AudioMixerSnapshot? gameSnapshot;
    [Authored] public AudioMixerSnapshot? uiSnapshot;
    [Authored] public AnimationStateHelper? backgroundAnimator;
    [Authored] public AnimationStateHelper? bottomAnimator;
    [Authored] public AnimationStateHelper? topAnimator;
    [Authored] public AnimationStateHelper? contentAnimator;
    [Authored] public OpacityGroup? raycastBlocker;
    [Authored] public Label? loadingText;

    WorkItem? _workItem;
    /// <summary>The number of the session this screen started; the close stops no other, even one of the same work item.</summary>
    int? _session;
    CatalogItem? _catalogItem;
    bool _wasCompleted;
    bool _preparingModel;
    bool _closed;
    ISceneCore? _subscribedCore;
    Sharing? _subscribedSharing;
    readonly BackKeySubscription _backKey;

    public GameCanvasController() => _backKey = new BackKeySubscription(BackPressed);

    public Platform.Canvas.Animator? BottomAnimator => bottomAnimator?.Animator;
    public Platform.Canvas.Animator? TopAnimator => topAnimator?.Animator;
    public Platform.Canvas.Animator? ContentAnimator => contentAnimator?.Animator;

    /// <summary>The close has run: the session is stopping and the screen goes.</summary>
    public bool IsClosed => _closed;

    public void InitializeWithItem(CatalogItem item)
    {
        _catalogItem = item;
        _wasCompleted = false;
    }

    public void InitializeWithItem(WorkItem item)
    {
        _workItem = item;
        _wasCompleted = item.Progress >= 1f;
    }

    static string Localize(string key) => Localization.Localize(key) ?? key;

    public override void ViewDidLoad()
    {
        base.ViewDidLoad();
        if (loadingText is not null) loadingText.Text = Localize("Loading");
        if (congratulation is not null) congratulation.Text = Localize("FigureComplete");
    }

    public override void ViewWillAppear(bool animated)
    {
        base.ViewWillAppear(animated);
        if (ServiceProvider.SceneCore is { } core && _subscribedCore is null)
        {
            core.CopyrightClicked += OnCopyrightClicked;
            core.ProgressChanged += OnProgressChanged;
            core.ProgressImageSaved += OnProgressImageSaved;
            _subscribedCore = core;
        }
        if (_subscribedSharing is null)
        {
            _subscribedSharing = Sharing.Instance;
            _subscribedSharing.onSharingFinished += OnSharingFinished;
        }
        _backKey.Listen(true);
    }

    public override void ViewWillDisappear(bool animated)
    {
        base.ViewWillDisappear(animated);
        Unsubscribe();
    }

    public override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        if (_subscribedCore is { } core)
        {
            core.CopyrightClicked -= OnCopyrightClicked;
            core.ProgressChanged -= OnProgressChanged;
            core.ProgressImageSaved -= OnProgressImageSaved;
            _subscribedCore = null;
        }
        if (_subscribedSharing is { } sharing)
        {
            if (Sharing.HasInstance) sharing.onSharingFinished -= OnSharingFinished;
            _subscribedSharing = null;
        }
        _backKey.Listen(false);
    }

    public override void ViewDidAppear(bool animated)
    {
        base.ViewDidAppear(animated);
        // A session still current without one of this screen's is a departing game's, ending on its own.
        if ((ServiceProvider.SceneCore?.CurrentWorkItem is null || _session is null) && !_preparingModel && !_closed)
        {
            _preparingModel = true;
            Kelm.Dispatcher.Add(PrepareModel);
        }
        Analytics.LogScreen(ScreenName);
    }

    void PrepareModel()
    {
        if (_closed || !Exists(this)) return;
        _preparingModel = true;
        var catalogItem = _workItem?.SourceItem ?? _catalogItem;
        var loader = ServiceProvider.ResourceLoader;
        if (catalogItem is null || loader is null)
        {
            Log.Error("GameCanvasController: nothing to load");
            OnModel(catalogItem, catalogItem?.Identifier ?? "", null);
            return;
        }
        loader.Load(catalogItem.Identifier, (id, model) => OnModel(catalogItem, id, model), this);
    }

    void OnModel(CatalogItem? catalogItem, string identifier, SceneObject? model)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ResourceLoaded: {0} {1}", identifier, model));
        // A model that arrives after the close would start a session nobody sees.
        if (_closed || !Exists(this)) return;
        var core = ServiceProvider.SceneCore;
        if (model is null || catalogItem is null || core is null)
        {
            if (catalogItem is not null) ServiceProvider.AnalyticsHelper?.DownloadModel(catalogItem, false);
            ShowAlert("MODEL_LOADING_FAILED_TITLE", "MODEL_LOADING_FAILED_TEXT", success =>
            {
                if (success) Kelm.Dispatcher.Add(PrepareModel);
                else Kelm.Dispatcher.Add(() => GameStopped(identifier));
            }, false, "MODEL_LOADING_RETRY");
            return;
        }
        CatalogItem? fresh = null;
        if (_catalogItem is not null)
        {
            var created = core.CreateWorkItem(_catalogItem);
            if (created is null)
            {
                Log.Error("GameCanvasController: no work item for " + _catalogItem.Identifier);
                _preparingModel = false;
                return;
            }
            ServiceProvider.CatalogDataProvider?.AddWorkItem(created);
            fresh = _catalogItem;
            _workItem = created;
            _wasCompleted = created.Progress >= 1f;
            _catalogItem = null;
        }
        ServiceProvider.AnalyticsHelper?.DownloadModel(catalogItem, true);
        var starting = _workItem;
        (_starting, _startingFor) = (starting, fresh);
        // Before the start: a core may complete inside the call, and a failed start keeps the figure for its retry.
        _workItem = null;
        _preparingModel = false;
        core.StartSession(starting, GameStarted);
        // The session is this screen's unless its start already failed inside the call.
        if (ReferenceEquals(_starting, starting) || ReferenceEquals(core.CurrentWorkItem, starting)) _session = core.Session;
    }

    // The figure of the start in flight, and the statue it was made for when it is new.
    WorkItem? _starting;
    CatalogItem? _startingFor;

    void GameStarted(WorkItem? item)
    {
        if (_closed || !Exists(this)) return;
        var (starting, fresh) = (_starting, _startingFor);
        (_starting, _startingFor) = (null, null);
        if (item is null && starting is not null)
        {
            // The block could not be built: the same alert as for a model that did not load, and a new figure, which
            // could never be carved, is not kept.
            Log.Error("GameCanvasController: the session of " + starting.SourceItemIdentifier + " did not start");
            if (fresh is not null)
            {
                ServiceProvider.CatalogDataProvider?.RemoveWorkItem(starting);
                _catalogItem = fresh;
            }
            else _workItem = starting;
            _preparingModel = true;
            var identifier = starting.SourceItemIdentifier;
            ShowAlert("MODEL_LOADING_FAILED_TITLE", "MODEL_LOADING_FAILED_TEXT", success =>
            {
                if (success) Kelm.Dispatcher.Add(PrepareModel);
                else Kelm.Dispatcher.Add(() => GameStopped(identifier));
            }, false, "MODEL_LOADING_RETRY");
            return;
        }
        Log.Info("GameStarted: " + item?.SourceItem?.Identifier);
        backgroundAnimator?.ApplyState(false);
        topAnimator?.ApplyState(true);
        bottomAnimator?.ApplyState(true);
        contentAnimator?.ApplyState(true);
        if (raycastBlocker is not null) raycastBlocker.BlocksTouches = false;
        gameSnapshot?.TransitionTo(1f);
        ServiceProvider.SceneCore?.Audio?.PlayStartSessionSound();
        if (item is not null) ServiceProvider.AnalyticsHelper?.StartGame(item);
        UpdateProgress(ServiceProvider.SceneCore?.CurrentWorkItem?.Progress ?? item?.Progress ?? 0f);
    }

    void UpdateProgress(float p)
    {
        if (shareButton is not null && shareButton.ActiveSelf != p < 1f)
        {
            shareButton.SetActive(p < 1f);
            shareCompletedButton?.SetActive(p >= 1f);
        }
        if (progressSlider is not null) progressSlider.Progress = p;
        if (congratulation is not null)
        {
            bool show = p >= 1f && !_wasCompleted;
            if (congratulation.SceneObject.ActiveSelf != show) congratulation.SceneObject.SetActive(show);
        }
        if (progressSlider is not null && progressSlider.SceneObject.ActiveSelf != p < 1f) progressSlider.SceneObject.SetActive(p < 1f);
    }

    void OnProgressChanged(WorkItem? item, float p)
    {
        if (_closed) return;
        UpdateProgress(p);
        if (Math.Abs((double)(p - 1f)) < 0.00001)
        {
            ServiceProvider.SceneCore?.Audio?.PlayCongratulationSound();
            if (ServiceProvider.RateController is { } rate && Alert() is { } alert)
                rate.TryShowRate(RateSpot, alert, this);
        }
    }

    void OnProgressImageSaved(WorkItem? item) => ServiceProvider.CatalogDataProvider?.SaveWorkItem(item);

    /// <summary>The share buttons: saves, logs "Share" and shares a screenshot of the figure.</summary>
    public void ShareClick()
    {
        if (_closed) return;
        var core = ServiceProvider.SceneCore;
        var item = core?.CurrentWorkItem;
        ServiceProvider.CatalogDataProvider?.SaveWorkItem(item);
        if (item is not null) ServiceProvider.AnalyticsHelper?.Share(item);
        core?.MakeScreenshot(ShareScreenshot);
    }

    void ShareScreenshot(Texture2D? image)
    {
        // No image, no bytes or no file: the user hears why instead of a share that never comes.
        byte[]? png = image?.EncodeToPng();
        if (image is not null) EngineObject.Destroy(image);
        var path = Path.Combine(AppFolders.TemporaryCache, ScreenshotFileName);
        if (png is null || png.Length == 0 || !Utils.WriteAllBytesSafe(path, png))
        {
            ShowAlert("ScreenshotCreatingErrorTitle", "ScreenshotCreatingErrorText", null, true, "OK");
            return;
        }
        Sharing.Instance.ShareActivity(Localize("SharingMessage"), Localize("SharingSubject"), Sharing.ShareLink, ShareTag, path, "image/png");
    }

    // Only the share sheet's own outcome: the activity event repeats it, and other channels are not this screen's.
    void OnSharingFinished(Sharing.SharingMode mode, Sharing.SharingResult result)
    {
        if (mode != Sharing.SharingMode.Activity || !Exists(this)) return;
        switch (result)
        {
            case Sharing.SharingResult.Denied:
                bool settings = OpenURLManager.Instance?.CanOpenSettings() == true;
                ShowAlert("ScreenshotSharingPermissionTitle", "ScreenshotSharingPermissionText",
                    ok => { if (ok) OpenURLManager.Instance?.OpenSettings(); }, true, settings ? "ScreenshotSharingPermissionOk" : "OK");
                break;
            case Sharing.SharingResult.Error:
                ShowAlert("ScreenshotSharingErrorTitle", "ScreenshotSharingErrorText", null, true, "OK");
                break;
        }
    }

    void OnCopyrightClicked(WorkItem? item)
    {
        if (_closed) return;
        ServiceProvider.SceneCore?.Audio?.PlayCopyrightClickSound();
        var source = item?.SourceItem;
        var author = source?.Author ?? "";
        var text = Localize(author.Length == 0 ? "CopyrightText" : "CopyrightAuthorText").Replace("%AUTHOR%", author, StringComparison.Ordinal);
        // The link comes from the downloaded catalog: only a web page is opened.
        var link = source?.CopyrightUrl;
        bool web = Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
        ShowAlert("CopyrightTitle", text, ok => { if (ok && web) Platform.Device.Android.AndroidDevice.OpenURL(uri!.AbsoluteUri); }, false, web ? "CopyrightOk" : null);
    }

    void BackPressed()
    {
        _backKey.Listen(false);
        CloseClick();
    }

    /// <summary>The close button and the back key: saves, ends the session after 1 s and dismisses the screen, once.</summary>
    public void CloseClick()
    {
        if (_closed) return;
        _closed = true;
        backgroundAnimator?.ApplyState(true);
        topAnimator?.ApplyState(false);
        bottomAnimator?.ApplyState(false);
        contentAnimator?.ApplyState(false);
        var core = ServiceProvider.SceneCore;
        var item = core?.CurrentWorkItem;
        if (item is not null) ServiceProvider.CatalogDataProvider?.SaveWorkItem(item);
        core?.Audio?.PlayStopSessionSound();
        uiSnapshot?.TransitionTo(1f);
        if (loadingText is not null) loadingText.SceneObject.SetActive(false);
        if (raycastBlocker is not null) raycastBlocker.BlocksTouches = true;
        CheckPushOptIn(item);
        if (item is not null) ServiceProvider.AnalyticsHelper?.StopGame(item);
        var identifier = item?.SourceItemIdentifier;
        Kelm.Dispatcher.Add(StopAfterWait(_session, identifier));
    }

    /// <summary>Taken away by a dismissal below it: it saves and ends its session as its close does.</summary>
    public override void DismissedFromBelow()
    {
        base.DismissedFromBelow();
        CloseClick();
    }

    System.Collections.IEnumerator StopAfterWait(int? own, string? identifier)
    {
        yield return new WaitSeconds(1f);
        // A game presented within the second has started its own session, which this stop must not end.
        if (own is { } session && ServiceProvider.SceneCore is { } core && core.Session == session && core.CurrentWorkItem is not null)
            core.StopSession(_ => GameStopped(identifier));
        else GameStopped(identifier);
    }

    static void CheckPushOptIn(WorkItem? item)
    {
        if (item is null || item.Progress < 1f || Kelm.NotificationScript.Instance?.IsAskedForRegistration != false) return;
        if (ServiceProvider.CatalogDataProvider is { } data && data.WorkItems.Count(w => w.Progress >= 1f) > 1)
            Kelm.NotificationScript.Instance?.RegisterForNotifications();
    }

    void GameStopped(string? identifier)
    {
        Log.Info("OnGameStopped: " + identifier);
        if (Exists(this)) Dismiss(animated: true);
    }

    AlertCanvasController? Alert() =>
        alertCanvasController is null ? null : alertCanvasController.GetComponent<AlertCanvasController>();

    void ShowAlert(string title, string text, AlertCanvasController.CompletionHandler? completion, bool buttonActive, string? buttonTitle)
    {
        if (Alert() is not { } template) { Log.Error("GameCanvasController: no alert template"); return; }
        var alert = Instantiate(template);
        alert.Initialize(title, text, completion, buttonActive, buttonTitle);
        Present(alert, animated: true);
    }
}
