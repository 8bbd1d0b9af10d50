namespace Kelm.Interface.Menu;

/// <summary>One list (page) of the menu: its sections in order.</summary>
public sealed class ListDescription(string name, List<SectionDescription> list)
{
    readonly List<SectionDescription> _sections = list;

    public string Name { get; set; } = name;

    public int SectionsCount => _sections.Count;

    public SectionDescription this[int index] => _sections[index];

    public List<SectionDescription> Sections => _sections;
}
