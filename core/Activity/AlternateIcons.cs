namespace Kelm;

/// <summary>The choice among the app's alternate icons; the current icon is not stored.</summary>
public sealed class AlternateIcons
{
    public delegate bool AvaliableIconEventHandler(string iconName);

    readonly string[] _alternateIcons;
    readonly IconChanger _iconChanger = new AlternateIconsChanger();
    string _currentIcon;

    public AlternateIcons(string[] alternateIcons, string defaultIcon)
    {
        _alternateIcons = alternateIcons ?? [];
        _currentIcon = defaultIcon;
    }

    /// <summary>Asked whether an icon may be chosen; every subscriber must agree.</summary>
    public event AvaliableIconEventHandler? AvaliableIconEvent;

    public bool IsSupportOnDevice => _iconChanger.IsSupportOnDevice;

    public string CurrentIcon => _currentIcon;

    /// <summary>An alternate icon other than the current one, that no subscriber vetoes.</summary>
    public bool IsAvaliable(string iconName)
    {
        if (!_alternateIcons.Contains(iconName) || iconName == _currentIcon) return false;
        var askers = AvaliableIconEvent;
        if (askers is null) return true;
        // Each subscriber is asked; one refusal is enough, whatever order they subscribed in.
        foreach (AvaliableIconEventHandler ask in askers.GetInvocationList())
            if (!ask(iconName)) return false;
        return true;
    }

    public bool SetIcon(string iconName)
    {
        if (!IsAvaliable(iconName) || !_iconChanger.ChangeIcon(iconName)) return false;
        _currentIcon = iconName;
        return true;
    }
}
