namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>Removes the first character of the laid-out content, or the first unit (a picture, a break, a run marked one unit, across lines).</summary>
    public void deleteFront() => Delete(DeleteRicheText.Front);

    /// <summary>Removes the last character or unit; new text then continues the last line.</summary>
    public void deleteBack()
    {
        _elementQueue.Clear();
        Delete(DeleteRicheText.Back);
        if (_elementRenders.Count > 0)
        {
            var last = _elementRenders[^1];
            last.setWidthHeight(_fontSize);
            _leftSpaceWidth = maxWidth - last.width;
        }
    }

    /// <summary>Drops the first kept line (everything when only one is left).</summary>
    public void deleteFrontLine()
    {
        if (_currMinLine == _currMaxLine)
            clearAll();
        else if (isWrap)
        {
            _currMinLine++;
            checkElementRenders();
        }
        _formatTextDirty = true;
    }

    /// <summary>Drops the last kept line (everything when only one is left); new text continues the new last line.</summary>
    public void deleteBackLine()
    {
        _elementQueue.Clear();
        if (_currMinLine == _currMaxLine)
            clearAll();
        else
        {
            _currMaxLine--;
            checkElementRenders();
            _leftSpaceWidth = _elementRenders.Count > 0 ? maxWidth - LineWidth(_elementRenders[^1]) : 0;
        }
        _formatTextDirty = true;
    }

    private static float LineWidth(RichTextLine line)
    {
        line.setWidthHeight(0);
        return line.width;
    }

    private void Delete(DeleteRicheText end)
    {
        if (_elementRenders.Count == 0)
            return;
        var front = end == DeleteRicheText.Front;
        var line = front ? _elementRenders[0] : _elementRenders[^1];
        if (line.Count() > 0)
        {
            var obj = front ? line.GetAt(0) : line.GetAt(line.Count() - 1);
            if (obj.item.bOne)
                DeleteUnit(obj.item.Index, front);
            else
                DeleteCharacter(line, obj, front);
        }
        _formatTextDirty = true;
    }

    // Every object of the unit at this end goes, continuing into the next line whenever one is emptied.
    private void DeleteUnit(int index, bool front)
    {
        while (_elementRenders.Count > 0)
        {
            var line = front ? _elementRenders[0] : _elementRenders[^1];
            while (line.Count() > 0)
            {
                var at = front ? 0 : line.Count() - 1;
                var obj = line.GetAt(at);
                if (obj.item.Index != index)
                    return;
                DestroyObj(obj);
                line.RemoveAt(at);
            }
            var lines = _elementRenders.Count;
            DropEmptyLine(front);
            // The last line cannot be dropped: the unit is gone.
            if (_elementRenders.Count == lines || _elementRenders.Count == 0)
                return;
        }
    }

    private void DeleteCharacter(RichTextLine line, RichTextObj obj, bool front)
    {
        if (obj.item is RichItemText text && obj.Label is { } label)
        {
            deleteText(text, front ? DeleteRicheText.Front : DeleteRicheText.Back);
            label.Text = text._text;
            MeasureText(obj);
            if (text._bUnderLine)
                handleUnderLine(label, text);
            if (text._text.Length == 0)
                RemoveObj(line, obj);
        }
        else
        {
            RemoveObj(line, obj);
        }
        if (line.Count() == 0)
            DropEmptyLine(front);
    }

    private void RemoveObj(RichTextLine line, RichTextObj obj)
    {
        DestroyObj(obj);
        line.objs.Remove(obj);
    }

    private void DropEmptyLine(bool front)
    {
        if (front)
            deleteFrontLine();
        else
            deleteBackLine();
    }

    // One character, by code point: a surrogate pair goes whole.
    private static void deleteText(RichItemText item, DeleteRicheText end)
    {
        var s = item._text;
        if (s.Length == 0)
            return;
        if (end == DeleteRicheText.Front)
            item._text = s[(s.Length > 1 && char.IsHighSurrogate(s[0]) && char.IsLowSurrogate(s[1]) ? 2 : 1)..];
        else
            item._text = s[..^(s.Length > 1 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1)];
    }
}
