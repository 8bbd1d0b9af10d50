namespace Kelm;

/// <summary>Changes the app's icon where the platform allows it.</summary>
public interface IconChanger
{
    bool IsSupportOnDevice { get; }
    bool ChangeIcon(string iconName);
}

/// <summary>Android has no alternate icons: nothing is supported and every change is refused.</summary>
public sealed class AlternateIconsChanger : IconChanger
{
    public bool IsSupportOnDevice => false;
    public bool ChangeIcon(string iconName) => false;
}
