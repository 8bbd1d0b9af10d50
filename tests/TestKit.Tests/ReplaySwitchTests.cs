/*
 * Takes the disk, fuzz and random replay switches from the text of a value to the command that
 * replays it. Theory rows carry a switch by name, which a small lookup turns into the switch
 * itself, and each row's value goes through Parse. A good value comes back as fields read by name,
 * a blank one as null, and a bad one as a Refused exception whose message must fit on one line.
 * The last test goes the other way and pins the exact shell commands that Command builds.
 */
namespace TestKit.Tests;

public sealed class ReplaySwitchTests
{
    /// <summary>
    /// Unknown names fall through to the random switch, so a misspelt name in a row would test that
    /// one without an error here.
    /// </summary>
    static ReplaySwitch Switch(string name) => name switch
    {
        "disk" => ReplaySwitch.Disk,
        "fuzz" => ReplaySwitch.Fuzz,
        _ => ReplaySwitch.Random,
    };

    /// <summary>A value of the switch's form: its fields as read, by name.</summary>
    [Theory]
    [InlineData("disk", "9", "seed=9")]
    [InlineData("disk", " -4 ", "seed=-4")]
    [InlineData("fuzz", "bundle/7/159", "decoder=bundle seed=7 case=159")]
    [InlineData("fuzz", "texture png/6301/12", "decoder=texture png seed=6301 case=12")]
    [InlineData("random", "3/203", "hand=3 world=203 online=False")]
    [InlineData("random", "3/203/online", "hand=3 world=203 online=True")]
    public void AValueOfTheForm_NamesItsCase(string name, string value, string fields)
    {
        // Parse gives null for null and blank values, which none of these rows has, hence the
        // null-forgiving mark.
        var read = Switch(name).Parse(value)!;
        // Online is a flag told by its presence: "3/203" shows False and "3/203/online" shows
        // True.
        var shown = name switch
        {
            "disk" => $"seed={read.Int("seed")}",
            "fuzz" => $"decoder={read.Text("decoder")} seed={read.Int("seed")} case={read.Int("case")}",
            _ => $"hand={read.Int("hand")} world={read.Int("world")} online={read.Has("online")}",
        };
        Assert.Equal(fields, shown);
    }

    /// <summary>Any other value is refused in one line naming the switch, what it had and its form; unset runs the table.</summary>
    [Theory]
    [InlineData("disk", "abc")]
    [InlineData("disk", "9/1")]
    [InlineData("disk", "99999999999")]
    [InlineData("fuzz", "bundle/7")]
    [InlineData("fuzz", "bundle/seven/159")]
    [InlineData("fuzz", "/7/159")]
    [InlineData("fuzz", "bundle/7/159/2")]
    [InlineData("random", "3")]
    [InlineData("random", "3/203/offline")]
    [InlineData("random", "3/x")]
    public void AnyOtherValue_IsRefusedInOneLine(string name, string value)
    {
        // Digits alone are not enough: 99999999999 is above int.MaxValue (2,147,483,647) and is
        // refused like a word.
        var refused = Assert.Throws<ReplaySwitch.Refused>(() => Switch(name).Parse(value));
        Assert.DoesNotContain('\n', refused.Message);
        Assert.StartsWith($"{Switch(name).Variable}=", refused.Message, StringComparison.Ordinal);
        Assert.Contains(value, refused.Message, StringComparison.Ordinal);
        Assert.Contains(" is not " + Switch(name).Form, refused.Message, StringComparison.Ordinal);
        // Blank counts as unset, so spaces give null and do not throw.
        Assert.Null(Switch(name).Parse(null));
        Assert.Null(Switch(name).Parse(" "));
    }

    /// <summary>A fuzz replay of a decoder no test has would run nothing and pass: refused, naming the decoders there are.</summary>
    [Fact]
    public void AFuzzReplayOfADecoderNoTestHas_IsRefused()
    {
        // The form is right here, a name and two whole numbers, so only the look-up of the name
        // can refuse it.
        var refused = Assert.Throws<ReplaySwitch.Refused>(() => ReplaySwitch.Fuzz.Parse("bundel/7/159"));
        Assert.DoesNotContain('\n', refused.Message);
        Assert.StartsWith("FUZZ_REPLAY=bundel/7/159 names no decoder a test has (", refused.Message, StringComparison.Ordinal);
        // The two names must stand side by side in the message, so a decoder listed between them
        // would fail this line.
        Assert.Contains("bundle, catalog", refused.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => new TestKit.Fuzz.DecoderFuzz("bundel", 7));
    }

    /// <summary>A decoder whose tests feed it named inputs alone has no numbered case: a replay of it would run nothing and pass.</summary>
    [Theory]
    [InlineData("valid png/0/3")]
    [InlineData("resource pipe/0/0")]
    public void AFuzzReplayOfADecoderWithoutNumberedCases_IsRefused(string value)
    {
        var refused = Assert.Throws<ReplaySwitch.Refused>(() => ReplaySwitch.Fuzz.Parse(value));
        Assert.DoesNotContain('\n', refused.Message);
        // Both values hold a space, so the message shows them in single quotes, unlike
        // bundel/7/159 above.
        Assert.StartsWith($"FUZZ_REPLAY='{value}' names {value.Split('/')[0]}, whose tests have no numbered case;", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Given a value alone, Command filters on this very test by its full name, so renaming the
    /// class or the method means changing the expected text.
    /// </summary>
    [Fact]
    public void TheCommand_RunsTheCaseInTheTestItWasMadeIn_AndQuotesWhatTheShellWouldSplit()
    {
        Assert.Equal("FUZZ_REPLAY='texture png/6301/12' dotnet test tests/TestKit.Tests -c Release --filter " +
            "FullyQualifiedName~TestKit.Tests.ReplaySwitchTests.TheCommand_RunsTheCaseInTheTestItWasMadeIn_AndQuotesWhatTheShellWouldSplit",
            ReplaySwitch.Fuzz.Command("texture png/6301/12"));
        Assert.Equal("DISK_REPLAY=9 dotnet test tests/Marbloom.Play.Tests -c Release --filter FullyQualifiedName~HostileDisk",
            ReplaySwitch.Disk.Command("9", "tests/Marbloom.Play.Tests", "HostileDisk"));
    }
}
