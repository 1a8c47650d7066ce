/*
 * Turns rich text items into scene objects arranged in lines. layOut adds each item's objects to
 * the last line, where _leftSpaceWidth is the room still free; changeNewLine resets that room and
 * moves the window _currMinLine to _currMaxLine, and checkElementRenders makes _elementRenders
 * match the window. Line sizes must be refreshed by setLineWidthHeight before checkMaxWidthHeight
 * trims old content and formarRenderers places the rest. Placing marks the joined text stale, and
 * JoinText rebuilds it from the items. frushRenderers advances the animated pictures registered by
 * addRichObj.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.EventSystems;
using Quarry.Engine.UI;

namespace Quarry.Framework;

public sealed partial class RichText
{
    private void layOut(RichItem item)
    {
        switch (item)
        {
            case RichItemText text:
                handleItemText(text);
                break;
            case RichItemNewLine:
                handleItemNewLine(item);
                break;
            case RichItemImage image:
                handleItemImg(image);
                break;
        }
    }

    /// <summary>
    /// Places a run whole when it fits the room left, otherwise cuts it over several lines. With
    /// maxWidth 100, 30 left and 15 characters each 10 wide, the pieces hold 3, 10 and 2
    /// characters, and 80 is left on the last line.
    /// </summary>
    private void handleItemText(RichItemText item)
    {
        var obj = createText(item);
        if (!isWrap)
        {
            totalWidth += obj.width;
            addRichObj(obj);
            return;
        }
        if (obj.width <= _leftSpaceWidth)
        {
            addRichObj(obj);
            _leftSpaceWidth -= obj.width;
            return;
        }

        // Too wide: cut it into pieces by character, from one measurement of the whole run. A loop, as a run
        // thousands of characters long at a narrow width makes as many pieces.
        var text = item._text;
        // The loop reads this measurement until the run is used up. MeasureText works with
        // objectMeasure instead, so creating pieces on the way does not replace these figures.
        measure.Measure(text, obj.Label!.Settings(0, 0));
        var count = measure.Count;
        var a = 0;
        RichItemText piece = item;
        // The object already made for the whole run becomes the first piece. Null means that the
        // next piece needs an object of its own.
        RichTextObj? pieceObj = obj;
        while (a < count)
        {
            var w = measure.Width(a, count);
            if (w <= _leftSpaceWidth)
            {
                // When nothing has been placed yet, pieceObj is still the whole run, now on a
                // fresh line, and is added without cutting. Otherwise this makes the tail piece.
                pieceObj ??= createText(piece = Piece(item, text[measure.CharIndex(a)..]));
                addRichObj(pieceObj);
                _leftSpaceWidth -= pieceObj.width;
                return;
            }
            // A guess in proportion to width, given to FittingCount to start from: 30 left of 150
            // over 15 characters gives 3.
            var estimate = (int)(_leftSpaceWidth / w * (count - a));
            var n = measure.FittingCount(a, estimate, _leftSpaceWidth);
            if (n == 0)
            {
                // True when the room left is within 1 of a full line, so that a break would gain
                // nothing. Without this case a character wider than maxWidth would open new lines
                // forever, as a would not advance.
                if (maxWidth < _leftSpaceWidth + 1)
                {
                    // Every line holds at least one character.
                    n = 1;
                }
                else
                {
                    // Nothing was placed, so a and pieceObj stay as they are and the same
                    // characters are tried against the full width.
                    changeNewLine();
                    continue;
                }
            }
            // Cut from the local text, because SetRunText overwrites item._text with the first
            // piece. Both a and n count measured characters, which CharIndex turns into string
            // positions.
            var cut = text[measure.CharIndex(a)..measure.CharIndex(a + n)];
            if (pieceObj is null)
                pieceObj = createText(piece = Piece(item, cut));
            else
                SetRunText(pieceObj, cut);
            addRichObj(pieceObj);
            a += n;
            // The last piece (a single character forced onto a full-width line) ends the run without a break after it.
            if (a >= count)
            {
                _leftSpaceWidth -= pieceObj.width;
                return;
            }
            changeNewLine();
            pieceObj = null;
        }
    }

    // A piece cut from a run: same order number and unit flag, the run's font kept in its markup.
    private static RichItemText Piece(RichItemText item, string text)
    {
        var piece = RichMarkup.PieceOf(item, text);
        // DeleteUnit removes neighbouring objects by their shared Index, so a run marked bOne
        // still goes as a whole after being cut over lines.
        piece._index = item._index;
        piece.bOne = item.bOne;
        return piece;
    }

    /// <summary>
    /// The break comes first, so the marker is the first object of the line it opens, and deleting
    /// it from the back empties that line and drops it. The marker has no scene object. Without
    /// wrapping it simply joins the single line.
    /// </summary>
    private void handleItemNewLine(RichItem item)
    {
        changeNewLine();
        addRichObj(new RichTextObj { item = item });
    }

    private void handleItemImg(RichItemImage item)
    {
        var obj = new RichTextObj { item = item };
        var sprite = RichAssets.LoadSprite(item._filePath);
        var s = 0f;
        // A picture that fails to load is still added, with no scene object, so its item stays in
        // the joined text and can be deleted like any other.
        if (sprite is not null)
        {
            var go = new SceneObject("image", typeof(RectTransform));
            go.Layer = SceneObject.Layer;
            var rt = (RectTransform)go.Transform;
            rt.Pivot = rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SetParent(Transform, false);
            var image = go.AddComponent<Image>();
            image.Sprite = sprite;
            image.SetNativeSize();
            rt.LocalScale = new Vector3(item._scale, item._scale, 1);
            obj.rectTranfrom = rt;
            obj.component = rt;
            s = rt.SizeDelta.X;
            // LocalScale does not change SizeDelta, so the scale is multiplied in here: 40 wide at
            // scale 1.5 gives 60.
            obj.width = rt.SizeDelta.X * item._scale;
            obj.height = rt.SizeDelta.Y * item._scale;
            // An empty line is never left behind for a picture that is too wide: it stays there
            // and overflows.
            if (isWrap && s > _leftSpaceWidth && CurrentLine is { } current && current.Count() > 0)
                changeNewLine();
        }
        addRichObj(obj);
        if (isWrap)
            _leftSpaceWidth -= s;
    }

    private RichTextLine? CurrentLine => _elementRenders.Count > 0 ? _elementRenders[^1] : null;

    private void changeNewLine()
    {
        if (!isWrap)
            return;
        _leftSpaceWidth = maxWidth;
        _currMaxLine++;
        if (_currMaxLine - _currMinLine + 1 > MaxLines)
            _currMinLine = _currMaxLine - MaxLines + 1;
        checkElementRenders();
    }

    /// <summary>
    /// Call after changing _currMinLine or _currMaxLine. Lines outside the window are destroyed at
    /// both ends, then empty ones are appended until the count matches, so line numbers stay
    /// consecutive. Without wrapping the list is left alone.
    /// </summary>
    private void checkElementRenders()
    {
        if (!isWrap)
            return;
        while (_elementRenders.Count > 0 && _elementRenders[0].line < _currMinLine)
        {
            DestroyLine(_elementRenders[0]);
            _elementRenders.RemoveAt(0);
        }
        while (_elementRenders.Count > 0 && _elementRenders[^1].line > _currMaxLine)
        {
            DestroyLine(_elementRenders[^1]);
            _elementRenders.RemoveAt(_elementRenders.Count - 1);
        }
        // Numbering continues from the last kept line, or starts at _currMinLine when none is
        // left.
        var next = _elementRenders.Count > 0 ? _elementRenders[^1].line + 1 : _currMinLine;
        while (_elementRenders.Count < _currMaxLine - _currMinLine + 1)
            _elementRenders.Add(new RichTextLine { line = next++ });
    }

    private void DestroyLine(RichTextLine line)
    {
        foreach (var obj in line.objs)
            DestroyObj(obj);
        line.objs.Clear();
    }

    private void DestroyObj(RichTextObj obj)
    {
        // The animation entry is found through the picture's Image, so it is removed before the
        // object is destroyed; otherwise frushRenderers would go on stepping it.
        if (obj.item is RichItemDynamicImage)
            _dynamicRenders.RemoveAll(d => d.img == obj.rectTranfrom?.SceneObject.GetComponent<Image>());
        obj.Destroy();
    }

    private void addRichObj(RichTextObj obj)
    {
        // With no line to hold it, the object is destroyed, as nothing in _elementRenders would
        // own its scene object.
        if (CurrentLine is not { } line)
        {
            obj.Destroy();
            return;
        }
        obj.line = line.line;
        obj.setName();
        // The bar takes its width from the label, so it is made once the piece has its final text.
        // Code that shortens the text later must call handleUnderLine again.
        if (obj.item is RichItemText { _bUnderLine: true } text && obj.Label is { } label)
            handleUnderLine(label, text);
        if (obj.item is RichItemDynamicImage dynamic && obj.rectTranfrom?.SceneObject.GetComponent<Image>() is { } img)
            _dynamicRenders.Add(new RichDynamicObj { item = dynamic, index = 0, time = dynamic._deltaTime, img = img });
        line.Add(obj);
    }

    /// <summary>
    /// Builds and measures the scene object of a run without placing it; the caller hands it to
    /// addRichObj, which gives it a line.
    /// </summary>
    private RichTextObj createText(RichItemText item)
    {
        var go = new SceneObject("text", typeof(RectTransform));
        go.Layer = SceneObject.Layer;
        var rt = (RectTransform)go.Transform;
        rt.Pivot = rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        var label = go.AddComponent<Label>();
        var fitter = go.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.HorizontalOverflow = Quarry.Engine.Text.HorizontalWrapMode.Overflow;
        // The run's characters are shown as they are: a label tag in player text must not restyle it.
        label.SupportRichText = false;
        label.Text = item._text;
        label.Font = FontFor(item._fontName);
        // The fraction is dropped: 20.9 becomes 20.
        label.FontSize = (int)item._fontSize;
        label.FontStyle = item._fontStyle;
        label.Color = item._fontColor;
        if (item._bOutLine)
        {
            var outline = go.AddComponent<Outline>();
            outline.EffectColor = item._outlineColor;
            outline.EffectDistance = new Vector2(item._outlineDistanceX, item._outlineDistanceY);
            outline.UseGraphicAlpha = item._outlineUseGraphicAlpha;
        }
        if (item._bShadow)
        {
            var shadow = go.AddComponent<Shadow>();
            shadow.EffectColor = item._shadowColor;
            shadow.EffectDistance = new Vector2(item._shadowDistanceX, item._shadowDistanceY);
            shadow.UseGraphicAlpha = item._shadowUseGraphicAlpha;
        }
        if (item._bGradient)
        {
            var gradient = go.AddComponent<MyGradient>();
            gradient.topColor = MyGradient.To8Bit(item._gradientTopColor);
            gradient.bottomColor = MyGradient.To8Bit(item._gradientBottomColor);
        }
        if (item._bLink)
        {
            var trigger = go.AddComponent<EventTrigger>();
            var entry = new EventTrigger.Entry { EventId = EventTrigger.EventTriggerType.PointerClick };
            // OnLinkClick is read at the click, so a handler assigned after layout is still
            // called. Each piece of a cut link gets its own trigger.
            entry.Callback.AddListener(_ => OnLinkClick?.Invoke(item._linkId, item._linkContext));
            trigger.Triggers = [entry];
        }
        rt.SetParent(Transform, false);
        var obj = new RichTextObj { item = item, rectTranfrom = rt, component = label };
        // Measured last, since the size depends on the text, font, size and style set above.
        MeasureText(obj);
        return obj;
    }

    // The font of a run: an asset path loads only when listed, else (or when it fails) the default name.
    private Quarry.Engine.Text.Font? FontFor(string name)
    {
        var isPath = name.Contains('/') || name.Contains('\\');
        var font = isPath && !RichAssets.IsListed(name) ? null : FontResMgr.loadFont(name, 20);
        // Only a path falls back to the default font. A default that is itself a path is not
        // tried, as it has not passed the IsListed check here.
        if (font is null && isPath)
            font = FontResMgr.loadFont(_fontName.Contains('/') || _fontName.Contains('\\') ? "" : _fontName, 20);
        return font;
    }

    // A run's width is its whole advance, trailing blanks included, so that the next run starts after them.
    private void MeasureText(RichTextObj obj)
    {
        var label = obj.Label!;
        if (!label.HasFont)
        {
            // A run without a font takes no room in its line, and its rectangle is left as it was.
            obj.width = obj.height = 0;
            return;
        }
        objectMeasure.Measure(label.Text, label.Settings(0, 0));
        obj.width = objectMeasure.Width(0, objectMeasure.Count);
        obj.height = Quarry.Engine.Text.TextGenerator.Shared.GetPreferredHeight(label.Text, label.Settings(0, 0));
        obj.rectTranfrom!.SizeDelta = new Vector2(obj.width, obj.height);
    }

    /// <summary>
    /// Keeps the item, the label and the measured size in step. The item is changed in place, and
    /// JoinText reads it from there.
    /// </summary>
    private void SetRunText(RichTextObj obj, string text)
    {
        ((RichItemText)obj.item)._text = text;
        obj.Label!.Text = text;
        MeasureText(obj);
    }

    private void handleUnderLine(Label label, RichItemText item)
    {
        var t = label.Transform;
        // An existing bar is found by name and resized, so repeated calls do not stack bars.
        var bar = t.Find(UNDERLINE_NAME) as RectTransform;
        if (bar is null)
        {
            var go = new SceneObject(UNDERLINE_NAME, typeof(RectTransform));
            go.Layer = label.SceneObject.Layer;
            bar = (RectTransform)go.Transform;
            bar.Pivot = bar.AnchorMin = bar.AnchorMax = Vector2.Zero;
            bar.AnchoredPosition = Vector2.Zero;
            go.AddComponent<Image>();
            bar.SetParent(t, false);
        }
        bar.SceneObject.GetComponent<Image>()!.Color = item._underLineColor;
        bar.SizeDelta = new Vector2(label.HasFont ? label.PreferredWidth : 0, 1);
    }

    private void setLineWidthHeight()
    {
        foreach (var line in _elementRenders)
            line.setWidthHeight(_fontSize);
    }

    /// <summary>
    /// Drops the oldest content beyond the limits: leading content of a single unwrapped line, or
    /// whole lines when wrapping.
    /// </summary>
    private void checkMaxWidthHeight()
    {
        if (!isWrap)
        {
            if (maxWidth > 0 && _elementRenders.Count == 1 && _elementRenders[0].width > maxWidth)
                CutFromTheLeft(_elementRenders[0]);
            return;
        }
        if (maxHeight <= 0)
            return;
        var sum = 0f;
        for (var i = _elementRenders.Count - 1; i >= 0; i--)
        {
            sum += _elementRenders[i].height + _lineSpace;
            if (sum >= maxHeight)
            {
                if (_elementRenders[i].line != _currMinLine)
                {
                    _currMinLine = _elementRenders[i].line;
                    checkElementRenders();
                }
                return;
            }
        }
    }

    // Not wrapping, one line too wide: the newest content on the right stays; the oldest goes, the first kept
    // run losing the fewest leading characters that make the line fit.
    private void CutFromTheLeft(RichTextLine line)
    {
        var sum = 0f;
        var keepFrom = line.objs.Count;
        for (var i = line.objs.Count - 1; i >= 0; i--)
        {
            if (sum >= maxWidth)
                break;
            sum += line.objs[i].width;
            keepFrom = i;
        }
        for (var i = 0; i < keepFrom; i++)
            DestroyObj(line.objs[i]);
        line.objs.RemoveRange(0, keepFrom);
        if (sum > maxWidth && line.objs.Count > 0 && line.objs[0] is { item: RichItemText text } first && first.Label is { } label)
        {
            var w = first.width;
            measure.Measure(text._text, label.Settings(0, 0));
            // The run may use what the objects after it leave free. With maxWidth 100 and widths
            // 50, 60 and 70, the 50 is dropped, the sum is 130, and the 60 must shrink to 30. A
            // picture in this place is not cut.
            var cut = measure.LeadingCut(maxWidth - (sum - w));
            if (cut >= measure.Count)
            {
                DestroyObj(first);
                line.objs.RemoveAt(0);
            }
            else
            {
                SetRunText(first, text._text[measure.CharIndex(cut)..]);
                if (text._bUnderLine)
                    handleUnderLine(label, text);
            }
        }
        // Objects were removed or shortened, and formarRenderers aligns by the line's width.
        setLineWidthHeight();
    }

    private void formarRenderers()
    {
        // Must come first, since the horizontal offset below uses _contentWidth.
        setContextAndSize();
        var hx = _aligmentHorizontal switch { AligmentH.Middle => 0.5f, AligmentH.Right => 1f, _ => 0f };
        var vy = _aligmentVertical switch { AligmentV.Upper => 1f, AligmentV.Middle => 0.5f, _ => 0f };
        var y = 0f;
        // Positions are measured from the lower left corner, so the last line is placed first, at
        // 0, and older lines go above it.
        for (var li = _elementRenders.Count - 1; li >= 0; li--)
        {
            var line = _elementRenders[li];
            var x = hx * (_contentWidth - line.width);
            foreach (var obj in line.objs)
            {
                if (obj.rectTranfrom is { IsAlive: true } rt)
                {
                    rt.Pivot = rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                    rt.AnchoredPosition = new Vector2(x, y + vy * (line.height - obj.height));
                }
                if (obj.item is not RichItemNewLine)
                    x += obj.width;
            }
            y += line.height + _lineSpace;
        }
    }

    private void setContextAndSize()
    {
        _contentWidth = 0;
        _contentHeight = 0;
        for (var i = 0; i < _elementRenders.Count; i++)
        {
            var line = _elementRenders[i];
            _contentWidth = MathF.Max(_contentWidth, line.width);
            // Spacing counts only between lines: three lines of 20 with spacing 5 give 70.
            _contentHeight += line.height + (i > 0 ? _lineSpace : 0);
        }
        textStale = true;
        if (isWrap)
        {
            // At least the full width, so that alignment works against maxWidth and not just the
            // longest line.
            _contentWidth = MathF.Max(_contentWidth, maxWidth);
            if (maxHeight != -1)
                _contentHeight = MathF.Max(_contentHeight, maxHeight);
        }
        else
        {
            if (maxWidth != -1)
                _contentWidth = MathF.Max(_contentWidth, maxWidth);
            _contentHeight = MathF.Max(_contentHeight, maxHeight);
        }
        changeRectTransformSize(new Vector2(_contentWidth, _contentHeight));
    }

    // The markup and plain text of every object's item, line by line.
    private void JoinText()
    {
        // The strings are rebuilt only after setContextAndSize has run again, so repeated reads
        // cost nothing.
        if (!textStale)
            return;
        textStale = false;
        var text = new System.Text.StringBuilder();
        var content = new System.Text.StringBuilder();
        foreach (var line in _elementRenders)
        {
            foreach (var obj in line.objs)
            {
                text.Append(obj.item.ToString());
                content.Append(obj.item.GetContent());
            }
        }
        _text = text.ToString();
        _content = content.ToString();
    }

    private void frushRenderers()
    {
        if (_dynamicRenders.Count == 0)
            return;
        var dt = Time.DeltaTime;
        foreach (var d in _dynamicRenders)
        {
            d.time -= dt;
            if (d.time > 0)
                continue;
            var frames = d.item._filePaths.Count;
            // Guards the remainder below against division by zero.
            if (frames > 0)
            {
                d.index = (d.index + 1) % frames;
                // A frame that fails to load leaves the previous picture showing, while the index
                // still moves on.
                if (RichAssets.LoadSprite(d.item._filePaths[d.index]) is { } sprite && d.img.IsAlive)
                    d.img.Sprite = sprite;
            }
            // Added rather than assigned, so the overshoot counts towards the next frame: with a
            // frame time of 0.1, a remainder of -0.03 leaves 0.07. Each call advances a picture by
            // one frame at most.
            d.time += d.item._deltaTime;
        }
    }
}
