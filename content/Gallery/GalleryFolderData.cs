namespace Kelm.Service.Gallery;

/// <summary>A folder row of the gallery. Nothing fills the tree links; a consumer builds the tree from <see cref="pathComponents"/>.</summary>
public class GalleryFolderData
{
    /// <summary>The folder id, percent-decoded, split at "/".</summary>
    public List<string> pathComponents;
    public GalleryFolderData? parentFolder;
    public List<GalleryFolderData> subFolders;
    public string id;
    public string sortOrderValue;
    public string name;

    public GalleryFolderData(string id, string sortOrderValue, string name)
    {
        ArgumentNullException.ThrowIfNull(id);
        this.id = id;
        this.sortOrderValue = sortOrderValue;
        this.name = name;
        subFolders = new List<GalleryFolderData>();
        pathComponents = Uri.UnescapeDataString(id).Split('/').ToList();
    }
}
