using Quarry.Engine;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// Lays rich text markup out as child objects: styled runs, pictures and animated pictures in numbered lines,
/// wrapped by character inside a width, keeping at most a number of lines (a chat log drops from the top).
/// Parsing only queues items; objects are made and placed in the next frame.
/// </summary>
[LuaExport(Name = "MyRichText.RichText")]
public sealed partial class RichText : Behaviour
{
    /// <summary>Called with a link run's id and context when it is clicked.</summary>
    public Action<int, string>? OnLinkClick;

    /// <summary>Called after each frame in which the layout changed.</summary>
    public Action? OnUpdate;

    private string _content = "";
    private string _text = "";

    // PERF: the markup and plain text of all lines are joined when read, not in every changed frame.
    private bool textStale;
    public string _fontName = "Arial";
    public float _fontSize = 20;
    public FontStyle _fontStyle = FontStyle.Normal;
    public Color _fontColor = Color.Black;
    public int _maxline = 200;
    public int _lineSpace = 5;
    public bool isWrap = true;
    public float maxWidth;
    public float maxHeight = -1;
    public float _leftSpaceWidth;
    public bool _formatTextDirty;
    public float _contentWidth;
    public float _contentHeight;
    public float totalWidth;
    public int _currMinLine = 1;
    public int _currMaxLine;
    public AligmentH _aligmentHorizontal = AligmentH.Left;
    public AligmentV _aligmentVertical = AligmentV.Lower;
    public int _index;
    public List<RichItem> _elementQueue = [];
    public List<RichTextLine> _elementRenders = [];
    public List<RichDynamicObj> _dynamicRenders = [];

    // One for the run being cut, one for measuring the objects made from it.
    private readonly RunMeasure measure = new();
    private readonly RunMeasure objectMeasure = new();

    /// <summary>Plain text of every laid-out item.</summary>
    public string Content
    {
        get
        {
            JoinText();
            return _content;
        }
    }

    /// <summary>Markup of every laid-out item.</summary>
    public string Text
    {
        get
        {
            JoinText();
            return _text;
        }
    }

    public string FontName
    {
        get => _fontName;
        set => _fontName = value ?? "";
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value;
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => _fontStyle = value;
    }

    public Color FontColor
    {
        get => _fontColor;
        set => _fontColor = value;
    }

    public int MaxLine
    {
        get => _maxline;
        set => _maxline = value;
    }

    public int LineSpace
    {
        get => _lineSpace;
        set => _lineSpace = value;
    }

    /// <summary>Wrap into several lines; setting it applies the size limits again.</summary>
    public bool Wrap
    {
        get => isWrap;
        set
        {
            isWrap = value;
            Initialize();
        }
    }

    /// <summary>Width limit (0: the rectangle's); setting it applies the size limits again. Must be finite.</summary>
    public float MaxWidth
    {
        get => maxWidth;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "MaxWidth must be a finite number");
            maxWidth = value;
            Initialize();
        }
    }

    /// <summary>Height limit (−1: none, 0: the rectangle's); setting it applies the size limits again. Must be finite.</summary>
    public float MaxHeight
    {
        get => maxHeight;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "MaxHeight must be a finite number");
            maxHeight = value;
            Initialize();
        }
    }

    public float ContentWidth => _contentWidth;

    public float ContentHeight => _contentHeight;

    public int CurrMinLine => _currMinLine;

    public int CurrMaxLine => _currMaxLine;

    public AligmentH AligmentHorizontal
    {
        get => _aligmentHorizontal;
        set => _aligmentHorizontal = value;
    }

    public AligmentV AligmentVertical
    {
        get => _aligmentVertical;
        set => _aligmentVertical = value;
    }

    // Fewer than one kept line would leave nowhere to put anything.
    private int MaxLines => Math.Max(1, _maxline);

    private RectTransform? Rect => SceneObject.GetComponent<RectTransform>();

    /// <summary>Applies the size limits: limits of 0 take the rectangle's size, and the rectangle takes the limits.</summary>
    public void Initialize()
    {
        var size = RectSize();
        if (maxWidth == 0)
            maxWidth = size.X;
        if (maxHeight == 0)
            maxHeight = size.Y;
        System.Numerics.Vector2 target;
        if (isWrap)
        {
            if (maxWidth <= 0)
                maxWidth = size.X;
            target = new(maxWidth, maxHeight > 0 ? maxHeight : size.Y);
        }
        else
        {
            if (maxHeight <= 0)
                maxHeight = size.Y;
            target = new(maxWidth > 0 ? maxWidth : size.X, maxHeight);
        }
        changeRectTransformSize(target);
        _leftSpaceWidth = maxWidth;
    }

    /// <summary>Replaces everything with the items of <paramref name="text"/>, laid out next frame.</summary>
    public void setText(string text)
    {
        clearAll();
        format(text);
    }

    /// <summary>Only clears: an item is added through markup.</summary>
    public void setText(RichItem item) => clearAll();

    /// <summary>Appends the items of <paramref name="text"/>, laid out next frame.</summary>
    public void addText(string text) => format(text);

    /// <summary>Does nothing.</summary>
    public void addText(RichItem item)
    {
    }

    /// <summary>Empties the queue and the lines, destroys every child object now and starts again with one empty line.</summary>
    public void clearAll()
    {
        _elementQueue.Clear();
        _elementRenders.Clear();
        _dynamicRenders.Clear();
        _text = "";
        _content = "";
        textStale = false;
        var t = Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(t.GetChild(i).SceneObject);
        _formatTextDirty = true;
        init();
    }

    protected override void Start() => init();

    protected override void Update()
    {
        var dirty = _formatTextDirty;
        if (dirty)
        {
            foreach (var item in _elementQueue)
                layOut(item);
            _elementQueue.Clear();
            setLineWidthHeight();
            checkMaxWidthHeight();
            formarRenderers();
        }
        frushRenderers();
        if (dirty)
            OnUpdate?.Invoke();
        _formatTextDirty = false;
    }

    private void init()
    {
        Initialize();
        _currMinLine = _currMaxLine = 1;
        _elementRenders.Clear();
        _elementRenders.Add(new RichTextLine { line = 1 });
    }

    private void format(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var items = new List<RichItem>();
        RichMarkup.Read(text, new RichMarkup.Defaults(_fontName, _fontSize, _fontStyle, _fontColor), items);
        foreach (var item in items)
            insertElement(item);
    }

    private void insertElement(RichItem item)
    {
        item._index = _index++;
        _elementQueue.Add(item);
        _formatTextDirty = true;
    }

    private System.Numerics.Vector2 RectSize() => Rect is { } rt ? new(rt.Rect.Width, rt.Rect.Height) : default;

    // Resizes around the pivot: the offsets move apart by the change, shared by the pivot.
    private void changeRectTransformSize(System.Numerics.Vector2 size)
    {
        if (Rect is not { } rt)
            return;
        var d = size - RectSize();
        if (d == System.Numerics.Vector2.Zero)
            return;
        var p = rt.Pivot;
        rt.OffsetMin -= new System.Numerics.Vector2(d.X * p.X, d.Y * p.Y);
        rt.OffsetMax += new System.Numerics.Vector2(d.X * (1 - p.X), d.Y * (1 - p.Y));
    }
}
