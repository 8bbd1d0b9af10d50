namespace Kelm.Interface.Menu;

/// <summary>The menu's lists by name; each value is a list's array of section objects.</summary>
public interface IMenuDescription
{
    Dictionary<string, object?>? DJson { get; }
}
