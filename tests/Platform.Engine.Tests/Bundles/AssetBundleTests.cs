/*
 * Checks how AssetBundle opens and reads zip archives, and how BundleManifest parses and orders
 * its list. Helpers build an archive with AssetBundleWriter, ZipArchive or by hand, and some then
 * patch its directory records; the test passes the bytes to AssetBundle.Open and checks the
 * refusal, its message and what the thread allocated. Later tests open valid archives and load
 * from them, following references within a bundle and across bundles through a resolver, often on
 * several threads. Tests that decode assets first create a HeadlessHost, whose log shows why a
 * load came back as null.
 */
using System.IO.Compression;
using System.Text;
using TestKit;
using TestKit.Fixtures;

namespace Platform.Engine.Tests.Bundles;

public class AssetBundleTests
{
    [Fact]
    public void WrittenBundle_OpensToItsTemplate_WithBundledMeshAndBuiltInMaterial()
    {
        using var host = new HeadlessHost(tempFolders: true);
        var stone = new Material("Standard") { Name = "Stone" };
        // The bundle carries the mesh but no entry for this path, so the statue's material
        // reference falls through to the registered instance. It must be registered before the
        // statue is loaded.
        Resources.Register("Materials/Stone", stone);
        var writer = BundleFixtures.Statue("owl");
        var bytes = writer.ToArray();
        Assert.Equal(bytes, writer.ToArray());           // same content, same bytes (and so the same hash)

        var bundle = AssetBundle.Open(bytes);
        Assert.Equal("owl", bundle.Name);
        Assert.Equal(["owl"], bundle.AssetNames);
        var owl = bundle.LoadAsset<SceneObject>("owl");
        Assert.NotNull(owl);
        Assert.Equal(StatueFixtures.U().Vertices, owl.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        Assert.Same(stone, owl.GetComponent<MeshRenderer>()!.SharedMaterial);
        // A second load hands back the instance already decoded. A type that does not fit, or a
        // name in another case, gives null and does not throw.
        Assert.Same(owl, bundle.LoadAsset<SceneObject>("owl"));
        Assert.Null(bundle.LoadAsset<Material>("owl"));
        Assert.Null(bundle.LoadAsset<SceneObject>("Owl"));
    }

    [Fact]
    public void BundledWavClip_LoadsWithTheLengthItsFileHolds_AndADamagedOneAsNothing()
    {
        using var host = new HeadlessHost(tempFolders: true);
        Resources.Register("Materials/Stone", new Material("Standard") { Name = "Stone" });
        var wav = Platform.Engine.ResourceFormats.WavFormat.WriteMono16(new short[6000], 8000);
        // 6,000 samples at 8,000 Hz last 0.75 s. The cut file ends at byte 30, inside the 44-byte
        // header, and still the bundle opens: the damage shows only when that asset is loaded. The
        // clip's Path comes from its file without the extension, not from the asset name.
        var bundle = AssetBundle.Open(new AssetBundleWriter("sounds")
            .AddFile("Clips/tap.wav", wav).AddAsset("tap", "Clips/tap.wav")
            .AddFile("Clips/cut.wav", wav[..30]).AddAsset("cut", "Clips/cut.wav").ToArray());
        var clip = bundle.LoadAsset<AudioClip>("tap");
        Assert.Equal(("Clips/tap", 0.75f), (clip?.Path, clip?.Length));
        Assert.Null(bundle.LoadAsset<Texture2D>("tap"));
        Assert.Null(bundle.LoadAsset<AudioClip>("cut"));
        Assert.True(host.Log.Contains("cannot load 'Clips/cut.wav'"));
    }

    static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The central directory is written when the ZipArchive is disposed, so it must close
        // before ToArray; leaveOpen keeps the stream readable after that. Each entry's stream
        // closes before the next is created, as create mode allows a single open entry at a time.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    /// <summary>
    /// Valid and without assets, so a refusal of an archive carrying it comes from what stands
    /// beside it.
    /// </summary>
    const string Manifest = """{"format":"bundle","version":1,"name":"x","assets":[]}""";

    /// <summary>
    /// Most rows break one rule beside a valid manifest. "zip slip inside" starts in a folder of
    /// the bundle but climbs two levels, so it ends one above the root. "two files one path"
    /// collides because references leave out the extension: a.tpl and a.mesh would both answer to
    /// "a".
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "zip slip up", Zip(("bundle.json", Manifest), ("../../evil.tpl", "{}")) },
        { "zip slip inside", Zip(("bundle.json", Manifest), ("Meshes/../../evil.mesh", "")) },
        { "rooted", Zip(("bundle.json", Manifest), ("/etc/evil.tpl", "{}")) },
        { "back-slash", Zip(("bundle.json", Manifest), ("..\\evil.tpl", "{}")) },
        { "code", Zip(("bundle.json", Manifest), ("Plugin.dll", "MZ")) },
        { "no manifest", Zip(("owl.tpl", "{}")) },
        { "manifest not JSON", Zip(("bundle.json", "{\"format\":")) },
        { "manifest of another format", Zip(("bundle.json", """{"format":"template","version":1}""")) },
        { "asset without file", Zip(("bundle.json", """{"format":"bundle","version":1,"name":"x","assets":[{"name":"a","file":"a.tpl"}]}""")) },
        { "two files one path", Zip(("bundle.json", Manifest), ("a.tpl", "{}"), ("a.mesh", "")) },
        { "not a zip", Encoding.UTF8.GetBytes("PK but not really") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void UnsafeOrMalformedArchive_IsRefused(string _, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => AssetBundle.Open(bytes));
    }

    /// <summary>A bundle of <paramref name="count"/> data entries of <paramref name="size"/> zero bytes each.</summary>
    static byte[] ZeroFilled(int count, int size, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("bundle.json").Open()) s.Write(Encoding.UTF8.GetBytes(Manifest));
            var zeros = new byte[size];
            for (int i = 0; i < count; i++)
            {
                // The level decides the file's size and with it the ratio budget: squeezed zeros
                // leave a tiny file that the ratio refuses, while stored zeros keep the file as
                // large as its data, so that another cap can be the one that refuses.
                using var s = zip.CreateEntry($"Data/z{i}.asset", level).Open();
                s.Write(zeros);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Rewrites the inflated size the central directory declares for the entries <paramref name="which"/> picks.</summary>
    static byte[] Declaring(byte[] zip, Func<string, bool> which, uint declared)
    {
        // Works on a copy and changes only the directory's claim; the local headers and the data
        // stay as they were.
        var bytes = (byte[])zip.Clone();
        for (int i = 0; i + 46 <= bytes.Length; i++)
        {
            // Looks for the signature of a central directory header. From there the inflated size
            // is at offset 24, the name length at 28 and the name at 46, right after the fixed
            // part; the loop bound keeps that fixed part inside the array.
            if (BitConverter.ToUInt32(bytes, i) != 0x02014b50) continue;
            int nameLength = BitConverter.ToUInt16(bytes, i + 28);
            if (which(Encoding.UTF8.GetString(bytes, i + 46, nameLength)))
                BitConverter.GetBytes(declared).CopyTo(bytes, i + 24);
        }
        return bytes;
    }

    /// <summary>
    /// The first entry alone is declared at the whole ratio budget, the file size times
    /// MaxInflationRatio, so the second entry's 60,000 bytes push the sum past it. The assertion
    /// makes sure that budget is more than twice the floor; otherwise the floor could be what
    /// decides, and the case would test something else.
    /// </summary>
    static byte[] PastTheRatio()
    {
        var bytes = ZeroFilled(2, 60_000, CompressionLevel.NoCompression);
        Assert.True(bytes.Length * AssetBundle.MaxInflationRatio > 2 * AssetBundle.MinTotalBudget);
        return Declaring(bytes, n => n == "Data/z0.asset", (uint)(bytes.Length * AssetBundle.MaxInflationRatio));
    }

    // Cases by name, each built when it runs: the archives are megabytes, and rows of bytes are serialised at discovery.
    public static TheoryData<string> TooMuchToInflate => new()
    {
        "ratio", "four of 60 MB", "ceiling", "entries", "ratio above the floor", "one entry",
    };

    /// <summary>
    /// "entries" writes MaxEntries data files and bundle.json besides, which is one more than the
    /// cap. "ceiling" declares 6 × 60 MiB = 360 MiB over a file of some 6 MB. An unknown name
    /// throws, so a row added without its case fails with ArgumentOutOfRangeException.
    /// </summary>
    static byte[] TooMuchToInflateCase(string name) => name switch
    {
        // Some 8 KB that would inflate to 8 MiB: far beyond what a file of this size holds.
        "ratio" => ZeroFilled(1, 8 << 20),
        // About 240 KB: four zero-filled entries of 60 MB.
        "four of 60 MB" => ZeroFilled(4, 60_000_000),
        // Each entry within the per-entry cap, together beyond the fixed ceiling, in a file large enough for the ratio.
        "ceiling" => Declaring(ZeroFilled(6, 1_000_000, CompressionLevel.NoCompression), n => n.EndsWith(".asset", StringComparison.Ordinal), 60u << 20),
        "entries" => ZeroFilled(AssetBundle.MaxEntries, 0),
        // Some 120 KB, far above the floor, declaring just past the ratio times its size: the ratio alone refuses it.
        "ratio above the floor" => PastTheRatio(),
        // One entry just past the per-entry cap, the whole well within the ratio and the ceiling.
        "one entry" => Declaring(ZeroFilled(2, 1_000_000, CompressionLevel.NoCompression), n => n == "Data/z0.asset", (uint)AssetBundle.MaxEntryBytes + 1),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    [Theory]
    [MemberData(nameof(TooMuchToInflate))]
    public void ArchiveThatWouldInflateBeyondItsBudget_IsRefusedAtOpen_BeforeInflatingAnything(string name)
    {
        var bytes = TooMuchToInflateCase(name);
        // Taken after the archive is built, so its megabytes do not count. The counter covers this
        // thread alone, so tests running on other threads do not disturb it, but work moved to
        // another thread would go unseen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => AssetBundle.Open(bytes));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spent < 1 << 20, $"refusing allocated {spent} bytes");
    }

    /// <summary>
    /// An archive of the manifest and <paramref name="count"/> empty stored entries, written by hand as a small tool
    /// would: with the zip64 end records once the count passes what the plain one holds. <paramref name="claimed"/>
    /// and <paramref name="directoryBytes"/> replace what the end record says of the directory.
    /// </summary>
    static byte[] EmptyEntries(int count, int? claimed = null, int? directoryBytes = null, int comment = 0)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var names = new[] { "bundle.json" }.Concat(Enumerable.Range(0, count).Select(i => $"Data/z{i}.asset")).ToArray();
        var manifest = Encoding.UTF8.GetBytes(Manifest);
        var offsets = new long[names.Length];
        uint manifestCrc;
        // ZipArchive computes the checksum of the manifest, the one entry with content; the CRC-32
        // of no bytes is 0, which serves the others.
        using (var zip = new ZipArchive(new MemoryStream(Zip(("bundle.json", Manifest))))) manifestCrc = zip.Entries[0].Crc32;
        for (int i = 0; i < names.Length; i++)
        {
            // The directory written further down must point back at each local header, so its
            // position is kept here.
            offsets[i] = ms.Position;
            var data = i == 0 ? manifest : [];
            var name = Encoding.UTF8.GetBytes(names[i]);
            // Local header: signature, version needed, flags, method 0 (stored), and time and date
            // as one zero. Because the data is stored, the two sizes that follow the checksum are
            // equal.
            w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
            w.Write(i == 0 ? manifestCrc : 0u); w.Write((uint)data.Length); w.Write((uint)data.Length);
            w.Write((ushort)name.Length); w.Write((ushort)0); w.Write(name); w.Write(data);
        }
        long directory = ms.Position;
        for (int i = 0; i < names.Length; i++)
        {
            var data = i == 0 ? manifest : [];
            var name = Encoding.UTF8.GetBytes(names[i]);
            // Directory header: 46 fixed bytes, then name and comment. It repeats the checksum and
            // sizes of the local header, and the offset before the name leads back to it. The
            // comment bytes swell the directory without adding entries.
            w.Write(0x02014b50u); w.Write((ushort)20); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
            w.Write(i == 0 ? manifestCrc : 0u); w.Write((uint)data.Length); w.Write((uint)data.Length);
            w.Write((ushort)name.Length); w.Write((ushort)0); w.Write((ushort)comment); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
            w.Write((uint)offsets[i]); w.Write(name); w.Write(new byte[comment]);
        }
        // Measured before the end records are written, since they do not belong to the directory.
        long size = ms.Position - directory;
        int entries = claimed ?? names.Length;
        uint declaredSize = (uint)(directoryBytes ?? size);
        // Decided by the claimed count where one is given, not by the real one. 60,000 files and
        // the manifest make 60,001, which still fits 16 bits; 70,001 does not and needs the zip64
        // records.
        bool zip64 = entries > ushort.MaxValue;
        if (zip64)
        {
            long record = ms.Position;
            // The 44 is the length of the record after its first 12 bytes: 2 + 2 + 4 + 4 and four
            // fields of 8. The locator that follows holds the record's offset, which is how a
            // reader gets from the plain end record to this one.
            w.Write(0x06064b50u); w.Write(44L); w.Write((ushort)45); w.Write((ushort)45); w.Write(0u); w.Write(0u);
            w.Write((long)entries); w.Write((long)entries); w.Write((long)declaredSize); w.Write(directory);
            w.Write(0x07064b50u); w.Write(0u); w.Write(record); w.Write(1u);
        }
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0);
        // In a plain end record a count of 65,535 tells the reader to take the real one from the
        // zip64 record.
        w.Write(zip64 ? ushort.MaxValue : (ushort)entries); w.Write(zip64 ? ushort.MaxValue : (ushort)entries);
        // The final zero is the length of the archive comment. With none, the end record is
        // exactly the last 22 bytes, which WithEndRecord and WithDamagedHeader count on.
        w.Write(declaredSize); w.Write((uint)directory); w.Write((ushort)0);
        w.Flush();
        return ms.ToArray();
    }

    // Cases by name, each built when it runs: the archives are megabytes.
    // Each with the refusal it must meet: a damaged record of the test's own would be refused too, for another reason.
    public static TheoryData<string, string> DirectoriesPastTheCap => new()
    {
        { "plain", "entries, more than" }, { "zip64", "zip64" }, { "count that lies", "holds more than its entry count" }, { "size that lies", "does not end where" },
    };

    [Theory]
    [MemberData(nameof(DirectoriesPastTheCap))]
    public void ADirectoryOfMoreEntriesThanTheCap_IsRefusedFromItsEndRecord_BeforeItIsParsed(string name, string refusal)
    {
        // In "size that lies" a directory header for a name such as Data/z123.asset takes 46 + 15
        // = 61 bytes, so the claimed size covers about MaxEntries headers and stops far short of
        // the end record.
        var bytes = name switch
        {
            "plain" => EmptyEntries(60_000),
            "zip64" => EmptyEntries(70_000),
            // The end record claims as many entries as the cap allows, and the whole directory (within its cap) or only their share of it.
            "count that lies" => EmptyEntries(20_000, claimed: AssetBundle.MaxEntries),
            _ => EmptyEntries(60_000, claimed: AssetBundle.MaxEntries, directoryBytes: AssetBundle.MaxEntries * 61),
        };
        // With the manifest this is exactly MaxEntries, so the cap itself is still allowed. It
        // runs before the baseline is taken, so what it allocates is not counted.
        Assert.NotNull(AssetBundle.Open(EmptyEntries(AssetBundle.MaxEntries - 1)));   // the form itself opens

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.Open(bytes));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // 256 KiB is less than 5 bytes for each of 60,000 entries, so a reader that made an object
        // per entry before refusing could not stay below it.
        Assert.True(spent < 256 << 10, $"refusing allocated {spent} bytes: {e.Message}");
        Assert.Contains(refusal, e.Message);
    }

    /// <summary>The end record of <paramref name="archive"/> (the last 22 bytes: no archive comment) edited by <paramref name="edit"/>.</summary>
    static byte[] WithEndRecord(byte[] archive, Action<Span<byte>> edit)
    {
        // Within the span, offset 4 is the number of this disk, 6 the disk the directory starts
        // on, 8 the entries on this disk and 10 the entries in all. The edit touches the copy, not
        // the archive passed in.
        var bytes = (byte[])archive.Clone();
        edit(bytes.AsSpan(bytes.Length - 22));
        return bytes;
    }

    /// <summary><paramref name="archive"/> with the signature of its first directory header broken.</summary>
    static byte[] WithDamagedHeader(byte[] archive)
    {
        var bytes = (byte[])archive.Clone();
        // The last six bytes are the directory's offset (4) and the comment length (2).
        int directory = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 6));
        // Turns the first signature byte from 0x50 into 0x70, while the end record still points at
        // it.
        bytes[directory] ^= 0x20;
        return bytes;
    }

    // Each broken rule of the end record or the directory, with the refusal of that rule: the archive reader refuses
    // most of them too (in words of its own), or parses what a bundle never needs.
    public static TheoryData<string, string> DirectoriesBreakingARule => new()
    {
        // 1,000 entries, each with a comment of 65,000 bytes: a directory of 65 MB from a count within the cap.
        { "directory past its size cap", "bundle directory has 65" },
        { "spanned: this disk", "spans several disks" },
        { "spanned: the directory's disk", "spans several disks" },
        { "spanned: entries on this disk", "spans several disks" },
        // The end record counts more entries than the directory holds.
        { "count past its entries", "shorter than its entry count" },
        { "count short of its entries", "holds more than its entry count" },
        { "damaged header", "bundle directory is damaged" },
    };

    [Theory]
    [MemberData(nameof(DirectoriesBreakingARule))]
    public void ADirectoryBreakingARuleOfItsEndRecord_IsRefusedByThatRule_BeforeItIsParsed(string name, string refusal)
    {
        // 20 files and the manifest make 21 entries. A claim of 40 runs out of headers after 21,
        // and a claim of 10 leaves 11 unread; an on-disk count of 3 contradicts the total of 21.
        // The oversized directory has 1,001 comments of 65,000 bytes, just over 65 million bytes,
        // hence the "has 65" in its refusal.
        var small = EmptyEntries(20);
        var bytes = name switch
        {
            "directory past its size cap" => EmptyEntries(1000, comment: 65_000),
            "spanned: this disk" => WithEndRecord(small, end => end[4] = 1),
            "spanned: the directory's disk" => WithEndRecord(small, end => end[6] = 1),
            "spanned: entries on this disk" => WithEndRecord(small, end => end[8] = 3),
            "count past its entries" => EmptyEntries(20, claimed: 40),
            "count short of its entries" => EmptyEntries(20, claimed: 10),
            _ => WithDamagedHeader(small),
        };
        // The unedited archive opens, so the one edit is what the refusal answers.
        Assert.NotNull(AssetBundle.Open(small));
        if (name == "directory past its size cap") Assert.NotNull(AssetBundle.Open(EmptyEntries(20, comment: 65_000)));   // comments as such are taken

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.Open(bytes));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(refusal, e.Message);
        Assert.True(spent < 256 << 10, $"refusing allocated {spent} bytes: {e.Message}");
    }

    [Fact]
    public void Entries_InflateWhenRead_SoADamagedOneFailsAlone()
    {
        using var host = new HeadlessHost(tempFolders: true);
        Resources.Register("Materials/Stone", new Material("Standard") { Name = "Stone" });
        var wav = Platform.Engine.ResourceFormats.WavFormat.WriteMono16(new short[6000], 8000);
        // The 3 MiB entry is there for the allocation check: inflating it on opening would break
        // the 1 MiB limit below.
        var writer = BundleFixtures.Statue("owl").AddFile("Data/big.asset", new byte[3 << 20])
            .AddFile("Clips/bad.wav", wav).AddAsset("bad", "Clips/bad.wav")
            .AddFile("Clips/short.wav", wav).AddAsset("short", "Clips/short.wav");
        // One entry claims less than it holds, one more: only inflating them can find out.
        var bytes = Declaring(Declaring(writer.ToArray(), n => n == "Clips/bad.wav", (uint)wav.Length - 1),
            n => n == "Clips/short.wav", (uint)wav.Length + 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.Open(bytes);
        long opening = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(opening < 1 << 20, $"opening allocated {opening} bytes");

        // Loads from the same archive as the two damaged clips, so their failure does not reach
        // other entries.
        Assert.NotNull(bundle.LoadAsset<SceneObject>("owl"));
        Assert.Null(bundle.LoadAsset<AudioClip>("bad"));
        Assert.Null(bundle.LoadAsset<AudioClip>("short"));
        Assert.True(host.Log.Contains("cannot load 'Clips/bad.wav'"));
        Assert.True(host.Log.Contains("cannot load 'Clips/short.wav'"));
    }

    /// <summary>A bundle of <paramref name="count"/> clips of noise, so each entry takes real inflating; clip i lasts i + 1 tenths of a second.</summary>
    static byte[] NoiseClips(int count)
    {
        // The fixed seed gives the same samples on each run, and noise hardly compresses. Lengths
        // differ from clip to clip, so an asset handed to the wrong request shows up in its
        // Length.
        var random = new Random(7);
        var writer = new AssetBundleWriter("noise");
        for (int i = 0; i < count; i++)
        {
            var samples = new short[(i + 1) * 800];
            for (int j = 0; j < samples.Length; j++) samples[j] = (short)random.Next(short.MinValue, short.MaxValue);
            writer.AddFile($"Clips/c{i}.wav", Platform.Engine.ResourceFormats.WavFormat.WriteMono16(samples, 8000)).AddAsset($"c{i}", $"Clips/c{i}.wav");
        }
        return writer.ToArray();
    }

    [Fact]
    public void Entries_InflatedByWorkersAndTheMainThreadAtOnce_DecodeOnceEach_AndAnUnloadMeanwhileEndsTheRestAsNothing()
    {
        using var host = new HeadlessHost(tempFolders: true);
        const int count = 48;
        var bytes = NoiseClips(count);

        var bundle = AssetBundle.Open(bytes);
        // The requests start from c0 while this thread loads from c47 downwards, so the two sides
        // meet somewhere on the way. The second Reverse puts the results back in order, making
        // onMain[i] clip i.
        var requests = Enumerable.Range(0, count).Select(i => bundle.LoadAssetAsync($"c{i}", typeof(AudioClip))).ToArray();
        var onMain = Enumerable.Range(0, count).Reverse().Select(i => bundle.LoadAsset<AudioClip>($"c{i}")).Reverse().ToArray();
        // No frame is run here: the requests must finish without the main loop's help.
        Assert.True(SpinWait.SpinUntil(() => requests.All(r => r.IsDone), TimeSpan.FromSeconds(60)), "the worker loads");
        for (int i = 0; i < count; i++)
        {
            Assert.Equal((i + 1) / 10f, onMain[i]!.Length, 4);
            // Whichever side decoded a clip, the other must get that same instance; a second
            // decode would give another object.
            Assert.Same(onMain[i], requests[i].Asset);
        }

        // Unloads with requests still pending. How many finish first depends on timing, so the
        // loop below accepts null or a whole clip of the right length, but not a wrong one. What
        // must hold in any case is that each request ends and that nothing loads afterwards.
        var closing = AssetBundle.Open(bytes);
        var cut = Enumerable.Range(0, count).Select(i => closing.LoadAssetAsync($"c{i}", typeof(AudioClip))).ToArray();
        closing.LoadAsset<AudioClip>("c0");
        closing.Unload(true);
        Assert.True(SpinWait.SpinUntil(() => cut.All(r => r.IsDone), TimeSpan.FromSeconds(60)), "the cut loads");
        Assert.Null(closing.LoadAsset<AudioClip>("c1"));
        for (int i = 0; i < count; i++)
            if (cut[i].Asset is { } clip) Assert.Equal((i + 1) / 10f, ((AudioClip)clip).Length, 4);
        // Requests cut off by the unload end quietly; an error line for them would fail here.
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }

    /// <summary>An object whose one component refers to <paramref name="path"/>: as its mesh, or as its material.</summary>
    static string ObjectReferring(string name, string path, bool material = false) =>
        "{\"name\":\"" + name + "\",\"components\":[{\"type\":\"" +
        (material ? typeof(MeshRenderer).FullName + "\",\"fields\":{\"SharedMaterials\":[{\"ref\":\"" + path + "\"}]}}]}"
                  : typeof(MeshFilter).FullName + "\",\"fields\":{\"SharedMesh\":{\"ref\":\"" + path + "\"}}}]}");

    /// <summary>
    /// Wraps a root object in the header a .tpl file needs; ObjectReferring supplies the root,
    /// which the chain tests first nest deeper.
    /// </summary>
    static string TemplateOf(string root) => "{\"format\":\"template\",\"version\":1,\"root\":" + root + "}";

    static string Refers(string name, string path, bool material = false) => TemplateOf(ObjectReferring(name, path, material));

    static string MaterialOver(string texturePath) =>
        "{\"format\":\"material\",\"version\":1,\"shader\":\"Standard\",\"textures\":{\"_MainTex\":{\"ref\":\"" + texturePath + "\"}}}";

    /// <summary>
    /// Each row leads from x back to x, by paths without extension: in "two templates" x.tpl refers
    /// to Parts/y, whose template refers to x. The material row passes through a texture reference
    /// and the data row through Holder.
    /// </summary>
    public static TheoryData<string, (string File, string Text)[]> Cycles => new()
    {
        { "itself", [("x.tpl", Refers("x", "x"))] },
        { "two templates", [("x.tpl", Refers("x", "Parts/y")), ("Parts/y.tpl", Refers("y", "x"))] },
        { "four files", [("x.tpl", Refers("x", "a")), ("a.tpl", Refers("a", "b")), ("b.tpl", Refers("b", "c")), ("c.tpl", Refers("c", "x"))] },
        { "through a material", [("x.tpl", Refers("x", "Materials/m", material: true)), ("Materials/m.mat", MaterialOver("x"))] },
        { "through a data asset", [("x.tpl", Refers("x", "d")), ("d.asset", "{\"format\":\"data\",\"version\":1,\"type\":\"" + typeof(Holder).FullName + "\",\"fields\":{\"Held\":{\"ref\":\"x\"}}}")] },
    };

    /// <summary>
    /// Target of the data asset row. Its type name is taken from typeof, but the field name Held is
    /// spelled out in that JSON, so renaming the field means changing the text too.
    /// </summary>
    public sealed class Holder : AuthoredData
    {
        [Authored] public EngineObject? Held;
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void AnEntryReferredToWhileItDecodes_IsMissing_AndTheBundleStaysUsable(string _, (string File, string Text)[] files)
    {
        using var host = new HeadlessHost(tempFolders: true);
        Resources.Register("Materials/Stone", new Material("Standard") { Name = "Stone" });
        // Built-in resources under the same paths must not stand in for the entries being decoded.
        Resources.Register("x", SceneObject.CreateTemplate("built-in x"));
        var writer = BundleFixtures.Statue("owl");
        foreach (var (file, text) in files) writer.AddFile(file, text);
        var bundle = AssetBundle.Open(writer.AddAsset("x", "x.tpl").ToArray());

        Assert.Null(bundle.LoadAsset<SceneObject>("x"));
        Assert.True(host.Log.Contains("'x.tpl' is referred to while it loads"));
        // The second request meets an entry that has already failed and must still give null, not
        // the built-in resource registered as "x".
        Assert.Null(bundle.LoadAsset<SceneObject>("x"));
        // Every entry on the cycle fails alike, whichever was asked for first.
        foreach (var (file, _) in files) Assert.Null(bundle.LoadPath(file[..file.LastIndexOf('.')]));
        // The statue and its mesh still decode, so a failed cycle leaves nothing behind that
        // blocks other entries.
        Assert.NotNull(bundle.LoadAsset<SceneObject>("owl")?.GetComponent<MeshFilter>()?.SharedMesh);
    }

    [Fact]
    public void AChainOfEntriesEachReferringToTheNext_StopsAtTheNestingCap_OnAWorkersStack()
    {
        using var host = new HeadlessHost(tempFolders: true);
        // Each link nests its reference 60 objects deep: a full bundle of them would take some 60,000 frames.
        var writer = new AssetBundleWriter("chain");
        // Together with bundle.json this fills the bundle to MaxEntries.
        for (int i = 0; i < AssetBundle.MaxEntries - 1; i++)
        {
            var inner = ObjectReferring("leaf", "c" + (i + 1));
            // The leaf and 59 wrappers make 60 objects, so the recursion per entry is deep as well
            // as the chain of entries.
            for (int d = 0; d < 59; d++) inner = "{\"name\":\"n\",\"children\":[" + inner + "]}";
            writer.AddFile($"c{i}.tpl", TemplateOf(inner));
        }
        // "next" names the very entry at which the load of c0 will be stopped.
        var bundle = AssetBundle.Open(writer.AddAsset("c0", "c0.tpl").AddAsset("next", $"c{AssetBundle.MaxNestedLoads}.tpl").ToArray());

        var request = bundle.LoadAssetAsync("c0", typeof(SceneObject));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "the load");
        Assert.Null(request.Asset);
        // c0 and the entries after it decode nested inside one another until MaxNestedLoads of
        // them are under way; the reference to the following one is refused, and that failure
        // passes back up to c0.
        Assert.True(host.Log.Contains($"'c{AssetBundle.MaxNestedLoads}.tpl' is referred to {AssetBundle.MaxNestedLoads} entries deep"));
        // The entry refused for its depth is not recorded as failed: asked for itself, it decodes afresh, as deep again.
        Assert.Null(bundle.LoadAsset<SceneObject>("next"));
        // Starting at c{MaxNestedLoads}, the count begins anew and stops the same number of
        // entries further on, which gives twice the cap.
        Assert.True(host.Log.Contains($"'c{2 * AssetBundle.MaxNestedLoads}.tpl' is referred to {AssetBundle.MaxNestedLoads} entries deep"));
    }

    [Fact]
    public void AChainThroughManyBundles_StopsAtTheNestingCapCountedAcrossThem_OnAWorkersStack()
    {
        using var host = new HeadlessHost(tempFolders: true);
        // 200 bundles, each entry 60 objects deep referring into the next bundle: 16 entries deep in all is the cap.
        const int cap = 16;
        // Each bundle holds a single entry, so a depth counted per bundle would stay at one and
        // never stop the chain. The count has to travel with the load through the resolvers.
        var bundles = new AssetBundle[200];
        for (int i = bundles.Length - 1; i >= 0; i--)
        {
            var inner = ObjectReferring("leaf", "c" + (i + 1));
            for (int d = 0; d < 59; d++) inner = "{\"name\":\"n\",\"children\":[" + inner + "]}";
            // A local of its own for each round. A for loop has one shared i, which the resolvers
            // would read after the loop, when it is -1, and they would all lead to bundles[0].
            int next = i + 1;
            var writer = new AssetBundleWriter("chain" + i).AddFile($"c{i}.tpl", TemplateOf(inner)).AddAsset("c" + i, $"c{i}.tpl");
            bundles[i] = AssetBundle.Open(writer.ToArray(), path => next < bundles.Length ? bundles[next].LoadPath(path) : null);
        }

        var request = bundles[0].LoadAssetAsync("c0", typeof(SceneObject));
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), "the load");
        Assert.Null(request.Asset);
        // c0 to c15 are the 16 entries under way, c16 is refused, and c17 must not appear in the
        // log at all.
        Assert.True(host.Log.Contains($"'c{cap}.tpl' is referred to {cap} entries deep"));
        Assert.False(host.Log.Contains($"'c{cap + 1}.tpl'"));
    }

    [Fact]
    public void TwoBundlesReferringIntoEachOther_LoadOnTwoThreadsAtOnce_WithoutWaitingForEachOther()
    {
        using var host = new HeadlessHost(tempFolders: true);
        for (int round = 0; round < 40; round++)
        {
            // Every other round the resolvers dawdle, so that each load is well inside its own bundle when it reaches the other.
            var delay = round % 2 == 0 ? TimeSpan.FromMilliseconds(30) : TimeSpan.Zero;
            AssetBundle? first = null, second = null;
            // The lambdas below read first and second when they are called, not when they are
            // made, so the first bundle can be opened while second is still null. Both are set
            // before either thread starts.
            EngineObject? Across(AssetBundle? other, string path) { Thread.Sleep(delay); return other?.LoadPath(path); }
            first = AssetBundle.Open(new AssetBundleWriter("first").AddFile("a.tpl", Refers("a", "Second/y"))
                .AddFile("First/x.mesh", Platform.Engine.ResourceFormats.MeshFormat.Write([StatueFixtures.U()])).AddAsset("a", "a.tpl").ToArray(), path => Across(second, path));
            second = AssetBundle.Open(new AssetBundleWriter("second").AddFile("b.tpl", Refers("b", "First/x"))
                .AddFile("Second/y.mesh", Platform.Engine.ResourceFormats.MeshFormat.Write([StatueFixtures.U()])).AddAsset("b", "b.tpl").ToArray(), path => Across(first, path));

            SceneObject? a = null, b = null;
            // Background threads, so that two loads stuck on each other cannot keep the test
            // process alive; the timed Join turns that case into a failure.
            var one = new Thread(() => a = first.LoadAsset<SceneObject>("a")) { IsBackground = true };
            var two = new Thread(() => b = second.LoadAsset<SceneObject>("b")) { IsBackground = true };
            one.Start(); two.Start();
            Assert.True(one.Join(TimeSpan.FromSeconds(30)) && two.Join(TimeSpan.FromSeconds(30)), $"round {round}: the two loads wait for each other");
            Assert.NotNull(a?.GetComponent<MeshFilter>()?.SharedMesh);
            Assert.NotNull(b?.GetComponent<MeshFilter>()?.SharedMesh);
        }
    }

    /// <summary>
    /// In no row do both loads resolve references: a statue is loaded only while a picture is held,
    /// and while the statue is held the loads are a picture and a mesh. The pair of two statues is
    /// the exception in the method's name and is not tested.
    /// </summary>
    [Theory]
    [InlineData("picture", "statue")]
    [InlineData("picture", "picture")]
    [InlineData("statue resolving outside", "picture")]
    [InlineData("statue resolving outside", "mesh")]
    public void ALoadFromABundle_DoesNotWaitForADecodeHeldInAnother_UnlessBothResolveReferences(string held, string loaded)
    {
        using var host = new HeadlessHost(tempFolders: true);
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Tells the test that the decode is under way, then blocks it until released. The time
        // limit lets the thread go on even if the release never comes.
        void Hold() { inside.Set(); release.Wait(TimeSpan.FromSeconds(60)); }
        // The held decode stops where it stands: a picture as it reports that its bytes are none, a statue in its resolver.
        void Sink(LogEntry e) { if (e.Message.Contains("AssetBundle held: cannot load")) Hold(); }
        var png = Platform.Engine.ResourceFormats.TextureFormat.EncodePng(new Texture2D(4, 4));
        // The two assets stop in different places: the picture fails on its bytes, and its log
        // line runs Sink on the decoding thread; the statue refers to a path this bundle lacks, so
        // its resolver runs and holds, then returns null.
        var first = AssetBundle.Open(new AssetBundleWriter("held")
            .AddFile("T/p.png", "not a picture"u8.ToArray()).AddAsset("picture", "T/p.png")
            .AddFile("a.tpl", Refers("a", "Elsewhere/m")).AddAsset("statue resolving outside", "a.tpl").ToArray(),
            path => { Hold(); return null; });
        var second = AssetBundle.Open(new AssetBundleWriter("free")
            .AddFile("T/p.png", png).AddAsset("picture", "T/p.png")
            .AddFile("M/m.mesh", Platform.Engine.ResourceFormats.MeshFormat.Write([StatueFixtures.U()])).AddAsset("mesh", "M/m.mesh")
            .AddFile("s.tpl", Refers("s", "M/m")).AddAsset("statue", "s.tpl").ToArray());
        // Must be in place before the holder starts, or the picture's log line would pass unheard
        // and the wait on inside would run out.
        Log.AddSink(Sink);
        var holder = new Thread(() => first.LoadAsset(held, typeof(EngineObject))) { IsBackground = true };
        try
        {
            holder.Start();
            Assert.True(inside.Wait(TimeSpan.FromSeconds(60)), "the held decode starts");
            EngineObject? asset = null;
            var load = new Thread(() => asset = second.LoadAsset(loaded, typeof(EngineObject))) { IsBackground = true };
            load.Start();
            // The held decode goes on only once this load is done: a load waiting for it waits for good.
            Assert.True(load.Join(TimeSpan.FromSeconds(30)), $"a {loaded} load waits for a {held} held in another bundle");
            // Join has returned, so the other thread's write to asset is visible here.
            Assert.True(EngineObject.Exists(asset));
            if (asset is SceneObject statue) Assert.NotNull(statue.GetComponent<MeshFilter>()?.SharedMesh);
        }
        finally
        {
            // Release comes first, since the holder cannot end without it. It is then joined
            // before the sink is removed and before the using declarations dispose the two events
            // it still uses.
            release.Set();
            holder.Join(TimeSpan.FromSeconds(60));
            Log.RemoveSink(Sink);
        }
    }

    [Fact]
    public void WriterRefusesEntryPathsThatWouldLeaveTheBundle()
    {
        // bundle.json is refused as well as the paths that leave the bundle, because that name
        // belongs to the manifest the writer makes itself. Throws accepts exactly
        // ArgumentException, not a type derived from it.
        var writer = new AssetBundleWriter("x");
        foreach (var bad in new[] { "../a.tpl", "/a.tpl", "a\\b.tpl", "bundle.json", "" })
            Assert.Throws<ArgumentException>(() => writer.AddFile(bad, "{}"));
    }
}

public class BundleManifestTests
{
    /// <summary>
    /// 64 hexadecimal digits in lower case, the length of a SHA-256. Only its form matters here, as
    /// no bytes are hashed against it.
    /// </summary>
    const string Hash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    [Fact]
    public void Manifest_RoundTrips_AndOrdersDependenciesDeepestFirst()
    {
        // owl gives its hash in upper case and reads back in lower case. It needs feathers and
        // stone, and feathers needs stone too, so stone is listed once and ahead of feathers:
        // loading in that order finds each dependency in place.
        var manifest = new BundleManifest([
            new BundleInfo("owl", 10, Hash.ToUpperInvariant(), ["feathers", "stone"]),
            new BundleInfo("feathers", 5, Hash, ["stone"]),
            new BundleInfo("stone", 3, Hash, []),
        ]);
        var back = BundleManifest.Read(manifest.Write());
        Assert.Equal(10, back.Find("owl")!.Size);
        Assert.Equal(Hash, back.Find("owl")!.Sha256);
        Assert.Equal(["stone", "feathers"], back.DependenciesOf("owl"));
        Assert.Empty(back.DependenciesOf("stone"));
    }

    /// <summary>
    /// One broken rule a row, in order: a capital in the name, a name that climbs out, a hash too
    /// short, a negative size, a dependency that is not listed, a name listed twice, no size, an
    /// unknown version, and a root that is not an object. HASH becomes the valid constant above, so
    /// the hash is not what those rows fail on.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"Owl","size":1,"sha256":"HASH"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"../owl","size":1,"sha256":"HASH"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"owl","size":1,"sha256":"abc"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"owl","size":-1,"sha256":"HASH"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"owl","size":1,"sha256":"HASH","dependencies":["gone"]}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"owl","size":1,"sha256":"HASH"},{"name":"owl","size":1,"sha256":"HASH"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":1,"bundles":[{"name":"owl","sha256":"HASH"}]}""")]
    [InlineData("""{"format":"bundle-manifest","version":2,"bundles":[]}""")]
    [InlineData("[]")]
    public void MalformedManifest_IsRefused(string json)
    {
        Assert.Throws<InvalidDataException>(() => BundleManifest.Read(json.Replace("HASH", Hash)));
    }
}
