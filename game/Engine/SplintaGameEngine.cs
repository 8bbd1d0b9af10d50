using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

/// <summary>
/// The carving session engine of the 3D scene: builds the block around a statue, turns taps into removed
/// pieces, lets unsupported pieces fall, and keeps the progress and per-piece state of the work item.
/// Everything runs on the main thread; events and completions are raised inside the caller's call.
/// </summary>
public sealed partial class SplintaGameEngine : Component, ISceneCore
{
    public const float AllowedOuterOffsetForInnerPiece = 0.05f;
    public const float OffsetForIntersectingPieceCrush = 0.05f;
    public const float EmitterTimeToLive = 4f;
    public const float FallingPiecesTimeToLive = 3f;
    public const float FallingPiecesDestroyTime = 1f;
    public const float TimeHelp = 5f;
    public const float BlinkPeriod = 2f;
    public const float MinProgressForHelp = 0.95f;
    public const float SaveProgressImagePeriod = 2f;
    public const string DefaultLayerName = "Default";
    public const string StatueLayerName = "Statue";

    /// <summary>The cooking options of piece and statue colliders: faster queries, mesh cleaning, vertex welding.</summary>
    const MeshColliderCooking ColliderCooking = (MeshColliderCooking)14;

    [Authored] public bool reTest;
    [Authored] public Camera? _camera;
    [Authored] public Transform? _container;
    [Authored] public Transform? _statue;
    [Authored] public SceneObject? _emitter;
    [Authored] public Transform? _containerPosition;
    [Authored] public Transform? _copyright;
    [Authored] public ParticleSystem? _confetti;
    [Authored] public AtticScene? _atticScene;
    GuiStyle? style;

    SplintaGamePiece?[]? _pieces;
    Bounds[] _pieceBounds = Array.Empty<Bounds>();
    List<int>? _basePieces;
    SplintaGamePiece? _statuePiece;
    List<List<int>>? _commonFaceGraph;
    float _helpEmissionTimer;
    float _maxPieceSize;
    Transform? _tmpObjectsNest;
    float _saveProgressImageTimer;
    CameraControls? camControls;
    float helpEmissionValue;
    [Authored] public float helpEmissionSpeed = 1f;
    bool isEmissionOn;
    ProgressChangedEventHandler? _progressChanged;
    CopyrightClickedEventHandler? _copyrightClicked;
    CompletionHandler? _progressImageSaved;
    WorkItem? _currentWorkItem;
    // Code-made material copies of the session; destroyed when the session is cleared.
    readonly List<Material> _sessionMaterials = new();
    Material? _chipMaterial;
    readonly List<TaskHandle> _fallingTasks = new();

    /// <summary>Removable pieces of the session: the intersecting and the other pieces.</summary>
    public int TotalPiecesToCrush { get; private set; }

    /// <summary>Removable pieces still present.</summary>
    public int PiecesLeft { get; private set; }

    /// <summary>(Total − left) / max(total, 1): exactly 1 when every removable piece is gone; 0 for a block without any.</summary>
    public float Progress => (TotalPiecesToCrush - PiecesLeft) / (float)Math.Max(TotalPiecesToCrush, 1);

    public LoadStatueModelHandler LoadStatueModel { get; set; } = DefaultLoadStatueModelHandler;

    public IAudio? Audio { get; set; }

    public WorkItem? CurrentWorkItem => _currentWorkItem;

    public int Session { get; private set; }

    public event ProgressChangedEventHandler? ProgressChanged { add => _progressChanged += value; remove => _progressChanged -= value; }
    public event CopyrightClickedEventHandler? CopyrightClicked { add => _copyrightClicked += value; remove => _copyrightClicked -= value; }
    public event CompletionHandler? ProgressImageSaved { add => _progressImageSaved += value; remove => _progressImageSaved -= value; }

    /// <summary>The session's pieces array (slot N is the statue); null between sessions.</summary>
    public IReadOnlyList<SplintaGamePiece?>? Pieces => _pieces;
    public IReadOnlyList<int>? BasePieces => _basePieces;
    public IReadOnlyList<IReadOnlyList<int>>? CommonFaceGraph => _commonFaceGraph;
    public Transform? Container => _container;
    public Transform? Statue => _statue;
    public Transform? TmpObjectsNest => _tmpObjectsNest;
    /// <summary>Whether the help glow is on, and its strength.</summary>
    public bool IsHelpEmissionOn => isEmissionOn;
    public float HelpEmissionValue => helpEmissionValue;
    /// <summary>Seconds since the last removal or help reset.</summary>
    public float HelpEmissionTimer => _helpEmissionTimer;

    public static SceneObject? DefaultLoadStatueModelHandler(string identifier) => null;

    public override void OnCreate()
    {
        InitConfetti();
        if (_atticScene is not null && _atticScene.OnlyScene)
        {
            if (EngineHost.Current is { } host) host.TargetFrameRate = 60;
            Init(null);
        }
        else
        {
            if (_containerPosition is not null)
                foreach (var child in _containerPosition.Children.ToArray()) Destroy(child.SceneObject);
            Clear();
        }

        var nest = new SceneObject("Tmp Objects");
        nest.Transform.SetParent(_containerPosition, false);
        nest.Transform.LocalPosition = Vector3.Zero;
        nest.Transform.LocalRotation = Quaternion.Identity;
        nest.Transform.LocalScale = Vector3.One;
        _tmpObjectsNest = nest.Transform;

        ServiceProvider.Register(this);
        MouseController.OnClickEvent += MouseController_OnClickEvent;
    }

    public override void OnDestroyed()
    {
        MouseController.OnClickEvent -= MouseController_OnClickEvent;
        ReleaseSessionMaterials();
    }

    /// <summary>The developer overlay of a workshop running alone: the pieces left on a button that does nothing.</summary>
    public override void OnGui()
    {
        if (_atticScene is null || !_atticScene.OnlyScene) return;
        style ??= new GuiStyle(Gui.Skin.Button) { TextColor = Color.White, FontSize = 30 };
        Gui.Button(new Rect(0, 200, 200, 150), PiecesLeft.ToString(CultureInfo.InvariantCulture) + " Left", style);
    }

    public override void OnUpdate()
    {
        if (reTest)
        {
            SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(_pieces, _statuePiece, AllowedOuterOffsetForInnerPiece,
                out var inner, out _, out _, true);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Retest inner: {0}", inner?.Count ?? 0));
            reTest = false;
        }
        HelpGlowStep();
        ProgressImageTimerStep();
    }

    public WorkItem? CreateWorkItem(CatalogItem? item)
    {
        if (item?.Containers is not { Length: > 0 } containers) return null;
        // One shared generator: seeding per call from the clock would tie the container to the material draw.
        var chosen = containers[EngineRandomStatic.Shared.Range(0, containers.Length)];
        bool slow = _atticScene?.Fps?.IsLowFpsDevice ?? true;
        string lod = slow || string.IsNullOrEmpty(chosen.Lod) ? "500" : chosen.Lod!;
        return new WorkItem(item, StatueMaterials.RandomMaterialName(), chosen.Name ?? "", lod);
    }

    public void StartSession(WorkItem? item, CompletionHandler? completion)
    {
        Session++;
        if (item is null)
        {
            // Nothing to build: the running session still ends whole, and the caller hears that none started.
            Log.Warning("SplintaGameEngine.StartSession: no work item");
            StopSession(_ => completion?.Invoke(null));
            return;
        }
        StopSession(_ =>
        {
            bool built = Init(item);
            if (built) MakeAndSaveProgressImage();
            // A session whose block could not be built completes with nothing, so no caller carves or saves it.
            completion?.Invoke(built ? item : null);
        });
    }

    public void StopSession(CompletionHandler? completion)
    {
        var was = _currentWorkItem;
        MakeAndSaveProgressImage();
        Clear();
        Resources.UnloadUnused();
        completion?.Invoke(was);
    }

    public void Clear()
    {
        _currentWorkItem = null;
        LoadStatue(null);
        LoadContainer(null);
        TotalPiecesToCrush = 0;
        PiecesLeft = 0;
        _pieces = null;
        _pieceBounds = Array.Empty<Bounds>();
        _basePieces = null;
        _statuePiece = null;
        _commonFaceGraph = null;
        // The shell holds every piece of the block it was taken from.
        _blockShell = null;
        if (Exists(_blockShellObject)) _blockShellObject!.GetComponent<MeshFilter>()!.SharedMesh = null;
        ResetConfetti();
        isEmissionOn = false;
        helpEmissionValue = 0f;
        _helpEmissionTimer = 0f;
        foreach (var t in _fallingTasks) t.Stop();
        _fallingTasks.Clear();
        if (_tmpObjectsNest is not null)
            foreach (var child in _tmpObjectsNest.Children.ToArray()) DestroyImmediate(child.SceneObject);
        ReleaseSessionMaterials();
    }

    /// <summary>Builds the block for <paramref name="item"/> (or the preset block without one); false when the item's statue or container could not be made.</summary>
    public bool Init(WorkItem? item)
    {
        if (_currentWorkItem is not null) return true;
        _currentWorkItem = item;
        if (item is not null)
        {
            bool statue = LoadStatue(item), container = LoadContainer(item);
            if (!statue || !container)
            {
                Log.Error("SplintaGameEngine.Init: no block for work item " + item.Identifier);
                Clear();
                return false;
            }
        }

        // Log-only measure of the build time.
        long started = Stopwatch.GetTimestamp();
        List<int>? intersecting = null;
        if (_container is not null)
        {
            int n = _container.ChildCount;
            _pieces = new SplintaGamePiece?[n + 1];
            _maxPieceSize = 0f;
            for (int i = 0; i < n; i++)
            {
                var child = _container.GetChild(i);
                var piece = new SplintaGamePiece(child, i);
                _pieces[i] = piece;
                AddConvexMeshCollider(child.SceneObject, false);
                float size = piece.MeshBounds.Size.Length();
                if (size > _maxPieceSize) _maxPieceSize = size;
            }

            if (_statue is not null)
            {
                _statuePiece = new SplintaGamePiece(_statue, n);
                var collider = AddMeshCollider(_statue.SceneObject, false);
                if (collider is not null) collider.Convex = false;
                SplintaGameAlgorithms.CullPiecesRelativeToBaseSpanish(_pieces, _statuePiece, AllowedOuterOffsetForInnerPiece,
                    out var inner, out intersecting, out var other, false);
                inner ??= new(); intersecting ??= new(); other ??= new();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "SplintaGameEngine.Init: inner {0} intersecting {1} other {2}",
                    inner.Count, intersecting.Count, other.Count));
                foreach (var i in inner) _pieces[i]!.Transform!.SceneObject.SetActive(false);
                TotalPiecesToCrush = PiecesLeft = intersecting.Count + other.Count;
            }

            _basePieces = SplintaGameAlgorithms.FindFloorPeaces(_pieces) ?? new List<int>();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SplintaGameEngine.Init: floor (without statue) {0}", _basePieces.Count));
            _commonFaceGraph = SplintaGameAlgorithms.BuildCommonFaceGraph_ByPlanes(_pieces);

            if (_statuePiece is not null && intersecting is not null)
            {
                _pieces[n] = _statuePiece;
                _basePieces.Add(n);
                _commonFaceGraph[n] = new List<int>(intersecting);
                foreach (var i in intersecting) _commonFaceGraph[i].Add(n);
            }

            // Pieces stay put while present, so their renderer boxes are taken once for the tap test.
            _pieceBounds = new Bounds[_pieces.Length];
            for (int i = 0; i < n; i++)
                _pieceBounds[i] = _pieces[i]!.Transform!.SceneObject.GetComponent<MeshRenderer>()?.WorldBounds ?? default;
        }
        double seconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds / 1000.0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SplintaGameEngine.Init: time {0}", (float)seconds));

        if (item is not null)
        {
            ApplyMaterial(item.Material);
            RestoreState(item);
            item.Progress = Progress;
        }
        if (Progress >= 1f) ResetConfetti();

        if (camControls is null && _camera is not null) camControls = _camera.GetComponent<CameraControls>();
        camControls?.SetPositionRotation(camControls.StartCameraPosition, camControls.StartCameraRotation);
        return true;
    }

    /// <summary>
    /// Applies a saved state: only a state with one bit per slot is trusted (another length belongs to another
    /// block and would remove the wrong pieces), and the statue slot is never switched off by it. A figure that
    /// cannot be resumed starts fresh, its stored copy kept aside first.
    /// </summary>
    void RestoreState(WorkItem item)
    {
        if (_pieces is null) return;
        if (item.State is null)
        {
            // A figure never carved has no state yet; one with progress and none cannot be resumed.
            if (item.Progress > 0f)
                StartsFresh(item, string.Format(CultureInfo.InvariantCulture, "work item {0} at {1} has no saved state; it starts fresh",
                    item.Identifier, item.Progress.ToString("G7", CultureInfo.InvariantCulture)));
            return;
        }
        if (item.State.Length != _pieces.Length)
        {
            StartsFresh(item, string.Format(CultureInfo.InvariantCulture, "saved state of {0} bits does not fit {1} slots; work item {2} starts fresh",
                item.State.Length, _pieces.Length, item.Identifier));
            item.State = null;
            return;
        }
        int statueSlot = _statuePiece is not null ? _pieces.Length - 1 : -1;
        var removed = new List<int>();
        for (int i = 0; i < item.State.Length; i++)
            if (!item.State[i] && i != statueSlot) removed.Add(i);
        if (statueSlot >= 0) item.State[statueSlot] = true;
        DisablePieces(removed);
    }

    /// <summary>Logs why the figure starts fresh and where its stored copy is kept, made before the first save.</summary>
    static void StartsFresh(WorkItem item, string why)
    {
        string kept;
        try
        {
            kept = LocalCatalogLoader.KeepStoredCopy(item) is { } path ? "its stored copy is kept as " + path : "it has no stored copy";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            kept = "its stored copy cannot be kept aside (" + e.Message + "), so no save writes over it";
        }
        Log.Warning("SplintaGameEngine.Init: " + why + "; " + kept);
    }

    public bool LoadStatue(WorkItem? item)
    {
        if (_statue is not null)
        {
            DestroyImmediate(_statue.SceneObject);
            _statue = null;
        }
        if (item is null) return true;
        var template = LoadStatueModel(item.SourceItemIdentifier);
        if (!Exists(template))
        {
            Log.Error("SplintaGameEngine.LoadStatue: no model for " + item.SourceItemIdentifier);
            return false;
        }
        _statue = PlaceUnderAnchor(Instantiate(template!, _containerPosition));
        return true;
    }

    public bool LoadContainer(WorkItem? item)
    {
        if (_container is not null)
        {
            DestroyImmediate(_container.SceneObject);
            _container = null;
        }
        if (item is null) return true;
        var path = ContainerPath(item.Container);
        var template = path is null ? null : Resources.Load<SceneObject>(path);
        if (template is null)
        {
            Log.Error("SplintaGameEngine.LoadContainer: no container " + (path ?? "(bad name)"));
            return false;
        }
        _container = PlaceUnderAnchor(Instantiate(template, _containerPosition));
        return true;
    }

    /// <summary>"Containers/&lt;Name&gt;" for lod "500" (or a missing lod), else "Containers/&lt;Name&gt;.&lt;Lod&gt;"; null for names that are no plain identifiers.</summary>
    public static string? ContainerPath(ItemContainer container)
    {
        var lod = string.IsNullOrEmpty(container.Lod) ? "500" : container.Lod;
        if (!IsPlainName(container.Name) || !IsPlainName(lod)) return null;
        return lod == "500" ? "Containers/" + container.Name : "Containers/" + container.Name + "." + lod;
    }

    static bool IsPlainName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    static Transform PlaceUnderAnchor(SceneObject clone)
    {
        var t = clone.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        return t;
    }

    /// <summary>Applies the named statue material; an unknown name is refused (logged) and changes nothing.</summary>
    public void ApplyMaterial(string? name)
    {
        var material = StatueMaterials.LoadMaterial(name);
        if (material is null)
        {
            Log.Warning("SplintaGameEngine.ApplyMaterial: unknown material " + (name ?? "(none)"));
            return;
        }
        ApplyMaterial(material);
    }

    /// <summary>One copy shared by every piece of the block; a second, separate copy on the statue.</summary>
    public void ApplyMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (_container is not null)
        {
            var shared = material.Copy();
            _sessionMaterials.Add(shared);
            foreach (var child in _container.Children)
            {
                var r = child.SceneObject.GetComponent<MeshRenderer>();
                if (r is not null) r.SharedMaterial = shared;
            }
        }
        if (_statue is not null)
        {
            var own = material.Copy();
            _sessionMaterials.Add(own);
            var r = _statue.SceneObject.GetComponent<MeshRenderer>();
            if (r is not null) r.SharedMaterial = own;
        }
    }

    void ReleaseSessionMaterials()
    {
        foreach (var m in _sessionMaterials) DestroyImmediate(m);
        _sessionMaterials.Clear();
        _chipMaterial = null;
    }

    public static T? AddCollider<T>(SceneObject obj, bool replace) where T : Collider, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        var existing = obj.GetComponent<Collider>();
        if (existing is not null)
        {
            if (!replace) return null;
            DestroyImmediate(existing);
        }
        return obj.AddComponent<T>();
    }

    public static MeshCollider? AddMeshCollider(SceneObject obj, bool replace)
    {
        var c = AddCollider<MeshCollider>(obj, replace);
        if (c is null) return null;
        c.SharedMesh = obj.GetComponent<MeshFilter>()?.SharedMesh;
        c.Cooking = ColliderCooking;
        return c;
    }

    public static MeshCollider? AddConvexMeshCollider(SceneObject obj, bool replace)
    {
        var c = AddMeshCollider(obj, replace);
        if (c is not null) c.Convex = true;
        return c;
    }
}
