using System.Text;
using Quarry.Engine;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// Sits on an input field and keeps, beside the field's plain text, the segments in which inserted link runs stay
/// links while the player types around them; gives the text back as rich text markup or as plain text. The
/// segments' texts joined always equal the field's text.
/// </summary>
[LuaExport]
public sealed partial class RichEditorBox : Behaviour
{
    public string FontName = "";
    public FontStyle FontStyle;
    public float FontSize = 20;
    public Color FontColor = Color.Black;

    /// <summary>Called with the markup (<see cref="GetText"/>) when the field submits its text.</summary>
    public Action<string>? OnSubmit;

    [LuaIgnore]
    public InputField? inputFiled;

    /// <summary>The segments in text order.</summary>
    public List<RichEditorItem> items = [];

    /// <summary>Appends a link run showing <paramref name="content"/> in <paramref name="fontColor"/>, reporting <paramref name="linkId"/> and <paramref name="linkContent"/>.</summary>
    public void AddLinkItem(string content, int linkId, string linkContent, Color fontColor)
    {
        content ??= "";
        var run = new RichItemText { FontColor = fontColor };
        run.setLink(linkId, linkContent);
        run.Text = content;
        items.Add(new RichEditorItem { item = run, text = content, type = RichEditorItemType.Link });
        if (EngineObject.Exists(inputFiled))
            inputFiled!.Text += content;
    }

    /// <summary>Does nothing.</summary>
    public void AddImgItem()
    {
    }

    /// <summary>Empties the field and the segments.</summary>
    public void Clear()
    {
        if (EngineObject.Exists(inputFiled))
            inputFiled!.Text = "";
        items.Clear();
    }

    /// <summary>The text as rich text markup: link runs that the player changed come out as plain runs.</summary>
    public string GetText()
    {
        var sb = new StringBuilder();
        foreach (var run in Runs())
            sb.Append(run.ToString());
        return sb.ToString();
    }

    /// <summary>The text as plain characters.</summary>
    public string GetContent()
    {
        var sb = new StringBuilder();
        foreach (var run in Runs())
            sb.Append(run.GetContent());
        return sb.ToString();
    }

    /// <summary>Brings the segments in line with the field's new text <paramref name="t"/> after an edit.</summary>
    public void ValueChange(string? t)
    {
        t ??= "";
        if (t.Length == 0)
        {
            items.Clear();
            return;
        }
        var rest = t;
        var i = 0;
        while (i < items.Count && rest.StartsWith(items[i].text, StringComparison.Ordinal))
        {
            rest = rest[items[i].text.Length..];
            i++;
        }
        if (i == items.Count)
        {
            if (rest.Length > 0)
                AppendAtEnd(rest);
            return;
        }

        var later = new StringBuilder();
        for (var j = i + 1; j < items.Count; j++)
            later.Append(items[j].text);
        var tail = later.ToString();
        // The later segments are taken as unchanged; an edit that reached into them (a delete across a link's start,
        // say) leaves no such tail, and what follows the matched segments becomes one plain segment.
        if (rest.Length < tail.Length || !rest.EndsWith(tail, StringComparison.Ordinal))
        {
            items.RemoveRange(i, items.Count - i);
            if (rest.Length > 0)
                items.Add(NewText(rest));
            return;
        }

        var s = items[i];
        var r = rest[..(rest.Length - tail.Length)];
        RichEditorItem changed;
        if (s.text.Length > 0 && r.EndsWith(s.text, StringComparison.Ordinal))
        {
            // Typed or pasted before S: everything ahead of S's own text, even when the paste repeats that text.
            var inserted = r[..(r.Length - s.text.Length)];
            var neighbour = i > 0 ? items[i - 1] : s;
            if (neighbour.type == RichEditorItemType.Text)
            {
                if (i > 0)
                    neighbour.text += inserted;
                else
                    neighbour.text = inserted + neighbour.text;
                changed = neighbour;
            }
            else if (i > 0 && neighbour.type == RichEditorItemType.Link && LinkText(neighbour).StartsWith(neighbour.text + inserted, StringComparison.Ordinal))
            {
                // A partly deleted link being typed back.
                neighbour.text += inserted;
                changed = neighbour;
            }
            else
            {
                changed = NewText(inserted);
                items.Insert(i, changed);
            }
        }
        else
        {
            s.text = r;
            changed = s;
        }
        if (changed.text.Length == 0)
            items.Remove(changed);
    }

    protected override void Start()
    {
        inputFiled = SceneObject.GetComponent<InputField>();
        if (inputFiled is null)
            return;
        inputFiled.OnValueChanged.AddListener(ValueChange);
        inputFiled.OnSubmitText.AddListener(Submitted);
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.Exists(inputFiled))
            return;
        inputFiled!.OnValueChanged.RemoveListener(ValueChange);
        inputFiled.OnSubmitText.RemoveListener(Submitted);
    }

    private void Submitted(string text) => OnSubmit?.Invoke(GetText());

    private void AppendAtEnd(string rest)
    {
        var last = items.Count > 0 ? items[^1] : null;
        if (last is { type: RichEditorItemType.Text })
            last.text += rest;
        else if (last is { type: RichEditorItemType.Link } && LinkText(last).StartsWith(last.text + rest, StringComparison.Ordinal))
            last.text += rest;
        else
            items.Add(NewText(rest));
    }

    // The runs in text order, brought up to date with their segments' texts.
    private IEnumerable<RichItem> Runs()
    {
        foreach (var segment in items)
        {
            switch (segment.type)
            {
                case RichEditorItemType.Link when segment.item is RichItemText link && link.Text != segment.text:
                    // Changed by the player: a plain run from now on, in the box's colour and style.
                    link.FontColor = FontColor;
                    link.FontStyle = FontStyle;
                    link.Link = false;
                    link.Text = segment.text;
                    segment.type = RichEditorItemType.Text;
                    yield return link;
                    break;
                case RichEditorItemType.Link:
                    yield return segment.item;
                    break;
                case RichEditorItemType.Text:
                    if (segment.item is RichItemText run)
                        run.Text = segment.text;
                    yield return segment.item;
                    break;
            }
        }
    }

    private static string LinkText(RichEditorItem segment) => segment.item is RichItemText run ? run.Text : "";

    private static RichEditorItem NewText(string text) => new() { item = new RichItemText(), text = text, type = RichEditorItemType.Text };
}
