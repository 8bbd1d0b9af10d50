namespace Kelm.Interface;

/// <summary>
/// The data source of a <see cref="ListControl"/>: sections of rows, each section with a header. Lengths are points
/// along the list's axis. A control that left the view is deactivated before its destroy question is asked; answering
/// false keeps it alive for the data source, which may hand it back from <see cref="CreateItem"/> or <see cref="CreateHeader"/>.
/// </summary>
public interface IListControl
{
    int SectionCount();
    int ItemCount(int section);
    Control? CreateHeader(int section);
    Control? CreateItem(int section, int index);
    bool WillHeaderDestroy(Control ctrl, int section);
    bool WillItemDestroy(Control ctrl, int section, int index);
    float GetHeaderSpace(int section);
    float GetItemSpace(int section, int index);
    void OnItemClick(int section, int index);
    void OnHeaderClick(int section);
    void OnBesideClick();
}
