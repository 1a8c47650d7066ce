using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using static Quarry.Framework.ShowcaseUi;

namespace Quarry.Framework;

/// <summary>
/// Drives the "TransitionShowcase" scene: a town screen that travels to the next area (this scene again)
/// behind the default loading-bar transition, slowed so that it is half way after a second and a half; the
/// arriving screen holds the cover for a second, as scripts do while they set a scene up, then lets it go.
/// </summary>
public sealed class TransitionShowcase : Behaviour
{
    public const string SceneName = "TransitionShowcase";

    /// <summary>Covering takes this long here, so that the bar can be watched.</summary>
    public float coverSeconds = 2.9f;

    private bool arriving;
    private int startFrame;

    protected override void Start()
    {
        if (UIManager.Instance is not { } ui)
        {
            Log.Error("TransitionShowcase: the scene holds no UIManager; nothing is shown.");
            return;
        }
        LoadManager.UseResourceOnly = true;
        ui.ChangeToSceneMode();
        if (UIManager.GetUIRoot() is not { } root)
        {
            Log.Error("TransitionShowcase: there is no UI root; nothing is shown.");
            return;
        }
        arriving = SMTransition.isLoading;
        startFrame = Time.FrameCount;
        Build(root, arriving);
    }

    protected override void Update()
    {
        var frames = Time.FrameCount - startFrame;
        if (arriving && frames == 60)
            SMTransition.waitLoad = false;
        // A fresh screen sets off at once; an arrived one waits until its cover has gone and it has been seen.
        if (frames == (arriving ? 240 : 1) && !SMTransition.isLoading)
            Travel();
    }

    private void Travel()
    {
        if (SMSceneManager.Instance is not { } manager)
        {
            Log.Error("TransitionShowcase: the scene holds no SMSceneManager.");
            return;
        }
        if (!manager.LoadScreen(SceneName, true))
            return;
        foreach (var bar in FindObjectsOfType<SMProgressBar>())
            bar.duration = coverSeconds;
    }

    private static void Build(Transform root, bool arrived)
    {
        var title = arrived ? "The next area" : "Town";
        Text(root, "Title", "Scene transition · " + title, 30, new Color(0.95f, 0.83f, 0.55f), new Vector2(0, 318), new Vector2(1200, 44));
        Color[] tints = arrived
            ? [new(0.25f, 0.55f, 0.45f), new(0.3f, 0.45f, 0.7f), new(0.5f, 0.4f, 0.7f)]
            : [new(0.75f, 0.4f, 0.3f), new(0.8f, 0.6f, 0.25f), new(0.35f, 0.6f, 0.35f)];
        string[] names = arrived ? ["Harbour", "Lighthouse", "Market"] : ["Smithy", "Inn", "Gate"];
        for (var i = 0; i < 3; i++)
        {
            var house = Make(names[i], root, new Vector2(-400 + 400 * i, 40), new Vector2(320, 380));
            Panel(house, tints[i]);
            Icon(house, "Icon", new Vector2(0, 40), 160);
            Text(house, "Name", names[i], 28, Color.White, new Vector2(0, -130), new Vector2(300, 40));
        }
        Text(root, "Note", arrived ? "arrived: the cover lifts once the scene is ready" : "travelling: the cover comes in and the bar fills",
            20, new Color(0.8f, 0.82f, 0.9f), new Vector2(0, -220), new Vector2(1200, 30));
    }
}
