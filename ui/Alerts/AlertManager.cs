using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Shows one alert at a time. So far it keeps only what a caller of <see cref="ShowAlert"/> relies on: a request
/// while an alert is open is refused, and the alert's response reaches the caller once, after it has closed.
/// The dialog itself is not drawn yet; the back key is its one way to answer.
/// </summary>
public class AlertManager : Component
{
    sealed record OpenAlert(string Type, string? Title, string? Text, string? OkTitle, string? CancelTitle, bool ReportBack, Action<string>? OnAlert);

    OpenAlert? _open;

    /// <summary>
    /// Would show the platform's own rating dialog; there is none here, so it does nothing and cannot fail.
    /// The rating centre never runs it, as it reports native rating as unsupported.
    /// </summary>
    public static void ShowNativeRate() { }

    public bool IsAlertOpened => _open is not null;

    /// <summary>The type of the open alert ("adcore" for the ad service), or null.</summary>
    public string? OpenedAlertType => _open?.Type;

    /// <summary>Opens an OK alert, or an OK/Cancel alert when <paramref name="cancelTitle"/> is not null; false while one is open.</summary>
    public bool ShowAlert(string type, string? title, string? text, string? okTitle, string? cancelTitle, bool backReport, Action<string>? onAlert)
    {
        if (IsAlertOpened) return false;
        _open = new OpenAlert(type, title, text, okTitle, cancelTitle, backReport, onAlert);
        return true;
    }

    /// <summary>
    /// Passes the back key to the open alert: it reports "ButtonBack" when it asked to, else it presses Cancel,
    /// or OK when it has no Cancel. True when an alert was open.
    /// </summary>
    public bool OnBackButtonPressed()
    {
        if (_open is not { } alert) return false;
        var response = alert.ReportBack ? "ButtonBack" : alert.CancelTitle is not null ? "ButtonCancel" : "ButtonOk";
        _open = null;
        alert.OnAlert?.Invoke(response);
        return true;
    }
}
