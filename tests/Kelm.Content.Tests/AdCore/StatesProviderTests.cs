using Kelm.Service.AdCore;
using Platform.Device.Android;

namespace Kelm.Content.Tests.AdCore;

public sealed class StatesProviderTests : ServiceFixture
{
    /// <summary>
    /// The minutes are part of the zone id, so zones with different offsets also have different
    /// ids.
    /// </summary>
    static TimeZoneInfo Zone(int minutes) =>
        TimeZoneInfo.CreateCustomTimeZone("test" + minutes, TimeSpan.FromMinutes(minutes), "test", "test");

    public StatesProviderTests() => StatesProvider.DeviceTimeZone = () => Zone(330);

    public override void Dispose()
    {
        // The zone source is static and outlives this instance, so it is restored before the
        // fixture is torn down.
        StatesProvider.DeviceTimeZone = () => TimeZoneInfo.Local;
        base.Dispose();
    }

    /// <summary>
    /// An empty country leaves out the hyphen as well, giving "en" and not "en-".
    /// </summary>
    [Theory]
    [InlineData("en", "US", "en-US")]
    [InlineData("en", "", "en")]
    [InlineData("pt", "BR", "pt-BR")]
    public void Language_IsTheDeviceLocaleWithAHyphen(string language, string country, string expected)
    {
        AndroidDevice.LocaleLanguage = language;
        AndroidDevice.LocaleCountry = country;
        Assert.Equal(expected, new StatesProvider("http://127.0.0.1:9/graphql").Language);
    }

    [Theory]
    [InlineData(330)]
    [InlineData(-210)]
    [InlineData(0)]
    public void TimeZoneOffset_IsSignedMinutes(int minutes)
    {
        StatesProvider.DeviceTimeZone = () => Zone(minutes);
        Assert.Equal(minutes, new StatesProvider("u").TimeZoneOffset);
    }

    [Fact]
    public void Lists_FollowTheCatalogue_AndPurchasesNeedTheHostCallback()
    {
        // The installed package is reported under the short name "pond", not under its package
        // name.
        AndroidDevice.InstalledPackages.Add("com.kelmsoft.pond2");
        var states = new StatesProvider("u");
        Assert.Equal(["marbloom", "pond"], states.InstalledApps);
        Assert.Empty(states.PurchasedInApps);
        Assert.Empty(states.AdUnitIds);
        Assert.Equal("marbloom-google", states.ChannelId);

        // The unknown "other" is dropped, and the result follows the catalogue's order: "all" was
        // given first, yet "m-noads" comes out ahead of "m-all".
        var owning = new StatesProvider("u") { GetPurchasedInApps = () => ["all", "other", "noads"], GetAdUnitIds = () => ["main"] };
        Assert.Equal(["m-noads", "m-all"], owning.PurchasedInApps);
        Assert.Equal(["main"], owning.AdUnitIds);
    }

    [Fact]
    public void Update_ASubscriberThatThrows_CostsTheOthersNothing()
    {
        var states = new StatesProvider("u");
        // Makes the offset a remembered value; without this read, Update would see no change and
        // call neither subscriber.
        _ = states.TimeZoneOffset;
        int raised = 0;
        states.StatesUpdated += () => throw new InvalidOperationException("subscriber");
        states.StatesUpdated += () => raised++;

        StatesProvider.DeviceTimeZone = () => Zone(60);
        states.Update();

        Assert.Equal(1, raised);
        Assert.True(Host.Log.Contains("StatesProvider: a StatesUpdated subscriber failed: subscriber"));
    }

    [Fact]
    public void Update_RefreshesOnlyWhatWasRead_AndRaisesOnceForAnyNumberOfChanges()
    {
        string[] owned = ["noads"];
        var states = new StatesProvider("u") { GetPurchasedInApps = () => owned };
        int raised = 0;
        states.StatesUpdated += () => raised++;

        // Both sources change before anything has been read, so Update has nothing to compare and
        // stays silent.
        StatesProvider.DeviceTimeZone = () => Zone(60);
        owned = ["all"];
        states.Update();
        Assert.Equal(0, raised);

        // These two reads fix the values that the following Update calls compare against: 60
        // minutes and "m-all".
        Assert.Equal(60, states.TimeZoneOffset);
        Assert.Equal(["m-all"], states.PurchasedInApps);
        owned = ["noads", "all"];
        states.Update();
        Assert.Equal(1, raised);
        Assert.Equal(["m-noads", "m-all"], states.PurchasedInApps);

        // The zone and the purchases change together, yet the count goes from 1 to 2, not to 3.
        StatesProvider.DeviceTimeZone = () => Zone(-60);
        owned = ["all"];
        states.Update();
        Assert.Equal(2, raised);
        Assert.Equal(-60, states.TimeZoneOffset);
        Assert.Equal(["m-all"], states.PurchasedInApps);

        // A repeated purchase still maps to the single "m-all", so the list is unchanged and
        // nothing is raised.
        owned = ["all", "all"];
        states.Update();
        Assert.Equal(2, raised);
    }
}
