/*
 * Holds one run of characters with its font, effects and link, and turns it back into a markup
 * element. Flags decide what ToString writes: font name, size, style and colour each have a
 * presence flag that their property setter raises, while the effects have on/off switches raised
 * by the set methods. The fields are public, so code can also store a value without touching its
 * flag; RichMarkup's reader raises the font flags through the properties first and then overwrites
 * the fields directly.
 */
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Text;

namespace Quarry.Framework;

/// <summary>
/// A styled run of rich text. Setting the font name, size, style or colour through its property also flags it
/// for writing; the effects are written when switched on.
/// </summary>
[LuaExport(Name = "MyRichText.RichItemText")]
public sealed class RichItemText : RichItem
{
    /// <summary>
    /// RichEditorBox compares this with its segment's text to tell whether the player has changed a
    /// link.
    /// </summary>
    public string _text = "";
    public string _fontName = "";
    /// <summary>
    /// Zero until set. The markup reader clamps sizes to 1 through MaxFontSize, but neither this
    /// field nor its property does.
    /// </summary>
    public float _fontSize;
    public FontStyle _fontStyle;
    public Color _fontColor;
    /// <summary>
    /// Gates the four outline values below: while it is false they are kept but not written.
    /// </summary>
    public bool _bOutLine;
    public Color _outlineColor;
    public float _outlineDistanceX;
    public float _outlineDistanceY;
    public bool _outlineUseGraphicAlpha;
    public bool _bShadow;
    public Color _shadowColor;
    public float _shadowDistanceX;
    public float _shadowDistanceY;
    public bool _shadowUseGraphicAlpha;
    public bool _bGradient;
    public Color _gradientTopColor;
    public Color _gradientBottomColor;
    public bool _bLink;
    public int _linkId;
    public string _linkContext = "";
    public bool _bUnderLine;
    public Color _underLineColor;
    /// <summary>
    /// The four presence flags say whether the run states its own value. A false one leaves the
    /// attribute out, and the reader then fills in its Defaults. They start false, so the markup of
    /// a fresh run carries only the One attribute.
    /// </summary>
    public bool bFontName;
    public bool bFontSize;
    public bool bFontStyle;
    public bool bFontColor;

    public RichItemText()
    {
        // One is left false, unlike in the picture and line break items, which set it in their
        // constructors.
        _type = RichItemType.RICH_ITEM_TEXT;
    }

    /// <summary>A copy of <paramref name="other"/>'s text, font and effects; <c>One</c> and the presence flags stay false.</summary>
    public RichItemText(RichItemText other)
        : this()
    {
        // Copies field to field because the font setters would raise the presence flags;
        // RichMarkup.PieceOf copies those itself afterwards. Index is not copied either. A new
        // styling field must be added here too, or the pieces cut from a run at a line feed lose
        // it.
        _text = other._text;
        _fontName = other._fontName;
        _fontSize = other._fontSize;
        _fontStyle = other._fontStyle;
        _fontColor = other._fontColor;
        _bOutLine = other._bOutLine;
        _outlineColor = other._outlineColor;
        _outlineDistanceX = other._outlineDistanceX;
        _outlineDistanceY = other._outlineDistanceY;
        _outlineUseGraphicAlpha = other._outlineUseGraphicAlpha;
        _bShadow = other._bShadow;
        _shadowColor = other._shadowColor;
        _shadowDistanceX = other._shadowDistanceX;
        _shadowDistanceY = other._shadowDistanceY;
        _shadowUseGraphicAlpha = other._shadowUseGraphicAlpha;
        _bGradient = other._bGradient;
        _gradientTopColor = other._gradientTopColor;
        _gradientBottomColor = other._gradientBottomColor;
        _bLink = other._bLink;
        _linkId = other._linkId;
        _linkContext = other._linkContext;
        _bUnderLine = other._bUnderLine;
        _underLineColor = other._underLineColor;
    }

    public string Text
    {
        get => _text;
        // No flag goes with the text, since ToString writes the body in every case.
        set => _text = value;
    }

    public string FontName
    {
        get => _fontName;
        set
        {
            _fontName = value;
            // Raised even for an empty name. That writes an empty attribute, which the reader
            // skips in favour of its default name.
            bFontName = true;
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = value;
            bFontSize = true;
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set
        {
            _fontStyle = value;
            // No UseDefault method lowers this flag, so leaving the style out again means clearing
            // bFontStyle directly.
            bFontStyle = true;
        }
    }

    public Color FontColor
    {
        get => _fontColor;
        set
        {
            _fontColor = value;
            bFontColor = true;
        }
    }

    public bool OutLine
    {
        get => _bOutLine;
        set => _bOutLine = value;
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set => _outlineColor = value;
    }

    public float OutlineDistanceX
    {
        get => _outlineDistanceX;
        set => _outlineDistanceX = value;
    }

    public float OutlineDistanceY
    {
        get => _outlineDistanceY;
        set => _outlineDistanceY = value;
    }

    public bool OutlineUseGraphicAlpha
    {
        get => _outlineUseGraphicAlpha;
        set => _outlineUseGraphicAlpha = value;
    }

    public bool Shadow
    {
        get => _bShadow;
        set => _bShadow = value;
    }

    public Color ShadowColor
    {
        get => _shadowColor;
        set => _shadowColor = value;
    }

    public float ShadowDistanceX
    {
        get => _shadowDistanceX;
        set => _shadowDistanceX = value;
    }

    public float ShadowDistanceY
    {
        get => _shadowDistanceY;
        set => _shadowDistanceY = value;
    }

    public bool ShadowUseGraphicAlpha
    {
        get => _shadowUseGraphicAlpha;
        set => _shadowUseGraphicAlpha = value;
    }

    public bool Gradient
    {
        get => _bGradient;
        set => _bGradient = value;
    }

    public Color GradientTopColor
    {
        get => _gradientTopColor;
        set => _gradientTopColor = value;
    }

    public Color GradientBottomColor
    {
        get => _gradientBottomColor;
        set => _gradientBottomColor = value;
    }

    public bool Link
    {
        get => _bLink;
        // Switching off keeps the id and context stored but unwritten. RichEditorBox does this to
        // turn an edited link into a plain run.
        set => _bLink = value;
    }

    public int LinkId
    {
        get => _linkId;
        set => _linkId = value;
    }

    public string LinkContext
    {
        get => _linkContext;
        set => _linkContext = value;
    }

    public bool UnderLine
    {
        get => _bUnderLine;
        set => _bUnderLine = value;
    }

    public Color UnderLineColor
    {
        get => _underLineColor;
        set => _underLineColor = value;
    }

    /// <summary>Sets the text, font name and size, flagging name and size.</summary>
    public void setText(string text, string fontName, float fontSize)
    {
        // Null becomes empty here, which the Text setter does not do. Name and size go through
        // their properties so that their flags rise.
        _text = text ?? "";
        FontName = fontName ?? "";
        FontSize = fontSize;
    }

    /// <summary>Switches the outline on.</summary>
    public void setOutline(Color color, float distanceX, float distanceY, bool useGraphicAlpha)
    {
        // Overwrites all four values, so single distances must be set after this call. The reader
        // does so: it passes 1, -1 and true, then replaces those for which it finds a readable
        // attribute.
        _bOutLine = true;
        _outlineColor = color;
        _outlineDistanceX = distanceX;
        _outlineDistanceY = distanceY;
        _outlineUseGraphicAlpha = useGraphicAlpha;
    }

    /// <summary>Switches the drop shadow on.</summary>
    public void setShadow(Color color, float distanceX, float distanceY, bool useGraphicAlpha)
    {
        _bShadow = true;
        _shadowColor = color;
        _shadowDistanceX = distanceX;
        _shadowDistanceY = distanceY;
        _shadowUseGraphicAlpha = useGraphicAlpha;
    }

    /// <summary>Switches the vertical gradient on.</summary>
    public void setGradient(Color topColor, Color bottomCOlor)
    {
        _bGradient = true;
        _gradientTopColor = topColor;
        _gradientBottomColor = bottomCOlor;
    }

    /// <summary>Makes the run a link reporting <paramref name="linkId"/> and <paramref name="linkContext"/> when clicked.</summary>
    public void setLink(int linkId, string linkContext)
    {
        // The reader calls this with an empty context once the id parses, then stores the context
        // if there is one.
        _bLink = true;
        _linkId = linkId;
        _linkContext = linkContext ?? "";
    }

    /// <summary>Switches the underline on.</summary>
    public void setUnderLine(Color color)
    {
        _bUnderLine = true;
        _underLineColor = color;
    }

    /// <summary>Leaves the font name out of the markup (the reader's default applies).</summary>
    public void UseDefaultName() => bFontName = false;

    /// <summary>Leaves the font size out of the markup.</summary>
    public void UseDefaultFontSize() => bFontSize = false;

    /// <summary>Leaves the colour out of the markup.</summary>
    public void UseDefaultFontColor() => bFontColor = false;

    /// <summary>The run as a text element that reads back as this run.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(RichText.RICHTEXT_START);
        // Written even when false. The reader takes the first attribute whose text ends with the
        // name it seeks, so if one name is the ending of another, the earlier attribute wins; mind
        // that when reordering these.
        RichMarkup.Attribute(sb, RichText.RICHTEXT_ONE, RichMarkup.FormatBool(bOne));
        // The reader ends a value at the next double quote, so free text such as the name passes
        // through EscapeValue first.
        if (bFontName)
            RichMarkup.Attribute(sb, RichText.RICHTEXT_FONTNAME, RichMarkup.EscapeValue(_fontName));
        if (bFontSize)
            RichMarkup.Attribute(sb, RichText.RICHTEXT_SIZE, RichMarkup.FormatFloat(_fontSize));
        if (bFontStyle)
            RichMarkup.Attribute(sb, RichText.RICHTEXT_STYLE, RichMarkup.FormatStyle(_fontStyle));
        if (bFontColor)
            RichMarkup.Attribute(sb, RichText.RICHTEXT_COLOR, RichMarkup.FormatColor(_fontColor));
        // The colour is what switches the outline on when the markup is read. The other three are
        // written as well, because the reader would otherwise assume 1, -1 and true: an outline at
        // 2, -2 would come back at 1, -1.
        if (_bOutLine)
        {
            RichMarkup.Attribute(sb, RichText.RICHTEXT_OUTLINECOLOR, RichMarkup.FormatColor(_outlineColor));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_OUTLINEDISTANCEX, RichMarkup.FormatFloat(_outlineDistanceX));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_OUTLINEDISTANCEY, RichMarkup.FormatFloat(_outlineDistanceY));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_OUTLINEUSEGRAPHICALPHA, RichMarkup.FormatBool(_outlineUseGraphicAlpha));
        }
        // Follows the outline's pattern, with the same assumed values in the reader.
        if (_bShadow)
        {
            RichMarkup.Attribute(sb, RichText.RICHTEXT_SHADOWCOLOR, RichMarkup.FormatColor(_shadowColor));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_SHADOWDISTANCEX, RichMarkup.FormatFloat(_shadowDistanceX));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_SHADOWDISTANCEY, RichMarkup.FormatFloat(_shadowDistanceY));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_SHADOWUSEGRAPHICALPHA, RichMarkup.FormatBool(_shadowUseGraphicAlpha));
        }
        // Both colours are needed, as the reader ignores a gradient when either is missing or
        // unreadable.
        if (_bGradient)
        {
            RichMarkup.Attribute(sb, RichText.RICHTEXT_GRADIENTTOPCOLOR, RichMarkup.FormatColor(_gradientTopColor));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_GRADIENTBOTTOMCOLOR, RichMarkup.FormatColor(_gradientBottomColor));
        }
        if (_bLink)
        {
            // The invariant culture keeps a negative id's sign the same on every machine.
            RichMarkup.Attribute(sb, RichText.RICHTEXT_LINKID, _linkId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            RichMarkup.Attribute(sb, RichText.RICHTEXT_LINKCONTEXT, RichMarkup.EscapeValue(_linkContext));
        }
        // The colour alone marks the underline, so there is no separate on/off attribute.
        if (_bUnderLine)
            RichMarkup.Attribute(sb, RichText.RICHTEXT_UNDERLINECOLOR, RichMarkup.FormatColor(_underLineColor));
        // Closes the attribute area. The reader looks for the first such character outside a
        // quoted value, so attributes must all be appended before this point.
        sb.Append('>');
        // The reader drops an element whose body is empty, so a run without text does not come
        // back as an item.
        RichMarkup.AppendBody(sb, _text);
        return sb.Append(RichText.RICHTEXT_END).ToString();
    }

    /// <summary>The run's characters.</summary>
    public override string GetContent() => _text;
}
