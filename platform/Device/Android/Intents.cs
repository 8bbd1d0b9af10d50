using Platform.Device.Java;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>The constants of the intent class that the app reads as static fields.</summary>
public sealed class IntentStatics
{
    public string ACTION_SEND => "android.intent.action.SEND";
    public string ACTION_VIEW => "android.intent.action.VIEW";
    public string EXTRA_SUBJECT => "android.intent.extra.SUBJECT";
    public string EXTRA_TITLE => "android.intent.extra.TITLE";
    public string EXTRA_TEXT => "android.intent.extra.TEXT";
    public string EXTRA_EMAIL => "android.intent.extra.EMAIL";
    public string EXTRA_STREAM => "android.intent.extra.STREAM";
    public int FLAG_GRANT_READ_URI_PERMISSION => 1;
}

/// <summary>A content URI handed out by the file provider.</summary>
public sealed class ContentUri(string text, string file) : JavaEmulation("android.net.Uri")
{
    /// <summary>The file the URI stands for.</summary>
    public string FilePath { get; } = file;
    public override string ToString() => text;
    public string toString() => text;
}

/// <summary>
/// The support library's file provider, declared by the app's packaging for its cache folder under the
/// authority "&lt;package&gt;.provider": other authorities and files whose canonical path lies outside that folder
/// are refused.
/// </summary>
public sealed class FileProviderStatics
{
    public const string ClassName = "android.support.v4.content.FileProvider";

    public ContentUri getUriForFile(ApplicationContext context, string authority, JavaFile file)
    {
        if (authority != AndroidDevice.PackageName + ".provider")
            throw new JavaException("java.lang.IllegalArgumentException: Couldn't find meta-data for provider with authority " + authority);
        // Both sides resolved, so that a link in the cache (or on the way to it) cannot point the URI outside it.
        var full = file.getCanonicalPath();
        var root = JavaFile.Canonical(AppFolders.TemporaryCache).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new JavaException("java.lang.IllegalArgumentException: Failed to find configured root that contains " + full);
        var rel = string.Join('/', full[root.Length..].Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString));
        return new ContentUri($"content://{authority}/cache/{rel}", full);
    }
}
