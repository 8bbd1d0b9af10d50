using Platform.Device.Package;
using TestKit;

namespace Platform.Device.Tests;

/// <summary>What the device layer reads (the app package): its cost grows with its size, not its square.</summary>
public sealed class GrowthTests : IDisposable
{
    readonly HeadlessHost _host = new(tempFolders: true);
    static readonly TempFolder Dir = new("package-growth");

    public void Dispose()
    {
        _host.Dispose();
        foreach (var made in Directory.EnumerateFileSystemEntries(Dir.Path))
            if (Directory.Exists(made)) Directory.Delete(made, true);
            else File.Delete(made);
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Every crack of a carving is an impact: the record a run keeps of them keeps the newest.
        ["haptic impacts of a long carving"] = new(20_000, k => () =>
        {
            for (int i = 0; i < k; i++) Haptics.Impact(HapticImpact.Medium);
        }, Retained: true),
        // The streaming assets are read entry by entry: each read must not parse the whole directory again.
        ["every entry of a package read once"] = new(500, k =>
        {
            var assets = Dir.Sub("assets-" + k);
            Directory.CreateDirectory(assets);
            for (int i = 0; i < k; i++) File.WriteAllBytes(Path.Combine(assets, "e" + i + ".bin"), [(byte)i]);
            var package = Dir.Sub("base-" + k + ".apk");
            AppPackage.Build(assets, package);
            var urls = Enumerable.Range(0, k).Select(i => AppPackage.StreamingAssetsUrl(package) + "/e" + i + ".bin").ToArray();
            return () =>
            {
                for (int i = 0; i < k; i++) Assert.Equal((byte)i, AppPackage.Read(urls[i], 16)[0]);
            };
        }),
    };

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
