using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// A one-line marquee. A text wider than the label is shown twice, <see cref="_spaces"/> spaces apart, left-aligned,
/// and scrolls left at <see cref="_scrollSpeed"/> pixels per second in rounds that each start with a pause of
/// <see cref="_waitTime"/> seconds; the text material's program does the moving and the fades at both ends from
/// the properties the label feeds it. A text that fits is shown plainly with the template's alignment. The label
/// measures only (it never cuts its text).
/// </summary>
public class ScrollingText : SpriteText
{
    public const string MaterialPath = "Materials/ScrollingText";

    [Authored] public float _leftFadeBorder;
    [Authored] public float _rightFadeBorder;
    [Authored] public int _spaces;
    [Authored] public float _scrollSpeed;
    [Authored] public float _waitTime;
    float _shift;
    float _scrollableWidth;
    float _textWidth;
    string _realText = "";
    float _waitTimeLeft;
    float _prevTotalWidth;
    HorizontalAlignment _realAlignment;
    Material? _material;
    bool _warnedNoMaterial;

    public ScrollingText() { TruncateMode = TruncateMode.DoNothing; }

    /// <summary>What the label shows: the doubled text while scrolling.</summary>
    public override string Text
    {
        get => base.Text;
        set
        {
            value ??= "";
            _realText = value;
            _textWidth = GetTextSizeSimple(value, 0f).X * PixelScale;
            Shift = 0f;
            if (_textWidth > size.X)
            {
                var shown = value + new string(' ', Math.Max(0, _spaces)) + value;
                horizontalAlignment = HorizontalAlignment.Left;
                base.Text = shown;
                _scrollableWidth = GetTextSizeSimple(shown, 0f).X * PixelScale - _textWidth;
                _waitTimeLeft = _waitTime;
                NeedFade = true;
            }
            else
            {
                horizontalAlignment = _realAlignment;
                base.Text = value;
                _waitTimeLeft = 0f;
                NeedFade = false;
            }
        }
    }

    /// <summary>Pixels the text is moved left.</summary>
    public float Shift
    {
        get => _shift;
        set
        {
            _shift = value;
            Scrolling?.SetFloat("_Shift", value);
        }
    }

    public bool NeedFade { set => Scrolling?.SetFloat("_NeedFade", value ? 1f : 0f); }

    public float TotalWidth => size.X;
    public float ScrollingWidth => size.X - _leftFadeBorder - _rightFadeBorder;
    public float MinShift => 0f;
    public float MaxShift => _scrollableWidth + MinShift;
    public bool NeedScrolling => _textWidth > size.X;
    public bool IsScrolling => base.Text != _realText;

    /// <summary>The label's own copy of the scrolling material; null (logged once) while it has none.</summary>
    Material? Scrolling
    {
        get
        {
            if (_material is null && !_warnedNoMaterial && IsCreated)
            {
                _warnedNoMaterial = true;
                Log.Error($"ScrollingText: no material '{MaterialPath}' for '{SceneObject.Name}'; the text does not scroll");
            }
            return _material;
        }
    }

    bool IsCreated { get; set; }

    public override void OnCreate()
    {
        _realAlignment = horizontalAlignment;
        base.OnCreate();
        UpdateMesh();
        var shared = Resources.Load<Material>(MaterialPath);
        if (shared is not null)
        {
            _material = new Material(shared);
            _material.MainTexture = font?.material?.MainTexture ?? shared.MainTexture;
            TextMaterial = _material;
        }
        IsCreated = true;
        NeedFade = _textWidth > size.X;
    }

    public override void OnUpdate()
    {
        float w = size.X;
        if (w != _prevTotalWidth || NeedScrolling != IsScrolling) Text = _realText;
        _prevTotalWidth = w;
        if (!NeedScrolling) return;
        var m = Scrolling;
        if (m is null) return;
        m.SetFloat("_LeftFadeBorder", _leftFadeBorder);
        m.SetFloat("_RightFadeBorder", _rightFadeBorder);
        m.SetFloat("_Width", size.X - _leftFadeBorder - _rightFadeBorder);
        float dt = Time.DeltaTime;
        if (_waitTimeLeft > 0f)
        {
            _waitTimeLeft -= dt;
            Shift = 0f;
            if (_waitTimeLeft > 0f) return;
        }
        float s = _shift + dt * _scrollSpeed;
        if (s > _scrollableWidth)
        {
            Shift = 0f;
            _waitTimeLeft = _waitTime;
        }
        else Shift = s;
    }

    // The copy is this label's alone: rows of lists come and go, and each would leave one behind.
    public override void OnDestroyed()
    {
        if (_material is not null) Destroy(_material);
        _material = null;
    }
}
