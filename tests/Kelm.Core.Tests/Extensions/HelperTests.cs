/*
 * Pins the edge cases of small extension methods: raising delegates, dictionary lookup with a
 * default, hashing and the integer check. The methods are called directly, without a host.
 */
namespace Kelm.Core.Tests.Extensions;

public sealed class HelperTests
{
    [Fact]
    public void Raise_EmptyEvents_DoNothing()
    {
        Action? none = null;
        Action<int>? one = null;
        Action<string, int>? two = null;
        // An extension method can be called on a null delegate, so an event without subscribers
        // needs no check by its caller.
        none.Raise();
        one.Raise(1);
        two.Raise("a", 2);
    }

    [Fact]
    public void Raise_PassesArgumentsToEverySubscriberAndLetsExceptionsThrough()
    {
        var seen = new List<string>();
        Action<string, int>? two = (s, i) => seen.Add($"first {s}{i}");
        two += (s, i) => seen.Add($"second {s}{i}");
        two.Raise("x", 7);
        Assert.Equal(["first x7", "second x7"], seen);

        Action failing = () => throw new InvalidOperationException("subscriber");
        // Raise does not shield its caller: a subscriber's exception comes out unchanged.
        Assert.Throws<InvalidOperationException>(() => failing.Raise());
    }

    [Fact]
    public void GetOrElse_MissingKey_ReturnsDefaultWithoutInserting()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        Assert.Equal(1, d.GetOrElse("a", 9));
        Assert.Equal(9, d.GetOrElse("b", 9));
        // The lookup of "b" must not have added it, so one entry remains.
        Assert.Single(d);
        Assert.Throws<ArgumentNullException>(() => d.GetOrElse(null!, 0));
    }

    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    public void Sha256Hash_IsLowerHexDigest(string text, string expected) => Assert.Equal(expected, text.Sha256Hash());

    /// <summary>
    /// Outer spaces and a sign are accepted; 3000000000 fails because it exceeds 2147483647. Null
    /// counts as numeric, an empty text does not.
    /// </summary>
    [Theory]
    [InlineData(" -12 ", true)]
    [InlineData("+7", true)]
    [InlineData("2147483647", true)]
    [InlineData("1.5", false)]
    [InlineData("3000000000", false)]
    [InlineData("1,000", false)]
    [InlineData("", false)]
    [InlineData("12a", false)]
    [InlineData(null, true)]
    public void IsNumeric_FollowsInt32Rules(string? text, bool expected) => Assert.Equal(expected, text.IsNumeric());
}
