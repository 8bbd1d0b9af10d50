using System.Globalization;

namespace Kelm.Service;

/// <summary>One server notice: its texts, its OK link (resolved against the sibling apps) and its trigger spots.</summary>
public sealed class Notification
{
    public string identifier = "";
    public string okTitle = "";
    public string? okAction;
    public string cancelTitle = "";
    /// <summary>The title of the sibling app whose store page the OK link is, when it is one that is not installed.</summary>
    public string? appTitle;
    public string title = "";
    public string text = "";
    public List<ClientAction> actions = new();

    /// <summary>The catalogue name of that app: the store page is looked up by name, which the title need not be.</summary>
    internal string? appName;

    internal bool answered;

    /// <summary>The notice as log lines show it: the server's texts, cut as a log line takes outside text.</summary>
    public override string ToString() =>
        NativeLog.ForLog(string.Format(CultureInfo.InvariantCulture, "identifier:{0}\ntitle:{1}\ntext:{2}\nactions:{3}", identifier, title, text,
            "[" + string.Concat(actions.Select(a => a + " ")) + "]"))!;
}

/// <summary>One trigger of a notice: a spot of the interface and how often it must be reached.</summary>
public sealed class ClientAction
{
    public string name = "";
    public int currentAttemptCount;
    public int attemptCount;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "name: {0}\nlaunchCount: {1}\ncurrentLaunchCount: {2}", name, attemptCount, currentAttemptCount);
}

/// <summary>
/// The caller's presenter of a notice; it calls <paramref name="who"/> with the pressed button's name
/// ("ButtonOk" for the OK button) once the user answers.
/// </summary>
public delegate void NotificationAction(string identifier, string title, string text, string okTitle, string cancelTitle, Action<string> who);
