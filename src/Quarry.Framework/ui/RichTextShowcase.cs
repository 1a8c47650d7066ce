/*
 * Builds the whole demo in Start, then keeps it moving from Update by frame count. Start needs a
 * UIManager and a UI root; without either it logs and returns, leaving the chat, hud, draft and
 * editor fields null, which Update and TypeDraft check for. System, player and submitted lines are
 * all appended to the same RichText and counted in a shared counter, which steers line breaks,
 * pictures and the end of the automatic chat. The item list reads the table through callbacks and
 * simply has no cells when the table did not load.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Text;
using Quarry.Engine.UI;
using static Quarry.Framework.ShowcaseUi;

namespace Quarry.Framework;

/// <summary>
/// Drives the "RichTextShowcase" scene: a chat window of rich-text lines (links, pictures, colours), an item
/// list in a table view fed by the "Tables/Items.csv" configuration table, and floating damage texts over a
/// training dummy.
/// </summary>
public sealed class RichTextShowcase : Behaviour
{
    public const string ItemsTable = "Tables/Items.csv";
    private static readonly string[] players = ["Aria", "Bram", "小明", "Keld", "Mira"];
    /// <summary>
    /// One message holds markup on purpose of display: ChatLine passes it as the text of an item,
    /// not as raw markup.
    /// </summary>
    private static readonly string[] messages =
    [
        "anyone up for the dungeon?", "selling <richText color=\"255,0,0\">fake</richText> gems", "好的，马上来！",
        "LFG raid tonight", "that boss hits hard", "gg everyone", "where do I buy arrows?",
    ];

    /// <summary>
    /// The fixed seed repeats the same choices on a given runtime. Chat and damage texts draw from
    /// this one sequence, so an extra draw in either changes what follows in both.
    /// </summary>
    private readonly Random random = new(21);
    private RichText? chat;
    private UHudText? hud;
    private DataCollection<int, ShowcaseItem>? items;
    /// <summary>
    /// Counts entries appended to the chat, not rows on screen, so a wrapped message counts once.
    /// Code that appends an entry must raise it, or the line breaks and the picture rhythm go
    /// wrong.
    /// </summary>
    private int lines;
    private RichEditorBox? editor;
    private InputField? draft;

    protected override void Start()
    {
        if (UIManager.Instance is not { } ui)
        {
            Log.Error("RichTextShowcase: the scene holds no UIManager; nothing is shown.");
            return;
        }
        // Set before the table and the icon sprites are loaded further on.
        LoadManager.UseResourceOnly = true;
        ui.ChangeToSceneMode();
        if (UIManager.GetUIRoot() is not { } root)
        {
            Log.Error("RichTextShowcase: there is no UI root; nothing is shown.");
            return;
        }
        // Registered before the load, because the rows being read carry a value of this enum.
        TableEnumTypes.Register(typeof(ShowcaseItem.ItemKind));
        try
        {
            // A table with invalid data is logged and leaves items null, and the rest of the scene
            // is still built. Other exception types are not caught here and would end Start before
            // any of the interface exists.
            items = TableAssets.LoadCollection<int, ShowcaseItem>(ItemsTable);
        }
        catch (InvalidDataException e)
        {
            Log.Error("RichTextShowcase: " + ItemsTable + " does not read: " + e.Message);
        }
        if (items is null)
            Log.Error("RichTextShowcase: \"" + ItemsTable + "\" is missing.");

        Title(root);
        BuildChat(root);
        BuildItemList(root);
        BuildDummy();
    }

    protected override void Update()
    {
        // Runs even when Start gave up early, hence the null checks below. The draft steps test
        // for one exact frame, so each happens at most once.
        var frame = Time.FrameCount;
        if (frame == 2)
            TypeDraft("selling ", "[Frost Blade]", 501, " for 300g <b>cheap</b>");
        if (frame == 40 && draft is not null)
        {
            // Submits the text typed at frame 2 through the field's own event, then types a second
            // draft that stays in the box.
            draft.OnSubmitText.Invoke(draft.Text);
            TypeDraft("anyone need ", "[Healing Potion]", 502, "?");
        }
        // BuildChat leaves the counter at 9, so about 31 more entries follow, one every 12 frames.
        // The limit only stops this automatic chat; link clicks and submitted drafts can still add
        // entries beyond 40.
        if (chat is not null && frame % 12 == 0 && lines < 40)
            ChatLine(players[random.Next(players.Length)], messages[random.Next(messages.Length)]);
        if (hud is not null && frame % 9 == 0)
        {
            // One hit in four is critical on average. Next excludes its upper bound, so critical
            // numbers run from 12 to 479 and the others from 12 to 119.
            var critical = random.Next(4) == 0;
            hud.NewText(random.Next(12, critical ? 480 : 120), critical ? new Color(1, 0.85f, 0.2f) : new Color(1, 0.35f, 0.3f),
                critical ? 46 : 0, 1, random.Next(2) == 0 ? -1 : 1, 1.6f, 1, 1);
        }
    }

    private static void Title(Transform root) =>
        Text(root, "Title", "Rich text · table view · HUD texts", 30, new Color(0.95f, 0.83f, 0.55f), new Vector2(0, 318), new Vector2(1200, 44), TextAnchor.MiddleCenter);

    private void BuildChat(Transform root)
    {
        var window = Make("ChatWindow", root, new Vector2(-350, -20), new Vector2(540, 600));
        Panel(window, new Color(0.12f, 0.15f, 0.24f, 0.95f));
        window.SceneObject.AddComponent<RectMask2D>();
        Text(window, "Header", "World chat", 22, new Color(0.7f, 0.8f, 1f), new Vector2(0, 278), new Vector2(500, 30), TextAnchor.MiddleLeft);

        // The log scrolls: its content grows upwards from the view's bottom with every line.
        var view = Make("ChatView", window, new Vector2(0, 0), new Vector2(516, 500));
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Make("Content", view, Vector2.Zero, new Vector2(516, 500));
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var body = Make("ChatText", content, Vector2.Zero, new Vector2(508, 20));
        body.AnchorMin = body.AnchorMax = body.Pivot = Vector2.Zero;
        // This component must exist before the first SystemLine or ChatLine call, since both use
        // the field without a null check.
        chat = body.SceneObject.AddComponent<RichText>();
        chat._maxline = 60;
        chat._lineSpace = 6;
        // The context is the text given to setLink, so clicking Aria's name adds "You looked at
        // Aria (#100)." as a new system line.
        chat.OnLinkClick = (id, context) => SystemLine("You looked at " + context + " (#" + id + ").");
        // The view is switched off while its components are added and set up, and on again only
        // when the settings are complete and before the first text arrives.
        view.SceneObject.SetActive(false);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Content = content;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var log = view.SceneObject.AddComponent<RichScrollText>();
        log.FontName = ShowcaseUi.Font;
        log.FontSize = 20;
        log.FontColor = new Color(0.92f, 0.93f, 0.96f);
        log.MaxLines = 60;
        log.LeftPadding = 4;
        log.RightPadding = 4;
        log.BottomPadding = 4;
        // Copies the handler held at this moment, so it has to come after the chat's handler is
        // set; assigning a new one to the chat later would not reach the log.
        log.OnLinkClick = chat.OnLinkClick;
        view.SceneObject.SetActive(true);
        SystemLine("Welcome! Click a name to look at a player.");
        // Both lists wrap around: there are five players and seven messages, so the eighth line
        // pairs the third player with the first message again.
        for (var i = 0; i < 8; i++)
            ChatLine(players[i % players.Length], messages[i % messages.Length]);
        BuildChatInput(window);
    }

    // The input line below the log: a draft with an item link, sent once and typed again.
    private void BuildChatInput(RectTransform window)
    {
        var box = Make("ChatInput", window, new Vector2(0, -272), new Vector2(516, 40));
        Panel(box, new Color(0.93f, 0.94f, 0.97f));
        // Inactive until the field has its label and the editor its colour and submit handler;
        // activating it earlier would expose a half-configured input.
        box.SceneObject.SetActive(false);
        var field = box.SceneObject.AddComponent<InputField>();
        var label = Text(box, "Text", "", 18, new Color(0.12f, 0.13f, 0.2f), new Vector2(0, -1), new Vector2(492, 30), TextAnchor.MiddleLeft);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        field.TextComponent = label;
        editor = box.SceneObject.AddComponent<RichEditorBox>();
        editor.FontColor = new Color(0.92f, 0.93f, 0.96f);
        // The editor hands over finished markup, so it is appended as it stands and not wrapped in
        // Run, which would show it as characters. The line break needs no check because the
        // welcome line is already in the chat.
        editor.OnSubmit = markup =>
        {
            chat!.addText("\n" + Run("[World] ", new Color(0.55f, 0.75f, 1f)) + Run("You: ", new Color(0.6f, 1f, 0.6f)) + markup);
            lines++;
        };
        box.SceneObject.SetActive(true);
        draft = field;
    }

    // Typed as the player would: plain text, an item link from the bag, more text.
    private void TypeDraft(string before, string item, int itemId, string after)
    {
        if (draft is null || editor is null)
            return;
        // The order of these steps is the reading order of the draft: old content out, leading
        // text, link, then the tail. The tail is appended, since assigning it would drop the text
        // and link before it.
        editor.Clear();
        draft.Text = before;
        editor.AddLinkItem(item, itemId, "item:" + itemId, new Color(0.45f, 0.75f, 1f));
        draft.Text += after;
    }

    // Player text goes in as an item, so markup in it shows as characters and cannot make links or pictures.
    private void ChatLine(string player, string message)
    {
        // The entry is gathered into one string and added in a single call, so its prefix, name,
        // picture and message arrive together.
        var sb = new StringBuilder();
        if (lines > 0)
            sb.Append('\n');
        sb.Append(Run("[World] ", new Color(0.55f, 0.75f, 1f)));
        var name = Run(player, new Color(1f, 0.82f, 0.35f));
        // Link ids are 100 plus the player's place in the list, from 100 for Aria to 104 for Mira.
        // The link and underline must be set before the append below, which turns the item into
        // its markup at that moment.
        name.setLink(100 + Array.IndexOf(players, player), player);
        name.setUnderLine(new Color(1f, 0.82f, 0.35f));
        sb.Append(name).Append(Run(": ", new Color(0.92f, 0.93f, 0.96f)));
        // Entries 1, 4, 7 and so on get a picture. The welcome line is entry 0, so the first
        // player line has one.
        if (lines % 3 == 1)
            sb.Append(new RichItemImage { _filePath = "UI/icon.png", _scale = 0.35f });
        sb.Append(Run(message, new Color(0.92f, 0.93f, 0.96f)));
        chat!.addText(sb.ToString());
        lines++;
    }

    /// <summary>
    /// Adds a green, shadowed line and counts it. The text becomes that of an item, as in ChatLine,
    /// and the line break is left out only for the first entry.
    /// </summary>
    private void SystemLine(string text)
    {
        var run = Run(text, new Color(0.6f, 1f, 0.6f));
        run.setShadow(new Color(0, 0, 0, 0.8f), 1, -1, true);
        chat!.addText((lines > 0 ? "\n" : "") + run);
        lines++;
    }

    /// <summary>
    /// Returns a new item on each call, so a link, underline or shadow set on one run does not
    /// affect another.
    /// </summary>
    private static RichItemText Run(string text, Color color) => new() { Text = text, FontColor = color, FontName = ShowcaseUi.Font, FontSize = 20 };

    private void BuildItemList(Transform root)
    {
        var frame = Make("ItemList", root, new Vector2(415, -20), new Vector2(400, 600));
        Panel(frame, new Color(0.16f, 0.13f, 0.2f, 0.95f));
        Text(frame, "Header", "Items (" + (items?.Count ?? 0) + " from the table)", 22, new Color(1f, 0.85f, 0.7f), new Vector2(0, 278), new Vector2(360, 30), TextAnchor.MiddleLeft);
        var view = Make("View", frame, new Vector2(0, -20), new Vector2(380, 540));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Make("Content", view, Vector2.Zero, new Vector2(380, 540));
        scroll.Content = content;
        var table = content.SceneObject.AddComponent<UTableView>();
        table.cellWidth = 370;
        table.cellHeight = 62;
        table.LeftPadding = 5;
        table.TopPadding = 4;
        // Asked of the table on each call rather than captured as a number; a missing table counts
        // as 0 cells.
        table.getNumberOfCells = () => items?.Count ?? 0;
        // A null cell means there is none to reuse, so one is built. A reused cell still shows its
        // former item, which is why Fill runs in both cases.
        table.onUpdateItem = (cell, index, size) =>
        {
            cell ??= MakeCell(size);
            Fill(cell, index);
            return cell;
        };
        // Comes last, as the reload relies on the cell size, padding and both callbacks set above.
        table.ReloadData(-1);
    }

    /// <summary>
    /// Builds an empty cell whose texts are filled in later. The child names Name, Note and Price
    /// are what Fill looks up, so they must change in both places together.
    /// </summary>
    private static SceneObject MakeCell(Vector2 size)
    {
        var obj = new SceneObject("Item", typeof(RectTransform)) { Layer = LayerMask.NameToLayer("UI") };
        var rt = (RectTransform)obj.Transform;
        // Six units less than the row height leave a gap between neighbouring cells: a row of 62
        // gets a panel 56 high.
        rt.SizeDelta = size - new Vector2(0, 6);
        Panel(rt, new Color(0.3f, 0.26f, 0.36f));
        // Placed relative to the cell's left edge: at width 370 the centre lies at -155, so the
        // 44-wide icon starts 8 units in from the edge.
        var icon = Make("Icon", rt, new Vector2(-size.X / 2 + 30, 0), new Vector2(44, 44)).SceneObject.AddComponent<Image>();
        icon.Sprite = LoadManager.Instance?.LoadSpriteSync("UI/icon.png");
        Text(rt, "Name", "", 22, Color.White, new Vector2(20, 8), new Vector2(240, 28), TextAnchor.MiddleLeft);
        Text(rt, "Note", "", 15, new Color(0.75f, 0.72f, 0.8f), new Vector2(20, -14), new Vector2(240, 20), TextAnchor.MiddleLeft);
        Text(rt, "Price", "", 20, new Color(1f, 0.85f, 0.35f), new Vector2(130, 0), new Vector2(90, 28), TextAnchor.MiddleRight);
        return obj;
    }

    private void Fill(SceneObject cell, int index)
    {
        // An index past the end leaves the cell's present texts untouched.
        if (items is null || index >= items.Count)
            return;
        var item = items[index];
        var t = cell.Transform;
        t.Find("Name")!.SceneObject.GetComponent<Label>()!.Text = item.name ?? "";
        // The separator appears only together with a note, so an item without one shows just its
        // kind.
        t.Find("Note")!.SceneObject.GetComponent<Label>()!.Text = item.kind + (string.IsNullOrEmpty(item.note) ? "" : " · " + item.note);
        // The invariant culture keeps the price's format the same whatever the system's language
        // settings.
        t.Find("Price")!.SceneObject.GetComponent<Label>()!.Text = item.price.ToString(CultureInfo.InvariantCulture) + " g";
    }

    /// <summary>
    /// Creates the dummy and the HUD text component that Update feeds. The damage texts are set to
    /// follow the dummy's transform, while the name label gets a fixed position, so moving the
    /// dummy means moving the label by hand.
    /// </summary>
    private void BuildDummy()
    {
        var dummy = new SceneObject("TrainingDummy");
        dummy.Transform.Position = new Vector3(0.55f, -1.9f, 0);
        hud = dummy.AddComponent<UHudText>();
        hud.uiRootName = "HudTexts/Dummy";
        hud.FollowTarget = dummy.Transform;
        // The main camera is read once here; a later change of main camera is not picked up by
        // this code.
        hud.FollowTargetCamera = Camera.Main;
        hud.TextTemplate = PrefabAsset.FromJson("DamageText", """
            { "root": { "name": "DamageText", "transformType": "RectTransform", "transform": { "SizeDelta": [220, 60] },
              "components": [
                { "type": "Label", "fields": { "FontName": "DejaVu Sans", "FontSize": 34, "FontStyle": "Bold", "Alignment": "MiddleCenter", "HorizontalOverflow": "Overflow", "RaycastTarget": false } },
                { "type": "Outline", "fields": { "EffectColor": "#200808E0", "EffectDistance": [2, -2] } },
                { "type": "UHudTextEntry" } ] } }
            """, "DamageText");
        // Without a scene root only the name label is left out; the damage texts are already set
        // up.
        if (UIManager.sceneRoot is { } sceneRoot)
            Text(sceneRoot.Transform, "DummyLabel", "Training dummy", 20, new Color(0.8f, 0.8f, 0.85f), new Vector2(55, -230), new Vector2(260, 30), TextAnchor.MiddleCenter);
    }
}
