using Kelm.Network;
using Platform.Engine;
using TestKit;
using static Kelm.Network.DownloadFile;

namespace Kelm.Core.Tests.Network;

/// <summary>A copy kept with its validator, read as the app reads it and then downloaded again from loopback.</summary>
public sealed class StoredCopyTests : IDisposable
{
    const int Cap = 4096;
    const string Good = """{"items":[1,2]}""", Fresh = """{"items":[3]}""";

    readonly HeadlessHost _host = new(tempFolders: true);
    readonly LoopbackServer _server = LoopbackServer.Start();
    readonly string _copy = Path.Combine(AppFolders.PersistentData, "doc");

    public StoredCopyTests() => Dispatcher.Instance!.Ensure();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>The reader: the document's items, null when it has none (nothing to offer); a throw when it is no document.</summary>
    static int[]? Items(string text) =>
        (Json.Deserialize(text) as Dictionary<string, object?>)?.GetValueOrDefault("items") is List<object?> { Count: > 0 } items
            ? items.Select(Convert.ToInt32).ToArray()
            : Json.Deserialize(text) is Dictionary<string, object?> ? null : throw new FormatException("no document");

    /// <summary>Each row: the copy on disk, the body served, what the read gave, and the copy and validator after the download.</summary>
    public static TheoryData<string, string, string, string?, string?, string> Cases => new()
    {
        // A copy that does not read goes with its validator: the next request asks for the whole document.
        { "copy cut", Good[..6], Fresh, null, null, Fresh },
        { "copy past the cap", Good + new string(' ', Cap), Fresh, null, null, Fresh },
        { "copy with nothing usable", """{"items":[]}""", Fresh, null, null, Fresh },
        // A body with nothing usable, or none at all, never replaces a good copy nor its validator.
        { "body with nothing usable", Good, """{"items":[]}""", "1,2", "\"v1\"", Good },
        { "body cut", Good, Fresh[..5], "1,2", "\"v1\"", Good },
        { "good body", Good, Fresh, "1,2", "\"v1\"", Fresh },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACopyIsKeptWithItsValidatorOnlyWhileItReads_AndOnlyAUsableBodyReplacesIt(
        string _, string stored, string served, string? read, string? sent, string after)
    {
        Directory.CreateDirectory(AppFolders.PersistentData);
        File.WriteAllText(_copy, stored);
        File.WriteAllText(StoredCopy.ValidatorPath(_copy), "\"v1\"");
        _server.Map("/doc", Reply.Text(served, "application/json") with { ETag = "\"v2\"" });

        var items = StoredCopy.Read(_copy, Cap, Items);
        var reports = new List<DownloadStatus>();
        Load(_server.Uri("/doc"), _copy, StoredCopy.Download(Cap, text => Items(text) is not null), reports.Add);
        _host.RunUntilWithIo(() => reports.Count == 1, "the download reported");

        Assert.Equal(read, items is null ? null : string.Join(",", items));
        Assert.Equal(sent, Assert.Single(_server.RequestsTo("/doc")).Header("If-None-Match"));
        Assert.Equal(after, File.ReadAllText(_copy));
        Assert.Equal(after == stored ? "\"v1\"" : "\"v2\"", File.ReadAllText(StoredCopy.ValidatorPath(_copy)));
    }

    [Theory]
    [InlineData("a link to a good document elsewhere")]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    public void WhatStandsAtTheCopysNameThatIsNoFile_IsNoCopy_AndGoesWithTheValidator(string kind)
    {
        Directory.CreateDirectory(AppFolders.PersistentData);
        var elsewhere = Path.Combine(AppFolders.TemporaryCache, "elsewhere");
        Directory.CreateDirectory(AppFolders.TemporaryCache);
        File.WriteAllText(elsewhere, Good);
        switch (kind)
        {
            case "a pipe": SpecialFiles.Pipe(_copy); break;
            case "a folder": Directory.CreateDirectory(_copy); break;
            default: File.CreateSymbolicLink(_copy, elsewhere); break;
        }
        File.WriteAllText(StoredCopy.ValidatorPath(_copy), "\"v1\"");
        _server.Map("/doc", Reply.Text(Fresh, "application/json") with { ETag = "\"v2\"" });

        var items = SpecialFiles.WithoutWaiting(() => StoredCopy.Read(_copy, Cap, Items), _copy);
        Assert.Null(items);
        Assert.False(File.Exists(StoredCopy.ValidatorPath(_copy)));
        var reports = new List<DownloadStatus>();
        Load(_server.Uri("/doc"), _copy, StoredCopy.Download(Cap, text => Items(text) is not null), reports.Add);
        _host.RunUntilWithIo(() => reports.Count == 1, "the download reported");

        // A folder is someone's: left as it is, it fails the download; anything else gives way to the copy.
        Assert.Equal(kind == "a folder" ? DownloadStatus.WriteError : DownloadStatus.Complete, reports[0]);
        Assert.Equal(kind == "a folder" ? EntryKind.Folder : EntryKind.File, FileEntry.KindAt(_copy));
        if (kind != "a folder") Assert.Equal(Fresh, File.ReadAllText(_copy));
        Assert.Equal(Good, File.ReadAllText(elsewhere));
    }

    /// <summary>A link put at the copy's name after it was found a plain file is not read through either.</summary>
    [Fact]
    public void ALinkComingAtTheCopysNameAfterItsCheck_IsNotReadThrough()
    {
        Directory.CreateDirectory(AppFolders.PersistentData);
        var elsewhere = Path.Combine(AppFolders.PersistentData, "elsewhere");
        File.WriteAllText(elsewhere, Good);
        File.WriteAllText(_copy, Fresh);
        File.WriteAllText(StoredCopy.ValidatorPath(_copy), "\"v1\"");

        var items = SwapAfterStat.Run(_copy, () =>
        {
            File.Delete(_copy);
            File.CreateSymbolicLink(_copy, elsewhere);
        }, () => StoredCopy.Read(_copy, Cap, Items));

        Assert.Null(items);
        Assert.False(File.Exists(StoredCopy.ValidatorPath(_copy)));
        Assert.Equal(Good, File.ReadAllText(elsewhere));
    }

    /// <summary>A link at the validator's name is no validator: what it leads to is never sent, and stays as it was.</summary>
    [Fact]
    public void ALinkAtTheValidatorsName_IsNotSent_AndWhatItLeadsToStays()
    {
        Directory.CreateDirectory(AppFolders.PersistentData);
        var elsewhere = Path.Combine(AppFolders.PersistentData, "elsewhere");
        File.WriteAllText(elsewhere, "\"someone else's\"");
        File.WriteAllText(_copy, Good);
        File.CreateSymbolicLink(StoredCopy.ValidatorPath(_copy), elsewhere);
        _server.Map("/doc", Reply.Text(Fresh, "application/json") with { ETag = "\"v2\"" });

        Assert.Equal("1,2", string.Join(",", StoredCopy.Read(_copy, Cap, Items) ?? []));
        var reports = new List<DownloadStatus>();
        Load(_server.Uri("/doc"), _copy, StoredCopy.Download(Cap, text => Items(text) is not null), reports.Add);
        _host.RunUntilWithIo(() => reports.Count == 1, "the download reported");

        Assert.Null(Assert.Single(_server.RequestsTo("/doc")).Header("If-None-Match"));
        Assert.Equal(Fresh, File.ReadAllText(_copy));
        Assert.Equal("\"v2\"", File.ReadAllText(StoredCopy.ValidatorPath(_copy)));
        Assert.Equal(EntryKind.File, FileEntry.KindAt(StoredCopy.ValidatorPath(_copy)));
        Assert.Equal("\"someone else's\"", File.ReadAllText(elsewhere));
    }
}
