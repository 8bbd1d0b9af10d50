/*
 * Lists the collection fields the framework keeps and says what limits the growth of each. An
 * entry takes one of two forms: Bounded gives a reason in words, sometimes with tests behind it,
 * and Held names test rows instead. The string constants are reasons and row names that entries
 * share; Each and EachHeld turn them and a list of field names into entries, which Kept spreads
 * among those written singly. GrowthInventoryTests compares Kept with the fields it finds by
 * reflection, so a collection field added, renamed or removed in the framework needs the same
 * change here.
 */
namespace TestKit;

public static partial class GrowthInventory
{
    // Kinds of bound many kept collections share, each true of every field named under it.
    const string Literal = "a fixed table of the source's own literals (or of the runtime's list), never added to";
    /// <summary>
    /// Allows two moments of emptying, so a field under it may still hold the last pass's items
    /// between calls. What limits it is that nothing carries over from one pass into the next; a
    /// field that gathers across calls needs another reason.
    /// </summary>
    const string PerCall = "scratch of one call or pass, emptied before it returns or when the next begins";
    /// <summary>
    /// Asks for a stricter end than PerCall: the scratch is given back when the walk finishes, not
    /// left filled until the next. BidiResolution.pairsScratch, also one thread's, has its own
    /// entry because its pairs stay until the next sequence begins. The measure is per thread, so 4
    /// threads walking may hold 4 such scratches.
    /// </summary>
    const string ThreadScratch = "one thread's scratch of one walk, taken at its start and given back at its end";
    /// <summary>
    /// The size follows one frame's work, so a busy frame may fill a list far more than a quiet
    /// one. The clearing is what makes the reason true: without it, entries would add up with the
    /// frames run. EngineHost._destroyQueue takes it through Bounded, the renderer's and the
    /// input's lists through Each.
    /// </summary>
    const string PerFrame = "what one frame draws, renders or destroys, cleared at its start or end";
    /// <summary>
    /// A fixed count of two: after points A, B and C the field holds B and C. It serves mousePos
    /// and mousePos2 in both MouseController and MouseManager. Code that keeps a longer trail needs
    /// another reason, with its own number.
    /// </summary>
    const string Stroke = "the last two points of one stroke, the older dropped";
    /// <summary>
    /// Depth is the measure, not the number of pushes over time: push, push, pop, push leaves two
    /// entries though three were made. It stands as long as a push has its pop, also on a path that
    /// leaves early. Stacks of pages, screens or routines have sentences of their own in the table.
    /// </summary>
    const string Brackets = "what is pushed and not yet popped, as deep as the calls or tags that nest";
    /// <summary>
    /// Removal comes at disabling, earlier than under Live: of 10 objects with 4 disabled, 6
    /// entries remain here and 10 would there. An object enabled again has to be added again, so
    /// the adding and the removing must stay paired.
    /// </summary>
    const string Enabled = "the enabled objects of its kind, each removed when it is disabled or destroyed";
    /// <summary>
    /// Lets a destroyed object linger, so the count can exceed the live objects for a while: with
    /// 10 registered and 3 destroyed, 10 may remain until the next pass and 7 after it. A
    /// collection placed here therefore needs such a pass. EngineHost._behaviours adds the Roots
    /// row to this reason; the others rest on the words alone.
    /// </summary>
    const string Live = "the live objects registered with it, each removed when it goes (a destroyed one at the next pass)";
    /// <summary>
    /// Puts the duty to remove on the owner, so the limit is the number of owners still subscribed.
    /// Adding the same handler twice has to leave one entry; otherwise an owner that subscribes at
    /// each showing would add one per showing. The analytics' back ends and filters are entered
    /// apart, as they are dropped with the analytics.
    /// </summary>
    const string Subscribers = "the handlers, sinks or listeners their owners add (once each), each removed by its owner";
    /// <summary>
    /// The limit is the source text: the set of names grows when someone writes a new one, not
    /// while the app runs. Replacement matters as much, since registering one name 5 times must
    /// leave one entry. Keys that come from a configuration read go under Config.
    /// </summary>
    const string CodeNames = "one per name the app's own code registers or opens (templates, shaders, scenes, loaders, classes, tags, files), replaced when registered again";
    /// <summary>
    /// Needs no removal, because the set of keys is finite: a table keyed by an enum of 8 values
    /// stops at 8 entries. The key has to be the type or value itself; one that joins it with an
    /// instance or a free name would lift that ceiling.
    /// </summary>
    const string TypesAndEnums = "one per type of the program or per value of an enum";
    /// <summary>
    /// Ties the size to what runs at once, not to what was ever asked: 100 downloads run 3 at a
    /// time leave at most 3 entries. An end by failure has to remove the entry too.
    /// RemoteFileLoader.processingFiles is entered apart, since its entries outlive the transfer.
    /// </summary>
    const string InFlight = "one per request, download or reading in flight, removed when it ends";
    /// <summary>
    /// The companion of InFlight, counting callers and not requests: a request that 5 callers wait
    /// on is one entry there and 5 here. In GalleryProvider, downloadingFolderMedia is under
    /// InFlight and folderMediaDownloaded under this. RemoteFile.loaderIDs does not fit, as its
    /// clients are kept past the transfer's end.
    /// </summary>
    const string Waiting = "the callers waiting on one request in flight, answered and dropped when it ends";
    /// <summary>
    /// Covers real and scripted input alike. A finger that goes down, up and down again makes one
    /// entry at a time, because the lift comes between. What went down or up within a frame goes
    /// under PerFrame instead, cleared by the frame whether or not the key is still held.
    /// </summary>
    const string Fingers = "one per finger or button down, removed when it lifts";
    /// <summary>
    /// Gives no number, as the size is that of the owner. It fits where an entry is a part of the
    /// owner and not a trace of something that happened to it; a list of past clicks on a control
    /// would not qualify. Transform._children rests on a test row instead.
    /// </summary>
    const string Children = "the parts of one object or control (its children, cells, tabs, properties, calls), as many as it holds";
    /// <summary>
    /// Independent of the list's length: 5000 rows with 12 in view and 2 about to be make about 14
    /// entries. It depends on rows being dropped as they scroll off. The rows SearchList puts aside
    /// for reuse have a separate sentence, being out of view yet kept.
    /// </summary>
    const string VisibleRows = "the rows, headers or cells of one list in view or about to be, each dropped as it leaves";
    /// <summary>
    /// Unlike VisibleRows, this grows with the source: 3 sections with 200 rows in all make 203
    /// offsets and 203 sizes, in view or not. Rebuilding is what limits it, since a reload that
    /// appended would leave 406 of each after the same source was loaded twice.
    /// </summary>
    const string ListLayout = "one offset and size per section and row of one list's source, rebuilt when it reloads";
    /// <summary>
    /// Limits by lifetime and not by count: a document of 50 names fills 50 entries, and they go
    /// when it goes, so 1000 documents read one after another add nothing lasting. A collection
    /// that gathers over several reads needs another reason, as RemoteConfig.urlKeysObject has.
    /// </summary>
    const string OneDocument = "what one document, message, item or file read holds, made with it and let go with it";
    /// <summary>
    /// Differs from CodeNames in where the names come from: data that is read, not the source.
    /// Reading again has to replace by key, so 20 keys read 3 times leave 20 entries and not 60.
    /// </summary>
    const string Config = "one per key, rule, unit, tag or mode of the configuration read, replaced when it is read again";
    /// <summary>
    /// The caller sets the size, by what it hands over for one request, and another request has its
    /// own set. It covers what goes out: WebRequest._headers takes this reason, while
    /// _responseHeaders, filled by the answer, is limited by the HTTP client's header length.
    /// </summary>
    const string Given = "what one caller gives one request or load (its headers, its textures)";
    const string TestScript = "what a test scripts or sets on a stand-in";
    /// <summary>
    /// Serves DownloadFile.sweptFolders. AtomicFile.SweptFolders has its own sentence because it
    /// counts a folder once per kind of file written there: 3 folders with 2 kinds each are 6
    /// entries there, against 3 by this reason. The key must be the folder and not a file's path,
    /// or new files would add entries.
    /// </summary>
    const string Folders = "one per folder the app writes or downloads into, a fixed few";
    /// <summary>
    /// An object is one entry however high its count: taken 3 times it is one entry at 3, and the
    /// third release brings it to zero and removes it. IdentifiedRefCounting has two collections
    /// under this reason, idToObjRefCount and objToTid, so both have to lose their entry at that
    /// moment.
    /// </summary>
    const string Counted = "one per object held by a count above zero, removed when its count ends";
    /// <summary>
    /// Two measures share the sentence, pieces and camera poses, and a ScriptedCarver collection
    /// has to fit one of them. Carving adds nothing, as they are built once for a statue: 300
    /// pieces give at most 300 entries by piece. Another statue needs a fresh build, not an
    /// addition to the old one.
    /// </summary>
    const string Statue = "one per piece of the statue being carved (or pose of the camera's fixed grid it is seen from), built once for it";
    /// <summary>
    /// The figure repeats in words the limit that the row for AssetBundle.OpenArchive covers, so a
    /// change of that limit has to be carried into this string. It counts per bundle: 3 bundles
    /// open may hold 3072 entries between them in, say, _files.
    /// </summary>
    const string Bundle = "1024 entries at most, one per entry of one bundle (the limits row of AssetBundle.OpenArchive)";
    /// <summary>
    /// The key is the level, so an object with 4 levels has at most 4 entries in a cache, however
    /// often it changes between them. LodResourceCache._persistentResources is keyed by name and
    /// level together, across resources, and so has its own entry with its own ways of removal.
    /// </summary>
    const string Levels = "one per level of detail of one object";
    /// <summary>
    /// From here on the constants are not reasons but names of test rows, written as the test
    /// assembly, a colon and the work done. They go to Held and EachHeld, or after the reason in
    /// Bounded, and not in a reason's place. When a row is renamed, its constant has to follow.
    /// This one stands with SearchExternal for eight collections of SearchIndex.
    /// </summary>
    const string Search = "Kelm.Views.Tests: a deep chain of search groups walked whole";
    /// <summary>
    /// Stands alone for SearchIndex.searchItemsToAdd and for _results and _resultSet of
    /// SearchResultsTab, and beside Search for the rest of the index. For _previousExternalResults
    /// it comes behind a written cap, so that entry has both a reason and a row.
    /// </summary>
    const string SearchExternal = "Kelm.Views.Tests: one delivery of external search results";
    /// <summary>
    /// Paired with LabelLinks for five SpriteText collections. Many wrapped lines are needed
    /// because a label of 2 lines would show little of how the lists grow with the text.
    /// TextLayout._lineWidths, rebuilt at each layout, rests on a reason in words instead.
    /// </summary>
    const string Labels = "Kelm.Interface.Tests: label layout of many wrapped lines";
    /// <summary>
    /// The work of Labels with links added. HrefInfo._frames names this row alone, as a text
    /// without links says nothing of a link's frames, while the SpriteText collections name both
    /// rows and so are held with links and without.
    /// </summary>
    const string LabelLinks = "Kelm.Interface.Tests: label layout of many wrapped lines with a link each";
    /// <summary>
    /// Used for OrderedSet and Scene._roots, behind the Live reason for EngineHost._behaviours, and
    /// among the rows of SlotList. The shuffling matters: destroying 5 roots as 3, 1, 5, 2, 4 takes
    /// from the middle and both ends, where going first to last would take from one end alone.
    /// </summary>
    const string Roots = "Platform.Engine.Tests: creating and destroying roots, shuffled";
    /// <summary>
    /// Reading by position between removals is what this row adds to Roots: with members 2 and 4 of
    /// 5 removed, position 1, counted from zero, has to give member 3. It holds JSONObject._members
    /// and _index by itself, and SlotList together with Roots and a row that reads at random after
    /// each removal.
    /// </summary>
    const string Json = "Platform.Engine.Tests: a JSON object's members removed shuffled, read by position on the way";
    /// <summary>
    /// One of four rows that together hold six task collections, five of TaskScheduler and
    /// TaskHandle.Waiters; the others are TaskWaits, Owners and a chain of tasks written out in the
    /// table. Ending in one frame puts the whole load on the cleaning up at once.
    /// </summary>
    const string Tasks = "Platform.Engine.Tests: tasks that end in one frame";
    /// <summary>
    /// Covers a case Tasks does not: the task goes on, so its end does not come to clear the
    /// waiters, and a wait given up has to leave by itself. Otherwise 100 waits started and dropped
    /// on one task could stay for as long as it runs.
    /// </summary>
    const string TaskWaits = "Platform.Engine.Tests: waits given up on a task that runs on";
    /// <summary>
    /// The tasks are gone first and the owner is destroyed later, so no ending task is left to
    /// prompt the removal of what is kept for that owner. This concerns _byOwner and
    /// _ownersWithEnded above all, where an entry left per destroyed owner would add up over a run.
    /// </summary>
    const string Owners = "Platform.Engine.Tests: owners destroyed after their tasks ended";
    /// <summary>
    /// Holds the collections of LinkSets and FaceGraphWork alone, and with a row on unsupported
    /// pieces SplintaGameEngine._basePieces and _commonFaceGraph. Links can outnumber pieces: 8
    /// cubes stacked 2 by 2 by 2 share 12 faces, so the number of pieces is not a ceiling for them.
    /// </summary>
    const string Faces = "Kelm.Shardwell.Tests: pieces linked by their shared faces";
    /// <summary>
    /// Stands beside a row that reads figures and matches them to statues. The reload is a case of
    /// its own because figures kept from before meet a catalog read anew: 40 figures kept across it
    /// should be 40 afterwards, not 80.
    /// </summary>
    const string Figures = "Kelm.Shardwell.Tests: figures kept across a catalog reload";
    /// <summary>
    /// Holds readItemIDs and seenItemIDs of NewsFeedProvider. Merging is the telling case, since
    /// the items held meet a feed that repeats some and lacks others: 10 held and a feed of 10 with
    /// 7 in common make 13 different items.
    /// </summary>
    const string News = "Kelm.Content.Tests: a news feed merged into the items held";
    /// <summary>
    /// Holds RemoteConfig.drawsByKey and prunedDraws, and also backs the written reasons of
    /// Preferences._entries and _saved. The preferences come in because the configuration's draws
    /// are among the keys they hold, so a change in how draws are kept or pruned can touch all four
    /// collections.
    /// </summary>
    const string Draws = "Kelm.Services.Tests: configuration keys asked with their draws kept";

    /// <summary>
    /// Gives a group of fields one reason. The reason comes first here and the field first in
    /// Bounded, so the arguments are turned round. Each(Stroke, ...) with its four names makes four
    /// entries of the same text, with no test named. Where a group has a test as well, the table
    /// adds it afterwards with Select and a with-expression that sets HeldBy, as for the two link
    /// collections of OpenURLManager. The sequence is lazy: entries are made when the spread in
    /// Kept walks it, and an empty list of fields gives none.
    /// </summary>
    static IEnumerable<Entry> Each(string why, params string[] fields) => fields.Select(f => Bounded(f, why));
    /// <summary>
    /// The counterpart of Each for Held, just as lazy. The rows come as an array in brackets, even
    /// when there is one, because a method can have a single params list and the fields take it.
    /// EachHeld([Json], ...) with two names makes two entries; EachHeld([Search, SearchExternal],
    /// ...) with eight makes eight, each naming both rows. Held is handed the whole array and not
    /// one row at a time, so a field with two rows is still one entry.
    /// </summary>
    static IEnumerable<Entry> EachHeld(string[] by, params string[] fields) => fields.Select(f => Held(f, by));

    /// <summary>
    /// Every field of a collection type the framework keeps, static or per instance, as "Namespace.Type.field" (a property's
    /// backing field by the property's name, a generic type with its arity: <c>WebRequestQueue`2</c>). GrowthInventoryTests
    /// finds the fields by reflection over the framework's assemblies and fails for one not here and for an entry naming
    /// none of them.
    /// </summary>
    public static readonly Entry[] Kept =
    [
        // Queues, in the order they are drained.
        Held("Kelm.Dispatcher.actions", "Kelm.Core.Tests: actions added to the dispatcher, then drained"),
        Held("Kelm.BackgroundWorkQueue._works1", "Kelm.Core.Tests: works of the background queue run"),
        Held("Kelm.BackgroundWorkQueue._works2", "Kelm.Core.Tests: works of the background queue run"),
        Held("Kelm.AsyncWorkQueue._works", "Kelm.Core.Tests: works of the async queue run, each ending at once"),
        Bounded("Platform.Navigation.Navigator.Queue_", "MaxWaitingOpens (64) opens waiting at most; a select waiting for its bar takes the new one's place"),
        Bounded("Platform.Device.Sdk.AdNetworkUnit._script", "the answers a stand-in ad network is given by a test"),
        Held("Platform.Engine.EngineHost._queuedMessages", "Platform.Engine.Tests: messages sent from another thread, then delivered"),
        Bounded("Platform.Engine.RecentLog`1._entries", "its Kept entries at most (DefaultKept 500)"),
        .. Each("a RecentLog: its Kept entries at most, the newest (each is made with its own Kept or DefaultKept 500)",
            "Platform.Engine.AudioLog.Events", "Platform.Engine.ParticleSystem._record", "Platform.Device.Haptics.Calls",
            "Platform.Device.Sdk.AdNetwork.Calls", "Platform.Device.Sdk.Crashlytics.Reports", "Platform.Device.Sdk.FlurryAgent.Calls",
            "Platform.Device.Java.JavaVm.CallLog", "Platform.Device.Android.AndroidDevice.Starts", "Platform.Device.Android.AndroidDevice.Urls",
            "Platform.Device.Android.PluginRecorder._calls", "Platform.Device.Sdk.FirebaseMessaging.Calls", "Platform.Device.Sdk.SocialSdk.Callbacks",
            "Platform.Device.Android.WebViewPlugin._scripts"),
        Held("Kelm.BackgroundWorkQueue.mainQueue", "Kelm.Core.Tests: works of the background queue run"),
        Held("Kelm.Network.DownloadFile.downloadQueue", "Kelm.Core.Tests: works of the background queue run"),
        Bounded("Platform.Engine.ScriptedInput._frames", "frames of input a test scripts"),
        Bounded("Platform.Engine.ScriptedTouches._pending", "the touches of a frame, applied at its start"),
        Bounded("Platform.Engine.ImmediateGui._clicks", "the clicks of a frame, taken by its drawing"),
        Bounded("Platform.Engine.ImmediateGui._drags", "the drags of a frame, taken by its drawing"),
        Bounded("Platform.Engine.ImmediateGui._typing", "the keys of a frame, taken by its drawing"),
        Held("Kelm.TextureFileFrontEnd`1._queue", "Kelm.Resources.Tests: withdrawing queued texture reads"),
        .. Each("one per library front end's read or upload started and not yet reported, each front end one at a time; one of an ended run stays, owed and holding no front end, until the library reports it",
            "Kelm.QLoader._reads", "Kelm.QLoader._uploads"),
        Held("Kelm.TextureFileFrontEnd`1._requests", "Kelm.Resources.Tests: withdrawing queued texture reads"),
        Held("Kelm.Service.Gallery.WaiterList`1._order", "Kelm.Content.Tests: gallery waiters on one document cancelled"),
        Held("Kelm.Service.Gallery.WaiterList`1._nodes", "Kelm.Content.Tests: gallery waiters on one document cancelled"),
        Held("Kelm.LodResourceLoader._waitingSlots", "Kelm.Resources.Tests: slots queued behind a running load"),
        Held("Kelm.LodResourceLoader.FileDownload._waiting", "Kelm.Resources.Tests: withdrawing loads waiting on one file download"),
        Held("Kelm.LodResourceLoader.downloads", "Kelm.Resources.Tests: withdrawing loads waiting on one file download"),
        Held("Kelm.LodResourceLoader.Flight`1._askers", "Kelm.Resources.Tests: withdrawing loads joined in one"),
        Held("Kelm.LodResourceLoader._flights", "Kelm.Resources.Tests: withdrawing loads joined in one"),
        Held("Kelm.WebRequestQueue`2.actions", "Kelm.Resources.Tests: requests running in a web queue, ending first to last",
            "Kelm.Resources.Tests: requests waiting for a fetch place, stopped with their queue"),
        Held("Kelm.WebRequestQueue`2._running", "Kelm.Resources.Tests: requests running in a web queue, ending first to last"),
        Held("Kelm.WebRequestQueue`2._runningNodes", "Kelm.Resources.Tests: requests running in a web queue, ending first to last"),
        Held("Kelm.WebRequestQueue`2._waitingToFetch", "Kelm.Resources.Tests: requests waiting for a fetch place, stopped with their queue",
            "Kelm.Resources.Tests: requests waiting for a fetch place, ending in order"),
        Held("Kelm.WebRequestQueue`2._toStart", "Kelm.Resources.Tests: requests waiting for a fetch place, ending in order",
            "Kelm.Resources.Tests: requests waiting for a fetch place, ending the last first", "Kelm.Resources.Tests: requests waiting for a fetch place, ending shuffled"),
        Bounded("Kelm.NotificationScript._recentIds", "RecentIdCount (64) ids at most"),
        Held("Kelm.NotificationScript._remoteNotificationPool", "Kelm.Services.Tests: pooled pushes delivered"),
        Held("Kelm.NotificationScript._localNotificationPool", "Kelm.Services.Tests: pooled pushes delivered"),
        Bounded("Kelm.NotificationScript._resending", "the two pools, each while it is being sent again"),
        Held("Kelm.Interface.SearchIndex.searchItemsToAdd", SearchExternal),
        Bounded("Kelm.Service.Gallery.GalleryProvider._mediaOrder", "256 documents at most (the limits row of GalleryProvider.Keep)"),
        Bounded("Kelm.Service.Gallery.GalleryProvider._mediaNodes", "256 documents at most (the limits row of GalleryProvider.Keep)"),

        // What the run keeps of movies, registered objects, bundles and rating centres.
        Bounded("Platform.Engine.MoviePlayer.History", "MaxPlayed (32) records, the newest; a clip dropped when its movie ends", "Platform.Engine.Tests: movies played one after another"),
        Bounded("Platform.Engine.Resources.Registered", "one object a key, the one registered last, cleared with the run; the framework registers only the interface templates defined",
            "Platform.Engine.Tests: an interface template destroyed and built again"),
        Bounded("Platform.Engine.AssetBundleManager.Loaded", "a bundle a name the manifest lists, kept for the run; one its holder unloads leaves at once",
            "Platform.Engine.Tests: bundles loaded through the manager, then unloaded", "AssetBundleManagerTests.ABundleUnloaded_LeavesTheManager_AndTheNextLoadDownloadsItAgain"),
        Bounded("Platform.Engine.AssetBundleManager.Errors", "one a bundle name that failed, until its asker forgets it (the app's loader forgets each it sees)"),
        Bounded("Kelm.Service.RateNotificationCenter.AppCentres", "one a state file, and a run has one persistent folder; cleared with the run",
            "Kelm.Services.Tests: the app's rating centre asked for by every screen"),
        Bounded("Kelm.Service.RateNotificationCenter.SharedStates", "one a state file, as the centres; cleared with the run",
            "Kelm.Services.Tests: the app's rating centre asked for by every screen"),

        // The engine's own tables, held by their rows.
        .. EachHeld([Roots, "Platform.Engine.Tests: roots moved under a holder and back, shuffled"], "Platform.Engine.OrderedSet`1._items", "Platform.Engine.OrderedSet`1._slots",
            "Platform.Engine.Scene._roots"),
        Bounded("Platform.Engine.EngineHost._behaviours", Live, Roots),
        .. EachHeld([Json], "Platform.Engine.JSONObject._members", "Platform.Engine.JSONObject._index"),
        .. Each("a container of one conversion to the dictionary model, at most the writer's depth (256) of them open: what they fill is the model returned",
            "Platform.Engine.JSONNode.ModelFrame.Members", "Platform.Engine.JSONNode.ModelFrame.Items", "Platform.Engine.JSONNode.ModelFrame.Array"),
        .. EachHeld([Roots, Json, "Platform.Engine.Tests: a JSON object's members removed shuffled, one read by position at random after each"],
            "Platform.Engine.SlotList`1._items", "Platform.Engine.SlotList`1._live"),
        Bounded("Platform.Engine.SlotList`1.Enumerator._list", "a walk of the list: the list it walks, nothing of its own"),
        Held("Platform.Engine.JSONArray._items", JsonRead),
        .. EachHeld([Tasks, TaskWaits, Owners, "Platform.Engine.Tests: a chain of tasks each waiting on the one before"],
            "Platform.Engine.TaskScheduler._tasks", "Platform.Engine.TaskScheduler._byOwner", "Platform.Engine.TaskScheduler._ownersWithEnded",
            "Platform.Engine.TaskScheduler._resume", "Platform.Engine.TaskScheduler._sorted", "Platform.Engine.TaskHandle.Waiters"),
        Bounded("Platform.Engine.TaskHandle.Stack", "one task's routines, as deep as they nest"),
        Held("Platform.Engine.Transform._children", "Platform.Engine.Tests: destroying a parent of many children"),
        Bounded("Platform.Engine.SceneObject._components", Children),
        Held("Platform.Engine.CappedRead.Filling._filled", ReadWhole),
        Bounded("Platform.Engine.EngineHost._destroyQueue", PerFrame),
        Bounded("Platform.Engine.EngineHost._inputUpdaters", "one per input source of the host (its scripted keys, its scripted touches), each made once"),
        Bounded("Platform.Engine.EngineHost._quitSteps", "one per part that hooks into the host's quit once (the preferences' save)"),
        Bounded("Platform.Engine.EngineHost.RunResets", "one per static holder (and per singleton type), registered once from its static constructor"),
        Bounded("Platform.Engine.Preferences._entries", "one per key the app's code and its configuration's draws set", Draws, JsonRead),
        Bounded("Platform.Engine.Preferences._saved", "the entries as the file last saved holds them, replaced at each save (which writes them all)", Draws, JsonRead),
        Bounded("Platform.Engine.WrittenFiles.Entries", "one per file the run wrote (downloads' validators among them) and has not removed, a failed write until it is written or removed; as many as the files it keeps on disk, cleared at the run's reset"),
        Bounded("Platform.Engine.Resources.Loaded", "one per file of the shipped resources folder loaded, dropped when unloaded"),
        Bounded("Platform.Engine.Resources._index", "one per path of the shipped resources folder, listed once"),
        Bounded("Platform.Engine.Resources.Waits", "one per thread waiting on a reading"),
        Bounded("Platform.Engine.SceneManager._loaded", "the scenes loaded at once"),
        Bounded("Platform.Engine.RenderTexture.FreePool", "MaxPooled temporaries at most"),
        Bounded("Platform.Engine.RenderTexture.Leased", "the temporaries leased and not yet released"),
        Bounded("Platform.Engine.MeshBvh.Builder.Nodes", "the nodes of one mesh's tree, fewer than twice its triangles, built once"),
        Bounded("Platform.Engine.MoviePlayback._frames", "one per frame of one clip shown"),
        Bounded("Platform.Engine.TextLayout._lineWidths", "one per line of one text laid out, rebuilt at each layout"),
        Bounded("Platform.Engine.WebRequest._headers", Given),
        Bounded("Platform.Engine.WebRequest._responseHeaders", "the headers of one answer, within the HTTP client's header length limit"),
        Bounded("Platform.Engine.GL.Pending", "the vertices of one primitive, drawn and cleared at its end"),
        Bounded("Platform.Engine.AssetBundle.t_decoding", "16 entries deep at most (the limits row of AssetBundle.Decode)"),
        .. Each(Bundle, "Platform.Engine.AssetBundle._files", "Platform.Engine.AssetBundle._byKey", "Platform.Engine.AssetBundle._assets",
            "Platform.Engine.AssetBundle._decoded", "Platform.Engine.AssetBundle._shares"),
        .. Each("what one writer is given to write", "Platform.Engine.AssetBundleWriter._files", "Platform.Engine.AssetBundleWriter._assets"),
        .. Each(InFlight, "Platform.Engine.AssetBundleManager.Running", "Platform.Engine.Resources.Readings", "Platform.Engine.SceneManager._pending",
            "Platform.Navigation.Navigator.Dismissing", "Kelm.Network.DownloadFile.QueuedDownload.prepared", "Kelm.Service.NewsFeed.NewsFeedLoader.refreshing",
            "Kelm.Service.Gallery.GalleryProvider.downloadingFolderMedia", "Kelm.Service.Gallery.GalleryProvider.downloadingMediaData",
            "Kelm.Service.Gallery.GalleryProvider.downloadingMediaAttachment", "Kelm.Service.Gallery.GalleryProvider._attachmentPaths"),
        // Kept once its transfer ended too: asked again, the same local path is the same file (a resource's own name).
        Bounded("RemoteFileLoader.processingFiles", "one per local path a caller downloads to, kept and reused when that path is asked again"),
        Bounded("RemoteFileLoader._registered", "one per local path and client that registered on it, replaced when that client registers again, removed when it stops (kept past the transfer's end, as the file is)"),
        .. Each(Waiting, "Kelm.VideoPlayerHelper.checkCompletions", "Kelm.CompletionList`1.pathToCompletionList", "ThreadedExtractor.ThreadedExtractorRunner.Waiting",
            "Platform.Navigation.Navigator.Request.Joined", "Kelm.Service.Gallery.GalleryProvider.folderMediaDownloaded",
            "Kelm.Service.Gallery.GalleryProvider.mediaAttachmentDownloaded", "Kelm.Shardwell.UI.Controls.WorkItemTextures.Request.Waiting"),
        Bounded("RemoteFile.loaderIDs", "the clients started on one file, each once, removed when it stops (kept past the transfer's end)"),
        Bounded("Kelm.LodResourceLoadWork`1._cancelables", "the loads one load depends on, cancelled with it or dropped when it ends"),
        Bounded("Kelm.LodResourceLoaderObject._loadWorks", "the loads of one object not yet completed, each dropped when it completes, cancelled with the object"),
        Held("Kelm.Service.Gallery.GalleryProvider.mediaDataDownloaded", "Kelm.Content.Tests: gallery waiters on one document cancelled"),
        Bounded("Kelm.Service.Gallery.GalleryProvider._answering", "one per answer under way, an answer given inside another's callback stacked on it"),
        Bounded("Kelm.Service.NewsFeed.NewsFeedLoader.staging", "one per feed whose copy is being staged, with the refreshes asked meanwhile, run in turn and removed when drained"),
        Bounded("Kelm.Interface.PictureRequests._pending", "the picture requests of one view not done yet, the done ones dropped at each add, cancelled with the view"),
        .. Each("one view's picture requests (PictureRequests), the done ones dropped at each add, cancelled with the view",
            "Kelm.Interface.GalleryPicture._requests", "Kelm.Interface.NewsFeed.NewsFeedPicture.requests"),

        // Literal tables and scratch.
        .. Each(Literal, "Utils.greeks", "Utils.digits", "CultureNames._known", "StatueMaterials.Known", "StatusNames.Names", "Platform.Engine.AssetBundle.DataExtensions",
            "Platform.Engine.RequestHeaders.Restricted", "Platform.Engine.RequestHeaders.ContentHeaders", "Kelm.Interface.LinkTargets.Standard"),
        Bounded("BlockShell.PlaneIndex.None", "the empty answer for a point in no cell, shared and never added to"),
        .. Each(ThreadScratch, "Platform.Engine.ScratchStack`1.t_free", "Platform.Engine.Transform.t_chain", "Platform.Canvas.Canvas.t_pending",
            "Platform.Canvas.RectTransform.t_chain", "SceneObjectExtensions.t_pending", "Platform.Engine.SceneObject.t_walks", "Platform.Engine.SceneObject.t_waiting"),
        Bounded("Platform.Unicode.BidiResolution.pairsScratch", "one thread's bracket pairs of the last sequence resolved (numbers only, as many as its brackets), emptied when the next begins"),
        .. Each(PerCall, "Kelm.Helper.materials", "Platform.Engine.OwnedFile.Level.Left", "Kelm.Interface.Control.Stale", "Kelm.Interface.CurveRoll._leaving", "Kelm.Interface.ListControl.headersToRemove",
            "Kelm.Interface.ListControl.itemsToRemove", "Kelm.Interface.MouseManager.Candidates", "Kelm.Interface.MouseManager.CandidateAncestors",
            "Kelm.Interface.MouseManager.PassScales", "Kelm.Interface.MouseManager.Unscaled",
            "Platform.Canvas.EventSystem.Scratch.Pending", "Platform.Canvas.EventSystem.Scratch.Known", "Platform.Canvas.EventSystem.Scratch.Way",
            "Kelm.Interface.Menu.NewMenuList._disabledControls", "Kelm.Shardwell.App.ScriptedCarver._entered",
            "BlockShell.PlaneIndex._merged", "Kelm.Interface.SearchList._visibleRows"),
        .. Each(PerFrame, "Platform.Engine.SceneRenderer.Transparent", "Platform.Engine.SceneRenderer.Lights", "Platform.Engine.SceneRenderer.Renderers",
            "Platform.Engine.SceneRenderer.Shadings", "Platform.Engine.SceneRenderer.Opaque", "Platform.Engine.ImmediateGui._drawing", "Platform.Engine.ImmediateGui._last",
            "Platform.Engine.ScriptedInput._downThisFrame", "Platform.Engine.ScriptedInput._upThisFrame", "Platform.Engine.TouchInput.Frame.Axes"),
        .. Each(Stroke, "MouseController.mousePos", "MouseController.mousePos2", "Kelm.Interface.MouseManager.mousePos", "Kelm.Interface.MouseManager.mousePos2"),
        .. Each(Brackets, "ActiveRenderTexture.oldRT", "Kelm.Helper.seeds", "Platform.Engine.GL.MatrixStack", "Platform.Engine.TextMesh._colorStack"),
        .. Each(Fingers, "Platform.Canvas.EventSystem._presses", "Platform.Engine.MovieFingers._hidden", "Platform.Engine.MovieFingers._cancel",
            "Platform.Engine.MovieFingers._shown", "Platform.Engine.MoviePlayer.Showing._touched", "Platform.Engine.ScriptedTouches._fingers", "Platform.Engine.ScriptedInput._held"),

        // Registries of live objects, handlers, names and types.
        .. Each(Enabled, "Platform.Canvas.Canvas.Enabled_", "Platform.Canvas.EventSystem.Enabled_", "Platform.Canvas.PointerTarget.Enabled_"),
        .. Each(Live, "Kelm.Interface.InterfaceDriver.Roots", "Kelm.Interface.InterfaceDriver.Failing", "Kelm.Interface.MouseManager._controls",
            "Kelm.Interface.MouseManager._controlSlots", "Kelm.Interface.MouseManager._panels", "Kelm.Interface.MouseManager._modals", "Kelm.Interface.EditText.Boxes",
            "Kelm.Interface.AlertManager._panelList", "Kelm.Interface.AlertManager._temporatyAlerts", "Platform.Navigation.Navigator.Roots"),
        .. Each(Subscribers, "ApplicationExtensions.Checks", "Platform.Engine.Log.Sinks", "Kelm.Interface.InterfaceDriver.BackHandlers",
            "Kelm.Interface.InterfaceDriver.ModalBackHandlers", "Kelm.OpenURLManager._openedByURLSubscribers", "Platform.Canvas.PersistentEvent._listeners", "Platform.Canvas.PersistentEvent`1._listeners",
            "Platform.Canvas.PersistentEvent`2._listeners", "Platform.Canvas.PersistentEvent`3._listeners"),
        .. Each("one per back end or filter the app adds to the analytics (its few; the ad centre's filter once an analytics), dropped with it",
            "Kelm.Metrics.Analytics.components", "Kelm.Metrics.Analytics._analyticsFilters"),
        .. Each(CodeNames, "Platform.Engine.Shaders.Registry", "Platform.Engine.InterfaceTemplates.Factories", "Platform.Engine.SceneManager._registered",
            "Platform.Engine.Resources.Loaders", "Platform.Navigation.ScreenTemplates.Entries", "Platform.Device.Java.JavaVm.Classes",
            "Platform.Device.Native.NativeLibraries.Libraries", "Kelm.NativeLog.registeredTagColors", "Kelm.Interface.LinkTargets.AppSchemes",
            "Platform.Device.Android.SharedPreferences.OpenByName"),
        .. Each("one per strings table the code asks for by its id, dropped when the language changes", "Localization.m_allTranslations",
            "Localization._mappedTranslations", "Localization.m_missingTranslations"),
        .. Each(TypesAndEnums, "Platform.Engine.EngineObject.AuthoredCache", "Platform.Engine.Component.HookCache", "Platform.Engine.ResourceFormats.FieldCodec.resolved",
            "Platform.Engine.GraphicsDevice.Unsupported", "Platform.Engine.GraphicsDevice.Faulty", "Utils.supportedTex", "Kelm.Interface.PanelManager._panelsPaths",
            "Kelm.Interface.PanelManager._panels", "Kelm.Interface.PanelManager._panelList", "Kelm.Interface.SpeechRecognitionAlert._texts",
            "Kelm.Service.RateNotificationCenter.UsageState.State", "Kelm.Service.RateNotificationCenter.rules"),
        Bounded("Kelm.Service.RateNotificationCenter.Rule.conditions", Config),
        .. Each(Folders, "Kelm.Network.DownloadFile.sweptFolders"),
        Bounded("Platform.Engine.AtomicFile.SweptFolders", "one per folder the app writes into and kind of file it writes there, and one per folder it writes files without an extension into"),
        Bounded("Platform.Engine.AtomicFile.LeftOfOwn", "one per file without an extension whose temporaries an earlier process left in a folder the app writes into, until that file's first write"),
        .. Each(Counted, "Kelm.IdentifiedRefCounting`2.idToObjRefCount", "Kelm.IdentifiedRefCounting`2.objToTid", "Kelm.RefCounting`1._objToObjRefCount"),
        Bounded("Kelm.AssetBundleLoader._assetToBundle", "one per asset loaded from a bundle and not yet unloaded"),
        Bounded("Kelm.LodResourceCache._persistentResources", "one per resource the app pins by name and level, dropped when unpinned or at the run's reset"),
        .. EachHeld(["Kelm.Resources.Tests: cancelling texture manager waiters on one picture"], "Kelm.TextureManager.loadingTextures",
            "Kelm.TextureManager.textureCallbacks", "Kelm.TextureManager.loadedTextures"),
        .. Each(Levels, "Kelm.LodResourceLoaderObject._meshLodCache", "Kelm.LodResourceLoaderObject._materialLodCache", "Kelm.PrefabResourceLoaderObject._lodCache"),

        // Parts of one object or control.
        .. Each(Children, "Platform.Engine.Material._colors", "Platform.Engine.Material._floats", "Platform.Engine.Material._textures", "Platform.Engine.Material._keywords",
            "Platform.Engine.Material._vectors", "Platform.Engine.AudioMixer._snapshots", "Platform.Canvas.Animator.Parameters", "Platform.Canvas.PersistentEventBase._calls",
            "Platform.Canvas.PersistentEventBase._bound", "Platform.Navigation.TabBarContainer.Tabs", "Platform.Navigation.TabBarContainer.TabBarItems",
            "Platform.Navigation.TransitionSequence.Animations", "Platform.Navigation.Transition.Leaving", "Platform.Navigation.Transition.Arriving",
            "Platform.Device.Android.Intent.Extras", "Kelm.Interface.Control.components", "Kelm.Interface.TabControl.elements", "Kelm.Interface.SortView.buttons",
            "Kelm.Interface.SortView.keys", "Kelm.Interface.SearchProvider.Tabs", "Kelm.Interface.SearchTab._sections", "Kelm.Interface.SearchSection._items",
            "Kelm.Interface.SearchView._checkBoxToTab", "Kelm.Interface.Menu.MenuBuilder.instantiatedObjects", "Kelm.Interface.Menu.NewMenuView._tabs",
            "Kelm.Shardwell.UI.Controls.GridRandomAnimator.animators", "Kelm.Shardwell.UI.Controls.GridRandomAnimator._visibleObjects",
            "Kelm.Shardwell.UI.Controls.GridRandomAnimator._invisibleObjects"),
        Bounded("Kelm.Interface.Menu.NewMenuView._stack", "the pages open in one menu, as deep as its items nest"),
        Bounded("Platform.Navigation.StackContainer._stack", "the screens pushed on one stack, each taken off when it is popped or dismissed"),
        Bounded("Platform.Navigation.NavigationGraph._edges", "one per edge of the screens' graph, one of the same identifier replaced, the gone pruned"),
        Bounded("Platform.Navigation.Navigator.Graph", "the screens' graph, one edge per identifier (NavigationGraph._edges)"),
        .. Each(VisibleRows, "Kelm.Interface.ListControl.visibleHeaders", "Kelm.Interface.ListControl.visibleItems", "Kelm.Interface.CurveRoll.visibleItems"),
        .. Each(ListLayout, "Kelm.Interface.ListControl.headerSpaces", "Kelm.Interface.ListControl.headerOffsets", "Kelm.Interface.ListControl.itemSpaces",
            "Kelm.Interface.ListControl.itemOffsets", "Kelm.Interface.ListControl._snapPoints"),
        .. Each("the rows out of view, each taken by the next row of the same templates, and the templates each row was made of: as many as were in view at once, let go with their list",
            "Kelm.Interface.SearchList.cacheItems", "Kelm.Interface.SearchList.CacheKeys"),
        .. EachHeld([Labels, LabelLinks], "Kelm.Interface.SpriteText.newLineInserts", "Kelm.Interface.SpriteText.positions", "Kelm.Interface.SpriteText.addedNewLines",
            "Kelm.Interface.SpriteText.removedSpaces", "Kelm.Interface.SpriteText._linkShifts"),
        Held("Kelm.Interface.TagProcessing.HrefInfo._frames", LabelLinks),
        Bounded("BlurManager.buffers", "one per rectangle of the blur in force, released when it changes or ends"),
        Bounded("Kelm.Interface.SearchResultsTab._previousExternalResults", "MaxKeptExternalResults at most", SearchExternal),
        .. EachHeld([SearchExternal], "Kelm.Interface.SearchResultsTab._results", "Kelm.Interface.SearchResultsTab._resultSet"),
        .. EachHeld([Search, SearchExternal], "Kelm.Interface.SearchIndex.wordInfo", "Kelm.Interface.SearchIndex.indexedItems", "Kelm.Interface.SearchIndex.phrasesOf",
            "Kelm.Interface.SearchIndex.listToAdd", "Kelm.Interface.SearchIndex.groups", "Kelm.Interface.SearchIndex.groupOf", "Kelm.Interface.SearchIndex.itemIds",
            "Kelm.Interface.SearchIndex.TrieNode.ends"),

        // What one document or configuration read holds.
        .. Each(OneDocument, "Platform.Engine.JsonAsset.Data", "Platform.Engine.BundleManifest._bundles", "Platform.Device.Package.BuildSettings._values",
            "Platform.Device.Sdk.FirebaseMessage.Data", "Platform.Device.Sdk.OSNotificationPayload.additionalData", "Kelm.NotificationEventArgs.dict",
            "Kelm.Service.Gallery.MediaItem.Names", "Kelm.Service.Gallery.MediaItem.Descriptions", "Kelm.Service.Gallery.MediaItem.AutoLocalization",
            "Kelm.Service.Gallery.MediaItem.Types", "Kelm.Service.Gallery.GalleryFolderData.pathComponents", "Kelm.Service.Gallery.GalleryFolderData.subFolders",
            "Kelm.Service.Gallery.GalleryProvider.galleryTags", "Kelm.Service.Gallery.GalleryProvider.galleryFolders", "Kelm.Service.Notification.actions",
            "Kelm.Interface.Menu.JsonMenuDescription._djson", "Kelm.Interface.Menu.ListDescription._sections", "Kelm.Interface.Menu.SectionDescription._items",
            "Kelm.Interface.SearchItem.searchTexts", "Kelm.Spotlight.LocalizedAttribute.Names", "BidiBracketMap._types", "BidiBracketMap._pairs",
            "Kelm.Service.RemoteConfig.json", "Kelm.NotificationScript.LocalNotification.UserInfo"),
        .. Each(Config, "Audio.soundsByCategory", "Audio.lastIndices", "Styles.colorTags", "Styles.alphaTags", "Styles.fontSizeTags", "Styles.modes",
            "Styles.Mode.colors", "Styles.Mode.fontSize", "Kelm.Service.AdCenter.ads", "Kelm.Service.AdCore.AdCoreCenter._adUnits",
            "Kelm.Service.InterstitialsController.adInfos", "Kelm.Service.InterstitialsController.interstitials",
            "Kelm.Service.InterstitialsController.AdInfo.adUnits", "Kelm.Service.InterstitialWaterfall.ads", "Kelm.Service.InterstitialWaterfall.fails"),
        Bounded("Kelm.Service.RemoteConfig.urlKeysObject", "one per key of a configuration read that a link forced to a variant, the first link's kept, across reads too: as many as the keys read that links name"),
        .. Each(Given, "Kelm.Network.DownloadFile.Params.Header", "Kelm.Service.Core.GraphQL.QueryRequest.Header", "Kelm.LodMaterialLoadParams.MaterialTextureNameToParams",
            "Kelm.LodMaterialLoadParams.MaterialTextureNames"),
        .. EachHeld([Draws], "Kelm.Service.RemoteConfig.drawsByKey", "Kelm.Service.RemoteConfig.prunedDraws"),
        Bounded("Kelm.Service.RemoteConfig.waitingLinks", "MaxWaitingLinks (64) at most"),
        .. Each("64 waiting and 64 not taken at most", "Kelm.OpenURLManager._arrived", "Kelm.OpenURLManager._waitingsURLs")
            .Select(e => e with { HeldBy = ["OpenURLManagerTests.LinksWaitingForTheFirstSubscriber_AreKeptOnceEach_TheNewestUpToTheCap"] }),
        .. Each("64 experiments at most (the limits row of LocalizationExperimentMapper.Parse)", "LocalizationExperimentMapper._mappedData",
            "LocalizationExperimentMapper.ExperimentDocument.Cells", "LocalizationExperimentMapper.ExperimentDocument.Named",
            "LocalizationExperimentMapper.LocalizationExperimentCell.Tags"),
        Held("StringList._items", "Kelm.Core.Tests: a strings table read", "Kelm.Core.Tests: a strings table written"),
        Held("Localization._mainTable", "Kelm.Core.Tests: a strings table read"),
        Bounded("Platform.Device.Android.SharedPreferences.Editor._changes", "the changes of one edit, applied and cleared at its commit"),
        Bounded("Platform.Device.Android.SharedPreferences._values", "the entries of one preferences file, 1 MiB at most (the limits row of SharedPreferences.Load)", JsonRead),
        .. Each("the entries of the local notifications file, 1 MiB at most", "Kelm.NotificationScript._idToLocalNotification", "Kelm.NotificationScript._localNotifications")
            .Select(e => e with { HeldBy = [JsonRead] }),
        .. EachHeld([News], "Kelm.Service.NewsFeed.NewsFeedProvider.readItemIDs", "Kelm.Service.NewsFeed.NewsFeedProvider.seenItemIDs"),
        Held("Kelm.Service.Gallery.GalleryProvider.galleryFolderMedia", "Kelm.Content.Tests: a gallery folder's media list read"),
        Bounded("Kelm.Service.Gallery.GalleryProvider.media", "256 documents and 16 Mi UTF-16 units at most",
            "GalleryProviderTests.MediaData_DocumentsLetGo_AreKeptUpToACount_TheLeastRecentlyAskedGoingFirst"),
        Bounded("Kelm.Service.Apps.AppInfo.installedItems", "the packages the device lists as installed, replaced at each listing"),

        // The game: the statue carved, its catalog and figures.
        .. EachHeld([Faces], "SplintaGameAlgorithms.LinkSets._pairs", "SplintaGameAlgorithms.LinkSets._lists", "SplintaGameAlgorithms.FaceGraphWork._links", "SplintaGameAlgorithms.FaceGraphWork._found", "SplintaGameAlgorithms.FaceGraphWork._candidates"),
        .. EachHeld([Faces, "Kelm.Shardwell.Tests: pieces left without support after a cut"], "SplintaGameEngine._basePieces", "SplintaGameEngine._commonFaceGraph"),
        .. EachHeld(["Kelm.Shardwell.Tests: the block's shell, its inner faces left out"], "BlockShell.PlaneIndex._cells", "BlockShell.PlaneIndex._wide"),
        Bounded("SplintaGameEngine._fallingTasks", "one per piece removed in a session at most (the statue's size), stopped and cleared at its end"),
        Bounded("SplintaGameEngine._winTasks", "the win tasks still running, the ended pruned at each start"),
        Bounded("SplintaGameEngine._sessionMaterials", "the copies made each time the session's material is set (and one for its chips), destroyed at its end"),
        .. Each(Statue, "Kelm.Shardwell.App.ScriptedCarver._unreachable", "Kelm.Shardwell.App.ScriptedCarver._coverers", "Kelm.Shardwell.App.ScriptedCarver.Seen.CoveredBy", "Kelm.Shardwell.App.ScriptedCarver.Seen.Poses"),
        .. EachHeld(["Kelm.Shardwell.Tests: catalog rows built as they show", "Kelm.Shardwell.Tests: statues found by id"],
            "Kelm.Shardwell.Data.CatalogDataProvider._categories", "Kelm.Shardwell.Data.CatalogDataProvider._statues"),
        .. EachHeld(["Kelm.Shardwell.Tests: figures read and matched to their statues", Figures], "Kelm.Shardwell.Data.CatalogDataProvider._workItems",
            "Kelm.Shardwell.UI.WorkingCatalogCanvasController._workItems", "Kelm.Shardwell.Data.WorkItem._otherFields", "Kelm.Shardwell.Data.WorkItem._otherContainerFields",
            "Kelm.Shardwell.Data.WorkItem.State"),
        Bounded("Kelm.Shardwell.Data.ResourceLoader._loadedItems", "one per statue of the catalog whose model was loaded, removed when it cannot be had"),
        .. Each("one per figure picture shown, dropped when its last holder lets it go", "Kelm.Shardwell.UI.Controls.WorkItemTextures.ByKey",
            "Kelm.Shardwell.UI.Controls.WorkItemTextures.Pending", "Kelm.Shardwell.UI.Controls.WorkItemTextures.HeldImages", "Kelm.Shardwell.UI.Controls.WorkItemTextures.Held.Keys"),
        Bounded("Marbloom.Play.PlaySession._named", "the files the play command names at its end, its few"),

        // The maths library.
        Held("Kelm.MathLib.Graph`1.vertices", "Kelm.MathLib.Tests: a graph built from its arcs"),
        Held("Kelm.MathLib.Graph`1.arcs", "Kelm.MathLib.Tests: a graph built from its arcs"),
        Bounded("Kelm.MathLib.CacheEx`3.results", "the results of one parameter only, a result for another clearing them"),
        .. Each("_hashLimit points at most, cleared past it", "Kelm.MathLib.Spline._hashPositions", "Kelm.MathLib.SplineD._hashPositions"),
        .. Each("2B + 2 entries, made once", "Kelm.MathLib.Noise3.g", "Kelm.MathLib.Noise3.p"),
        Bounded("Kelm.MathLib.IndexedDeque`1._deque", "the items one owner adds and removes (no framework code makes one)"),

        // The headless stand-ins of the device and the test scripts they are given.
        .. Each(TestScript, "Platform.Device.Android.AndroidDevice.InstalledPackages", "Platform.Device.Android.AndroidDevice.GrantedPermissions",
            "Platform.Device.Android.PluginRecorder._failing", "Platform.Device.Package.BuildSettings.Overrides", "Platform.Engine.ScriptedTouches._axes", "Sharing.screenshotCameras",
            "Kelm.Service.InterstitialsController.adUnitToAd", "Platform.Device.Sdk.AdNetwork.Units"),
        Bounded("Platform.Device.Android.EditTextPlugin.Made", "the boxes not destroyed, each removed when it is", "Platform.Device.Tests: edit boxes made and destroyed",
            "Platform.Device.Tests: edit boxes and web views destroyed, the oldest first"),
        Bounded("Platform.Device.Android.WebViewPlugin.All", "the views not destroyed, each removed when it is", "Platform.Device.Tests: web views made and destroyed",
            "Platform.Device.Tests: edit boxes and web views destroyed, the oldest first"),
        Bounded("Platform.Device.Sdk.FirebaseMessaging.Topics", "one per topic subscribed, once however often, removed when left",
            "Platform.Device.Tests: topics subscribed again and left"),
        Bounded("Platform.Device.Sdk.SocialSdk.Answers", "the initialisations not yet answered, each removed when it is",
            "Platform.Device.Tests: the social SDK initialised again and again", "SocialSdkTests.ACallbackThatThrew_FaultsSettled_AlsoOnceItsAnswerIsGone"),

        // Server notices.
        Bounded("Kelm.Service.ServerNotificationCenter._requested", "one per notice id the server's active lists name, asked once"),
        .. EachHeld(["Kelm.Services.Tests: server notices listed again, all shown before"], "Kelm.Service.ServerNotificationCenter.alreadySeenNotifications",
            "Kelm.Service.ServerNotificationCenter.notifications", "Kelm.Service.ServerNotificationCenter._seen", "Kelm.Service.ServerNotificationCenter._known"),
    ];
}
