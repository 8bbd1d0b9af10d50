using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelm;
using Kelm.MathLib;
using Kelm.Shardwell.Data;
using Kelm.Shardwell.Logic;
using Platform.Engine;

/// <summary>
/// The engine's pictures and effects: progress images of the work item, the share screenshot with its
/// watermark, catalog and work-item textures, the help glow on the remaining pieces and the confetti.
/// </summary>
public sealed partial class SplintaGameEngine
{
    public const int ProgressImageSize = 256;
    /// <summary>The longest side of any picture the app makes: its screenshots of a 1080 × 1920 screen, either way up.</summary>
    public const int LargestPictureSide = 1920;
    public const string ProgressImagesFolder = "ProgressImages";
    public const string PreviewResourcesFolder = "Preview/";
    public const string WatermarkResourcePath = "Textures/watermark";
    public const float ConfettiNearlyDoneRate = 10f;
    public const float ConfettiBurstRate = 3000f;
    public const float ConfettiAfterBurstRate = 100f;
    public const float ConfettiBurstSeconds = 1f;
    const string EmissionKeyword = "_EMISSION";
    const string EmissionColorName = "_EmissionColor";

    /// <summary>The camera pose of a catalog item's progress images.</summary>
    public readonly record struct ScreenshotSettings(Vector3 CameraPosition, Quaternion CameraRotation, float CameraFov)
    {
        /// <summary>
        /// Reads "px py pz qx qy qz qw fov": blanks separate the eight numbers, commas and round brackets are
        /// ignored. Numbers use a point as decimal separator whatever the device's culture. Numbers that make no pose
        /// are refused as well: a position that is not finite or lies past <see cref="MaxDistance"/>, a rotation that
        /// is not finite or has no length, a field of view outside (0°, 180°).
        /// </summary>
        public static bool Parse(string? text, out ScreenshotSettings? settings)
        {
            settings = null;
            if (string.IsNullOrEmpty(text)) return false;
            var cleaned = text.Replace(",", "").Replace("(", "").Replace(")", "");
            var parts = cleaned.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 8) return false;
            Span<float> v = stackalloc float[8];
            for (int i = 0; i < 8; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return false;
            for (int i = 0; i < 3; i++)
                if (!(Math.Abs(v[i]) <= MaxDistance)) return false;
            double norm = 0;
            for (int i = 3; i < 7; i++)
            {
                if (!float.IsFinite(v[i])) return false;
                norm += (double)v[i] * v[i];
            }
            if (!(norm >= 1e-6) || !(v[7] > 0f && v[7] < 180f)) return false;
            settings = new ScreenshotSettings(new Vector3(v[0], v[1], v[2]), new Quaternion(v[3], v[4], v[5], v[6]), v[7]);
            return true;
        }

        /// <summary>Farthest a camera may stand from the statue's origin on any axis: the scenes measure some units.</summary>
        public const float MaxDistance = 10_000f;
    }

    [Authored] public float progressLimit = 0.3f;
    SceneObject? camGo;
    BlockShell? _blockShell;
    SceneObject? _blockShellObject;
    ScenicAnimatedFloat? _confettiEmission;
    readonly List<TaskHandle> _winTasks = new();
    float prevValue;
    WorkItem? _badSettingsLogged;

    /// <summary>The off-screen camera's object, made on the first render and kept inactive between renders.</summary>
    public SceneObject? ScreenshotCameraObject => camGo;
    /// <summary>The confetti emission the engine asked for last.</summary>
    public float ConfettiEmission => _confettiEmission?.Value ?? _confetti?.EmissionRate ?? 0f;

    /// <summary>The layer that progress images see; defined on first use when the project has not named it.</summary>
    public static int StatueLayer
    {
        get
        {
            int layer = Layers.NameToLayer(StatueLayerName);
            if (layer >= 0) return layer;
            for (int i = 8; i < 32; i++)
                if (Layers.LayerToName(i).Length == 0) return Layers.Define(i, StatueLayerName);
            throw new InvalidOperationException("no free layer for " + StatueLayerName);
        }
    }

    // ---- progress images ----

    /// <summary>Adds the frame time to the image timer and writes an image when more than the period has passed.</summary>
    void ProgressImageTimerStep()
    {
        _saveProgressImageTimer += Time.DeltaTime;
        if (_saveProgressImageTimer > SaveProgressImagePeriod)
        {
            _saveProgressImageTimer = 0f;
            MakeAndSaveProgressImage();
        }
    }

    /// <summary>Writes the current work item's progress image, then raises <c>ProgressImageSaved</c>.</summary>
    public void MakeAndSaveProgressImage()
    {
        var item = _currentWorkItem;
        if (item is null) return;
        var text = item.SourceItem?.ScreenshotSettings;
        if (!ScreenshotSettings.Parse(text, out var settings) && !ReferenceEquals(_badSettingsLogged, item))
        {
            // The work is saved on the event, so a bad pose falls back to the default view instead of skipping it.
            _badSettingsLogged = item;
            // The text comes from the downloaded catalog and may be long: the line takes it cut.
            Log.Warning("SplintaGameEngine.MakeAndSaveProgressImage: screenshot settings \"" + Kelm.NativeLog.ForLog(text) + "\" of " +
                        item.SourceItemIdentifier + " do not parse as a camera pose; the default view is used");
        }
        if (item.Progress < progressLimit) settings = null;

        var image = MakeScreehshot(false, true, settings);
        var path = CombineProgressImagePath(item);
        if (image is not null)
        {
            if (path is not null) SaveTexture(image, path);
            DestroyImmediate(image);
        }
        // Raised even after a failed write (logged by the write): the work-item saves hang on it.
        _progressImageSaved.RaiseEach(listener => listener(item), "SplintaGameEngine");
    }

    /// <summary>
    /// Renders the scene once through the off-screen camera: at screen size with the main camera's background,
    /// or block and statue alone on transparent black; for a preview 256 × 256 from the given pose (or, without
    /// one, from the nearest orbit distance on the current line of sight). The help glow never shows.
    /// </summary>
    public Texture2D? MakeScreehshot(bool withBackground, bool forPreview, ScreenshotSettings? settings)
    {
        if (_camera is null || !Exists(_camera))
        {
            Log.Warning("SplintaGameEngine.MakeScreehshot: no camera");
            return null;
        }
        if (camControls is null) camControls = _camera.GetComponent<CameraControls>();

        var main = _camera;
        if (!Exists(camGo))
        {
            camGo = Instantiate(main.SceneObject);
            camGo.Name = "ScreenshotCamera";
            // The clone is no main camera and must not drive the orbit gestures a second time.
            camGo.Tag = "Untagged";
            var cloneControls = camGo.GetComponent<CameraControls>();
            if (cloneControls is not null) cloneControls.Enabled = false;
        }
        var go = camGo!;
        go.SetActive(true);
        var cam = go.GetComponent<Camera>()!;
        var t = go.Transform;
        t.SetParent(main.Transform.Parent, false);
        t.LocalPosition = main.Transform.LocalPosition;
        t.LocalRotation = main.Transform.LocalRotation;
        t.LocalScale = main.Transform.LocalScale;
        cam.FieldOfView = main.FieldOfView;

        if (forPreview)
        {
            if (settings is { } s)
            {
                t.LocalPosition = s.CameraPosition;
                t.LocalRotation = s.CameraRotation;
                cam.FieldOfView = s.CameraFov;
            }
            else
            {
                float distance = camControls?.MIN_CAM_DISTANCE ?? 2f;
                t.LocalPosition = -distance * Vector3.Normalize(t.Forward);
                cam.FieldOfView = camControls?.MinFov ?? 60f;
            }
        }

        float glow = helpEmissionValue;
        int defaultLayer = Math.Max(0, Layers.NameToLayer(DefaultLayerName));
        int w = forPreview ? ProgressImageSize : Math.Max(1, Screen.Width);
        int h = forPreview ? ProgressImageSize : Math.Max(1, Screen.Height);
        var target = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.RGBA32);
        SceneObject? shell = null;
        try
        {
            helpEmissionValue = 0f;
            UpdateEmissionMaterial();
            if (withBackground)
            {
                cam.CullingMask = main.CullingMask;
                cam.BackgroundColor = main.BackgroundColor;
                cam.ClearFlags = main.ClearFlags;
            }
            else
            {
                int statueLayer = StatueLayer;
                // The block's pieces draw through their shell, which skips the faces inside the block.
                shell = ShowBlockShell(statueLayer);
                if (shell is null) _container?.SceneObject.SetLayerRecursively(statueLayer);
                _statue?.SceneObject.SetLayerRecursively(statueLayer);
                cam.CullingMask = 1 << statueLayer;
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            }
            cam.ResetAspect();
            cam.TargetTexture = target;
            cam.Render();
            cam.TargetTexture = null;
        }
        finally
        {
            cam.TargetTexture = null;
            helpEmissionValue = glow;
            UpdateEmissionMaterial();
            if (!withBackground)
            {
                _container?.SceneObject.SetLayerRecursively(defaultLayer);
                _statue?.SceneObject.SetLayerRecursively(defaultLayer);
            }
            shell?.SetActive(false);
            go.SetActive(false);
        }
        var image = ToImage(target);
        RenderTexture.ReleaseTemporary(target);
        return image;
    }

    /// <summary>
    /// Shows the stand-in of the present pieces on <paramref name="layer"/> and returns its object, or null when the
    /// block has to be drawn piece by piece. The shell is taken once per session and follows removals.
    /// </summary>
    SceneObject? ShowBlockShell(int layer)
    {
        if (_pieces is null || _container is null) return null;
        int count = _statuePiece is not null ? _pieces.Length - 1 : _pieces.Length;
        var material = count > 0 ? _pieces[0]?.Transform?.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial : null;
        if (_blockShell is null || !_blockShell.IsFor(_pieces) || !ReferenceEquals(_blockShell.Material, material))
        {
            _blockShell = material is null ? null : BlockShell.Create(_pieces, count);
            if (_blockShell is null) return null;
        }
        if (!Exists(_blockShellObject))
        {
            _blockShellObject = new SceneObject("Block Shell");
            _blockShellObject.AddComponent<MeshFilter>();
            _blockShellObject.AddComponent<MeshRenderer>();
        }
        _blockShellObject!.GetComponent<MeshFilter>()!.SharedMesh = _blockShell.Mesh;
        _blockShellObject.GetComponent<MeshRenderer>()!.SharedMaterial = _blockShell.Material;
        _blockShell.Update();
        _blockShellObject.Layer = layer;
        _blockShellObject.SetActive(true);
        return _blockShellObject;
    }

    /// <summary>A new image with the target's pixels.</summary>
    public Texture2D ToImage(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ActiveRenderTexture.Set(target);
        try
        {
            var image = CreateTexture(target.Width, target.Height);
            image.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
            image.Apply();
            return image;
        }
        finally { ActiveRenderTexture.Reset(); }
    }

    /// <summary>A new RGBA8 image of this size.</summary>
    public static Texture2D CreateTexture(int width, int height) => new(width, height);

    /// <summary>
    /// A new image: <paramref name="image"/> with the watermark drawn half as wide as the image, touching its right
    /// edge, with the watermark's bottom one watermark height above the image's bottom.
    /// </summary>
    public Texture2D AddWatermark(Texture2D image, Texture2D watermark)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(watermark);
        int w = image.Width, h = image.Height;
        var target = RenderTexture.GetTemporary(w, h, 24, RenderTextureFormat.RGBA32);
        GL.Blit(image, target);
        ActiveRenderTexture.Set(target);
        try
        {
            GL.PushMatrix();
            try
            {
                // y runs down from the top edge, so the rectangle is given from the image's top.
                GL.LoadPixelMatrix(0, w, h, 0);
                float markWidth = w / 2f;
                float markHeight = watermark.Height * markWidth / watermark.Width;
                GL.DrawTexture(new Rect(w - markWidth, h - 2f * markHeight, markWidth, markHeight), watermark);
            }
            finally { GL.PopMatrix(); }
            var result = CreateTexture(w, h);
            result.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            result.Apply();
            return result;
        }
        finally
        {
            ActiveRenderTexture.Reset();
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>Encodes the image as PNG and replaces the file atomically; false (logged) when it could not be written.</summary>
    public static bool SaveTexture(Texture2D image, string path)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The folder is made with the write; a failed one is warned of by the writer, with why.
        return Utils.WriteAllBytesSafe(path, image.EncodeToPng(), createFolder: true);
    }

    /// <summary>The image in a PNG file, or null when the file is missing, unreadable or no whole image.</summary>
    public static Texture2D? LoadTexture(string? path) => LoadTexture(path, LargestPictureSide, LargestPictureSide);

    /// <summary>As <see cref="LoadTexture(string?)"/>, refusing a picture larger than the caller can use.</summary>
    public static Texture2D? LoadTexture(string? path, int maxWidth, int maxHeight)
    {
        if (!Utils.IsFileExists(path)) return null;
        var bytes = ReadAtMost(path!, PngCodec.MaxFileBytes(maxWidth, maxHeight));
        if (bytes is null)
        {
            Log.Warning("SplintaGameEngine.LoadTexture: unreadable or larger than a picture of its size: " + path);
            return null;
        }
        var image = CreateTexture(1, 1);
        if (!image.LoadImage(bytes, maxWidth, maxHeight))
        {
            DestroyImmediate(image);
            Log.Warning("SplintaGameEngine.LoadTexture: no image in " + path);
            return null;
        }
        image.WrapMode = TextureWrapMode.Clamp;
        return image;
    }

    /// <summary>The bytes of a file no longer than <paramref name="maxBytes"/>; null for a longer one (refused before it is read) or an unreadable one.</summary>
    static byte[]? ReadAtMost(string path, long maxBytes)
    {
        try { return CappedRead.ReadFile(path, maxBytes, () => new IOException("too large")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>"&lt;persistent&gt;/ProgressImages/&lt;Identifier&gt;.png", or null without an item.</summary>
    public static string? CombineProgressImagePath(WorkItem? item) =>
        item is null ? null : Path.Combine(AppFolders.PersistentData, ProgressImagesFolder, item.Identifier + ".png");

    public static Texture2D? LoadProgressImage(WorkItem? item) =>
        item is null ? null : LoadTexture(CombineProgressImagePath(item), ProgressImageSize, ProgressImageSize);

    /// <summary>"Preview/&lt;Model&gt;", or null for a missing item or model.</summary>
    public static string? CombineResourcesPreviewPath(CatalogItem? item) =>
        item?.Model is { Length: > 0 } model ? PreviewResourcesFolder + model : null;

    public static Texture2D? LoadPreviewImage(CatalogItem? item) =>
        CombineResourcesPreviewPath(item) is { } path ? Resources.Load<Texture2D>(path) : null;

    public static string? CombinePreviewPath(CatalogItem? item) =>
        CombineResourcesPreviewPath(item) is { } path ? AppFolders.DataPath + "/Resources/" + path + ".png" : null;

    // ---- contract operations ----

    public void MakeScreenshot(TextureCompletionHandler completion)
    {
        if (completion is null) return;
        var image = MakeScreehshot(true, false, null);
        if (image is null) { completion(null); return; }
        var watermark = Resources.Load<Texture2D>(WatermarkResourcePath);
        if (watermark is null)
        {
            Log.Warning("SplintaGameEngine.MakeScreenshot: no watermark at " + WatermarkResourcePath);
            completion(image);
            return;
        }
        var result = AddWatermark(image, watermark);
        DestroyImmediate(image);
        Resources.Unload(watermark);
        Resources.UnloadUnused();
        completion(result);
    }

    public void Texture(CatalogItem item, TextureCompletionHandler completion)
    {
        if (completion is null) return;
        completion(LoadPreviewImage(item));
    }

    public void Texture(WorkItem item, TextureCompletionHandler completion)
    {
        if (completion is null) return;
        completion(LoadProgressImage(item));
    }

    // ---- help glow ----

    /// <summary>Advances the idle clock, switches the glow on when the statue is nearly free and nothing was removed for a while, and steps its strength.</summary>
    void HelpGlowStep()
    {
        _helpEmissionTimer += Time.DeltaTime;
        if (_helpEmissionTimer > TimeHelp && Progress >= MinProgressForHelp && !isEmissionOn) isEmissionOn = true;
        HelpUpdate();
    }

    /// <summary>While on, the strength blinks with the idle clock; while off it eases to 0. The material changes only with the strength.</summary>
    public void HelpUpdate()
    {
        float value = helpEmissionValue;
        if (isEmissionOn) value = Math.Clamp(MathF.Sin(MathF.PI * (_helpEmissionTimer - TimeHelp) / BlinkPeriod), 0f, 1f);
        else Mathfx.SmoothDamp(ref value, 0f, ref helpEmissionSpeed, 1f);
        if (value != helpEmissionValue)
        {
            helpEmissionValue = value;
            UpdateEmissionMaterial();
        }
    }

    /// <summary>Puts the glow strength on the pieces' shared material (never the statue's) as a red emission.</summary>
    public void UpdateEmissionMaterial()
    {
        if (_pieces is null || _statuePiece is null || _pieces.Length == 0) return;
        var material = _pieces[0]?.Transform?.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (material is null) return;
        material.GlobalIlluminationFlags = EmissionGlobalIllumination.AnyEmissive;
        if (helpEmissionValue > 0f) material.EnableKeyword(EmissionKeyword);
        else material.DisableKeyword(EmissionKeyword);
        material.SetColor(EmissionColorName, new Color(helpEmissionValue, 0f, 0f, 1f));
    }

    public void StartHelp() => isEmissionOn = true;

    public void StopHelp(bool animated)
    {
        isEmissionOn = false;
        if (!animated)
        {
            helpEmissionValue = 0f;
            UpdateEmissionMaterial();
        }
        _helpEmissionTimer = 0f;
    }

    public void ResetHelp(float newVal)
    {
        helpEmissionValue = newVal;
        UpdateEmissionMaterial();
    }

    // ---- confetti ----

    /// <summary>The confetti follows the engine's own progress reports, ahead of any screen's handler.</summary>
    public void InitConfetti()
    {
        _confettiEmission = new ScenicAnimatedFloat(0f, ApplyConfettiEmission, this);
        prevValue = 0f;
        _progressChanged += ConfettiOnProgress;
    }

    void ApplyConfettiEmission(float value)
    {
        if (_confetti is null || !Exists(_confetti)) return;
        bool on = value > 1f;
        if (_confetti.SceneObject.ActiveSelf != on) _confetti.SceneObject.SetActive(on);
        _confetti.EmissionRate = value;
    }

    void ConfettiOnProgress(WorkItem? item, float progress)
    {
        if (progress >= 1f)
        {
            // A block that is already complete at the first report earned no burst.
            if (prevValue <= float.Epsilon) return;
            // Each completion report runs its own burst, as an earlier one may still be running.
            _winTasks.RemoveAll(t => !t.IsRunning);
            _winTasks.Add(StartTask(WinTask()));
            prevValue = progress;
            return;
        }
        SetConfettiEmission(progress >= MinProgressForHelp ? ConfettiNearlyDoneRate : 0f);
        prevValue = progress;
    }

    IEnumerator WinTask()
    {
        SetConfettiEmission(ConfettiBurstRate);
        yield return new WaitSeconds(ConfettiBurstSeconds);
        SetConfettiEmission(ConfettiAfterBurstRate);
    }

    void SetConfettiEmission(float value)
    {
        if (_confettiEmission is not null) _confettiEmission.Value = value;
        else ApplyConfettiEmission(value);
    }

    /// <summary>No confetti: the session was cleared or its block is already finished. A running burst ends too.</summary>
    void ResetConfetti()
    {
        foreach (var task in _winTasks) task.Stop();
        _winTasks.Clear();
        SetConfettiEmission(0f);
    }
}
