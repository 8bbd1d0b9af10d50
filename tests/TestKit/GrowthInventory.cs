/*
 * Declares, as plain data, which growth test or which fixed limit answers for the cost of each
 * listed reader and collection. Nothing is read or measured here: a table row passes its strings
 * through Held or Bounded, which pack them into an Entry, and the finished arrays are then looked
 * up by text. Readers is keyed by code path and Named by structure, so one piece of code can stand
 * in both, as the media documents of GalleryProvider.cs do. The string constants shared between
 * rows keep a repeated test name or reason the same wherever it is used. Since the links to tests
 * and limits are strings, the compiler does not follow a rename, and the text here must be changed
 * along with it.
 */
namespace TestKit;

/// <summary>
/// What can grow, and what holds its cost at n and 4n: every reader of outside bytes (each row of docs/limits.md, by
/// its first cell) and every field of a collection type the framework keeps (<see cref="Kept"/>). An entry names the
/// growth rows ("Project: row", a <c>GrowthTests.CostGrowsLinearly</c> row of that test project) or the named tests
/// ("Class.Method") that hold its cost, or says why none is needed (<see cref="Entry.Bound"/>): there is no entry for
/// what grows unbounded. <c>GrowthInventoryTests</c> fails for a limits row or a kept field without an entry, for an
/// entry naming no such row or field, for one with neither rows nor a reason, and for one naming a row or test that no
/// longer exists.
/// </summary>
public static partial class GrowthInventory
{
    /// <summary>
    /// What is the key and is matched as text, so its punctuation and bracketed notes count. HeldBy
    /// mixes two kinds of name: "Platform.Engine.Tests: tasks that end in one frame" is a growth
    /// row, "CappedReadTests.AFileOfATrueLength_IsReadIntoOneBufferOfThatLength" a test method.
    /// Both contain dots, so the colon and space after the project tell them apart, not the dot. A
    /// null Bound means that no limit is claimed and the names alone carry the entry; an empty
    /// HeldBy is valid beside a Bound. Record equality compares the HeldBy arrays by reference, so
    /// two entries of equal text are not equal; compare What instead.
    /// </summary>
    public sealed record Entry(string What, string[] HeldBy, string? Bound = null);

    /// <summary>
    /// Builds an entry that rests on tests alone: the params array becomes HeldBy and Bound keeps
    /// its null default. For example,
    /// Held("platform/Engine/Resources/Formats/MaterialFormat.cs:Header.Read", JsonRead) gives one
    /// name in HeldBy and no reason. Calling it with just the first argument still compiles and
    /// gives an empty array with a null Bound, the entry with neither rows nor a reason that the
    /// inventory does not admit. Every string after the first is taken as a test or row name, so a
    /// sentence giving a limit must go through Bounded instead.
    /// </summary>
    static Entry Held(string what, params string[] by) => new(what, by);
    /// <summary>
    /// Builds an entry that rests on a stated limit, with tests as optional support. The reason
    /// comes second here but third in the record, because a params array has to be last; the body
    /// puts them back in order. CatalogItem.cs:RequiredIdentifier shows the full form: "128
    /// characters at most" becomes Bound and the CatalogRecordTests name becomes the one item of
    /// HeldBy. With no names given, HeldBy is empty, not null, so it can be walked without a check.
    /// All parameters are strings, so a test name put second compiles and is silently stored as the
    /// reason.
    /// </summary>
    static Entry Bounded(string what, string why, params string[] by) => new(what, by, why);

    // A body or file read whole: buffers growing by half, or one buffer of a told length.
    const string ReadWhole = "CappedReadTests.ASourceOfUnknownLengthWithinTheCap_IsReadWhole_ForLittleMoreThanTwiceWhatItKeeps";
    /// <summary>
    /// Stands for the case where the length is known before reading, as with a stored file, while
    /// ReadWhole stands for a body whose length is not known. An entry that can meet both cases
    /// names both, as LoadTextFromStreamingAssets does. This constant covers the reading alone:
    /// where the bytes are then parsed, a second name holds that cost, as in Preferences.cs:Load,
    /// which adds JsonRead, or BidiDataFile.cs:Read, which adds the row for bidi text. When a
    /// reader changes from a file to a network body, or gains a parsing step, the names in its
    /// entry need to change with it.
    /// </summary>
    const string ReadTold = "CappedReadTests.AFileOfATrueLength_IsReadIntoOneBufferOfThatLength";
    // What a JSON document becomes, in both models.
    const string JsonRead = "Platform.Engine.Tests: a JSON document of many values, in both models";
    /// <summary>
    /// A reason, not a test name, so it belongs in the second argument of Bounded; passed to Held
    /// it would be stored as the name of a test. It is true of a reader only while the bytes go on
    /// to their destination and are not collected. The choice is made for each path and not for
    /// each source file: in DownloadFile.cs, LoadRoutine has this reason, while ReadDocument, which
    /// keeps what it reads, is held by ReadTold. A path changed to gather its body in memory has to
    /// move from Bounded to Held with a test of that reading.
    /// </summary>
    const string Streamed = "copied through a fixed buffer as it streams, up to its cap: nothing kept grows with the body";
    /// <summary>
    /// Also a reason for Bounded, used for steps that decide whether to read and do not read the
    /// content themselves. Such a step has its own entry beside that of the reading it guards:
    /// RawLoaderImpl.cs:__loadDataInternal is listed once for the header and levels it reads and
    /// again, with LodResourceLoaderHelper.InItsStoredFolder in brackets, for the check of the
    /// path. The bracketed text keeps the two keys different. The reason depends on order: if a
    /// check came to need the content first, its work would grow with the input and the entry would
    /// need a test or a numeric limit.
    /// </summary>
    const string Checked = "a check of a length, a name or a path before reading: no work grows with the input";

    /// <summary>One entry for each row of docs/limits.md, named by its first cell.</summary>
    public static readonly Entry[] Readers =
    [
        Bounded("core/Network/DownloadFile.cs:LoadRoutine", Streamed),
        Held("core/Network/DownloadFile.cs:ReadDocument", ReadTold),
        Held("platform/Engine/Storage/CappedRead.cs:ToMemory, ReadAll, ReadAllAsync, ReadFile", ReadWhole, ReadTold, "CappedReadTests.AToldLengthPresizesAtMostFourMebibytes_AndTheBufferGrowsAsBytesCome"),
        Held("core/Network/BaseConnectionPool.cs:Run", ReadWhole),
        Held("core/Files/Utils.Streaming.cs:LoadTextFromStreamingAssets, LoadBinaryFromStreamingAssets", ReadWhole, ReadTold),
        Held("platform/Device/Package/UrlReader.cs:Start", ReadWhole),
        Held("platform/Device/Package/AppPackage.cs:Read, Exists", ReadWhole),
        Held("platform/Device/Android/SharedPreferences.cs:Load", ReadTold, JsonRead),
        Held("platform/Engine/Storage/Resources.cs:LoadWith", ReadTold),
        Held("platform/Engine/Storage/Preferences.cs:Load", ReadTold, JsonRead),
        Held("platform/Engine/Web/WebRequest.cs:RunAsync, DownloadHandler.Admit", ReadWhole, "CappedReadTests.AToldLengthPresizesAtMostFourMebibytes_AndTheBufferGrowsAsBytesCome"),
        Held("platform/Engine/Web/LegacyWebLoader.cs:Start", ReadWhole),
        Held("resources/Web/WebFetch.cs:Start (http, from TextureLoader.Load)", ReadWhole),
        Held("resources/Web/WebFetch.cs:Start (http, from LoadManager.Run, TextureLoader.LoadFromBundle)", ReadWhole),
        Held("resources/Web/WebRequestQueue.cs:BeginFetch, TakeDecodeBudget", "Kelm.Resources.Tests: requests running in a web queue, ending first to last",
            "Kelm.Resources.Tests: requests waiting for a fetch place, stopped with their queue"),
        Held("resources/Web/WebFetch.cs:ReadFile (\"file://\")", ReadTold),
        Bounded("resources/Loading/LodResourceLoader.Sources.cs:Download", Streamed),
        Bounded("resources/Textures/RawLoaderImpl.cs:__loadDataInternal", "a header and the levels it places, each read once into its own buffer"),
        Bounded("resources/TextureFiles/LevelReader.cs:ReadLevel (DDS and PVR files)", "one level read into one buffer of its pixels"),
        Bounded("resources/Textures/RawLoaderImpl.cs:__loadDataInternal (LodResourceLoaderHelper.InItsStoredFolder)", Checked),
        Bounded("resources/Network/RemoteFile.cs:Download, ReadAsyncCallback", Streamed),
        Bounded("resources/Network/RemoteFile.cs:ReadValidator, WriteValidator", "1 KiB at most"),
        Held("platform/Engine/Bundles/AssetBundleLoading.cs:OpenFromUrl (http)", ReadWhole),
        Held("platform/Engine/Bundles/AssetBundleLoading.cs:OpenFile", ReadTold),
        Bounded("platform/Engine/Bundles/AssetBundle.cs:OpenArchive", "1024 entries at most, each listed once"),
        Bounded("platform/Engine/Bundles/AssetBundle.cs:ReadEntry", "one entry inflated into one buffer of its declared length"),
        Bounded("platform/Engine/Bundles/AssetBundle.cs:CheckDirectory", "1024 entries and 2 MiB at most, read once"),
        Bounded("platform/Engine/Bundles/AssetBundle.cs:Decode", "16 entries deep at most"),
        Bounded("platform/Engine/Bundles/AssetBundle.cs:Decode (across bundles)", "16 entries deep at most"),
        Bounded("platform/Engine/Bundles/AssetBundle.cs:Decode (the bundle's budget)", "one share a decoded file, at most 1024 entries a bundle"),
        Held("platform/Engine/Resources/Formats/DecodeBudget.cs (MeshFormat, TemplateFormat, DataAssetFormat, MaterialFormat, FieldCodec, TextureFormat)", "Platform.Engine.Tests: a component type name that names no type", JsonRead),
        Bounded("platform/Engine/Resources/Formats/TemplateFormat.cs:ReadObject", "64 deep at most"),
        Held("platform/Engine/Resources/Formats/MaterialFormat.cs:Header.Read", JsonRead),
        Bounded("platform/Engine/Bundles/AssetBundleManager.cs:DownloadTask", Streamed),
        Held("platform/Engine/Bundles/AssetBundleManager.cs:ReadPlainFolder; game/Data/ResourceLoader.cs (the app's reader, through Utils.LoadTextFromStreamingAssets)", ReadTold, JsonRead),
        Bounded("core/Network/StoredEtag.cs:IsStorable, Read", "1 KiB at most"),
        Held("game/Catalog/RemoteCatalogLoader.cs:RequestCatalog", ReadWhole, JsonRead),
        Held("game/Catalog/RemoteCatalogLoader.cs:LoadLocalCatalog", ReadTold, JsonRead),
        Held("game/Data/CatalogDocument.cs:Read", "Kelm.Shardwell.Tests: catalog rows built as they show", "Kelm.Shardwell.Tests: statues found by id"),
        Held("game/Catalog/LocalCatalogLoader.cs:LoadWorkItems", "Kelm.Shardwell.Tests: figures read and matched to their statues", "Kelm.Shardwell.Tests: figures kept across a catalog reload"),
        Bounded("game/Catalog/LocalCatalogLoader.cs:KeepStoredCopy", "one file copied, 1 MiB at most"),
        Bounded("game/Catalog/LocalCatalogLoader.cs:SaveWorkItem", "one file written, 1 MiB at most"),
        Held("game/Engine/SplintaGameEngine.Pictures.cs:LoadTexture", ReadTold, "Platform.Engine.Tests: an icon-wrapped picture's text chunk"),
        Held("core/Apps/AppIds.cs:Refresh", ReadWhole, JsonRead),
        Held("core/Apps/AppIds.cs:AppIds()", ReadTold, JsonRead),
        Held("core/Localization/LocalizationExperimentMapper.cs:ctor", ReadWhole, JsonRead),
        Held("core/Localization/LocalizationExperimentMapper.cs:ReadLocalCopy", ReadTold, JsonRead),
        Bounded("core/Localization/LocalizationExperimentMapper.cs:Parse", "64 experiments at most"),
        Bounded("resources/Loaders/AssetBundleLoader.cs:AppendToLogFile", "a line appended, 4096 characters at most"),
        Held("services/Downloads/CheckedDownload.cs:Load", ReadWhole, JsonRead),
        Bounded("services/Downloads/CheckedDownload.cs:SameBytes", "two files compared in fixed buffers, 1 MiB at most"),
        Held("services/Config/RemoteConfig.cs:PreferenceOf", "Kelm.Services.Tests: configuration keys asked with their draws kept"),
        Bounded("services/Config/RemoteConfig.Links.cs:HandleOpenedByURL", "64 links at most"),
        Bounded("core/Links/OpenURLManager.cs:OnOpenedByURL", "64 links waiting and 64 not taken at most"),
        Held("services/Config/RemoteConfig.cs:LoadConfig", ReadTold, JsonRead),
        Held("services/Rating/RateNotificationCenter.Files.cs:ReadObject", ReadTold, JsonRead),
        Held("services/Notices/ServerNotificationCenter.cs:Document", ReadWhole, JsonRead),
        Held("services/Notices/ServerNotificationCenter.Files.cs:ReadObject", ReadTold, JsonRead),
        Held("services/Notices/ServerNotificationCenter.Files.cs:LoadAlreadySeen", ReadTold, JsonRead),
        Held("services/Notifications/NotificationScript.LocalNotifications.cs", ReadTold, JsonRead),
        Held("services/Text/BidiDataFile.cs:Read", ReadTold, "Kelm.Services.Tests: bidi text of alternating runs"),
        Held("content/Gallery/StagedDownload.cs:Start", ReadWhole, "Kelm.Content.Tests: a gallery folder's media list read", "Kelm.Content.Tests: a news feed merged into the items held"),
        Held("content/Gallery/GalleryProvider.cs:RequestMediaData", ReadWhole, JsonRead),
        Bounded("content/Gallery/GalleryProvider.cs:Keep", "256 documents at most"),
        Bounded("content/Gallery/GalleryProvider.cs: attachment download", Streamed),
        Bounded("content/Gallery/GalleryProvider.cs, StagedDownload.DropOversized", Checked),
        Bounded("content/Gallery/GalleryProvider.cs:IsViewAnswer, IsDocument", Checked),
        Held("content/NewsFeed/NewsFeedLoader.cs:Load", ReadWhole, JsonRead),
        Held("content/NewsFeed/NewsFeedLoader.cs:LoadFromFile", ReadTold, JsonRead),
        Held("content/NewsFeed/NewsFeedLoader.cs:ParseData", "Kelm.Content.Tests: a news feed merged into the items held"),
        Bounded("content/NewsFeed/NewsFeedLoader.cs:CreateNewsFeedItemFile", "one copy compared, 8 MiB at most"),
        Held("content/NewsFeed/NewsFeedLoader.cs:LoadIDs", ReadTold, "Kelm.Content.Tests: a news feed merged into the items held"),
        Held("content/GraphQL/Query.cs:LoadRoutine, LoadRoutineCached", ReadWhole, JsonRead),
        Bounded("content/GraphQL/QueryCache.cs:SaveResponse", "64 answers at most"),
        Held("content/GraphQL/QueryCache.cs:LoadResponse", ReadTold, JsonRead),
        Held("views/Help/FAQProvider.cs:PrepareFAQ", ReadWhole, "Kelm.Views.Tests: FAQ read"),
        Held("views/Help/FAQProvider.cs:LoadFAQ", ReadTold, "Kelm.Views.Tests: FAQ read"),
        Held("views/Help/FAQProvider.cs:ReadQuestions", "Kelm.Views.Tests: FAQ read"),
        Held("platform/Engine/Rendering/PngCodec.cs:TryDecode", "Platform.Engine.Tests: an icon-wrapped picture's text chunk"),
        Held("platform/Engine/Rendering/PngCodec.cs:ChunksWithinCap (from TryDecode)", "Platform.Engine.Tests: an icon-wrapped picture's text chunk"),
        Held("platform/Engine/Storage/Json.cs:Read (Json.Deserialize, JSONNode.Parse: every JSON document, whatever path it came by)", JsonRead, "Platform.Engine.Tests: a JSON document written"),
        Bounded("platform/Engine/Storage/Json.cs:ReadOptions; platform/Engine/Resources/Formats/MaterialFormat.cs:Options (every JSON document and JSON resource file)", "256 deep at most"),
        Held("views/Web/LocalHtmlWebViewExtensions.cs:ReadTextLocalHtmlResource", ReadTold),
        Held("platform/Engine/Video/MoviePlayer.cs:Download", "MoviePlayerTests.DownloadingAClip_CostsLittleMoreThanTheFileAndItsFrames"),
        Held("platform/Engine/Video/VideoPlayer.cs:ReadUrl, ReadFile", ReadTold),
        Held("platform/Device/Android/AndroidDevice.cs:ReadPackedUrl", ReadWhole),
        Held("platform/Engine/Video/VideoClip.cs:Read", "VideoPlayerTests.ReadingAClip_DecodesEachFrameStraightIntoItsTexture"),
        Bounded("resources/Loading/LodResourceLoaderHelper.cs:InFolder", Checked),
        Bounded("platform/Engine/Video/MoviePlayer.cs:History", "MaxPlayed (32) records, the newest; a clip dropped when its movie ends", "Platform.Engine.Tests: movies played one after another"),
        Held("views/Search/SearchIndex.cs:AddPhrase, Query", "SearchIndexTests.One_long_item_or_query_costs_the_index_a_bounded_amount_and_answers_as_its_cut_does", "Kelm.Views.Tests: a deep chain of search groups walked whole"),
        Held("views/Search/SearchResultsTab.cs:TakeExternal", "Kelm.Views.Tests: one delivery of external search results"),
        Held("services/Notifications/NotificationScript.cs:OnRemotePushAccepted", JsonRead),
        Held("services/Notifications/NotificationScript.cs:Pool", "Kelm.Services.Tests: pooled pushes delivered"),
        Bounded("resources/Web/TextureLoader.cs:Load", "a header's sides, checked before decoding"),
        Bounded("content/Gallery/CacheFileName.cs:For", "200 characters at most"),
        Bounded("game/Data/CatalogItem.cs:RequiredIdentifier", "128 characters at most", "CatalogRecordTests.AnIdPastTheCap_IsRefusedWithALine_TheRestRead"),
        Bounded("views/Ads/AdsPanel.cs:UpdateRemoteConfigParameters", "one number"),
    ];

    /// <summary>
    /// The sets, maps, caches and tables that are more than one field (a structure of several, or a queue of another
    /// type), named by what they are.
    /// </summary>
    public static readonly Entry[] Named =
    [
        Held("platform/Engine/Core/OrderedSet.cs (the scene's roots)", "Platform.Engine.Tests: creating and destroying roots", "Platform.Engine.Tests: creating and destroying roots, the last first",
            "Platform.Engine.Tests: creating and destroying roots, shuffled", "Platform.Engine.Tests: roots moved under a holder and back, in order",
            "Platform.Engine.Tests: roots moved under a holder and back, in reverse", "Platform.Engine.Tests: roots moved under a holder and back, shuffled"),
        Held("platform/Engine/Core/Tasks.cs (the task table and its waiters)", "Platform.Engine.Tests: tasks that end in one frame", "Platform.Engine.Tests: a chain of tasks each waiting on the one before",
            "Platform.Engine.Tests: waits given up on a task that runs on", "Platform.Engine.Tests: owners destroyed after their tasks ended", "Platform.Engine.Tests: destroying a parent of behaviours that run tasks"),
        Held("platform/Engine/Storage/JSONNode.cs (JSONObject's members)", "Platform.Engine.Tests: a JSON object's members removed front to back",
            "Platform.Engine.Tests: a JSON object's members removed shuffled, read by position on the way", JsonRead),
        Held("content/Gallery/GalleryProvider.cs (a folder's media ids)", "Kelm.Content.Tests: a gallery folder's media list read"),
        Bounded("content/Gallery/GalleryProvider.cs (media documents kept)", "256 documents and 16 Mi UTF-16 units at most",
            "GalleryProviderTests.MediaData_DocumentsLetGo_AreKeptUpToACount_TheLeastRecentlyAskedGoingFirst"),
        Held("content/NewsFeed/NewsFeedProvider.cs (items, read and seen ids)", "Kelm.Content.Tests: a news feed merged into the items held"),
        Bounded("core/Links/OpenURLManager.cs (launch links)", "64 waiting and 64 not taken at most",
            "OpenURLManagerTests.LinksWaitingForTheFirstSubscriber_AreKeptOnceEach_TheNewestUpToTheCap"),
        Bounded("content/GraphQL/QueryCache.cs (the requests cache)", "MaxAnswers 64 at most",
            "QueryCacheTests.TheCache_KeepsTheNewestAnswers_DroppingTheOldestWithTheirTags"),
        Held("core/Network/DownloadFile.cs (the download queue, a BackgroundWorkQueue)", "Kelm.Core.Tests: works of the background queue run"),
        Held("core/Localization/StringList.cs (a strings table)", "Kelm.Core.Tests: a strings table read", "Kelm.Core.Tests: a strings table written"),
        Held("services/Config/RemoteConfig.cs (keys and their draws)", "Kelm.Services.Tests: configuration keys asked with their draws kept"),
        Held("views/Search/SearchIndex.cs (the index)", "Kelm.Views.Tests: a deep chain of search groups walked whole", "Kelm.Views.Tests: one delivery of external search results"),
        Held("platform/Device/Haptics/Haptics.cs (the record of impacts, a RecentLog)", "Platform.Device.Tests: haptic impacts of a long carving"),
        Held("platform/Engine/Effects/ParticleSystem.cs (a system's record, a RecentLog)", "Platform.Engine.Tests: a particle system's rate set each frame"),
        Held("platform/Device/Android/WebViewPlugin.cs (a view's scripts, a RecentLog)", "Platform.Device.Tests: scripts run on one web view"),
        Held("platform/Device/Sdk/Messaging.cs (the record of topic calls, a RecentLog)", "Platform.Device.Tests: topics subscribed again and left"),
        Held("platform/Device/Sdk/SocialSdk.cs (the record of initialisation callbacks, a RecentLog)", "Platform.Device.Tests: the social SDK initialised again and again"),
        Held("game (catalog rows, statues by id, figures)", "Kelm.Shardwell.Tests: catalog rows built as they show", "Kelm.Shardwell.Tests: statues found by id",
            "Kelm.Shardwell.Tests: figures kept across a catalog reload", "Kelm.Shardwell.Tests: a long catalog list moved at its end"),
        Held("ui/Text/TagProcessing.cs (a label's tags, its links)", "Kelm.Interface.Tests: tags left open to the end of a long text", LabelLinks),

        Held("resources/Web/WebRequestQueue.cs (the running requests, found by value)", "Kelm.Resources.Tests: requests for one address, each with its own answer",
            "Kelm.Resources.Tests: one request asked many times"),
    ];
}
