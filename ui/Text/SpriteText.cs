using System.Numerics;
using System.Text;
using Platform.Engine;

namespace Kelm.Interface;

/// <summary>
/// The text label of the mesh interface. It draws with a text mesh on its child "TextMeshObject" and breaks lines
/// itself (the text mesh does not wrap): it measures with the measuring style, writes line feeds where the style would
/// wrap, shrinks its character size step by step down to <see cref="_minCharacterSize"/> and ends what still does not
/// fit with "...". A text written as "%%key%%" (or "%%key*table%%") is translated when the label is created. With
/// <see cref="richText"/>, link tags are removed and a click on a link raises <see cref="OpenHref"/>. Sizes are points
/// unless they say pixels. Main thread only.
/// </summary>
public partial class SpriteText : Colored
{
    public enum HorizontalAlignment { Left = 0, Center = 1, Right = 2 }

    /// <summary>A change of the display string against the laid-out text: at <paramref name="index"/>, <paramref name="charDelta"/> characters.</summary>
    public readonly record struct NewlineInsertInfo(int index, int charDelta);

    public delegate void OnUpdateMeshDelegate();

    public const string TextMeshNodeName = "TextMeshObject";

    /// <summary>Raised at the end of every mesh update.</summary>
    public OnUpdateMeshDelegate? OnUpdateMesh;
    [Authored] public string _text = "Hello World";
    protected string _oldText = "";
    [Authored] public float offsetZ;
    [Authored] float characterSpacing = 1f;
    [Authored] public float lineSpacing = 1f;
    [Authored] public float lineSpaceSize;
    [Authored] public HorizontalAlignment horizontalAlignment = HorizontalAlignment.Left;
    /// <summary>A multi-line text must fit the height; when false the design height follows the text.</summary>
    [Authored] public bool HasVerticalLimit = true;
    /// <summary>Width to break lines at; 0: the laid-out width.</summary>
    [Authored] public float _expectedWidth;
    /// <summary>Height limit; 0: the laid-out height.</summary>
    [Authored] public float _expectedHeight;
    public bool explicitAlpha;
    [Authored] public int tabSize = 4;
    string tabSpaces = "\t";
    [Authored] public SpriteFontDefinition? font;
    [Authored] public bool multiline;
    public bool isClone;
    /// <summary>The text was set since the last layout, so the next layout starts again from the base size.</summary>
    public bool stringContentChanged = true;
    protected float _realTextHeight;
    protected float _realTextWidth;
    [Authored] public bool m_hidden;
    protected string displayString = "";
    readonly List<NewlineInsertInfo> newLineInserts = new();
    /// <summary>Also with a vertical limit, the design height follows the text.</summary>
    [Authored] public bool ShouldResizeToFit;
    /// <summary>Measure only, never break lines; the design size follows the text.</summary>
    [Authored] public bool IsSimple;
    [Authored] public TruncateMode TruncateMode = TruncateMode.Truncate;
    /// <summary>The smallest size shrinking may reach; 0 switches shrinking off.</summary>
    [Authored] public float _minCharacterSize;
    protected float _realCharacterSize;
    [Authored] public float characterSize = 1f;
    /// <summary>Style key of the base size.</summary>
    [Authored] public string? characterSizeTag;
    SceneObject? textMeshNode;
    TextMesh? textMesh;
    [Authored] public bool richText;
    readonly StringBuilder displaySB = new();
    bool _textNeedsLayout;
    readonly TextContent myContent = new();
    readonly TextContent additionalContent = new();
    Vector2 prevSize;
    TextStyle? measuringStyle;
    readonly List<Vector2> positions = new();
    readonly List<int> addedNewLines = new();
    readonly List<int> removedSpaces = new();
    TagProcessing.HrefInfo[]? _hrefs;

    /// <summary>Raised with the label as sender when a link is clicked; the target is handed out as written (see <see cref="LinkTargets"/>).</summary>
    public event EventHandler<OpenHrefEventsArg>? OpenHref;

    // ---- properties ----

    /// <summary>The text as set. Setting lays it out (at once, or at the next layout for the measuring modes).</summary>
    public virtual string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text && value == _oldText) return;
            _text = value;
            _oldText = value;
            RealCharacterSize = characterSize;
            if (TruncateMode != TruncateMode.Truncate || IsSimple)
            {
                _textNeedsLayout = true;
                LayoutText();
                stringContentChanged = false;
            }
            else
            {
                ProcessString2(value);
                UpdateMesh();
                stringContentChanged = true;
            }
        }
    }

    public string DisplayString => displayString;
    /// <summary>Width of the laid-out text; a truncated single line still reports its whole text.</summary>
    public float RealTextWidth => _realTextWidth;
    public float RealTextHeight => _realTextHeight;
    public IReadOnlyList<TagProcessing.HrefInfo> Hrefs => _hrefs ?? [];

    /// <summary>The size layout uses. A value below the minimum, or the current one, is ignored; another marks a layout pending.</summary>
    public float RealCharacterSize
    {
        get => _realCharacterSize;
        set
        {
            if (value < _minCharacterSize || value == _realCharacterSize) return;
            _realCharacterSize = value;
            _textNeedsLayout = true;
        }
    }

    public float BaseCharacterSize
    {
        get => characterSize;
        set
        {
            characterSize = value;
            RealCharacterSize = value;
        }
    }

    /// <summary>Stored; has no effect beyond running a pending layout.</summary>
    public float CharacterSpacing
    {
        get => characterSpacing;
        set
        {
            characterSpacing = value;
            LayoutText();
        }
    }

    public bool RichText
    {
        get => richText;
        set
        {
            richText = value;
            if (textMesh is not null) textMesh.richText = value;
            if (measuringStyle is not null) measuringStyle.richText = value;
        }
    }

    public TextMesh TextMesh
    {
        get
        {
            _ = TextMeshNode;
            return textMesh!;
        }
    }

    /// <summary>The child "TextMeshObject", made (with its text mesh) when the label has none.</summary>
    public SceneObject TextMeshNode
    {
        get
        {
            if (textMeshNode is not null && Exists(textMeshNode) && textMesh is not null) return textMeshNode;
            var found = Transform.Find(TextMeshNodeName)?.SceneObject;
            if (found is null)
            {
                found = new SceneObject(TextMeshNodeName) { Layer = SceneObject.Layer };
                found.Transform.SetParent(Transform, keepWorldPose: false);
                found.Transform.LocalPosition = Vector3.Zero;
                found.Transform.LocalRotation = Quaternion.Identity;
            }
            textMeshNode = found;
            textMesh = found.GetComponent<TextMesh>();
            if (textMesh is null)
            {
                textMesh = found.AddComponent<TextMesh>();
                textMesh.anchor = TextAnchor.MiddleCenter;
                textMesh.richText = richText;
            }
            return found;
        }
    }

    /// <summary>The shared material of the text mesh's renderer. One with "_Alpha" receives the final alpha.</summary>
    public Material? TextMaterial
    {
        get => TextMeshNode.GetComponent<MeshRenderer>()?.SharedMaterial;
        set
        {
            var r = TextMeshNode.GetComponent<MeshRenderer>() ?? TextMeshNode.AddComponent<MeshRenderer>();
            r.SharedMaterial = value;
            explicitAlpha = value is not null && value.HasProperty("_Alpha");
            if (explicitAlpha) value!.SetFloat("_Alpha", finalAlpha);
        }
    }

    /// <summary>The measuring style, set (on every read) to middle-left, no fixed size, the label's font and real size.</summary>
    public TextStyle MeasuringStyle
    {
        get
        {
            var s = measuringStyle ??= new TextStyle();
            s.alignment = TextAnchor.MiddleLeft;
            s.clipping = false;
            s.fixedWidth = 0f;
            s.fixedHeight = 0f;
            s.font = font?.font;
            s.fontSize = MeasuringFontSize;
            s.fontStyle = textMesh?.fontStyle ?? FontStyle.Normal;
            s.richText = richText;
            s.stretchWidth = false;
            s.stretchHeight = false;
            s.wordWrap = multiline;
            return s;
        }
    }

    int MeasuringFontSize => (int)MathF.Floor(_realCharacterSize * PixelScale);

    // ---- lifecycle ----

    public override void OnCreate()
    {
        lineSpacing = 1f;
        _realCharacterSize = characterSize;
        isClone = SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal);
        Init();
    }

    /// <summary>Builds the tab expansion and sets the text to its translation.</summary>
    public virtual void Init()
    {
        tabSpaces = new string(' ', Math.Max(0, tabSize));
        Text = LocalizeString(_text) ?? "";
    }

    public override void OnStart() => UpdateMesh();

    public override void OnUpdate()
    {
        // A text written to the field directly (by a template or a copy) is laid out here.
        if (_text != _oldText) Text = _text;
    }

    public override void OnLayout()
    {
        var points = size / PixelScale;
        if (!stringContentChanged && (points == prevSize || IsSimple))
        {
            LayoutText();
            UpdateColor();
        }
        else
        {
            RealCharacterSize = characterSize;
            _textNeedsLayout = true;
            LayoutText();
            UpdateColor();
        }
        stringContentChanged = false;
    }

    // ---- operations ----

    /// <summary>Runs a pending layout (and the mesh update); nothing when none is pending.</summary>
    public void LayoutText()
    {
        if (!_textNeedsLayout) return;
        ProcessString2(_text);
        UpdateMesh();
        _textNeedsLayout = false;
        prevSize = size / PixelScale;
    }

    public void SetExpectedWidth(float w)
    {
        if (w == _expectedWidth) return;
        _expectedWidth = w;
        if (HasVerticalLimit) return;
        _textNeedsLayout = true;
        LayoutText();
    }

    public void SetExpectedWidthAndHeight(float w, float h)
    {
        if (w == _expectedWidth && h == _expectedHeight) return;
        _expectedWidth = w;
        _expectedHeight = h;
        RealCharacterSize = characterSize;
        _textNeedsLayout = true;
        LayoutText();
    }

    public void SetAnchor(anchor[] a)
    {
        Anchor = a;
        LayoutText();
    }

    public void SetHorizontalAlignment(HorizontalAlignment a)
    {
        horizontalAlignment = a;
        LayoutText();
    }

    /// <summary>Stores the colour; the text mesh takes it at the next colour update.</summary>
    public void SetColor(Color c)
    {
        if (color != c) color = c;
    }

    /// <summary>Draws with another font until the next mesh update puts the definition's font back.</summary>
    public void SetFont(Font f)
    {
        TextMesh.font = f;
        LayoutText();
        Resources.UnloadUnused();
    }

    public bool IsHidden() => m_hidden;

    /// <summary>Takes another label's settings and text (and shares its links), and lays the text out; the mesh is not updated.</summary>
    public virtual void Copy(SpriteText s)
    {
        ArgumentNullException.ThrowIfNull(s);
        offsetZ = s.offsetZ;
        characterSize = s.characterSize;
        lineSpacing = s.lineSpacing;
        lineSpaceSize = s.lineSpaceSize;
        Anchor = s.Anchor;
        horizontalAlignment = s.horizontalAlignment;
        tabSize = s.tabSize;
        color = s.color;
        alpha = s.alpha;
        finalAlpha = s.finalAlpha;
        _text = s.Text;
        _hrefs = s._hrefs;
        ProcessString2(_text);
        m_hidden = s.m_hidden;
    }

    /// <summary>
    /// The display index of a character of the laid-out text: line feeds written in before it count one on, wrap
    /// spaces taken out before it one back.
    /// </summary>
    public int PlainIndexToDisplayIndex(int plainCharIndex)
    {
        int result = plainCharIndex;
        foreach (var e in newLineInserts)
        {
            if (e.index > plainCharIndex) break;
            result += e.charDelta;
        }
        return result;
    }

    /// <summary>"%%key%%" becomes the key's translation ("%%key*table%%": from that table); text outside the markers is dropped.</summary>
    public static string? LocalizeString(string? str)
    {
        if (str is null) return null;
        int i = str.IndexOf("%%", StringComparison.Ordinal);
        if (i < 0) return str;
        int j = str.IndexOf("%%", i + 2, StringComparison.Ordinal);
        if (j < 0) return str;
        var key = str[(i + 2)..j];
        string table = "";
        int star = key.IndexOf('*');
        if (star >= 0)
        {
            table = key[(star + 1)..];
            key = key[..star];
        }
        return Localization.Localize(key, table);
    }

    /// <summary>Places the text mesh by the alignment and gives it the display string, size, font and colour.</summary>
    public void UpdateMesh()
    {
        var node = TextMeshNode;
        float x = horizontalAlignment switch
        {
            HorizontalAlignment.Left => -size.X / 2f,
            HorizontalAlignment.Right => size.X / 2f,
            _ => 0f,
        };
        var local = node.Transform.LocalPosition;
        if (local.X != x || local.Y != 0f || local.Z != 0f) node.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var tm = textMesh!;
        tm.text = displayString;
        tm.characterSize = 10f;
        tm.fontSize = MeasuringFontSize;
        tm.alignment = (TextAlignment)(int)horizontalAlignment;
        tm.anchor = horizontalAlignment switch
        {
            HorizontalAlignment.Left => TextAnchor.MiddleLeft,
            HorizontalAlignment.Right => TextAnchor.MiddleRight,
            _ => TextAnchor.MiddleCenter,
        };
        if (font?.font is { } f && !ReferenceEquals(tm.font, f))
        {
            tm.font = f;
            var renderer = node.GetComponent<MeshRenderer>();
            if (renderer is not null) renderer.SharedMaterial = font.material;
        }
        UpdateColor();
        OnUpdateMesh?.Invoke();
    }

    /// <summary>The text mesh takes the colour with the final alpha (and "_Alpha" with an explicit-alpha material) when it changed.</summary>
    public void UpdateColor()
    {
        finalColor = color with { A = color.A * finalAlpha };
        var tm = textMesh;
        if (tm is null || tm.color == finalColor) return;
        tm.color = finalColor;
        if (explicitAlpha) TextMaterial?.SetFloat("_Alpha", finalAlpha);
    }

    /// <summary>Opens the last link whose frame holds the touch.</summary>
    public override void OnClick(Vector2 pos)
    {
        if (_hrefs is null || _hrefs.Length == 0 || font is null || measuringStyle is null) return;
        var p = pos - (position + (new Vector2(Screen.Width, Screen.Height) - size) / 2f);
        var style = MeasuringStyle;
        // Measured as laid out: link frames of a wrapped text are placed within the wrap width, not its widest line.
        style.fixedWidth = multiline ? WrapWidth : 0f;
        myContent.text = displayString;
        var r = style.CalcSize(myContent);
        if (horizontalAlignment == HorizontalAlignment.Right) p.X += r.X - size.X;
        else if (horizontalAlignment == HorizontalAlignment.Center) p.X += (r.X - size.X) / 2f;
        p.Y += (r.Y - size.Y) / 2f;
        p.Y = r.Y - p.Y;
        for (int i = _hrefs.Length - 1; i >= 0; i--)
        {
            foreach (var f in _hrefs[i].Frames)
            {
                if (!f.Contains(p.X, p.Y)) continue;
                OpenHref?.Invoke(this, new OpenHrefEventsArg(_hrefs[i].Href!));
                return;
            }
        }
    }
}
