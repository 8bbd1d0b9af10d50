using Kelm.Metrics;
using Kelm.Service;
using Platform.Engine;
using static Kelm.Service.RateNotificationCenter;

namespace Kelm.Interface;

/// <summary>
/// Owns the framework's ready-made alerts (OK, OK/Cancel and the star-rating panel) and shows one alert at a time:
/// while one is open every further request is refused and nothing is held for later. Logs each alert's opening and
/// answer, and runs the server-driven rating prompt through the app's one <see cref="RateNotificationCenter"/>: the
/// user's answer becomes a store page, a feedback e-mail and a new rating state.
/// </summary>
/// <remarks>
/// Templates that are not set in the scene are the framework's own (<see cref="AlertTemplates"/>). Alerts without a
/// parent control are laid out against the screen. The back key reaches the open alert while the manager is enabled.
/// </remarks>
public class AlertManager : Component
{
    public const string RateType = "Rate";
    public const string ServerNotificationType = "ServerNotification";
    public const string LaunchIdentifier = "launch";
    const string ProductNameSetting = "productName";
    const string FeedbackAddressSetting = "feedbackEmail";

    /// <summary>Raised whenever one of the manager's alerts has finished closing.</summary>
    public event Action<Panel>? OnAlertDidClose;
    [Authored] public PanelManager? _panelManager;
    [Authored] public Alert? _okTemplate;
    [Authored] public Alert? _okCancelTemplate;
    [Authored] public Rate? _rateTemplate;
    [Authored] public Transform? _parentTransform;
    public Alert? Ok { get; private set; }
    public Alert? OkCancel { get; private set; }
    public Alert? RateView { get; private set; }
    // Every alert the manager watches (the back key reaches these); the temporary ones are destroyed once closed.
    readonly List<Alert> _panelList = new();
    readonly List<Alert> _temporatyAlerts = new();
    /// <summary>Raised with a prompt identifier for which no rating prompt was shown.</summary>
    public event Action<string>? TryToShow;
    RateNotificationCenter? _rateCenter;
    /// <summary>Set by the app: true suppresses server prompts.</summary>
    public Func<bool>? IgnoreAlert;
    /// <summary>Set by the app: filters server notices by identifier.</summary>
    public Func<string, bool>? ShouldShowServerAlert;
    bool waitRateFeedback;

    readonly Func<bool> _backHandler;
    Alert? _current;
    bool _loaded;
    Sharing? _sharing;

    public AlertManager()
    {
        _backHandler = OnBackButtonPressed;
        _objectDestroyed = ObjectDestroyed;
    }

    EngineHost? _host;
    readonly Action<SceneObject> _objectDestroyed;

    // An alert destroyed outside the manager is let go of at once, not at the next question: kept, it would hold its whole tree.
    public override void OnCreate()
    {
        _host = EngineHost.Current;
        if (_host is not null) _host.SceneObjectDestroyed += _objectDestroyed;
    }

    void ObjectDestroyed(SceneObject destroyed)
    {
        foreach (var a in _panelList)
            if (ReferenceEquals(a.SceneObject, destroyed)) { LetGoOfDestroyed(); return; }
    }

    void LetGoOfDestroyed()
    {
        Live();
        _ = Current;
        if (!Exists(Ok)) Ok = null;
        if (!Exists(OkCancel)) OkCancel = null;
        if (!Exists(RateView)) RateView = null;
    }

    /// <summary>An alert of the manager is open: from its opening until it is answered, has closed or is gone.</summary>
    public bool IsAlertOpened => Current is not null;

    /// <summary>The type of the open alert ("adcore" for the ad service), or null.</summary>
    public string? OpenedAlertType => Current?.type;

    // A current alert destroyed without a word from it counts as none.
    Alert? Current
    {
        get
        {
            if (_current is not null && !Exists(_current)) _current = null;
            return _current;
        }
    }

    /// <summary>The rating rules engine: the app's one centre.</summary>
    public RateNotificationCenter RateCenter => _rateCenter ??= ForApp();

    /// <summary>Whether a feedback e-mail was offered and its outcome is awaited.</summary>
    public bool WaitsForRateFeedback => waitRateFeedback;

    /// <summary>The watched alerts as they are now: a walk of them holds, whatever is destroyed or shown on the way.</summary>
    public IReadOnlyList<Alert> Alerts => Live().ToArray();

    public bool IsAnyOpened => Live().Exists(p => p.IsOpened);
    public bool IsAnyAnimating => Live().Exists(p => p.IsAnimating);

    /// <summary>The watched alerts, less those destroyed since.</summary>
    List<Alert> Live()
    {
        _panelList.RemoveAll(a => !Exists(a));
        _temporatyAlerts.RemoveAll(a => !Exists(a));
        return _panelList;
    }

    /// <summary>The product's name as the rating texts show it, a build setting.</summary>
    public static string ProductName => Kelm.BuildSetting.Get(ProductNameSetting);

    /// <summary>Where feedback e-mails go, a build setting.</summary>
    public static string FeedbackAddress => Kelm.BuildSetting.Get(FeedbackAddressSetting);

    // ---- lifecycle ----

    public override void OnStart()
    {
        EnsureAlerts();
        _ = RateCenter;
        ShowServerAlert(LaunchIdentifier);
        if (_panelManager is not null) _panelManager.OnPanelDidClose += HandleOnPanelDidClose;
        SubscribeSharing();
    }

    // Asked before the panels: the back key under an open alert is the alert's.
    public override void OnEnabled() => InterfaceDriver.AddBackHandler(_backHandler, modal: true);
    public override void OnDisabled() => InterfaceDriver.RemoveBackHandler(_backHandler);

    public override void OnDestroyed()
    {
        if (_host is not null) _host.SceneObjectDestroyed -= _objectDestroyed;
        _host = null;
        if (_panelManager is not null && Exists(_panelManager)) _panelManager.OnPanelDidClose -= HandleOnPanelDidClose;
        if (_sharing is not null) _sharing.onSharingFinished -= HandleOnSharingFinished;
        _sharing = null;
        _panelManager = null;
    }

    /// <summary>Loads the standard alerts, once, and again any destroyed since (with the parent they were under).</summary>
    void EnsureAlerts()
    {
        if (_loaded && Exists(Ok) && Exists(OkCancel) && Exists(RateView)) return;
        bool first = !_loaded;
        _loaded = true;
        if (first || !Exists(Ok)) Ok = LoadAlert(_okTemplate ?? StandardAlert<Alert>(AlertTemplates.Ok));
        if (first || !Exists(OkCancel)) OkCancel = LoadAlert(_okCancelTemplate ?? StandardAlert<Alert>(AlertTemplates.OkCancel));
        if (first || !Exists(RateView)) RateView = LoadAlert((Alert?)_rateTemplate ?? StandardAlert<Rate>(AlertTemplates.Rate));
    }

    static bool Exists(Alert? alert) => alert is not null && EngineObject.Exists(alert);

    static T? StandardAlert<T>(string name) where T : Alert => InterfaceTemplates.Load(name)?.GetComponent<T>();

    void SubscribeSharing()
    {
        if (_sharing is not null) return;
        _sharing = Sharing.Instance;
        _sharing.onSharingFinished += HandleOnSharingFinished;
    }

    // ---- showing ----

    public bool ShowAlert(string? type, string? title, string? text, string? okTitle, string? cancelTitle, bool backReport, Action<string>? onAlert)
    {
        if (IsAlertOpened) return false;
        EnsureAlerts();
        var alert = cancelTitle is not null ? OkCancel : Ok;
        if (alert is null)
        {
            Log.Error("AlertManager: no alert template for " + type);
            return false;
        }
        alert.type = type;
        alert.Title = title;
        alert.Text = text;
        alert.OkTitle = okTitle;
        alert.CancelTitle = cancelTitle;
        alert.ReportBack = backReport;
        alert.OnAlert = Answer(alert, onAlert);
        OpenAlert(alert);
        return true;
    }

    public bool ShowAlert(string? type, string? title, string? text, string? okTitle, string? cancelTitle, Action<string>? onAlert) =>
        ShowAlert(type, title, text, okTitle, cancelTitle, false, onAlert);

    public bool ShowAlertOk(string? type, string? title, string? text, Action<string>? onAlert) =>
        ShowAlert(type, title, text, Localize("OK"), null, onAlert);

    public bool ShowAlertOkCancel(string? type, string? title, string? text, Action<string>? onAlert) =>
        ShowAlert(type, title, text, Localize("OK"), Localize("NoThanks"), onAlert);

    public bool ShowSettingsAlert(string? type, string? title, string? text, Action<string>? onAlert) =>
        ShowSettingsAlert(type, title, text, Localize("OK"), Localize("Cancel"), onAlert);

    /// <summary>An alert whose OK opens the system settings page of the app; an open alert is dismissed first.</summary>
    public bool ShowSettingsAlert(string? type, string? title, string? text, string? okTitle, string? cancelTitle, Action<string>? onAlert)
    {
        if (IsAlertOpened) Live().Find(p => p.IsOpened || p.IsOpening)?.CloseImmediately();
        var urls = OpenURLManager.Instance;
        if (urls is null || !urls.CanOpenSettings()) return ShowAlertOk(type, title, text, null);
        return ShowAlert(type, title, text, okTitle, cancelTitle, false, r =>
        {
            onAlert?.Invoke(r);
            if (r == Alert.OkButtonName) OpenURLManager.Instance?.OpenSettings();
        });
    }

    /// <summary>An alert of the caller's own template, destroyed once it has closed; null when refused or when the template cannot be loaded.</summary>
    public Alert? ShowCustomAlert(string? type, string? templatePath, Action<string>? onAlert)
    {
        if (IsAlertOpened) return null;
        var alert = LoadAlert(templatePath);
        if (alert is null)
        {
            Log.Error("AlertManager: no alert template at '" + templatePath + "'");
            return null;
        }
        alert.type = type;
        return ShowAlert(alert, onAlert);
    }

    /// <summary>Shows an alert of the caller's, destroyed once it has closed; null while another is open.</summary>
    public Alert? ShowAlert(Alert alert, Action<string>? onAlert)
    {
        ArgumentNullException.ThrowIfNull(alert);
        if (IsAlertOpened) return null;
        Track(alert);
        if (!_temporatyAlerts.Contains(alert)) _temporatyAlerts.Add(alert);
        alert.OnAlert = Answer(alert, onAlert);
        OpenAlert(alert);
        return alert;
    }

    /// <summary>
    /// The answer handler of an alert: the manager closes the alert first, then the caller hears the answer. Only the
    /// open alert answers, so a second tap while it closes neither repeats the answer nor frees the manager from the next one.
    /// </summary>
    Action<T> Answer<T>(Alert alert, Action<T>? onAnswer) => r =>
    {
        if (Current != alert) return;
        CloseAlert(alert);
        onAnswer?.Invoke(r);
    };

    /// <summary>The rate panel with the app's name in its message; the lit stars decide the outcome.</summary>
    public void ShowRate()
    {
        var text = Localize("RATE_MESSAGE_PATTERN")?.Replace("%APP_NAME%", ProductName, StringComparison.Ordinal);
        ShowRate(Localize("HELP_RATE"), text, Localize("SUBMIT"), Localize("NoThanks"), (Action<int>)RateResultWithValue);
    }

    /// <summary>The rate panel reporting the number of lit stars (0 on cancel).</summary>
    public bool ShowRate(string? title, string? text, string? submitTitle, string? cancelTitle, Action<int>? onSubmit) =>
        OpenRate(title, text, submitTitle, cancelTitle, rate =>
        {
            // One caller at a time: the other form's callback of an earlier prompt must not take this prompt's answer.
            rate.OnSubmit = null;
            rate.OnSubmitWithValue = Answer(rate, onSubmit);
        });

    /// <summary>The rate panel reporting a rating action (<c>Ignore</c>, <c>Like</c> or <c>Feedback</c>).</summary>
    public bool ShowRate(string? title, string? text, string? submitTitle, string? cancelTitle, Action<UserActionType>? onSubmit) =>
        OpenRate(title, text, submitTitle, cancelTitle, rate =>
        {
            rate.OnSubmitWithValue = null;
            rate.OnSubmit = Answer(rate, onSubmit);
        });

    bool OpenRate(string? title, string? text, string? submitTitle, string? cancelTitle, Action<Rate> connect)
    {
        if (IsAlertOpened) return false;
        EnsureAlerts();
        if (RateView is not Rate rate)
        {
            Log.Error("Can't show rate");
            return false;
        }
        rate.type = RateType;
        rate.Title = title;
        rate.Text = text;
        rate.CancelTitle = cancelTitle;
        rate.OkTitle = submitTitle;
        connect(rate);
        OpenAlert(rate);
        return true;
    }

    /// <summary>
    /// Would show the platform's own rating dialog; there is none here, so it does nothing and cannot fail.
    /// The rating centre never runs it, as it reports native rating as unsupported.
    /// </summary>
    public static void ShowNativeRate() { }

    // ---- rating outcomes ----

    /// <summary>The server prompt's OK: the store rating page, and the user likes the app.</summary>
    public void RateResult()
    {
        Log.Info("RateResult");
        Analytics.LogEvent("Rate", "Click", "Ok");
        Market.OpenOwnStorePage();
        RateCenter.ChangeState(UserActionType.Like);
    }

    public void RateResultWithValue(int rating) => RateResultWithValue(rating, true);

    /// <summary>
    /// 1 to 3 stars: a feedback e-mail (with filtering; the state follows its outcome) or the store page and
    /// <c>NoFeedback</c>; 4 or 5: the store rating page and <c>Like</c>; anything else <c>Ignore</c>. The rules'
    /// "filtering" wins over <paramref name="filtering"/>.
    /// </summary>
    public void RateResultWithValue(int rating, bool filtering)
    {
        Log.Info("RateResultWithValue: " + rating.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var center = RateCenter;
        if (center.filteringEnabled is { } rule) filtering = rule;
        Analytics.LogEvent("Rate", "Click", rating != 0 ? "Ok" : "Cancel");
        switch (rating)
        {
            case >= 1 and <= 3 when filtering:
                OfferFeedback(rating);
                break;
            case >= 1 and <= 3:
                Market.OpenOwnStorePage();
                center.ChangeState(UserActionType.NoFeedback);
                break;
            case 4 or 5:
                Market.OpenOwnStorePage();
                center.ChangeState(UserActionType.Like);
                break;
            default:
                center.ChangeState(UserActionType.Ignore);
                break;
        }
    }

    void OfferFeedback(int rating)
    {
        var value = rating.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/5";
        var subject = Localize("RATE_MAIL_SUBJECT")?.Replace("%%APPNAME%%", ProductName, StringComparison.Ordinal)
            .Replace("%%VALUE%%", value, StringComparison.Ordinal);
        var body = Localize("RATE_MAIL_BODY")?.Replace("%%VALUE%%", value, StringComparison.Ordinal) + "\n\n\n" + Kelm.Device.GetDeviceDescription();
        // The outcome decides the state, so the listener is there before the mail is offered.
        SubscribeSharing();
        waitRateFeedback = true;
        _sharing!.ShareEmail(body, null, subject, FeedbackAddress);
    }

    /// <summary>Only a mail that reached the composer counts as feedback; a failed or cancelled one does not.</summary>
    void HandleOnSharingFinished(Sharing.SharingMode mode, Sharing.SharingResult result)
    {
        if (mode != Sharing.SharingMode.Email || !waitRateFeedback) return;
        waitRateFeedback = false;
        RateCenter.ChangeState(result == Sharing.SharingResult.Success ? UserActionType.Feedback : UserActionType.NoFeedback);
    }

    // ---- server prompt ----

    void HandleOnPanelDidClose(Panel panel) => ShowServerAlert(panel.NotificationTag ?? "");

    void ShowServerAlert(string id)
    {
        if (IgnoreAlert?.Invoke() == true) return;
        var center = RateCenter;
        bool native = center.TryShowNativeRate(id, ShowNativeRate);
        bool done;
        if (!center.IsNativeRateSupported)
        {
            // A prompt refused because another alert is open was not shown: the app hears of the spot.
            bool shown = false;
            bool allowed = center.TryShow(id, () => shown = ShowRatingPrompt());
            done = native || (allowed && shown);
        }
        else done = native;
        if (!done) TryToShow.RaiseEach(listener => listener(id), "AlertManager");
    }

    bool ShowRatingPrompt() =>
        ShowAlert(RateType, Localize("HELP_RATE"), Localize("RATE_MESSAGE"), Localize("OK"), Localize("NoThanks"), false, r =>
        {
            if (r == Alert.OkButtonName) RateResult();
            else if (r == Alert.CancelButtonName) RateResultWithValue(0, true);
        });

    bool TryShowServerAlertHandler(string identifier, string? title, string? text, string? okTitle, string? cancelTitle, Action<string>? callback) =>
        (ShouldShowServerAlert is null || ShouldShowServerAlert(identifier))
        && ShowAlert(ServerNotificationType, title, text, okTitle, cancelTitle, false, callback);

    // ---- back key ----

    /// <summary>The back key for every alert that is on screen (open, or still opening), in list order; whether there was one.</summary>
    public bool OnBackButtonPressed()
    {
        bool any = false;
        foreach (var alert in Live().ToArray())
        {
            if (!alert.IsOpened && !alert.IsOpening) continue;
            alert.OnBackButtonPressed();
            any = true;
        }
        return any;
    }

    // ---- loading, opening, closing ----

    Alert? LoadAlert(Alert? template)
    {
        if (template is null) return null;
        var alert = EngineObject.Instantiate(template.SceneObject).GetComponent<Alert>();
        if (alert is not null) InitAlert(alert);
        return alert;
    }

    Alert? LoadAlert(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var alert = Utils.CreateComponent<Alert>(path);
        if (alert is not null) InitAlert(alert);
        return alert;
    }

    void InitAlert(Alert alert)
    {
        var parent = _parentTransform is not null && EngineObject.Exists(_parentTransform.SceneObject) ? _parentTransform : Transform;
        alert.Transform.SetParent(parent, keepWorldPose: false);
        alert.SceneObject.SetActive(false);
        UIUtils.ChangeStyleRecursively(alert.SceneObject, Styles.Instance.ColorByKey, Styles.Instance.FontSizeByKey);
        Track(alert);
    }

    void Track(Alert alert)
    {
        if (_panelList.Contains(alert)) return;
        _panelList.Add(alert);
        if (alert.get_parent() is null) InterfaceDriver.AddRoot(alert);
        alert.OnDidClose += HandleAlertDidClose;
        alert.OnCutOff += HandleAlertCutOff;
    }

    void HandleAlertDidClose(Panel panel)
    {
        var alert = (Alert)panel;
        // An alert closed without an answer (by code, or a template without buttons) frees the manager too.
        if (_current == alert) _current = null;
        OnAlertDidClose.RaiseEach(listener => listener(alert), "AlertManager");
        // Shown again by a listener: it is open, not done with.
        if (!alert.IsClosed || _current == alert) return;
        DropTemporary(alert);
    }

    /// <summary>An alert hidden or destroyed before it closed: the open one answers "ButtonBack", which frees the manager.</summary>
    void HandleAlertCutOff(Alert alert)
    {
        if (_current != alert)
        {
            DropTemporary(alert);
            return;
        }
        // An answer that shows the alert again opens it anew: then it is current, not cut off. One that throws still
        // lets the alert go.
        int openings = _openings;
        try { if (alert.OnAlert is { } answer) answer(Alert.BackResponse); }
        finally
        {
            if (_current == alert && _openings == openings) _current = null;
            if (_current != alert) DropTemporary(alert);
        }
    }

    void DropTemporary(Alert alert)
    {
        if (!_temporatyAlerts.Remove(alert)) return;
        _panelList.Remove(alert);
        alert.OnDidClose -= HandleAlertDidClose;
        alert.OnCutOff -= HandleAlertCutOff;
        if (EngineObject.Exists(alert.SceneObject)) Destroy(alert.SceneObject);
    }

    // Counts the openings, so a handler can tell an alert opened again inside it.
    int _openings;

    void OpenAlert(Alert alert)
    {
        _openings++;
        _current = alert;
        Analytics.LogEvent("Alert", "Open", alert.type, useScreenAsParameter: true);
        alert.Open();
    }

    void CloseAlert(Alert alert)
    {
        _current = null;
        Analytics.LogEvent("Alert", "Close", alert.type, useScreenAsParameter: true);
        alert.Close();
    }

    static string? Localize(string key) => Localization.Localize(key);
}
