using Platform.Device.Android;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// Local pages for web views: the files that the streaming assets' "html.txt" lists (paths relative to their folder
/// "HTML", one per line) are copied to the folder "HTML" of the temporary cache, afresh once per run on first use,
/// and HTML strings are written there as temporary pages that can refer to them.
/// </summary>
public static class LocalHtmlWebViewExtensions
{
    public const string ListFileName = "html.txt";
    public const string FolderName = "HTML";

    static bool _refreshedThisRun;

    static LocalHtmlWebViewExtensions() => EngineHost.RegisterRunReset(() => _refreshedThisRun = false);

    internal static string LocalFolder => Path.Combine(AppFolders.TemporaryCache, FolderName);

    public static string LocalHtmlPath(this WebView webView) => LocalFolder;

    /// <summary>The local folder as an absolute file URI, without a closing '/'.</summary>
    public static string LocalHtmlUrl(this WebView webView) => new Uri(LocalFolder).AbsoluteUri.TrimEnd('/');

    /// <summary>
    /// Copies the listed files unless <paramref name="force"/> is false and the folder exists. Lines are trimmed;
    /// blank lines and lines starting with '#' are skipped; a path that is absolute or has "." or ".." segments is
    /// refused (logged), and so is one a link on the way leads out of the folder, so nothing is written outside it. A
    /// file that cannot be read is skipped.
    /// </summary>
    public static void PrepareLocalHtmlData(bool force)
    {
        var folder = LocalFolder;
        if (!force && Directory.Exists(folder)) return;
        AppFolders.CreateFolder(folder);
        var source = AndroidDevice.StreamingAssetsPath.TrimEnd('/') + "/";
        var list = Utils.LoadTextFromStreamingAssets(source + ListFileName);
        if (list is null) return;
        foreach (var line in list.Split('\n'))
        {
            var path = line.Trim();
            if (path.Length == 0 || path[0] == '#') continue;
            if (!IsSafeRelativePath(path))
            {
                Log.Warning("LocalHtml: refused path '" + path + "' in " + ListFileName);
                continue;
            }
            var bytes = Utils.LoadBinaryFromStreamingAssets(source + FolderName + "/" + path);
            if (bytes is null)
            {
                Log.Warning("LocalHtml: cannot read " + FolderName + "/" + path);
                continue;
            }
            var target = Path.Combine(folder, path);
            // A folder on the way may be a link out of the pages folder: nothing is written through it.
            if (!IsInsideLocalFolder(target))
            {
                Log.Warning("LocalHtml: refused path '" + path + "' in " + ListFileName + ": it leads out of " + FolderName);
                continue;
            }
            AppFolders.CreateFolder(Path.GetDirectoryName(target)!);
            Utils.WriteAllBytesSafe(target, bytes);
        }
    }

    /// <summary>A relative path of plain segments ('/'-separated): no "." or "..", no empty segment, no '\', ':' or control character.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/') return false;
        foreach (char c in path)
            if (c is '\\' or ':' || char.IsControl(c)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>
    /// Whether the path names something inside the local folder as the system reads it: every link on the way is
    /// resolved, so a link in the folder to a file or folder outside it does not count as inside.
    /// </summary>
    internal static bool IsInsideLocalFolder(string fullPath)
    {
        try
        {
            var folder = new JavaFile(LocalFolder).getCanonicalPath().TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return new JavaFile(fullPath).getCanonicalPath().StartsWith(folder, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or Platform.Device.Java.JavaException)
        {
            return false;
        }
    }

    /// <summary>A file URI, with its escapes decoded, that names a file inside the local folder.</summary>
    internal static bool IsLocalPageUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile && IsInsideLocalFolder(uri.LocalPath);

    /// <summary>Copies the pages afresh on the run's first use; later uses copy them only when the folder is gone.</summary>
    static void Prepare()
    {
        bool first = !_refreshedThisRun;
        _refreshedThisRun = true;
        PrepareLocalHtmlData(force: first);
    }

    /// <summary>Loads a full URL (usually <see cref="LocalHtmlUrl"/> with a page path) once the local pages are in place.</summary>
    public static bool LoadLocalURL(this WebView webView, string url)
    {
        Prepare();
        return webView.LoadURL(url);
    }

    /// <summary>Writes the string as a page of random name in the local folder and loads it as a temporary page; false when it cannot be written.</summary>
    public static bool LoadHtmlStringWithLocalHtmlResources(this WebView webView, string htmlString)
    {
        Prepare();
        var name = Path.ChangeExtension(Path.GetRandomFileName(), "html");
        var path = Path.Combine(LocalFolder, name);
        if (!Utils.WriteAllTextSafe(path, htmlString)) return false;
        return webView.Load(webView.LocalHtmlUrl() + "/" + name, temporary: true);
    }

    /// <summary>Largest local page text read: the shipped pages are some kilobytes.</summary>
    public const long MaxPageBytes = 1 << 20;

    /// <summary>
    /// The text of a file of the local folder, by a path relative to it or a full path; null when it cannot be read,
    /// is larger than <see cref="MaxPageBytes"/> (then it is not read), or when there is no path or it lies outside the
    /// folder (logged).
    /// </summary>
    public static string? ReadTextLocalHtmlResource(this WebView webView, string? path)
    {
        Prepare();
        var full = path is null ? null : Path.Combine(LocalFolder, path);
        if (full is null || !IsInsideLocalFolder(full))
        {
            Log.Warning("LocalHtml: refused path '" + path + "' outside " + FolderName);
            return null;
        }
        return Kelm.Network.DownloadFile.ReadDocument(full, MaxPageBytes);
    }
}
