using Platform.Engine;

namespace TestKit;

/// <summary>The repository's shipped assets, for tests whose resources folder is a temporary one.</summary>
public static class ShippedAssets
{
    public static string ResourcesRoot =>
        AppFolders.FindUp(AppContext.BaseDirectory, Path.Combine("assets", "Resources"))
        ?? throw new DirectoryNotFoundException("no assets/Resources above " + AppContext.BaseDirectory);

    /// <summary>The content server's generated files.</summary>
    public static string ServerRoot => Path.Combine(ResourcesRoot, "..", "Server");

    /// <summary>Copies a shipped resources folder (e.g. "Sounds") into the current resources folder; call before the first load.</summary>
    public static void CopyResources(string folder)
    {
        var target = Resources.Root ?? throw new InvalidOperationException("no resources folder is set");
        var source = Path.Combine(ResourcesRoot, folder);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        Resources.Root = target;
    }
}
