/*
 * Checks how OpenURLManager takes links from the launch intent and from OnOpenedByURL and offers
 * them to subscribers of OpenedByURL. A subscriber answers whether it took the link; a link that
 * nobody took waits and is offered to those who subscribe later. Delivery happens while frames
 * run, so each step is followed by RunFrames before the record is read. Other tests cover the
 * filter on schemes, the limits on waiting links and log length, Java failures, and opening other
 * apps and the settings.
 */
using Kelm.Core.Tests.Apps;
using Platform.Device.Android;
using Platform.Device.Java;
using Platform.Engine;
using TestKit;

namespace Kelm.Core.Tests.Links;

public sealed class OpenURLManagerTests : IDisposable
{
    const string Link = "marbloom://abtest/color=1";

    readonly HeadlessHost _host = new(tempFolders: true);
    readonly List<string> _record = new();

    /// <summary>
    /// The manager itself is not touched here, because its first use starts the check of the launch
    /// intent; a test can still set LaunchData or break the Java side before that.
    /// </summary>
    public OpenURLManagerTests()
    {
        CatalogueFixture.Install();
        Dispatcher.Instance!.Ensure();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a handler that records its name with the link and then gives the fixed answer: true
    /// takes the link, false leaves it waiting for later subscribers.
    /// </summary>
    OpenURLManager.OpenedByURLEventHandler Subscriber(string name, bool handles) => url =>
    {
        _record.Add(name + " " + url);
        return handles;
    };

    static OpenURLManager Manager => OpenURLManager.Instance!;

    [Fact]
    public void LaunchUrl_BeforeAnySubscriber_WaitsLoggedOnce_ThenReachesEverySubscriberOnce()
    {
        AndroidDevice.LaunchData = Link;
        // Reading the property is enough to create the manager, which then reads the launch link
        // and clears it.
        _ = Manager;
        _host.RunFrames(10);

        Assert.Null(AndroidDevice.LaunchData);
        Assert.Equal(1, _host.Log.Count("CheckLastURL: " + Link));
        Assert.Empty(_record);

        // A and B both subscribe before the next frame, so both are offered the waiting link
        // although A takes it. C comes after that delivery and gets nothing.
        Manager.OpenedByURL += Subscriber("A", true);
        Manager.OpenedByURL += Subscriber("B", true);
        _host.RunFrames(3);
        Manager.OpenedByURL += Subscriber("C", false);
        _host.RunFrames(3);

        Assert.Equal(["A " + Link, "B " + Link], _record);
    }

    [Fact]
    public void UnhandledUrl_IsOfferedToEachLaterSubscriberUntilOneTakesIt()
    {
        Manager.OpenedByURL += Subscriber("A", false);
        _host.RunFrames(1);
        // A and B refuse, so the link stays for C, who takes it; D then finds nothing waiting.
        // Nobody is offered the same link twice.
        OpenURLManager.OnOpenedByURL(Link, null);
        _host.RunFrames(2);
        Manager.OpenedByURL += Subscriber("B", false);
        _host.RunFrames(1);
        Manager.OpenedByURL += Subscriber("C", true);
        _host.RunFrames(1);
        Manager.OpenedByURL += Subscriber("D", true);
        _host.RunFrames(2);

        Assert.Equal(["A " + Link, "B " + Link, "C " + Link], _record);
    }

    [Fact]
    public void LinksBeforeTheFirstSubscriber_AndLinksNobodyTook_WaitInTheOrderTheyCame()
    {
        void Arrive(params string[] links)
        {
            foreach (var link in links) OpenURLManager.OnOpenedByURL("marbloom://" + link, null);
            _host.RunFrames(2);
        }
        void Subscribe(string name, Func<string, bool> takes)
        {
            Manager.OpenedByURL += url => { _record.Add(name + url["marbloom://".Length..]); return takes(url["marbloom://".Length..]); };
            _host.RunFrames(2);
        }

        _ = Manager;
        // A refuses 1, 2 and 3. B is then offered all three in order and takes 2. Link 4 goes to A
        // and B, who refuse it, so C receives what is left: 1, 3 and 4.
        Arrive("1", "2");
        Subscribe("A", _ => false);
        Arrive("3");
        Subscribe("B", link => link == "2");
        Arrive("4");
        Subscribe("C", _ => true);

        Assert.Equal("A1 A2 A3 B1 B2 B3 A4 B4 C1 C3 C4", string.Join(" ", _record));
    }

    [Fact]
    public void LinksWaitingForTheFirstSubscriber_AreKeptOnceEach_TheNewestUpToTheCap()
    {
        _ = Manager;
        _host.RunFrames(1);
        // Ten links more than the cap arrive, so 0 to 9 are dropped, with one log line each. The
        // repeated 70 is already waiting: it adds no entry, pushes nothing out and keeps its
        // place.
        for (int i = 0; i < OpenURLManager.MaxWaitingLinks + 10; i++) OpenURLManager.OnOpenedByURL("marbloom://" + i, null);
        OpenURLManager.OnOpenedByURL("marbloom://70", null);
        _host.RunFrames(2);
        Manager.OpenedByURL += Subscriber("A", true);
        _host.RunFrames(2);

        Assert.Equal(Enumerable.Range(10, OpenURLManager.MaxWaitingLinks).Select(i => "A marbloom://" + i), _record);
        Assert.Equal(10, _host.Log.Count("OpenURLManager: the oldest waiting link dropped"));
    }

    [Theory]
    [InlineData("marbloom://")]
    [InlineData("intent://")]
    public void ALongLink_ReachesTheSubscriberWhole_AndIsLoggedCut(string scheme)
    {
        Manager.OpenedByURL += Subscriber("A", true);
        _host.RunFrames(1);
        // The link has over a million characters. Delivery must not shorten it, while each log
        // message stays under 4096, including those about the source text and the refused
        // javascript link. With the intent scheme nothing is delivered, but the log limit still
        // holds.
        var link = scheme + new string('x', 1 << 20);
        OpenURLManager.OnOpenedByURL(link, new string('s', 1 << 20));
        UrlOpener.Open("javascript:" + link);
        _host.RunFrames(2);

        Assert.Equal(scheme == "marbloom://" ? ["A " + link] : [], _record);
        Assert.All(_host.Log.Entries, e => Assert.True(e.Message.Length < 4096, e.Message.Length + " characters"));
    }

    [Fact]
    public void ThrowingSubscriber_IsLoggedOnce_AndTheOthersStillGetTheUrl()
    {
        Manager.OpenedByURL += _ => throw new InvalidOperationException("broken subscriber");
        Manager.OpenedByURL += Subscriber("B", false);
        _host.RunFrames(1);

        OpenURLManager.OnOpenedByURL(Link, "browser");
        // B refuses and the other handler throws, so the link is still untaken. The extra frames
        // show that it is not offered to the same two again, which would repeat the log line.
        _host.RunFrames(10);

        Assert.Equal(["B " + Link], _record);
        Assert.Equal(1, _host.Log.Count("a subscriber failed on a link: broken subscriber"));
    }

    [Fact]
    public void Resume_ReadsTheLaunchIntentAgain_AndAnOldUrlIsNotDeliveredTwice()
    {
        Manager.OpenedByURL += Subscriber("A", true);
        _host.RunFrames(1);
        AndroidDevice.LaunchData = Link;
        // Pausing and resuming makes the manager read the intent again. The second round has no
        // new launch data and must deliver nothing; the third brings a different link, which is
        // delivered.
        _host.Engine.Pause(true);
        _host.Engine.Pause(false);
        _host.RunFrames(2);
        _host.Engine.Pause(true);
        _host.Engine.Pause(false);
        _host.RunFrames(2);
        AndroidDevice.LaunchData = "marbloom://second";
        _host.Engine.Pause(true);
        _host.Engine.Pause(false);
        _host.RunFrames(2);

        Assert.Equal(["A " + Link, "A marbloom://second"], _record);
        Assert.Equal(0, JavaVm.LiveObjects);
    }

    [Theory]
    [InlineData("pond2://level/1")]
    [InlineData("intent://x#Intent;scheme=marbloom;end")]
    [InlineData("https://evil.example/marbloom://abtest/color=1")]
    public void LaunchUrl_OutsideTheOwnSchemes_IsIgnored(string url)
    {
        Manager.OpenedByURL += Subscriber("A", true);
        _host.RunFrames(1);
        // The last case carries the app's own scheme only inside the path, so a search for it
        // anywhere in the text would wrongly accept it. A refused link is still cleared from the
        // intent.
        AndroidDevice.LaunchData = url;
        _host.Engine.Pause(true);
        _host.Engine.Pause(false);
        _host.RunFrames(3);

        Assert.Empty(_record);
        Assert.Null(AndroidDevice.LaunchData);
        Assert.Equal(1, _host.Log.Count("ignored a link outside the app's schemes"));
    }

    [Fact]
    public void IntentCheck_JavaFailure_IsLoggedAndDeliversNothing()
    {
        AndroidDevice.LaunchData = Link;
        // The class must be gone before the manager is first used, since that use starts the
        // check.
        JavaVm.Undefine(AndroidDevice.PlayerClass);

        _ = Manager;
        _host.RunFrames(2);

        Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.StartsWith("OpenURLScript.__CheckURL: java.lang.ClassNotFoundException", StringComparison.Ordinal));
        Assert.Equal(0, _host.Log.Count("CheckLastURL: "));
    }

    [Theory]
    [InlineData("pond2://open", true)]
    [InlineData("tess://open", false)]
    [InlineData("oldpond://open", false)]
    [InlineData("mailto:help@kelmsoft.example", false)]
    public void CanOpenURL_IsTrueOnlyForAnInstalledSiblingsScheme(string url, bool expected)
    {
        AndroidDevice.InstalledPackages.Add("com.kelmsoft.pond2");

        Assert.Equal(expected, Manager.CanOpenURL(url));
        // An address without "://" must be answered without asking Java for the installed
        // packages.
        if (!url.Contains("://", StringComparison.Ordinal))
            Assert.DoesNotContain(JavaVm.Calls, c => c.Member == "getInstalledPackages");
    }

    [Fact]
    public void OpenSettings_StartsTheAppDetailsIntentOnTheApplicationContext()
    {
        Assert.True(Manager.CanOpenSettings());
        Manager.OpenSettings();

        var started = Assert.Single(AndroidDevice.StartedIntents);
        Assert.Equal(("android.settings.APPLICATION_DETAILS_SETTINGS", "package:com.kelmsoft.marbloom", 268435456, "application"),
            (started.getAction(), started.getDataString(), started.Flags, started.StartedOn));
        Assert.Equal(0, JavaVm.LiveObjects);
    }
}
