/*
 * Drives the sharing singleton through its panels, mail, gallery saves and native callbacks, and
 * checks that the right outcome is reported. The constructor subscribes to the finished event and
 * collects each mode and result in a list, which the tests compare with the calls recorded by the
 * fake plugin and device. Shares without an attachment finish within the call, while an attachment
 * or a gallery save may first wait for a storage permission answer. Such answers come from another
 * thread and take effect only when the host delivers them, so those tests deliver before they
 * check the final outcome.
 */
using Platform.Device.Android;
using Platform.Engine;
using static Sharing;

namespace Kelm.Services.Tests.Sharing;

public sealed class SharingTests : IDisposable
{
    readonly ServiceHost _h = new();
    readonly List<(SharingMode Mode, SharingResult Result)> _outcomes = new();

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the singleton is
    /// first touched.
    /// </summary>
    public SharingTests() => Instance.onSharingFinished += (m, r) => _outcomes.Add((m, r));

    public void Dispose() => _h.Dispose();

    static int Storage(string[] names) => names.Contains("android.permission.WRITE_EXTERNAL_STORAGE") ? 1 : 0;

    /// <summary>
    /// Calls with the same name overwrite one file and return the same absolute path. The three
    /// bytes are no real picture, so these tests depend on the path and not on image content.
    /// </summary>
    string Attachment(string name = "shot.png")
    {
        var path = Path.Combine(_h.Cache, name);
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        return path;
    }

    [Theory]
    [InlineData("", "", "Look")]
    [InlineData("#tag", "", "Look #tag")]
    [InlineData("", "http://x", "Look http://x")]
    [InlineData("#tag", "http://x", "Look #tag http://x")]
    public void ShareActivity_WithoutAttachment_OpensThePanelWithTheComposedTextAtOnce(string tag, string url, string text)
    {
        Instance.ShareActivity("Look", "Subject", url, tag, null, "text/plain");

        var panel = Assert.Single(SharePlugin.Recorder.CallsTo("openSharePanel"));
        Assert.Equal(new object?[] { text, null, "text/plain" }, panel.Args);
        Assert.Equal(new[] { (SharingMode.Activity, SharingResult.Success) }, _outcomes);
        // Nothing is stepped or delivered in this test, so the panel must open inside the call,
        // without any storage question.
        Assert.Equal(0, AndroidDevice.PermissionAnswersDelivered);
    }

    [Theory]
    [InlineData(0, SharingResult.Success, 1)]
    [InlineData(1, SharingResult.UserCancelled, 0)]
    [InlineData(2, SharingResult.Denied, 0)]
    public void ShareActivity_WithAttachment_WaitsForTheStorageAnswer(int answer, SharingResult expected, int panels)
    {
        AndroidDevice.PermissionAnswer = _ => answer;
        var file = Attachment();

        Instance.ShareActivity("m", null, null, null, file, "image/png");
        // Still empty here: the outcome may not be reported before the answer is known.
        Assert.Empty(_outcomes);
        _h.DeliverPermissionAnswers(1);

        Assert.Equal(new[] { (SharingMode.Activity, expected) }, _outcomes);
        // Without a grant the panel must stay shut; with answer 2, for example, the list holds
        // Denied and the plugin has no panel call.
        Assert.Equal(panels, SharePlugin.Recorder.CallsTo("openSharePanel").Count);
        if (panels == 1) Assert.Equal(file, SharePlugin.Recorder.CallsTo("openSharePanel")[0].Args[1]);
    }

    [Fact]
    public void StoragePermission_OnlyItsOwnAnswerCounts_AndAnsweredHandlersNeverActAgain()
    {
        using var storageAsked = new ManualResetEventSlim();
        // Holds back the storage answer until the event is set, while the microphone is refused at
        // once. The later request is thus answered first, which shows whether a handler reacts to
        // an answer that is not its own.
        AndroidDevice.PermissionAnswer = names =>
        {
            if (names.Contains("android.permission.RECORD_AUDIO")) return 2;
            storageAsked.Wait(TestKit.HeadlessHost.IoBudget);
            return 0;
        };
        Instance.ShareActivity("first", null, null, null, Attachment(), "image/png");
        // A share without attachment in between must not orphan the pending request's handler.
        Instance.ShareActivity("second", null, null, null, "", "text/plain");
        AndroidPermissions.RequestPermissions(AndroidPermissions.RECORD_AUDIO, AndroidPermissions.RequestCode.RECORD_AUDIO);
        _h.DeliverPermissionAnswers(1);
        // The one success belongs to the second share, which needed no permission; the refused
        // microphone must not have ended the first.
        Assert.Equal(new[] { (SharingMode.Activity, SharingResult.Success) }, _outcomes);

        storageAsked.Set();
        // The count covers all answers since the start of the test, not new ones: the microphone
        // was the first, storage is the second.
        _h.DeliverPermissionAnswers(2);
        Assert.Equal(2, _outcomes.Count);

        // A later storage answer for somebody else reopens nothing.
        AndroidPermissions.RequestPermissions(AndroidPermissions.STORAGE, AndroidPermissions.RequestCode.STORAGE);
        _h.DeliverPermissionAnswers(3);
        Assert.Equal(2, _outcomes.Count);
        // The order follows completion, not the calls: "second" opened at once and "first" only
        // after its grant.
        Assert.Equal(new[] { "second", "first" }, SharePlugin.Recorder.CallsTo("openSharePanel").Select(c => c.Args[0]));
    }

    [Fact]
    public void StoragePermission_ASecondRequest_ReportsTheReplacedOneAsCancelledOnItsChannel()
    {
        // The answers wait until every request is made, so none is granted while another is pending.
        using var asked = new ManualResetEventSlim();
        AndroidDevice.PermissionAnswer = _ =>
        {
            asked.Wait(TestKit.HeadlessHost.IoBudget);
            return 0;
        };
        Instance.ShareActivity("first", null, null, null, Attachment(), "image/png");
        Instance.SaveImageToGallery("t", "d", "album", Attachment("second.png"));
        // Reported inside the call that replaces the request, before any answer exists, and under
        // the replaced request's mode: the gallery save cancels an Activity share.
        Assert.Equal(new[] { (SharingMode.Activity, SharingResult.UserCancelled) }, _outcomes);

        Instance.ShareActivity("third", null, null, null, Attachment(), "image/png");
        asked.Set();
        // All three requests are granted, but the handlers of the first two were replaced, so only
        // the third may open a panel and nothing is saved to the gallery.
        _h.DeliverPermissionAnswers(3);

        Assert.Equal(new[] { (SharingMode.Activity, SharingResult.UserCancelled), (SharingMode.Gallery, SharingResult.UserCancelled), (SharingMode.Activity, SharingResult.Success) }, _outcomes);
        Assert.Equal(new[] { "third" }, SharePlugin.Recorder.CallsTo("openSharePanel").Select(c => c.Args[0]));
        Assert.Empty(SharePlugin.Recorder.CallsTo("saveToGallery"));
    }

    [Fact]
    public void ShareActivity_WhenThePluginFails_ReportsErrorInsteadOfNothing()
    {
        SharePlugin.Recorder.Fail("openSharePanel");
        Instance.ShareActivity("m", null, null, null, null, "text/plain");
        Assert.Equal(new[] { (SharingMode.Activity, SharingResult.Error) }, _outcomes);
        // Java references must be released even when the plugin call throws.
        Assert.Equal(0, Platform.Device.Java.JavaVm.LiveObjects);
    }

    /// <summary>
    /// An empty path becomes null. A plain path passes untouched, with its blank and its # sign,
    /// while a file URL loses its scheme and is unescaped, so %20 turns into a blank.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("/data/my shots/a b#1.png", "/data/my shots/a b#1.png")]
    [InlineData("file:///data/my%20shots/a%20b.png", "/data/my shots/a b.png")]
    public void ThePluginGetsTheRealFilePath(string given, string? passed)
    {
        ShowShareOtherDialog("m", given, "image/png");
        Assert.Equal(passed, SharePlugin.Recorder.CallsTo("openSharePanel").Single().Args[1]);
    }

    /// <summary>
    /// A true answer from the panel means Success and false means Error. In the last row the plugin
    /// throws, which gives Error although the prepared answer is true.
    /// </summary>
    [Theory]
    [InlineData(nameof(global::Sharing.ShareTwitter), true, false, SharingMode.Twitter, SharingResult.Success)]
    [InlineData(nameof(global::Sharing.ShareFacebook), false, false, SharingMode.Facebook, SharingResult.Error)]
    [InlineData(nameof(global::Sharing.ShareInstagram), true, false, SharingMode.Instagram, SharingResult.Success)]
    [InlineData(nameof(global::Sharing.ShareTwitter), true, true, SharingMode.Twitter, SharingResult.Error)]
    public void SpecificServices_ReportThePanelsAnswer(string operation, bool answer, bool fails, SharingMode mode, SharingResult result)
    {
        SharePlugin.SpecificPanelAnswer = _ => answer;
        if (fails) SharePlugin.Recorder.Fail("openSpecificSharePanel");
        var file = Attachment();
        // Instagram's method takes no MIME type, so it is called directly; the others share one
        // signature and are found by name, which makes a changed parameter list fail at run time,
        // not at compile time.
        if (operation == nameof(global::Sharing.ShareInstagram)) Instance.ShareInstagram("hello", file);
        else typeof(global::Sharing).GetMethod(operation)!.Invoke(Instance, new object?[] { "hello", file, "image/jpeg" });

        Assert.Equal(new[] { (mode, result) }, _outcomes);
        var call = SharePlugin.Recorder.CallsTo("openSpecificSharePanel").Single();
        // Instagram gets no text, and its type is image/png. The other services are named by their
        // mode in lower case, so Twitter becomes "twitter".
        var expected = operation == nameof(global::Sharing.ShareInstagram)
            ? new object?[] { "instagram", null, file, "image/png" }
            : new object?[] { mode.ToString().ToLowerInvariant(), "hello", file, "image/jpeg" };
        Assert.Equal(expected, call.Args);
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "support@example.com", false)]
    [InlineData(false, "support@example.com", false)]
    public void ShareEmail_StartsTheMailIntent(bool attach, string? addressee, bool outsideCache)
    {
        // Three cases: a file outside the cache, one inside it, and a path in the cache where no
        // file exists. Only the one inside can be attached.
        var file = attach ? outsideCache ? Path.Combine(_h.Host.Folders!.Path, "elsewhere.png") : Attachment() : Path.Combine(_h.Cache, "missing.png");
        if (attach) File.WriteAllBytes(file, new byte[] { 1 });

        Instance.ShareEmail("body", file, "subject", addressee);

        // Success says that the mail intent was started. It is expected in all three rows, also
        // where the attachment had to be left out.
        Assert.Equal(new[] { (SharingMode.Email, SharingResult.Success) }, _outcomes);
        var intent = Assert.Single(AndroidDevice.StartedIntents);
        Assert.Equal("android.intent.action.SEND", intent.getAction());
        Assert.Equal("vnd.android.cursor.dir/email", intent.Type);
        Assert.Equal("subject", intent.Extras["android.intent.extra.SUBJECT"]);
        Assert.Equal("subject", intent.Extras["android.intent.extra.TITLE"]);
        Assert.Equal("body", intent.Extras["android.intent.extra.TEXT"]);
        // Without an addressee the extra is still an array, holding one empty string.
        Assert.Equal(new[] { addressee ?? "" }, (string[])intent.Extras["android.intent.extra.EMAIL"]!);
        bool attached = attach && !outsideCache;
        if (attached) Assert.Equal("content://com.kelmsoft.marbloom.provider/cache/shot.png", intent.Extras["android.intent.extra.STREAM"]!.ToString());
        else Assert.False(intent.Extras.ContainsKey("android.intent.extra.STREAM"));
        Assert.Equal(attached ? 1 : 0, intent.Flags);
        // A file outside the provider's folders is logged and dropped, while a missing file gives
        // no such message.
        Assert.Equal(outsideCache, _h.Log.Contains("Failed to find configured root"));
    }

    [Fact]
    public void ShareEmail_ThatCannotStart_IsReportedAsError()
    {
        AndroidDevice.StartActivityFails = true;
        Instance.ShareEmail("body", null, "subject", null);
        Assert.Equal(new[] { (SharingMode.Email, SharingResult.Error) }, _outcomes);
        Assert.True(_h.Log.Contains("ActivityNotFoundException"));
    }

    [Theory]
    [InlineData(true, 0, SharingResult.Success)]
    [InlineData(false, 0, SharingResult.Success)]
    [InlineData(false, 2, SharingResult.Denied)]
    [InlineData(false, 1, SharingResult.UserCancelled)]
    public void SaveImageToGallery_ReportsThePluginsOrThePermissionsAnswer(bool granted, int answer, SharingResult expected)
    {
        if (granted) AndroidDevice.GrantedPermissions.UnionWith(AndroidPermissions.STORAGE);
        AndroidDevice.PermissionAnswer = _ => answer;
        var file = Attachment();

        Instance.SaveImageToGallery("t", "d", "album", file);
        // Waits for the outcome itself and not for a number of permission answers, so the row that
        // already holds the grant can use the same wait as the rows that ask.
        _h.RunUntil(() => _outcomes.Count > 0, "gallery outcome");

        Assert.Equal(new[] { (SharingMode.Gallery, expected) }, _outcomes);
        Assert.Equal(expected == SharingResult.Success ? 1 : 0, SharePlugin.Recorder.CallsTo("saveToGallery").Count);
    }

    /// <summary>
    /// The path is checked first: the error comes within the call, and the user is not asked for a
    /// permission that would be of no use.
    /// </summary>
    [Fact]
    public void SaveImageToGallery_WithoutPath_IsErrorWithoutPluginOrPermission()
    {
        Instance.SaveImageToGallery("t", "d", "album", "");
        Assert.Equal(new[] { (SharingMode.Gallery, SharingResult.Error) }, _outcomes);
        Assert.Empty(SharePlugin.Recorder.Calls);
        Assert.DoesNotContain(Platform.Device.Java.JavaVm.Calls, c => c.Member == "requestPermissions");
    }

    /// <summary>A video save the platform cannot do still ends in its one outcome: no caller waits for it.</summary>
    [Fact]
    public void SaveVideoToGallery_IsAnErrorOutcome()
    {
        Instance.SaveVideoToGallery("t", "d", "album", Attachment("clip.mp4"));
        Assert.Equal(new[] { (SharingMode.Gallery, SharingResult.Error) }, _outcomes);
        Assert.Empty(SharePlugin.Recorder.Calls);
    }

    [Fact]
    public void TheShippedBuildSettings_HoldTheShareLinkTagAndTopics()
    {
        // The host runs on temporary folders, so the settings are read from the assets folder
        // found from the test's base directory, and the loader is replaced to return that text.
        var shipped = Path.Combine(Platform.Engine.AppFolders.FindUp(AppContext.BaseDirectory, Path.Combine("assets", "StreamingAssets"))!,
            Platform.Device.Package.BuildSettings.FileName);
        Platform.Device.Package.BuildSettings.UseLoader(() => File.ReadAllText(shipped));
        Assert.Equal("#roduveduru", ShareTag);
        Assert.StartsWith("http", ShareLink);
        Assert.Equal(new[] { "All", "Android" }, NotificationScript.Topics);
    }

    /// <summary>
    /// Text that is no number, or a number outside the known results, is logged and raises no
    /// event. "3" is Denied here, whereas a refused permission answer is 2: the two scales differ
    /// and must not be mixed.
    /// </summary>
    [Theory]
    [InlineData("3", true)]
    [InlineData("7", false)]
    [InlineData("-1", false)]
    [InlineData("yes", false)]
    [InlineData("70000", false)]
    public void DispatcherEntries_RaiseOnlyKnownResults(string text, bool raised)
    {
        _h.Host.Engine.SendMessage(CallbackObjectName, "SharingTwitterCallback", text);
        Assert.Equal(raised ? new[] { (SharingMode.Twitter, SharingResult.Denied) } : Array.Empty<(SharingMode, SharingResult)>(), _outcomes);
        Assert.Equal(!raised, _h.Log.Contains("is no sharing result"));
    }
}
