using System.Collections;
using Kelm;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Device.Package;
using Platform.Engine;

/// <summary>
/// Hands texts, links and images to the share sheet, e-mail, named services and the gallery, and captures
/// the screen. Every share ends in exactly one outcome, raised through <see cref="onSharingFinished"/>:
/// the plugin's answers and the service's own all come through the <see cref="SharingDispatcher"/> entries.
/// </summary>
public class Sharing
{
    public enum SharingMode { Email = 0, Twitter = 1, Facebook = 2, Instagram = 3, Gallery = 4, Activity = 5 }

    public enum SharingResult { Success = 0, UserCancelled = 1, Error = 2, Denied = 3 }

    public delegate void OnSharingActivityFinishedDelegate(SharingResult result, string activityType);

    public delegate void SharingActivityStartedEventHandler();

    public const string CallbackObjectName = "SharingGameObject";
    const string DefaultScreenshot = "screenshot.png";
    const string ProviderSuffix = ".provider";

    static Sharing? instance;
    readonly SceneObject go;
    readonly SharingDispatcher dispatcher;

    public event Action<SharingMode, SharingResult>? onSharingFinished;
    public event OnSharingActivityFinishedDelegate? OnSharingActivityFinished;
    public event SharingActivityStartedEventHandler? OnSharingActivityStarted;

    AndroidPermissions.PermissionResult? onPermissionResultDelegate;
    // Reports the pending storage request's share as cancelled when a newer request replaces it.
    Action? cancelPendingStorage;

    /// <summary>The cameras a capture renders; empty or null means the engine's own screen capture.</summary>
    public static List<Camera>? screenshotCameras;
    public static bool screenshotReady;

    static Sharing()
    {
        EngineHost.RegisterRunReset(() => { instance = null; screenshotCameras = null; screenshotReady = false; });
    }

    Sharing()
    {
        go = new SceneObject(CallbackObjectName);
        dispatcher = go.AddComponent<SharingDispatcher>();
        dispatcher.sharing = this;
        SceneObject.KeepAcrossLoads(go);
    }

    public static Sharing Instance => instance ??= new Sharing();

    public static bool HasInstance => instance is not null;

    /// <summary>The product's share link, a build setting.</summary>
    public static string ShareLink => BuildSettings.Get("shareLink") ?? "";

    /// <summary>The tag shared with the game's screenshot, a build setting.</summary>
    public static string ShareTag => BuildSettings.Get("shareTag") ?? "";

    /// <summary>The share text: the message, then the tag and the URL, each after a blank when not empty.</summary>
    public static string ComposeText(string? message, string? tag, string? url)
    {
        var text = message ?? "";
        if (!string.IsNullOrEmpty(tag)) text += " " + tag;
        if (!string.IsNullOrEmpty(url)) text += " " + url;
        return text;
    }

    public void ShareActivity(string? message, string? subject, string? url, string? tag, string? attachmentPath, string? contentType)
    {
        OnSharingActivityStarted.RaiseEach(listener => listener(), "Sharing");
        var text = ComposeText(message, tag, url);
        void OpenAndReport() => dispatcher.SharingActivityCallback(Attempt(() => ShowShareOtherDialog(text, attachmentPath, contentType)));
        if (string.IsNullOrEmpty(attachmentPath) || AndroidPermissions.HasPermissions(AndroidPermissions.STORAGE))
        {
            OpenAndReport();
            return;
        }
        RequestStorage(OpenAndReport, dispatcher.SharingActivityCallback);
    }

    public void ShareEmail(string? message, string? attachmentPath, string? subject, string? addressee)
    {
        bool started = false;
        try
        {
            using var activity = JavaHelper.CurrentActivity;
            using var context = activity.Call<JavaObject>("getApplicationContext");
            using var intents = new JavaClass("android.content.Intent");
            using var intent = new JavaObject("android.content.Intent");
            intent.Call("setAction", intents.GetStatic<string>("ACTION_SEND"));
            intent.Call("setType", "vnd.android.cursor.dir/email");
            intent.Call("putExtra", intents.GetStatic<string>("EXTRA_SUBJECT"), subject);
            intent.Call("putExtra", intents.GetStatic<string>("EXTRA_TITLE"), subject);
            intent.Call("putExtra", intents.GetStatic<string>("EXTRA_TEXT"), message);
            intent.Call("putExtra", intents.GetStatic<string>("EXTRA_EMAIL"), new[] { addressee ?? "" });
            if (!string.IsNullOrEmpty(attachmentPath) && File.Exists(attachmentPath))
            {
                try
                {
                    using var file = new JavaObject("java.io.File", attachmentPath);
                    using var provider = new JavaClass(FileProviderStatics.ClassName);
                    using var uri = provider.CallStatic<JavaObject>("getUriForFile", context, context.Call<string>("getPackageName") + ProviderSuffix, file);
                    intent.Call("putExtra", intents.GetStatic<string>("EXTRA_STREAM"), uri);
                    // The mail app may only read the attachment with this grant.
                    intent.Call("addFlags", intents.GetStatic<int>("FLAG_GRANT_READ_URI_PERMISSION"));
                }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
            activity.Call("startActivity", intent);
            started = true;
        }
        catch (Exception e) { Log.Error(e.ToString()); }
        // A mail that never left is no success: callers record the answer on success.
        dispatcher.SharingEmailCallback(started ? Code(SharingResult.Success) : Code(SharingResult.Error));
    }

    public void ShareTwitter(string? message, string? attachmentPath, string? contentType) =>
        dispatcher.SharingTwitterCallback(Specific("twitter", message, attachmentPath, contentType));

    public void ShareFacebook(string? message, string? attachmentPath, string? contentType) =>
        dispatcher.SharingFacebookCallback(Specific("facebook", message, attachmentPath, contentType));

    /// <summary>The service takes no text: the message is not passed on.</summary>
    public void ShareInstagram(string? message, string? attachmentPath) =>
        dispatcher.SharingInstagramCallback(Specific("instagram", null, attachmentPath, "image/png"));

    static string Specific(string service, string? text, string? attachmentPath, string? contentType) =>
        Attempt(() =>
        {
            var path = PathPart(attachmentPath);
            bool opened = false;
            WithPlugin(p => opened = p.Call<bool>("openSpecificSharePanel", service, text, path, contentType));
            return opened;
        });

    public void SaveImageToGallery(string? title, string? description, string? albumName, string? imagePath)
    {
        if (string.IsNullOrEmpty(imagePath))
        {
            dispatcher.SharingGalleryCallback(Code(SharingResult.Error));
            return;
        }
        // The plugin reports the save's outcome itself; only a failed call is answered here.
        void Save()
        {
            var code = Attempt(() =>
            {
                var path = PathPart(imagePath);
                WithPlugin(p => p.Call("saveToGallery", title, description, albumName, path));
            });
            if (code != Code(SharingResult.Success)) dispatcher.SharingGalleryCallback(code);
        }
        if (AndroidPermissions.HasPermissions(AndroidPermissions.STORAGE)) { Save(); return; }
        RequestStorage(Save, dispatcher.SharingGalleryCallback);
    }

    /// <summary>Not offered on this platform: logged, and ended as the Gallery outcome Error, so no caller waits for it.</summary>
    public void SaveVideoToGallery(string? title, string? description, string? albumName, string? videoPath)
    {
        Log.Error("SaveVideoToGallery: not implemented");
        dispatcher.SharingGalleryCallback(Code(SharingResult.Error));
    }

    /// <summary>Opens the share panel; a failure of the call reaches the caller, which reports the outcome.</summary>
    public static void ShowShareOtherDialog(string? message, string? imagePath, string? type)
    {
        var path = PathPart(imagePath);
        WithPlugin(p => p.Call("openSharePanel", message, path, type));
    }

    public static void OpenRateApp(string? appID) => WithPlugin(p => p.Call("openRate", appID));

    public static void OpenGiftApp(string? identifier) { }
    public static void OpenStore(string? identifier) { }
    public static void OpenStore(string? identifier, string? source, string? campaign) { }

    public void SharingEmailCallback(SharingResult result) => RaiseFinished(SharingMode.Email, result);
    public void SharingTwitterCallback(SharingResult result) => RaiseFinished(SharingMode.Twitter, result);
    public void SharingFacebookCallback(SharingResult result) => RaiseFinished(SharingMode.Facebook, result);
    public void SharingInstagramCallback(SharingResult result) => RaiseFinished(SharingMode.Instagram, result);
    public void SharingGalleryCallback(SharingResult result) => RaiseFinished(SharingMode.Gallery, result);
    public void SharingActivityCallback(SharingResult result) => RaiseFinished(SharingMode.Activity, result);

    void RaiseFinished(SharingMode mode, SharingResult result) =>
        onSharingFinished.RaiseEach(listener => listener(mode, result), "Sharing");
    public void OpenStoreCallback() { }

    /// <summary>A share-sheet outcome that names the chosen target.</summary>
    public static void OnSharingActivityCallback(SharingResult result, string activityType)
    {
        var sharing = Instance;
        sharing.OnSharingActivityFinished.RaiseEach(listener => listener(result, activityType), "Sharing");
        sharing.RaiseFinished(SharingMode.Activity, result);
    }

    /// <summary>
    /// Renders the listed cameras into a PNG at <paramref name="filename"/> (or, with none listed, has the engine
    /// capture the screen to it), then tells the plugin to refresh the thumbnail. A relative name is taken in the
    /// temporary cache folder, so the capture, the thumbnail and the later share all use one file.
    /// </summary>
    public static IEnumerator CaptureScreenshot(Action<Camera>? beforeCameraRendering, Action<Camera>? afterCameraRendering,
        string? filename, int screenshotWidth, int screenshotHeight)
    {
        screenshotReady = false;
        yield return WaitEndOfFrame.Instance;
        var file = ScreenshotPath(filename);
        Log.Info("CaptureScreenshot: " + file);
        if (screenshotCameras is null || screenshotCameras.Count == 0)
        {
            try { ScreenCapture.CaptureScreenshot(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("CaptureScreenshot: " + e.Message);
                // No stale picture may stand in for the one that failed.
                Utils.DeleteFileSafe(file);
            }
        }
        else
            RenderCameras(screenshotCameras.ToArray(), beforeCameraRendering, afterCameraRendering, file,
                screenshotWidth == 0 ? Screen.Width : screenshotWidth, screenshotHeight == 0 ? Screen.Height : screenshotHeight);
        using var activity = JavaHelper.CurrentActivity;
        using var plugin = new JavaClass(SharePlugin.ClassName);
        plugin.CallStatic("updateThumbnail", activity, PathPart(file));
    }

    static void RenderCameras(Camera[] cameras, Action<Camera>? before, Action<Camera>? after, string file, int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGB24, false);
        var target = RenderTexture.GetTemporary(width, height, 24);
        var previous = cameras.Select(c => c.TargetTexture).ToArray();
        foreach (var c in cameras) c.TargetTexture = target;
        ActiveRenderTexture.Set(target);
        try
        {
            foreach (var c in cameras)
            {
                before?.Invoke(c);
                c.Render();
                after?.Invoke(c);
            }
            texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            texture.Apply();
            var png = texture.EncodeToPng();
            try { Utils.WriteAllBytes(file, png); }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                // No stale picture may stand in for the one that failed.
                Utils.DeleteFileSafe(file);
            }
        }
        finally
        {
            for (int i = 0; i < cameras.Length; i++) cameras[i].TargetTexture = previous[i];
            ActiveRenderTexture.Reset();
            RenderTexture.ReleaseTemporary(target);
            EngineObject.Destroy(texture);
            screenshotReady = true;
        }
    }

    /// <summary>
    /// Runs the action once the screenshot file exists and storage may be read; otherwise <paramref name="failed"/> is
    /// told why, once: <see cref="SharingResult.Error"/> ("FAIL!" logged) when the file is missing, the refusal when
    /// storage is not granted.
    /// </summary>
    public static IEnumerator actionWithScreenshot(Action action, string? screenshotPath, Action<SharingResult>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!screenshotReady) yield return null;
        var file = ScreenshotPath(screenshotPath);
        void RunIfPresent()
        {
            if (File.Exists(file))
            {
                action();
                return;
            }
            Log.Info("FAIL!");
            failed?.Invoke(SharingResult.Error);
        }
        if (AndroidPermissions.HasPermissions(AndroidPermissions.STORAGE)) { RunIfPresent(); yield break; }
        AndroidPermissions.PermissionResult? handler = null;
        handler = (code, result) =>
        {
            if (code != AndroidPermissions.RequestCode.STORAGE) return;
            AndroidPermissions.OnPermissionResult -= handler;
            // Without the permission the file may not be read: only a grant runs the action.
            if (result == AndroidPermissions.Result.Granted) RunIfPresent();
            else failed?.Invoke(result == AndroidPermissions.Result.Denied ? SharingResult.Denied : SharingResult.UserCancelled);
        };
        AndroidPermissions.OnPermissionResult += handler;
        AndroidPermissions.RequestPermissions(AndroidPermissions.STORAGE, AndroidPermissions.RequestCode.STORAGE);
    }

    /// <summary>
    /// Asks for storage; the answer to a storage request runs <paramref name="onGranted"/> or reports the refusal
    /// on <paramref name="report"/>, once. A newer request replaces a pending one, whose handler is removed so it
    /// can never act on a later answer, and whose share is reported cancelled so it does not wait for ever.
    /// </summary>
    void RequestStorage(Action onGranted, Action<string> report)
    {
        if (onPermissionResultDelegate is not null)
        {
            AndroidPermissions.OnPermissionResult -= onPermissionResultDelegate;
            onPermissionResultDelegate = null;
            var cancel = cancelPendingStorage;
            cancelPendingStorage = null;
            cancel?.Invoke();
        }
        AndroidPermissions.PermissionResult? handler = null;
        handler = (code, result) =>
        {
            if (code != AndroidPermissions.RequestCode.STORAGE) return;
            AndroidPermissions.OnPermissionResult -= handler;
            if (ReferenceEquals(onPermissionResultDelegate, handler))
            {
                onPermissionResultDelegate = null;
                cancelPendingStorage = null;
            }
            if (result == AndroidPermissions.Result.Granted) onGranted();
            else report(RefusalCode(result));
        };
        onPermissionResultDelegate = handler;
        cancelPendingStorage = () => report(Code(SharingResult.UserCancelled));
        AndroidPermissions.OnPermissionResult += handler;
        AndroidPermissions.RequestPermissions(AndroidPermissions.STORAGE, AndroidPermissions.RequestCode.STORAGE);
    }

    // Permission results and sharing results number their values differently; they map by name.
    static string RefusalCode(AndroidPermissions.Result result) =>
        Code(result == AndroidPermissions.Result.Denied ? SharingResult.Denied : SharingResult.UserCancelled);

    static string Code(SharingResult result) => ((int)result).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string Attempt(Action step) => Attempt(() => { step(); return true; });

    /// <summary>Runs a plugin step; false or a failure (logged) is the Error outcome, so no caller waits for ever.</summary>
    static string Attempt(Func<bool> step)
    {
        try
        {
            return Code(step() ? SharingResult.Success : SharingResult.Error);
        }
        catch (Exception e)
        {
            Log.Error("Sharing: " + e.Message);
            return Code(SharingResult.Error);
        }
    }

    static void WithPlugin(Action<JavaObject> call)
    {
        using var activity = JavaHelper.CurrentActivity;
        using var plugin = new JavaClass(SharePlugin.ClassName);
        using var instance = plugin.CallStatic<JavaObject>("getInstance", activity);
        call(instance);
    }

    /// <summary>
    /// The file path the plugin gets: null for no path, a plain absolute path unchanged, the unescaped local
    /// path of a "file:" URI. Anything else is no file the plugin could read.
    /// </summary>
    internal static string? PathPart(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Path.IsPathFullyQualified(path)) return path;
        return new Uri(path, UriKind.Absolute) is { IsFile: true } uri ? uri.LocalPath
            : throw new ArgumentException($"'{path}' is not a file", nameof(path));
    }

    static string ScreenshotPath(string? name) =>
        string.IsNullOrEmpty(name) ? Path.Combine(AppFolders.TemporaryCache, DefaultScreenshot)
        : Path.IsPathFullyQualified(name) ? name : Path.Combine(AppFolders.TemporaryCache, name);
}
