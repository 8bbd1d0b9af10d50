using Platform.Device.Java;
using Platform.Engine;

namespace Platform.Device.Android;

/// <summary>
/// The maker's share plugin. Panels open at once; the specific panel answers <see cref="SpecificPanelAnswer"/>;
/// a gallery save copies nothing but reports back, from a plugin thread, "0" when the file exists and "2"
/// otherwise, to "SharingGameObject" as "SharingGalleryCallback".
/// </summary>
public sealed class SharePlugin() : JavaEmulation(ClassName)
{
    public const string ClassName = "com.kelmsoft.common.SharePlugin";
    public const string CallbackObject = "SharingGameObject";

    public static PluginRecorder Recorder { get; } = new();
    /// <summary>The answer of the specific panel for a service name; true by default.</summary>
    public static Func<string, bool> SpecificPanelAnswer { get; set; } = _ => true;

    internal static void Install()
    {
        Recorder.Clear();
        SpecificPanelAnswer = _ => true;
        JavaVm.Define(new JavaClassDefinition(ClassName, new Statics()));
    }

    public void openSharePanel(string? text, string? path, string? type) => Recorder.Record(nameof(openSharePanel), text, path, type);

    public bool openSpecificSharePanel(string? service, string? text, string? path, string? type)
    {
        Recorder.Record(nameof(openSpecificSharePanel), service, text, path, type);
        return SpecificPanelAnswer(service ?? "");
    }

    public void saveToGallery(string? title, string? description, string? album, string? path)
    {
        Recorder.Record(nameof(saveToGallery), title, description, album, path);
        var host = EngineHost.Current;
        string code = path is not null && File.Exists(path) ? "0" : "2";
        ThreadPool.QueueUserWorkItem(_ => host?.SendMessage(CallbackObject, "SharingGalleryCallback", code));
    }

    public void openRate(string? appId) => Recorder.Record(nameof(openRate), appId);

    public sealed class Statics
    {
        public SharePlugin getInstance(Activity activity)
        {
            Recorder.Record(nameof(getInstance), activity);
            return new SharePlugin();
        }

        public void updateThumbnail(Activity activity, string? path) => Recorder.Record(nameof(updateThumbnail), path);
    }
}
