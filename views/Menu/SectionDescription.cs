namespace Kelm.Interface.Menu;

/// <summary>One section of a list: the localization key of its header (none: no header) and its rows.</summary>
public sealed class SectionDescription(string? name, List<IMenuItem> items)
{
    readonly List<IMenuItem> _items = items;

    public string? Name { get; set; } = name;

    public int ItemsCount => _items.Count;

    public IMenuItem this[int index] => _items[index];

    public List<IMenuItem> Items => _items;
}
