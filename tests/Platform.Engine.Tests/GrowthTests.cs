using System.Collections;
using Platform.Engine.Tests.Rendering;
using TestKit;
using TestKit.Fixtures;

namespace Platform.Engine.Tests;

/// <summary>What the engine keeps and reads (trees, task lists, root lists, outside pictures): its cost grows with its size, not its square.</summary>
public sealed class GrowthTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose()
    {
        try { Directory.Delete(Saves, recursive: true); } catch (IOException) { }
        Bundles.Stop();
        _host.Dispose();
    }

    public sealed class Ticker : Component { public override void OnUpdate() { } }
    public sealed class Runner : Component { }
    public sealed class Receiver : Component { public int Taken; public void Take() => Taken++; }

    static readonly List<SceneObject> Made = new();

    // The one folder a row saves into at each of its sizes.
    static readonly string Saves = Path.Combine(Path.GetTempPath(), "marbloom-saves-" + Guid.NewGuid().ToString("N")[..12]);

    // What the case before made goes first, so each run measures its own size alone.
    static SceneObject Fresh(string name)
    {
        foreach (var o in Made) if (EngineObject.Exists(o)) EngineObject.DestroyImmediate(o);
        Made.Clear();
        var top = new SceneObject(name);
        Made.Add(top);
        return top;
    }

    static SceneObject Chain(SceneObject top, int depth)
    {
        var at = top;
        for (int i = 0; i < depth; i++)
        {
            at = SceneObject.CreateChild("n" + i, at.Transform);
            at.AddComponent<Ticker>();
        }
        return at;
    }

    static void Frame() => EngineHost.Current!.Tick(1f / 60f);

    static IEnumerator OneFrame() { yield return null; }
    static IEnumerator Forever() { while (true) yield return new WaitSeconds(1000f); }
    static IEnumerator After(TaskHandle before) { yield return before; }

    enum Order { Forward, Reverse, Shuffled }

    // Each root leaves the root list and comes back before the list is read (or, with a read, after each).
    static Action MovedUnderAndBack(int k, Order order, Func<IReadOnlyList<SceneObject>, object>? read = null)
    {
        var holder = Fresh("holder");
        var roots = new SceneObject[k];
        for (int i = 0; i < k; i++) Made.Add(roots[i] = new SceneObject("r" + i));
        if (order == Order.Reverse) Array.Reverse(roots);
        if (order == Order.Shuffled) new Random(7).Shuffle(roots);
        return () =>
        {
            foreach (var r in roots)
            {
                r.Transform.SetParent(holder.Transform);
                r.Transform.SetParent(null);
                if (read is not null) Assert.NotNull(read(holder.Scene!.Roots));
            }
        };
    }

    static Action JsonMembersRemoved(int k, Order order)
    {
        var obj = new JSONObject();
        var keys = new string[k];
        for (int i = 0; i < k; i++) obj[keys[i] = "m" + i] = new JSONNumber(i);
        if (order == Order.Reverse) Array.Reverse(keys);
        if (order == Order.Shuffled) new Random(7).Shuffle(keys);
        return () =>
        {
            for (int i = 0; i < keys.Length; i++)
            {
                obj.Remove(keys[i]);
                // Eight reads by position on the way, each seeing the members in order with none missing.
                if (order == Order.Shuffled && i % (keys.Length / 8) == 0 && obj.Count > 0) Assert.NotNull(obj[obj.Count - 1]);
            }
            Assert.Equal(0, obj.Count);
        };
    }

    static Action RootsMadeAndDestroyed(int k, Func<IEnumerable<int>, IEnumerable<int>> order)
    {
        Fresh("roots");
        var destroyed = order(Enumerable.Range(0, k)).ToArray();
        // Every root stays live until destroyed, so a collection that falls at 4n alone (the runtime's budget, some
        // 30,000 roots on a machine of large caches) promotes them all and is most of that run's time: without
        // collections the time is the root lists' alone.
        var quiet = System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(128L << 20);
        return () =>
        {
            var roots = new SceneObject[k];
            for (int i = 0; i < k; i++) roots[i] = new SceneObject("r" + i);
            foreach (int i in destroyed) EngineObject.DestroyImmediate(roots[i]);
            if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        };
    }

    // The members removed one by one, the key of each given by the object or the order, and the object read after each.
    static Action JsonReadBetweenRemovals(int k, Func<JSONObject, string[], int, string> next, Func<JSONObject, Random, JSONNode?> read)
    {
        var obj = new JSONObject();
        var keys = new string[k];
        for (int i = 0; i < k; i++) obj[keys[i] = "m" + i] = new JSONNumber(i);
        return () =>
        {
            var random = new Random(7);
            for (int i = 0; i < k - 1; i++)
            {
                Assert.True(obj.Remove(next(obj, keys, i)));
                Assert.NotNull(read(obj, random));
            }
        };
    }

    static string[] Shuffled(string[] keys) { var copy = keys.ToArray(); new Random(7).Shuffle(copy); return copy; }

    // Each last member removed and the first read by position after it, as a loop taking members off the back does.
    static Action JsonMembersRemovedFromTheBackReadEach(int k)
    {
        var obj = new JSONObject();
        for (int i = 0; i < k; i++) obj["m" + i] = new JSONNumber(i);
        return () =>
        {
            for (int i = k - 1; i > 0; i--)
            {
                obj.Remove("m" + i);
                Assert.NotNull(obj[0]);
            }
        };
    }

    static readonly TempFolder Clips = new("growth-clips");

    // A clip of one frame, so that each movie ends at its second frame once read.
    static string ShortClip()
    {
        var path = Clips.Sub("short.bin");
        if (!File.Exists(path)) File.WriteAllBytes(path, VideoClip.Write(60, [new Texture2D(4, 4)]));
        return path;
    }

    // Frames run while the clip is read on a worker; a read that never ends fails the case rather than hang it.
    static void PlayToItsEnd(string clip)
    {
        var movie = MoviePlayer.PlayFullScreen(clip, Color.Black, MovieControlMode.Full, MovieScalingMode.AspectFit);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (movie.IsPlaying)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("a movie of one frame did not end");
            Frame();
        }
        Assert.Equal(MovieEnd.Finished, movie.End);
    }

    /// <summary>
    /// Statue bundles of one manifest on a loopback server, each name taken once: every run of a case loads bundles of
    /// names not loaded before (the manifest is read once a run, so it lists them all from the start).
    /// </summary>
    static class Bundles
    {
        // Enough for the runs of a retained case of n = 16: at n and at 4n.
        const int Listed = 80;
        static EngineHost? _for;
        static LoopbackServer? _server;
        static int _next;

        public static IEnumerable<string> All => Enumerable.Range(0, Listed).Select(i => "b" + i);

        public static string[] Take(int k)
        {
            if (_for != EngineHost.Current) Publish();
            if (_next + k > Listed) throw new InvalidOperationException("more bundles taken than listed");
            var names = Enumerable.Range(_next, k).Select(i => "b" + i).ToArray();
            _next += k;
            return names;
        }

        static void Publish()
        {
            Stop();
            _server = LoopbackServer.Start();
            _server.RecordsRequests = false;
            var infos = new List<BundleInfo>();
            for (int i = 0; i < Listed; i++)
            {
                // With a picture of noise (some 64 KiB, as a statue's texture).
                var picture = new Texture2D(128, 128);
                var random = new Random(i);
                for (int p = 0; p < picture.Pixels.Length; p++) picture.Pixels[p] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                var bytes = BundleFixtures.Statue("b" + i)
                    .AddFile("Textures/b" + i + Platform.Engine.ResourceFormats.TextureFormat.Extension, Platform.Engine.ResourceFormats.TextureFormat.EncodePng(picture)).ToArray();
                infos.Add(BundleInfo.Describe("b" + i, bytes));
                _server.Map(BundleFixtures.ServerPath("b" + i), Reply.Bytes(bytes));
            }
            var manifest = new BundleManifest(infos).Write();
            AssetBundleManager.StreamingAssetsReader = _ => manifest;
            AssetBundleManager.PlatformFolder = BundleFixtures.Platform;
            AssetBundleManager.BaseDownloadingURL = _server.Url("/assets");
            Resources.Register("Materials/Stone", new Material("Standard") { Name = "Stone" });
            (_for, _next) = (EngineHost.Current, 0);
        }

        public static void Stop()
        {
            _server?.Dispose();
            (_server, _for) = (null, null);
        }
    }

    // Loads each bundle through the manager and unloads it once its asset came, as screens that show one statue after
    // another do (one at a time, so that the client's connections do not grow with the case).
    static void LoadedAndUnloaded(string[] names, Growth.Leftovers left)
    {
        foreach (var name in names)
        {
            var load = AssetBundleManager.LoadAssetAsync(name, name, typeof(SceneObject))!;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!load.IsDone)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("a bundle load did not finish");
                Frame();
                // The download goes on on other threads.
                if (!load.IsDone) Thread.Sleep(1);
            }
            Assert.True(load.Asset is SceneObject, $"bundle {name}: {load.Error}");
            left.Made("loaded assets", load.Asset);
            left.Made("load operations", load);
            left.Made("bundles", AssetBundleManager.GetLoadedAssetBundle(name, out _)!).Unload(true);
        }
    }

    static readonly Dictionary<string, Growth.Case> Table = new()
    {
        // Registered objects are one a key: a template destroyed and built again takes its key's place, so the
        // registry keeps what its keys name (the interface templates defined), not each object registered.
        ["an interface template destroyed and built again"] = new(2_000, (k, left) =>
        {
            InterfaceTemplates.Define("Growth/Panel", () =>
            {
                var panel = SceneObject.CreateTemplate("panel");
                SceneObject.CreateChild("label", panel.Transform).AddComponent<Ticker>();
                return panel;
            });
            return () =>
            {
                for (int i = 0; i < k; i++)
                {
                    var panel = InterfaceTemplates.Load("Growth/Panel")!;
                    // The registry keeps its key's newest panel after its destruction (one, however many were made):
                    // every other panel and every label must go.
                    if (i < k - 1) left.Made("panels", panel);
                    left.Made("labels", panel.Transform.GetChild(0).SceneObject);
                    EngineObject.DestroyImmediate(panel);
                }
                Assert.False(Resources.Has(InterfaceTemplates.Folder + "Growth/Panel"));
            };
        }, bytes: true),
        // Statue bundles loaded and unloaded one screen after another: the manager keeps none it unloaded.
        ["bundles loaded through the manager, then unloaded"] = new(16, (k, left) =>
        {
            var names = Bundles.Take(k);
            left.Holds("the manager's loaded bundles", () => Bundles.All.Count(name => AssetBundleManager.GetLoadedAssetBundle(name, out _) is not null));
            return () => LoadedAndUnloaded(names, left);
        }),
        // A news item's video watched after another: the record of each that ended is kept within a bounded window.
        ["movies played one after another"] = new(512, (k, left) =>
        {
            var clip = ShortClip();
            left.Holds("the record of movies played", () => MoviePlayer.Played.Count);
            return () => { for (int i = 0; i < k; i++) PlayToItsEnd(clip); };
        }),
        ["building a chain of behaviours"] = new(1_000, k => { var top = Fresh("chain"); return () => Chain(top, k); }),
        // Past some 50,000 behaviours a frame outgrows the memory caches and its time grows near 13×: n stays below.
        ["a frame of a chain of behaviours"] = new(8_000, k => { Chain(Fresh("chain"), k); Frame(); return Frame; }),
        ["tasks that end in one frame"] = new(8_000, k =>
        {
            var runner = Fresh("runner").AddComponent<Runner>();
            for (int i = 0; i < k; i++) runner.StartTask(OneFrame());
            return Frame;
        }),
        ["a chain of tasks each waiting on the one before"] = new(8_000, k =>
        {
            var runner = Fresh("runner").AddComponent<Runner>();
            var last = runner.StartTask(OneFrame());
            for (int i = 0; i < k; i++) last = runner.StartTask(After(last));
            return Frame;
        }),
        ["destroying a parent of behaviours that run tasks"] = new(1_000, k =>
        {
            var parent = Fresh("parent");
            for (int i = 0; i < k; i++) SceneObject.CreateChild("c" + i, parent.Transform).AddComponent<Runner>().StartTask(Forever());
            return () => EngineObject.DestroyImmediate(parent);
        }),
        ["destroying a parent of many children"] = new(4_000, k =>
        {
            var parent = Fresh("parent");
            for (int i = 0; i < k; i++) SceneObject.CreateChild("c" + i, parent.Transform).AddComponent<Ticker>();
            return () => EngineObject.DestroyImmediate(parent);
        }),
        // In order of creation, the last first, and shuffled: a removal that searches from either end meets one of them.
        ["creating and destroying roots"] = new(10_000, k => RootsMadeAndDestroyed(k, order => order)),
        ["creating and destroying roots, the last first"] = new(10_000, k => RootsMadeAndDestroyed(k, order => order.Reverse())),
        ["creating and destroying roots, shuffled"] = new(10_000, k => RootsMadeAndDestroyed(k, order => order.OrderBy(i => new Random(i * 7919).Next()))),
        // Waits that give up (stopped) on a task that runs on leave nothing of themselves with it.
        ["waits given up on a task that runs on"] = new(10_000, (k, left) =>
        {
            var runner = Fresh("runner").AddComponent<Runner>();
            var forever = runner.StartTask(Forever());
            Frame();
            TaskTableHolds(left);
            left.Holds("the waiters of the task that runs on", () => forever.Waiters?.Count ?? 0);
            return () =>
            {
                var waits = new TaskHandle[k];
                for (int i = 0; i < k; i++) waits[i] = left.Made("waits", runner.StartTask(After(forever)));
                Frame();
                foreach (var wait in waits) wait.Stop();
                Frame();
                Frame();
            };
        }),
        // Owners whose tasks ended, then destroyed: the task table keeps neither.
        ["owners destroyed after their tasks ended"] = new(10_000, (k, left) =>
        {
            var parent = Fresh("owners");
            TaskTableHolds(left);
            return () =>
            {
                var owners = new SceneObject[k];
                for (int i = 0; i < k; i++)
                    left.Made("tasks", left.Made("runners", (owners[i] = left.Made("owners", new SceneObject("o" + i))).AddComponent<Runner>()).StartTask(OneFrame()));
                Frame();
                Frame();
                foreach (var owner in owners) EngineObject.DestroyImmediate(owner);
                Frame();
                Assert.Empty(SceneObject.FindAll<Runner>());
            };
        }),
        // A system whose rate follows an animation is set each frame it runs, for as long as it lives: its record keeps the newest.
        ["a particle system's rate set each frame"] = new(20_000, (k, left) =>
        {
            var confetti = Fresh("confetti").AddComponent<ParticleSystem>();
            left.Holds("the system's record", () => confetti.Record.Count);
            return () =>
            {
                for (int i = 0; i < k; i++) confetti.EmissionRate = 1 + i % 1000;
            };
        }),
        ["roots moved under a holder and back, in order"] = new(4_000, k => MovedUnderAndBack(k, Order.Forward)),
        ["roots moved under a holder and back, in reverse"] = new(4_000, k => MovedUnderAndBack(k, Order.Reverse)),
        ["roots moved under a holder and back, shuffled"] = new(4_000, k => MovedUnderAndBack(k, Order.Shuffled)),
        // At 16n below the parser's cap of values.
        ["a JSON document of many values, in both models"] = new(1_500, k =>
        {
            var json = "[" + string.Join(",", Enumerable.Range(0, k).Select(i => $"{{\"id\":{i},\"name\":\"item {i}\",\"tags\":[1,2]}}")) + "]";
            return () => { Json.Deserialize(json); JSONNode.Parse(json); };
        }),
        ["a JSON object's members removed front to back"] = new(5_000, k => JsonMembersRemoved(k, Order.Forward)),
        ["a JSON object's members removed shuffled, read by position on the way"] = new(5_000, k => JsonMembersRemoved(k, Order.Shuffled)),
        ["a JSON object's members removed back to front, the first read by position after each"] = new(5_000, JsonMembersRemovedFromTheBackReadEach),
        ["a JSON object's first key read and removed, each in turn"] = new(5_000, k =>
            JsonReadBetweenRemovals(k, (o, _, _) => o.Keys.First(), (o, _) => o[o.Keys.First()])),
        ["a JSON object's members removed front to back, the first read by position after each"] = new(5_000, k =>
            JsonReadBetweenRemovals(k, (_, keys, i) => keys[i], (o, _) => o[0])),
        ["a JSON object's members removed from the middle out, the last read by position after each"] = new(5_000, k =>
            JsonReadBetweenRemovals(k, (_, keys, i) => keys[k / 2 + (i % 2 == 0 ? i / 2 : -(i + 1) / 2)], (o, _) => o[o.Count - 1])),
        ["a JSON object's members removed shuffled, one read by position at random after each"] = new(5_000, k =>
        {
            string[]? order = null;
            return JsonReadBetweenRemovals(k, (_, keys, i) => (order ??= Shuffled(keys))[i], (o, random) => o[random.Next(o.Count)]);
        }),
        ["roots moved under a holder and back, shuffled, the root count read after each"] = new(4_000, k =>
            MovedUnderAndBack(k, Order.Shuffled, roots => roots.Count)),
        ["roots moved under a holder and back, shuffled, a root read by position after each"] = new(4_000, k =>
            MovedUnderAndBack(k, Order.Shuffled, roots => roots[roots.Count / 2])),
        ["a JSON document written"] = new(5_000, k =>
        {
            var doc = Enumerable.Range(0, k).Select(i => (object?)new Dictionary<string, object?> { ["id"] = (long)i, ["name"] = "item " + i }).ToList();
            return () => Json.Serialize(doc);
        }),
        // A text chunk costs the image library the square of its length: the codec refuses an icon before it parses one.
        ["an icon-wrapped picture's text chunk"] = new(2 << 20, k =>
        {
            var icon = PngCodecTests.IconWithText(k);
            return () => Assert.False(new Texture2D(1, 1).LoadPicture(icon, 16, 16));
        }),
        // A bundle entry may deflate to a type name of megabytes: its cost must not be the name's length times the assemblies.
        ["a component type name that names no type"] = new(64 << 10, k =>
        {
            var name = "Platform.Engine." + new string('x', k);
            return () => Assert.Throws<InvalidDataException>(() => Platform.Engine.ResourceFormats.FieldCodec.ResolveType(name, typeof(Component)));
        }),
        // Files without an extension saved into one folder, each a kind of its own: what marks the folder swept does not grow with them.
        ["files without an extension saved into one folder"] = new(64, (k, left) =>
        {
            left.Holds("the marks of folders swept", () => AtomicFile.SweptFolders.Keys.Count(key => key.StartsWith(Saves, StringComparison.Ordinal)));
            left.Holds("the temporaries listed", () => AtomicFile.LeftOfOwn.Keys.Count(key => key.StartsWith(Saves, StringComparison.Ordinal)));
            var run = Guid.NewGuid().ToString("N")[..8];
            return () =>
            {
                for (int i = 0; i < k; i++) AtomicFile.WriteAllText(Path.Combine(Saves, run + "-" + i), "saved");
                Assert.Equal(k, Directory.EnumerateFiles(Saves, run + "-*").Count());
            };
        }),
        // A folder cleared from a name the app owns, holding a chain of k folders: each level costs the same.
        ["a chain of folders cleared"] = new(16, k =>
        {
            var dir = new TempFolder("owned");
            var path = dir.Sub("name");
            Directory.CreateDirectory(Path.Combine([path, .. Enumerable.Repeat("dd", k)]));
            return () =>
            {
                OwnedFile.Clear(path);
                Assert.Equal(EntryKind.Missing, FileEntry.KindAt(path));
                dir.Dispose();
            };
        }),
        // Sent from a worker, so each waits in the host's queue for the next frame, which delivers them all.
        ["messages sent from another thread, then delivered"] = new(4_000, k =>
        {
            var receiver = Fresh("receiver").AddComponent<Receiver>();
            var host = EngineHost.Current!;
            var sender = new Thread(() => { for (int i = 0; i < k; i++) host.SendMessage("receiver", nameof(Receiver.Take), null); });
            sender.Start();
            sender.Join();
            return () =>
            {
                int before = receiver.Taken;
                Frame();
                Assert.Equal(k, receiver.Taken - before);
            };
        }),
    };

    // The host's task list and its table of owners.
    static void TaskTableHolds(Growth.Leftovers left)
    {
        var tasks = EngineHost.Current!.Tasks;
        left.Holds("the task list", () => tasks.Listed.Count);
        left.Holds("the table of owners", () => tasks.OwnersListed);
    }

    public static TheoryData<string> Cases => Growth.Names(Table);

    [Theory, MemberData(nameof(Cases))]
    public void CostGrowsLinearly(string name) => Growth.Check(name, Table[name]);
}
