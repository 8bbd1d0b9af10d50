using Kelm.Shardwell.Data;
using Platform.Engine;
using TestKit;

namespace Kelm.Shardwell.Tests.Session;

public class LocalCatalogLoaderTests
{
    const string Catalog = """
        {"initial_item":"owl","catalog":[{"id":"birds","name":"Birds","items":[
          {"id":"owl","name":"Owl","model":"owl","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"(0, 0, 0) (0, 0, 0, 1) 60"}]}]}
        """;

    static (HeadlessHost, LocalCatalogLoader, CategoryItem[]) CreateSut()
    {
        var host = new HeadlessHost(tempFolders: true);
        Resources.Register("catalog", new TextAsset(Catalog));
        var loader = new LocalCatalogLoader();
        return (host, loader, loader.LoadCategories());
    }

    [Fact]
    public void LoadCategories_BuiltInCatalog_SetsInitialItem()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        Assert.Equal("owl", loader.InitialItemIdentifier);
        Assert.Equal("owl", Assert.Single(Assert.Single(categories).Items).Identifier);
        Assert.Empty(loader.LoadCategories("[]"));
        Assert.Equal("owl", loader.InitialItemIdentifier);          // a non-object document leaves it
    }

    [Theory]
    [InlineData("{\"initial_item\":\"cat\",\"catalog\":[")]
    [InlineData("""{"initial_item":"cat","catalog":[{"id":"c","items":[{"id":"cat","name":"Sitting Cat\ud800","model":"cat","containers":[{"name":"CubeA","lod":"500"}],"screenshot_settings":"s"}]}]}""")]
    [InlineData("")]
    public void LoadCategories_TextThatIsNoJson_IsLoggedAndReadsAsNoCatalog(string json)
    {
        var (host, loader, _) = CreateSut();
        using var _h = host;
        Assert.Empty(loader.LoadCategories(json));
        Assert.Equal("owl", loader.InitialItemIdentifier);
        Assert.Equal(1, host.Log.Count("LoadCategories: "));
    }

    [Fact]
    public void SaveThenLoad_RoundTripsProgressAndState_AndStampsTheDateEachSave()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        var owl = categories[0].Items[0];
        var item = new WorkItem(owl, "Granite_1_0", "CubeA", "500") { Progress = 0.25f, State = new System.Collections.BitArray(new[] { true, false, true }) };
        Assert.True(loader.SaveWorkItem(item));
        var first = item.LastOpenedDate;
        Assert.Equal(DateTimeKind.Utc, first.Kind);
        Assert.True(loader.SaveWorkItem(item));
        Assert.True(item.LastOpenedDate >= first);
        Assert.Single(Directory.GetFiles(LocalCatalogLoader.WorkCatalogFilePath));

        var back = Assert.Single(loader.LoadWorkItems(categories));
        Assert.Equal(item.Identifier, back.Identifier);
        Assert.Same(owl, back.SourceItem);
        Assert.Equal(0.25f, back.Progress);
        Assert.Equal(new[] { true, false, true }, back.State!.Cast<bool>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderOfFiguresThatIsGone_OrAFileInItsPlace_ReadsAsNoFigures(bool fileInPlace)
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        Assert.True(loader.SaveWorkItem(new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500")));
        var folder = LocalCatalogLoader.WorkCatalogFilePath;
        Directory.Delete(folder, recursive: true);
        if (fileInPlace) File.WriteAllText(folder, "not a folder");

        Assert.Empty(loader.LoadWorkItems(categories));
        Assert.Empty(host.Log.Lines(LogLevel.Warning));
        Assert.Equal(fileInPlace, File.Exists(folder));
    }

    [Fact]
    public void LoadWorkItems_SkipsBadFilesWithLogLine_DropsUnknownStatuesKeepingTheirFiles()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        Assert.Empty(loader.LoadWorkItems(categories));             // no folder yet
        var good = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500");
        var stranger = new WorkItem(new CatalogItem("gone"), "Granite_1_0", "CubeA", "500");
        loader.SaveWorkItem(good);
        loader.SaveWorkItem(stranger);
        var folder = LocalCatalogLoader.WorkCatalogFilePath;
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{\"id\":");
        var badState = good.ToDictionary();
        File.WriteAllText(Path.Combine(folder, "state.json"),
            Json.Serialize(badState).Replace("\"source_id\"", "\"state\":\"***\",\"source_id\""));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a work item");
        // A good item padded with blanks past the cap: a reader would take it, were it read whole.
        var padded = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500");
        File.WriteAllText(Path.Combine(folder, "padded.json"), Json.Serialize(padded.ToDictionary()) + new string(' ', (int)LocalCatalogLoader.MaxWorkItemBytes));

        var items = loader.LoadWorkItems(categories);
        Assert.Equal(good.Identifier, Assert.Single(items).Identifier);
        Assert.True(host.Log.Contains("LoadWorkItems: can't parse work item " + Path.Combine(folder, "broken.json")));
        Assert.True(host.Log.Contains("LoadWorkItems: can't parse work item " + Path.Combine(folder, "state.json")));
        Assert.True(host.Log.Contains("LoadWorkItems: can't parse work item " + Path.Combine(folder, "padded.json")));
        Assert.True(File.Exists(Path.Combine(folder, stranger.Identifier + ".json")));
    }

    /// <summary>
    /// Copies of a figure's file under other names (a sync tool's "&lt;id&gt; (1).json", another GUID's name) hold an older
    /// carving: only the file its id names is read, the copies are logged and left as they are, so no listing order lets
    /// one of them be opened and saved over the figure.
    /// </summary>
    [Fact]
    public void OnlyTheFileNamedByItsId_IsTakenForAFigure_CopiesUnderOtherNamesAreLeftAlone()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        var figure = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500") { Progress = 0.083f };
        Assert.True(loader.SaveWorkItem(figure));
        var folder = LocalCatalogLoader.WorkCatalogFilePath;
        var fresh = Json.Serialize(figure.ToDictionary()).Replace("\"0.083\"", "\"0\"");
        Assert.DoesNotContain("0.083", fresh);
        string[] strays = [$"{figure.Identifier} (1).json", $"{figure.Identifier} (2).json", "a.json", Guid.NewGuid() + ".json"];
        foreach (var name in strays) File.WriteAllText(Path.Combine(folder, name), fresh);

        var read = Assert.Single(loader.LoadWorkItems(categories));
        Assert.Equal(figure.Identifier, read.Identifier);
        Assert.Equal(0.083f, read.Progress);
        foreach (var name in strays)
        {
            var path = Path.Combine(folder, name);
            Assert.Equal(1, host.Log.Count($"LoadWorkItems: {path} is not the file of work item {figure.Identifier}, left alone"));
            Assert.Equal(fresh, File.ReadAllText(path));
        }
        Assert.Equal(strays.Length + 1, Directory.GetFiles(folder).Length);
    }

    /// <summary>
    /// A figure read under the size cap whose save would come out past it (a later format's field of emoji, each
    /// written as two escapes) is not saved: the next read would refuse the file, and the figure with it.
    /// </summary>
    [Fact]
    public void ASaveThatTheNextReadWouldRefuse_IsRefused_AndTheStoredFigureStays()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        var figure = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500").ToDictionary();
        figure["later"] = string.Concat(Enumerable.Repeat("\U0001F600", (int)(LocalCatalogLoader.MaxWorkItemBytes / 5)));
        Directory.CreateDirectory(LocalCatalogLoader.WorkCatalogFilePath);
        var path = LocalCatalogLoader.WorkItemPath((string)figure["id"]!);
        File.WriteAllText(path, Platform.Engine.Json.Serialize(figure).Replace("\\uD83D\\uDE00", "\U0001F600", StringComparison.Ordinal));
        var stored = File.ReadAllBytes(path);
        Assert.InRange(stored.Length, 1, LocalCatalogLoader.MaxWorkItemBytes);
        var item = Assert.Single(loader.LoadWorkItems(categories));

        Assert.False(loader.SaveWorkItem(item));
        Assert.Equal(stored, File.ReadAllBytes(path));
        Assert.Equal(item.Identifier, Assert.Single(loader.LoadWorkItems(categories)).Identifier);
    }

    /// <summary>
    /// A save that comes out at the cap is written and reads back; one a byte past it is refused and the stored figure
    /// stays. The stored file holds one emoji raw, which the save writes as two escapes: 8 bytes more.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void ASaveAtTheCapIsKept_OneBytePastIsRefused(int past, bool saved)
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        var fresh = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500") { LastOpenedDate = DateTime.UtcNow };
        var figure = fresh.ToDictionary();
        figure["later"] = "\U0001F600";
        var padding = LocalCatalogLoader.MaxWorkItemBytes + past - System.Text.Encoding.UTF8.GetByteCount(Platform.Engine.Json.Serialize(figure));
        figure["later"] = "\U0001F600" + new string('a', (int)padding);
        Directory.CreateDirectory(LocalCatalogLoader.WorkCatalogFilePath);
        var path = LocalCatalogLoader.WorkItemPath(fresh.Identifier);
        File.WriteAllText(path, Platform.Engine.Json.Serialize(figure).Replace("\\uD83D\\uDE00", "\U0001F600", StringComparison.Ordinal));
        var stored = File.ReadAllBytes(path);
        var item = Assert.Single(loader.LoadWorkItems(categories));

        Assert.Equal(saved, loader.SaveWorkItem(item));
        if (saved) Assert.Equal(LocalCatalogLoader.MaxWorkItemBytes, new FileInfo(path).Length);
        else Assert.Equal(stored, File.ReadAllBytes(path));
        Assert.Equal(item.Identifier, Assert.Single(loader.LoadWorkItems(categories)).Identifier);
    }

    [Fact]
    public void SaveWorkItem_UnwritableFolder_ReportsFalse()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        // A file where the folder should be makes every write fail.
        File.WriteAllText(LocalCatalogLoader.WorkCatalogFilePath, "");
        var item = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500");
        Assert.False(loader.SaveWorkItem(item));
        Assert.False(loader.SaveWorkItem(item));
        // Saves that fail alike are warned of once, with why; the file is held as not saved, with that reason.
        var path = LocalCatalogLoader.WorkItemPath(item.Identifier);
        Assert.StartsWith($"SaveWorkItem: can't save work item {item.Identifier}: ", Assert.Single(host.Log.Lines(LogLevel.Warning), l => l.Contains(item.Identifier, StringComparison.Ordinal)));
        Assert.Equal(WrittenState.Failed, WrittenFiles.StateOf(path));
        Assert.NotNull(WrittenFiles.FailureOf(path));
    }

    /// <summary>
    /// The stored file of a figure that could not be resumed is never written over without a copy aside: while none can be
    /// made (a pipe or a file past the cap stands there) every save is refused, and the first save once one can be made
    /// keeps it, under a name the listing does not take for a work item.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("past the cap")]
    public void AStoredCopyThatCannotBeKeptAside_IsNeverSavedOver(string stored)
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        var item = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500") { Progress = 0.25f };
        Assert.True(loader.SaveWorkItem(item));
        var path = Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, item.Identifier + ".json");
        File.Delete(path);
        var big = new byte[LocalCatalogLoader.MaxWorkItemBytes + 1];
        if (stored == "pipe") SpecialFiles.Pipe(path);
        else File.WriteAllBytes(path, big);

        Assert.ThrowsAny<IOException>(() => SpecialFiles.WithoutWaiting(() => LocalCatalogLoader.KeepStoredCopy(item), path));
        Assert.True(item.StoredCopyAtRisk);
        Assert.False(SpecialFiles.WithoutWaiting(() => loader.SaveWorkItem(item), path));
        Assert.False(SpecialFiles.WithoutWaiting(() => loader.SaveWorkItem(item), path));
        Assert.Equal([path], Directory.GetFileSystemEntries(LocalCatalogLoader.WorkCatalogFilePath));
        if (stored != "pipe") Assert.Equal(big, File.ReadAllBytes(path));

        File.Delete(path);
        File.WriteAllText(path, "{\"later\":1}");
        Assert.True(loader.SaveWorkItem(item));
        Assert.False(item.StoredCopyAtRisk);
        var kept = Assert.Single(Directory.GetFiles(LocalCatalogLoader.WorkCatalogFilePath), f => f != path);
        Assert.EndsWith(LocalCatalogLoader.KeptAsideSuffix, kept, StringComparison.Ordinal);
        Assert.Equal("{\"later\":1}", File.ReadAllText(kept));
        Assert.True(host.Log.Contains($"SaveWorkItem: the stored copy of work item {item.Identifier} is kept as {kept}"));
        Assert.Equal(item.Identifier, Assert.Single(loader.LoadWorkItems(categories)).Identifier);
    }

    /// <summary>
    /// A copy aside the full disk refuses is no copy: the figure's saves are refused while it cannot be written, and the
    /// first save once the disk has room keeps the stored bytes aside before it writes over them.
    /// </summary>
    [FullDiskFact]
    public void AStoredCopyWhoseCopyAsideTheDiskRefuses_IsNeverSavedOver()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        using var disk = FullDisk.At(LocalCatalogLoader.WorkCatalogFilePath);
        AppFolders.PersistentData = disk.Through(AppFolders.PersistentData);
        var item = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500") { Progress = 0.25f };
        var path = Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, item.Identifier + ".json");
        File.WriteAllText(path, "{\"stored\":1}");
        disk.Fill();

        Assert.ThrowsAny<IOException>(() => LocalCatalogLoader.KeepStoredCopy(item));
        Assert.True(item.StoredCopyAtRisk);
        Assert.False(loader.SaveWorkItem(item));
        disk.Free();
        Assert.True(loader.SaveWorkItem(item));

        var kept = Assert.Single(Directory.GetFiles(LocalCatalogLoader.WorkCatalogFilePath), f => f != path);
        Assert.EndsWith(LocalCatalogLoader.KeptAsideSuffix, kept, StringComparison.Ordinal);
        Assert.Equal("{\"stored\":1}", File.ReadAllText(kept));
    }

    /// <summary>
    /// A figure that stays unresumable is kept aside at each launch; a copy of the same bytes as the newest one kept is not
    /// made again, while other bytes (and the older bytes back again) are.
    /// </summary>
    [Fact]
    public void KeepingAStoredCopyAgain_MakesNoNewCopyOfTheNewestKeptBytes()
    {
        var (host, _, categories) = CreateSut();
        using var _h = host;
        var item = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500");
        Directory.CreateDirectory(LocalCatalogLoader.WorkCatalogFilePath);
        var path = Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, item.Identifier + ".json");
        string[] Kept() => Directory.GetFiles(LocalCatalogLoader.WorkCatalogFilePath).Where(f => f != path).Order(StringComparer.Ordinal).ToArray();

        File.WriteAllText(path, "{\"first\":1}");
        var first = LocalCatalogLoader.KeepStoredCopy(item)!;
        Assert.Equal(first, LocalCatalogLoader.KeepStoredCopy(item));
        Assert.Equal(first, LocalCatalogLoader.KeepStoredCopy(item));
        Assert.Equal([first], Kept());
        Assert.False(item.StoredCopyAtRisk);

        File.WriteAllText(path, "{\"second\":2}");
        var second = LocalCatalogLoader.KeepStoredCopy(item);
        Assert.Equal(second, LocalCatalogLoader.KeepStoredCopy(item));
        File.WriteAllText(path, "{\"first\":1}");
        var third = LocalCatalogLoader.KeepStoredCopy(item);
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.Equal(3, Kept().Length);
        Assert.Equal("{\"first\":1}", File.ReadAllText(third!));
    }

    /// <summary>Copies kept within one second (of the clock now, and the next, in case it turns) are each kept whole.</summary>
    [Fact]
    public void ACopyKeptWithinTheSecondOfAnEarlierOne_NeverWritesOverIt()
    {
        var (host, loader, categories) = CreateSut();
        using var _ = host;
        var item = new WorkItem(categories[0].Items[0], "Granite_1_0", "CubeA", "500");
        Assert.True(loader.SaveWorkItem(item));
        var path = Path.Combine(LocalCatalogLoader.WorkCatalogFilePath, item.Identifier + ".json");
        var now = DateTime.UtcNow;
        var earlier = new[] { now, now.AddSeconds(1) }
            .Select(t => path + "." + t.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + LocalCatalogLoader.KeptAsideSuffix)
            .ToArray();
        foreach (var copy in earlier) File.WriteAllText(copy, "earlier " + copy);

        var kept = LocalCatalogLoader.KeepStoredCopy(item);

        Assert.DoesNotContain(kept, earlier);
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(kept!));
        foreach (var copy in earlier) Assert.Equal("earlier " + copy, File.ReadAllText(copy));
    }
}
