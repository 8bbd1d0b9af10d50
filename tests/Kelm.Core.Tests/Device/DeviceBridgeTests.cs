/*
 * Drives the Android-facing helpers (permissions, quitting, device facts, orientation, activity
 * access) against a scripted device. A test sets values on AndroidDevice, Screen or JavaVm, calls
 * the helper, then reads back its answer together with the recorded Java calls and the log. xUnit
 * builds a new instance for each test, so each one starts from its own HeadlessHost and temp
 * folders. Work queued for the main thread moves on only when a test calls RunFrames. Where
 * JavaVm.LiveObjects is compared with 0, the test also proves that the helpers released the Java
 * objects they opened.
 */
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Device;

public sealed class DeviceBridgeTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);

    /// <summary>
    /// Field initializers run before this body, so the host is already up when Dispatcher.Instance
    /// is read.
    /// </summary>
    public DeviceBridgeTests() => Dispatcher.Instance!.Ensure();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PermissionAnswer_FromThePluginThread_ReachesEverySubscriberOneDrainLater(bool firstThrows)
    {
        // A plain list needs no lock here: the handlers add to it during RunFrames on this thread,
        // which the "True" in the first subscriber's entries confirms.
        var record = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        AndroidPermissions.OnPermissionResult += (code, result) =>
        {
            record.Add($"first {code} {result} {Environment.CurrentManagedThreadId == mainThread}");
            if (firstThrows) throw new InvalidOperationException("first subscriber");
        };
        // The device answers 2 for a request that names RECORD_AUDIO and 0 for others; the entries
        // below show these arriving as Denied and Granted.
        AndroidDevice.PermissionAnswer = names => names.Contains("android.permission.RECORD_AUDIO") ? 2 : 0;

        Assert.False(AndroidPermissions.HasPermissions(AndroidPermissions.STORAGE));
        AndroidPermissions.RequestPermissions(AndroidPermissions.STORAGE, AndroidPermissions.RequestCode.STORAGE);
        AndroidPermissions.RequestPermissions(AndroidPermissions.RECORD_AUDIO, AndroidPermissions.RequestCode.RECORD_AUDIO);
        Assert.True(AndroidDevice.WaitForPermissionAnswers(2, TimeSpan.FromSeconds(30)));
        // Both answers have come back from the plugin by now, yet no handler has run: they wait in
        // the queue until a frame drains it.
        Assert.Empty(record);

        // Subscribed after the answers were queued, before the drain: still receives them.
        AndroidPermissions.OnPermissionResult += (code, result) => record.Add($"second {code} {result}");
        _host.RunFrames(1);

        // Two answers times two subscribers make 4 entries after a single frame. They are looked
        // up by content, so the order of the two answers is left open.
        Assert.Equal(4, record.Count);
        Assert.Contains("first STORAGE Granted True", record);
        Assert.Contains("second STORAGE Granted", record);
        Assert.Contains("first RECORD_AUDIO Denied True", record);
        Assert.Contains("second RECORD_AUDIO Denied", record);
        Assert.True(AndroidPermissions.HasPermissions(AndroidPermissions.STORAGE));
        Assert.False(AndroidPermissions.HasPermissions(AndroidPermissions.RECORD_AUDIO));
        Assert.Contains(JavaVm.Calls, c => c is { ClassName: AndroidDevice.PermissionResultInterface, Member: "OnPermissionsResult" });
        // A throwing first subscriber is logged once per answer, hence 2, and the count of 4 above
        // shows that it did not cost the second subscriber its calls.
        Assert.Equal(firstThrows ? 2 : 0, _host.Log.Count("a subscriber failed: first subscriber"));
    }

    [Fact]
    public void Permissions_WithoutThePlugin_AnswerFalseAndNeverRaise()
    {
        JavaVm.Undefine(AndroidDevice.PermissionPluginClass);
        bool raised = false;
        AndroidPermissions.OnPermissionResult += (_, _) => raised = true;

        Assert.False(AndroidPermissions.HasPermissions(AndroidPermissions.CAMERA));
        AndroidPermissions.RequestPermissions(AndroidPermissions.CAMERA, AndroidPermissions.RequestCode.CAMERA);
        // Frames are run so that an answer queued by mistake would get the chance to raise the
        // event before the check.
        _host.RunFrames(2);

        Assert.False(raised);
    }

    [Fact]
    public void Quit_AVetoingCheckKeepsTheAppAndEveryCheck()
    {
        var asked = new List<string>();
        Func<bool> allow = () => { asked.Add("allow"); return true; };
        Func<bool> veto = () => { asked.Add("veto"); return false; };
        Func<bool> never = () => { asked.Add("never"); return true; };
        // Checks are asked in the order they were added, up to the first that refuses. The veto is
        // added a second time on purpose: the single removal further down must leave no copy of it
        // behind.
        ApplicationExtensions.AddCanQuitCheck(allow);
        ApplicationExtensions.AddCanQuitCheck(veto);
        ApplicationExtensions.AddCanQuitCheck(never);
        ApplicationExtensions.AddCanQuitCheck(veto);

        ApplicationExtensions.Quit();
        Assert.Equal(["allow", "veto"], asked);
        Assert.Equal(0, AndroidDevice.MovedToBack);

        // A vetoed quit keeps the checks registered, so trying again is refused as well.
        ApplicationExtensions.Quit();
        Assert.Equal(0, AndroidDevice.MovedToBack);

        ApplicationExtensions.RemoveCanQuitCheck(veto);
        asked.Clear();
        ApplicationExtensions.Quit();
        Assert.Equal(["allow", "never"], asked);
        Assert.Equal(1, AndroidDevice.MovedToBack);

        // The set was emptied on quit.
        asked.Clear();
        // With no checks left nothing is asked and the quit passes, which brings the count of
        // moves to 2.
        ApplicationExtensions.Quit();
        Assert.Empty(asked);
        Assert.Equal(2, AndroidDevice.MovedToBack);
        Assert.Contains(JavaVm.Calls, c => c is { ClassName: "android.app.Activity", Member: "moveTaskToBack" });
        Assert.Equal(0, JavaVm.LiveObjects);
        // Quitting on Android sends the task to the back; the engine itself keeps running.
        Assert.False(_host.Engine.HasQuit);
    }

    /// <summary>A quit check that throws keeps the app, as a veto does, and the back key's frame goes on.</summary>
    [Fact]
    public void AQuitCheckThatThrows_IsAVeto_AndLogged()
    {
        Func<bool> broken = () => throw new InvalidOperationException("the check failed");
        ApplicationExtensions.AddCanQuitCheck(broken);

        ApplicationExtensions.Quit();

        Assert.Equal(0, AndroidDevice.MovedToBack);
        Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.Contains("the check failed", StringComparison.Ordinal));
        ApplicationExtensions.RemoveCanQuitCheck(broken);
        // No check is left now, so this call passes, which shows that the exception alone stopped
        // the first one.
        ApplicationExtensions.Quit();
        Assert.Equal(1, AndroidDevice.MovedToBack);
    }

    [Theory]
    [InlineData(1080, 1920, 240f, false)]
    [InlineData(1080, 1920, 200f, true)]
    [InlineData(1175, 2000, 250f, false)] // exactly 4.7 inches
    [InlineData(1080, 1920, 0f, false)]
    public void IsTablet_ShorterSideOverDpiAbove47(int w, int h, float dpi, bool expected)
    {
        // The shorter side divided by the density must exceed 4.7: 1080 / 240 is 4.5 and no
        // tablet, 1080 / 200 is 5.4 and one, 1175 / 250 is 4.7 and not above the limit. A density
        // of 0 answers false.
        Screen.Width = w;
        Screen.Height = h;
        Screen.Dpi = dpi;
        Assert.Equal(expected, Kelm.Device.IsTablet);
        Screen.Dpi = 100; // cached for the run
        // A fresh calculation would give 1080 / 100 = 10.8 and turn the rows expecting false to
        // true, so these rows prove that the first answer is kept.
        Assert.Equal(expected, Kelm.Device.IsTablet);
    }

    /// <summary>A density the platform reports that is not finite or not positive is an unknown one, as 0 is: scales and click limits stay finite.</summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-160f)]
    public void ADensityNotFiniteOrNotPositive_IsUnknown(float dpi)
    {
        Screen.Width = 1080;
        Screen.Height = 1920;
        Screen.Dpi = dpi;

        // All three densities are turned into 0, so IsTablet takes the same way as for a density
        // of 0.
        Assert.Equal(0f, Kelm.Device.dpi);
        Assert.False(Kelm.Device.IsTablet);
        Assert.True(float.IsFinite(Utils.NotRoundedPixelScale(0)) && float.IsFinite(Utils.NotRoundedPixelScale(1)));
    }

    [Fact]
    public void Quality_DynamicOverridesTheComputedValueAndRaisesOnChange()
    {
        int raised = 0;
        Kelm.Device.OnQualityChanged += () => raised++;
        // The first read works out the value and raises the event itself, so the count is 1 before
        // anything was set.
        Assert.Equal(100, Kelm.Device.Quality);
        Assert.Equal(1, raised);
        Kelm.Device.DynamicQuality = 3;
        // Setting the same value again must not raise: one for the first read and one for the
        // change to 3 give 2.
        Kelm.Device.DynamicQuality = 3;
        Assert.Equal(3, Kelm.Device.Quality);
        Assert.Equal(2, raised);
        // -1 switches the override off, and the computed 100 shows again.
        Kelm.Device.DynamicQuality = -1;
        Assert.Equal(100, Kelm.Device.Quality);
    }

    [Fact]
    public void DeviceFacts_ComeThroughTheBridge()
    {
        Assert.Equal(30, Kelm.Device.GetAndroidSDKInt());
        AndroidDevice.SdkInt = 33;
        // The level is asked of the device each time, so a change from 30 to 33 is seen at once.
        Assert.Equal(33, Kelm.Device.GetAndroidSDKInt());
        JavaVm.Undefine(AndroidDevice.BuildVersionClass);
        // A missing class is answered with null here, while the clock format below lets the
        // JavaException through to its caller.
        Assert.Null(Kelm.Device.GetAndroidSDKInt());

        AndroidDevice.Is24HourFormat = false;
        Assert.True(Kelm.Device.Is12HourFormat);
        JavaVm.Undefine(AndroidDevice.ClockFormatPluginClass);
        Assert.Throws<JavaException>(() => Kelm.Device.Is12HourFormat);

        AndroidDevice.AutorotateSetting = 0;
        Assert.False(Utils.autorotateActive);
        Assert.Equal(0, JavaVm.LiveObjects);
        Assert.Equal("Android", Kelm.Device.PlatformName);
        // The device's model is Kelm K30, as its report states, which lies between the two models
        // asked about.
        Assert.True(Kelm.Device.IsAtLeast("Kelm K10"));
        Assert.False(Kelm.Device.IsAtLeast("Kelm K99"));
    }

    [Fact]
    public void DeviceReport_HasTheLineFormatsAndTheAdditionalText()
    {
        // The report's version line takes its parts from this file in the order bundle id,
        // version, git hash.
        File.WriteAllText(Path.Combine(AppFolders.StreamingAssets, "versions.json"), "{\"version\":\"1.2.3\",\"gitHash\":\"abc\",\"bundleId\":\"com.k\"}");
        Kelm.Device.GetDeviceAdditionalDescription = () => "extra";
        var report = Kelm.Device.GetDeviceDescription();

        Assert.StartsWith("OS: Android OS 11 / API-30\nModel: Kelm K30\nResolution: 1080x1920\nDPI: 420\nDeviceDPI: 420\nVersion : com.k 1.2.3 abc\n", report);
        Assert.Contains("\nGraphics ComputeShaders: True\n", report);
        Assert.EndsWith("\nLocation Service: Yes\nSystem Language: en_US\nextra", report);

        AndroidDevice.LocaleLanguage = "ar";
        AndroidDevice.LocaleCountry = "EG";
        // Called for its effect only: once something has been localized, the report gains an
        // Active Language line ahead of the system language.
        global::Localization.Localize("Loading");
        Assert.EndsWith("\nLocation Service: Yes\nActive Language: ar_EG\nSystem Language: ar_EG\nextra", Kelm.Device.GetDeviceDescription());
    }

    [Fact]
    public void DeviceReport_WritesFloatsWithAtMostSevenSignificantDigits()
    {
        // The float nearest to 1000 / 3 prints as 333.33334 by default in .NET; the report must
        // stop at seven digits, 333.3333.
        Screen.Dpi = 1000f / 3f;
        var report = Kelm.Device.GetDeviceDescription();
        Assert.Contains("\nDPI: 333.3333\nDeviceDPI: 333.3333\n", report);
    }

    [Fact]
    public void Orientation_RaisesOnceForAChangeAfterTheFirstFrame()
    {
        int raised = 0;
        Orientation.Instance!.OrientationChanged += () => raised++;
        _host.RunFrames(3);
        // The first frames only establish the starting orientation, which is no change.
        Assert.Equal(0, raised);

        Screen.Width = 1920;
        Screen.Height = 1080;
        _host.RunFrames(3);
        // Swapping the sides turns portrait into landscape; the two further frames see the same
        // sides and must not raise again.
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// 0, 45 and -3 give 4, and since 44 still maps to 59, the rows pin the upper edge of the
    /// table. The rows from 29 to 44 lie 15 above their code, while those from 24 to 28 follow no
    /// such rule, so a plain offset cannot replace the table.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(45, 4)]
    [InlineData(-3, 4)]
    [InlineData(1, 1)]
    [InlineData(6, 7)]
    [InlineData(19, 30)]
    [InlineData(24, 34)]
    [InlineData(25, 47)]
    [InlineData(26, 41)]
    [InlineData(27, 1)]
    [InlineData(28, 1)]
    [InlineData(29, 44)]
    [InlineData(32, 47)]
    [InlineData(33, 48)]
    [InlineData(38, 53)]
    [InlineData(39, 54)]
    [InlineData(44, 59)]
    public void ScenicFormat_MapsPluginCodesToEngineCodes(int code, int engineCode) =>
        Assert.Equal(engineCode, (int)PluginFormatConverter.scenicFormat(code));

    [Fact]
    public void JavaHelper_ReachesTheActivityNeighboursAndReleasesThem()
    {
        AndroidDevice.LaunchData = "marbloom://open?id=1";
        // The caller owns the object each of these getters returns, hence the using; the closing
        // count of 0 would catch one that was not released.
        using (var intent = JavaHelper.CurrentIntent) Assert.Equal("marbloom://open?id=1", intent.Call<string>("getDataString"));
        using (var pm = JavaHelper.PackageManager) Assert.Equal("android.content.pm.PackageManager", pm.ClassName);
        using (var intent = new JavaObject("android.content.Intent", "android.intent.action.VIEW")) JavaHelper.StartActivity(intent);
        Assert.Equal(["android.intent.action.VIEW"], AndroidDevice.StartedActivities);
        Kelm.FeedbackEngine.Feedback();
        Assert.Equal(1, AndroidDevice.Vibrations);
        Assert.Equal(0, JavaVm.LiveObjects);
    }
}
