/*
 * Builds a two-window demonstration screen when the scene starts, then zooms its map in by five
 * steps. Start checks for the UI manager and root, BuildTree makes the nodes and joins them
 * through ConnectionManager, and BuildMap makes the tabs, the pace button and the scroll view.
 * Update does nothing until BuildMap has set the map field; then it scales the map by zoomStep,
 * which the pace button changes, and ShowZoom prints the result. Order matters in the builders:
 * the sorting order and line template come before the first join, and several objects stay
 * inactive until their components are configured.
 */
using System.Globalization;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Text;
using Quarry.Engine.UI;
using Direction = Quarry.Framework.ConnectionPoint.ConnectionDirection;
using static Quarry.Framework.ShowcaseUi;

namespace Quarry.Framework;

/// <summary>
/// Drives the "LinesShowcase" scene: a skill tree whose nodes are joined by connection lines (edge anchors,
/// an extra control object, a line that grows, a straight connector bar), and a world map in a zoomable map
/// scroll view under two tabs, zooming in step by step at the pace a cycling button shows.
/// </summary>
public sealed class LinesShowcase : Behaviour
{
    private static readonly Color Gold = new(1f, 0.78f, 0.32f);
    private static readonly Color Cyan = new(0.35f, 0.9f, 1f);

    /// <summary>
    /// Null until BuildMap adds the controller, which also holds Update back when Start returns
    /// early.
    /// </summary>
    private MapScrollController? map;
    private Label? zoom;
    /// <summary>
    /// Counts the automatic steps already taken; at 5 Update stops for good, since nothing sets it
    /// back.
    /// </summary>
    private int zoomSteps;
    /// <summary>
    /// Equals the "normal" entry that PaceButton selects first, so the label and the real pace
    /// agree before any click. Change both together.
    /// </summary>
    private float zoomStep = 0.06f;

    protected override void Start()
    {
        if (UIManager.Instance is not { } ui)
        {
            Log.Error("LinesShowcase: the scene holds no UIManager; nothing is shown.");
            return;
        }
        // Set before BuildMap, which loads its knob sprites through LoadManager. The flag is
        // static and is not put back here, so it outlasts this method.
        LoadManager.UseResourceOnly = true;
        ui.ChangeToSceneMode();
        if (UIManager.GetUIRoot() is not { } root)
        {
            Log.Error("LinesShowcase: there is no UI root; nothing is shown.");
            return;
        }
        Text(root, "Title", "Connection lines · tabs · zoomable map", 30, new Color(0.95f, 0.83f, 0.55f), new Vector2(0, 318), new Vector2(1200, 44), TextAnchor.MiddleCenter);
        BuildTree(root);
        BuildMap(root);
    }

    protected override void Update()
    {
        // The map zooms in as a mouse wheel would, a notch every ten frames.
        if (map is null || Time.FrameCount % 10 != 0 || zoomSteps >= 5)
            return;
        // Reads zoomStep afresh at each step, so a click on the pace button changes only the steps
        // still to come.
        map.ScaleRect(zoomStep);
        zoomSteps++;
        ShowZoom();
    }

    private void ShowZoom()
    {
        // Does nothing while the label or the content is missing. The invariant culture keeps a
        // decimal point on every system: a scale of 1.5 reads "zoom ×1.50".
        if (zoom is not null && map?.Content is { } content)
            zoom.Text = "zoom ×" + content.LocalScale.X.ToString("0.00", CultureInfo.InvariantCulture);
    }

    private void BuildTree(Transform root)
    {
        var window = Make("SkillTree", root, new Vector2(-330, -20), new Vector2(580, 600));
        Panel(window, new Color(0.11f, 0.13f, 0.2f, 0.96f));
        Text(window, "Header", "Skill tree", 22, new Color(0.7f, 0.8f, 1f), new Vector2(0, 276), new Vector2(540, 30), TextAnchor.MiddleLeft);
        // Parent of the control object and the straight bar, which thereby stay outside the Nodes
        // canvas and its sorting order of 10.
        var rails = Fill("Rails", window);
        // The nodes draw over the lines (sorting order 5), the window under them.
        var nodes = Fill("Nodes", window);
        var canvas = nodes.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 10;
        // Comes before the joins because CreateConnection and AddConnection both copy the current
        // value to the line's renderer. A value below 10 keeps the lines under the nodes.
        ConnectionManager.ResetSortingOrder(5);

        var basics = Node(nodes, "Basics", new Vector2(0, 200), new Color(0.55f, 0.42f, 0.2f));
        var sword = Node(nodes, "Sword", new Vector2(-180, 70), new Color(0.5f, 0.22f, 0.22f));
        var shield = Node(nodes, "Shield", new Vector2(0, 70), new Color(0.25f, 0.35f, 0.55f));
        var magic = Node(nodes, "Magic", new Vector2(180, 70), new Color(0.38f, 0.25f, 0.55f));
        var dance = Node(nodes, "Blade Dance", new Vector2(-190, -70), new Color(0.5f, 0.22f, 0.22f));
        var parry = Node(nodes, "Parry", new Vector2(-50, -110), new Color(0.25f, 0.35f, 0.55f));
        var fire = Node(nodes, "Fire", new Vector2(110, -60), new Color(0.6f, 0.3f, 0.15f));
        var ice = Node(nodes, "Ice", new Vector2(215, -130), new Color(0.2f, 0.45f, 0.6f));
        var mastery = Node(nodes, "Mastery", new Vector2(40, -230), new Color(0.55f, 0.42f, 0.2f));

        var template = LineTemplate(window.SceneObject.Layer);
        var manager = ConnectionManager.instance;
        // Must precede the first Join: without a template CreateConnection makes a bare
        // connection, which lacks the width, resolution and layer set in LineTemplate.
        if (manager is not null)
            manager.connectionTemplate = template;

        // Places run from −1 to 1 along the edge. On a node 130 wide, −0.6 puts the anchor 65 ×
        // 0.6 = 39 left of the centre, so the three lines leaving Basics start apart.
        Join(basics, Direction.South, -0.6f, sword, Direction.North, 0, Gold);
        Join(basics, Direction.South, 0, shield, Direction.North, 0, Gold);
        Join(basics, Direction.South, 0.6f, magic, Direction.North, 0, Gold);
        Join(sword, Direction.South, 0, dance, Direction.North, 0, Gold);
        Join(magic, Direction.South, -0.5f, fire, Direction.North, 0, Gold);
        Join(magic, Direction.East, 0, ice, Direction.North, 0.3f, Gold);
        // For Polar the place is an angle share: 0.85 gives 90° − 0.85 × 180° = −63°, so the line
        // leaves Blade Dance at its lower right, about 29.5 right of and 20.5 below the centre.
        Join(dance, Direction.Polar, 0.85f, mastery, Direction.West, 0, Gold);

        // Through an extra control object: the curve swings out to the right before it reaches Mastery.
        var via = Make("Via", rails, new Vector2(260, -260), new Vector2(4, 4));
        var around = Join(ice, Direction.South, 0, mastery, Direction.East, 0, Gold);
        around.positions = [via];
        // Join validated the connection before it had its control object, so the curve is updated
        // once more.
        around.UpdateCurve();

        // This one grows point by point once the scene is up.
        var grown = Join(fire, Direction.South, 0, mastery, Direction.North, 0.4f, Cyan);
        grown.resolution = 40;
        grown.UpdateCurve();
        // The animation copies the points the line holds when the delay ends, so the resolution
        // and curve are settled first. It disables the Connection while growing and enables it
        // again afterwards, because RecoverInTheEnd keeps its default of true.
        var animation = grown.SceneObject.AddComponent<LineRendererAnimation>();
        animation.delayTime = 0.2f;
        // Shared evenly among the points: a line of 40 points would wait 0.02 seconds after each.
        animation.duration = 0.8f;

        // A straight connector: a bar and a touch collider from Shield to Parry.
        var bar = new SceneObject("Shield - Parry", typeof(RectTransform)) { Layer = window.SceneObject.Layer };
        var connector = bar.AddComponent<PointConnector>();
        // Init stores the two ends that GenBoxCollider reads, so it has to run first; with an end
        // missing, the bar would be neither placed nor sized.
        connector.Init(rails, [shield.SceneObject, parry.SceneObject]);
        // Works from the nodes' anchored positions, which fit the bar only while Rails and Nodes
        // cover the same area. Shield (0, 70) and Parry (−50, −110) give the centre (−25, −20), a
        // length of about 186.8 and an angle of about 74.5°.
        connector.GenBoxCollider(6);
        var image = bar.AddComponent<Image>();
        image.Color = new Color(0.45f, 0.6f, 1f, 1f);
        image.RaycastTarget = false;

        // Runs after the last Join so that the whole list is ordered. The straight bar is no
        // Connection and is not touched.
        ConnectionManager.SortConnections();
        Text(window, "Legend", "curves join edge anchors · cyan grows · blue bar is a straight connector", 14, new Color(0.65f, 0.7f, 0.8f), new Vector2(0, -282), new Vector2(540, 22), TextAnchor.MiddleCenter);
    }

    private static RectTransform Node(Transform parent, string name, Vector2 position, Color color)
    {
        var rt = Make(name, parent, position, new Vector2(130, 46));
        Panel(rt, color);
        Text(rt, "Label", name, 18, new Color(0.96f, 0.95f, 0.9f), Vector2.Zero, new Vector2(124, 40), TextAnchor.MiddleCenter);
        return rt;
    }

    private static Connection LineTemplate(int layer)
    {
        var obj = new SceneObject("ConnectionTemplate") { Layer = layer };
        // Inactive, so the template does not show up as a line of its own; Join switches each copy
        // on.
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.05f;
        var connection = obj.AddComponent<Connection>();
        connection.resolution = 60;
        return connection;
    }

    /// <summary>
    /// Creates, styles and lists one connection. The first point belongs to the from rectangle and
    /// the second to the to rectangle, matching the order of the targets.
    /// </summary>
    private static Connection Join(RectTransform from, Direction fromEdge, float fromPlace, RectTransform to, Direction toEdge, float toPlace, Color color)
    {
        var c = ConnectionManager.CreateConnection(from, to);
        c.SceneObject.SetActive(true);
        if (c.line is { } line)
        {
            line.StartColor = color;
            // Moves 35% of the way to white, which marks the line's far end: Gold's green goes
            // from 0.78 to about 0.86 and its blue from 0.32 to about 0.56.
            line.EndColor = Color.Lerp(color, Color.White, 0.35f);
        }
        c.points[0].direction = fromEdge;
        c.points[0].position = fromPlace;
        // Measured in world space, not in the window's layout units, because the control point is
        // the world anchor plus a world direction times this weight.
        c.points[0].weight = 0.6f;
        c.points[1].direction = toEdge;
        c.points[1].position = toPlace;
        c.points[1].weight = 0.6f;
        // Called once all point settings are in place, so that the connection takes them up before
        // it is listed.
        c.OnValidate();
        ConnectionManager.AddConnection(c);
        return c;
    }

    private void BuildMap(Transform root)
    {
        var window = Make("WorldMap", root, new Vector2(330, -20), new Vector2(560, 600));
        Panel(window, new Color(0.13f, 0.16f, 0.14f, 0.96f));
        var group = window.SceneObject.AddComponent<TabToggleGroup>();
        zoom = Text(window, "Zoom", "", 18, new Color(0.85f, 0.95f, 0.8f), new Vector2(190, 276), new Vector2(140, 30), TextAnchor.MiddleRight);

        var mapPage = Make("MapPage", window, new Vector2(0, -25), new Vector2(530, 530));
        // Lies exactly over MapPage, so only one of the two pages should be active at a time.
        var legendPage = Make("LegendPage", window, new Vector2(0, -25), new Vector2(530, 530));
        Tab(window, group, "Map", new Vector2(-200, 276), mapPage.SceneObject, on: true);
        var legend = Tab(window, group, "Legend", new Vector2(-80, 276), legendPage.SceneObject, on: false);
        // The legend tab carries a "new" flag in its node data, shown as a dot until it is opened.
        var node = legend.SceneObject.AddComponent<UINode>();
        node.UIName = "LegendTab";
        node.SetValue("new", true);
        node.SetListenerValue("new", "dot", true);
        var dot = Make("NewDot", legend.Transform, new Vector2(50, 12), new Vector2(12, 12));
        dot.SceneObject.AddComponent<Image>().Sprite = LoadManager.Instance?.LoadSpriteSync("UI/knob.png");
        dot.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 0.3f, 0.25f);
        // The dot's first state comes from the node's own value; if the value cannot be read, the
        // dot stays hidden.
        dot.SceneObject.SetActive(node.GetValue("new", out var fresh) && fresh);
        PaceButton(window);
        for (var i = 0; i < 4; i++)
            Text(legendPage, "Entry" + i, new[] { "● towns", "■ regions", "drag to move", "wheel or pinch to zoom" }[i], 20, Color.White, new Vector2(0, 200 - 40 * i), new Vector2(480, 30), TextAnchor.MiddleLeft);
        // Hidden by hand to match the Legend tab, which starts off without a notification.
        legendPage.SceneObject.SetActive(false);

        var view = Make("View", mapPage, Vector2.Zero, new Vector2(520, 510));
        Panel(view, new Color(0.05f, 0.07f, 0.06f, 1));
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Make("Content", view, new Vector2(140, -90), new Vector2(1100, 1100));
        BuildLand(content);
        // Inactive while the controller is added, so that it first becomes active with its content
        // and movement type already set.
        view.SceneObject.SetActive(false);
        map = view.SceneObject.AddComponent<MapScrollController>();
        map.Content = content;
        map.Movement = ScrollRect.MovementType.Clamped;
        view.SceneObject.SetActive(true);
        map.CalcMinScale();
        map.ToMinScale();
        // Comes last so that the label shows the scale left by the two calls above, before Update
        // takes its first step.
        ShowZoom();
    }

    // A button that cycles the zoom pace through three looks.
    private void PaceButton(RectTransform window)
    {
        var rt = Make("Pace", window, new Vector2(62, 276), new Vector2(130, 34));
        rt.SceneObject.SetActive(false);
        Panel(rt, new Color(0.3f, 0.27f, 0.2f));
        rt.SceneObject.AddComponent<Toggle>();
        var cycle = rt.SceneObject.AddComponent<MultiObjectToggle>();
        // One table feeds both the labels and the step sizes, so an index from the toggle always
        // fits: index 2 shows "pace: fast" and sets 0.09.
        var paces = new[] { ("slow", 0.03f), ("normal", 0.06f), ("fast", 0.09f) };
        cycle.Selectables = [.. paces.Select(p => Text(rt, p.Item1, "pace: " + p.Item1, 17, new Color(1f, 0.9f, 0.7f), Vector2.Zero, new Vector2(124, 28), TextAnchor.MiddleCenter).SceneObject)];
        cycle.SelectedIndex = 1;
        // Attached after the index is set, so that assignment does not pass through this handler;
        // zoomStep already holds the matching value.
        cycle.OnSelected = i => zoomStep = paces[i].Item2;
        rt.SceneObject.SetActive(true);
    }

    private static TabToggle Tab(Transform parent, ToggleGroup group, string name, Vector2 position, SceneObject page, bool on)
    {
        var rt = Make(name, parent, position, new Vector2(110, 34));
        rt.SceneObject.SetActive(false);
        Panel(rt, new Color(0.22f, 0.28f, 0.24f));
        var check = Make("Check", rt, new Vector2(0, -15), new Vector2(100, 4));
        var mark = check.SceneObject.AddComponent<Image>();
        mark.Color = new Color(0.6f, 1f, 0.55f);
        Text(rt, "Label", name, 18, Color.White, new Vector2(0, 2), new Vector2(104, 28), TextAnchor.MiddleCenter);
        var tab = rt.SceneObject.AddComponent<TabToggle>();
        tab.Graphic = mark;
        tab.RelativeNode = page;
        tab.Group = group;
        // No listener hears of this first state, so the mark is switched by hand on the next line
        // and the caller sets the page's visibility.
        tab.SetIsOnWithoutNotify(on);
        mark.Enabled = on;
        rt.SceneObject.SetActive(true);
        return tab;
    }

    private static void BuildLand(RectTransform content)
    {
        // The last colour is for water and the first four are for land; the remainder by 4 below
        // must match that number of land colours.
        var colours = new[]
        {
            new Color(0.28f, 0.45f, 0.25f), new Color(0.36f, 0.5f, 0.27f), new Color(0.52f, 0.5f, 0.3f),
            new Color(0.24f, 0.38f, 0.3f), new Color(0.2f, 0.35f, 0.55f),
        };
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                // Tiles of 216 at a spacing of 220 leave gaps of 4. Centres run from −440 to 440,
                // so the outer edges reach 548, just inside the content's half width of 550. Row 0
                // is at the top.
                var tile = Make("Region" + x + y, content, new Vector2(-440 + 220 * x, 440 - 220 * y), new Vector2(216, 216));
                // Water along one diagonal, land of a few kinds elsewhere.
                var kind = x + y == 5 ? 4 : (x * 7 + y * 3) % 4;
                // For example, x = 2 and y = 1 give 17 % 4 = 1, the second land colour, while x =
                // 2 and y = 3 add up to 5 and give water.
                tile.SceneObject.AddComponent<Image>().Color = colours[kind];
            }
        }
        var towns = new (string Name, Vector2 At)[]
        {
            ("Ashford", new(-380, 360)), ("Brindle", new(-120, 250)), ("Corvane", new(150, 380)), ("Dunmere", new(-300, -60)),
            ("Eastwatch", new(380, 120)), ("Fallow", new(60, -20)), ("Greywood", new(-150, -330)), ("Highmoor", new(300, -300)),
        };
        foreach (var (name, at) in towns)
        {
            var marker = Make(name, content, at, new Vector2(30, 30));
            marker.SceneObject.AddComponent<Image>().Sprite = LoadManager.Instance?.LoadSpriteSync("UI/knob.png");
            marker.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 0.85f, 0.4f);
            // A child of the content rather than of the marker, hence the offset from the town's
            // own position.
            Text(content, name + "Label", name, 30, Color.White, at + new Vector2(0, -34), new Vector2(220, 40), TextAnchor.MiddleCenter);
        }
    }
}
