/*
 * Runs the game folder's scenes on a headless host and checks what the UI shows after given
 * numbers of steps. The first test boots the showcase scene and follows its windows in time; the
 * second compares the start scene's JSON with the objects it produces when loaded. UIManager and
 * LoadManager hold static state, so the tests reset it around their runs.
 */
using System.Text.Json;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.Client;

namespace Quarry.Framework.Tests.update;

/// <summary>The sample's scenes as documents, run on the headless host.</summary>
public sealed class StartWindowsSceneTests
{
    private static readonly string Game = Path.Combine(ClientProcess.RepoRoot, "game");

    [Fact]
    public void The_showcase_walks_through_the_error_box_the_data_question_and_the_download_window()
    {
        // Static UI state may remain from another test and has to go before the host starts.
        UIManager.ResetStatics();
        try
        {
            // With 0.02 seconds a step, each Step(60) below advances the scene by 1.2 seconds; the
            // three stages are checked at 1.2, 2.4 and 3.6 seconds.
            using var host = new TestHost(delta: 0.02, packagedDataDirectory: Game);
            Assert.True(ClientBoot.Boot("StartWindows"));
            var manager = UIManager.Instance!;
            Assert.Equal((1280, 720), (manager.DesignWidth, manager.DesignHeight));

            host.Step(60);
            Assert.True(LoadManager.UseResourceOnly);
            // UIObjects is keyed by prefab path, so finding the box there also shows that it was
            // loaded through the manager.
            var box = UIManager.UIObjects[UIErrorMsgBox.PrefabPath].GetComponent<UIErrorMsgBox>()!;
            Assert.Equal("发生错误！\n(错误码 :  2005)", box.prompTxt!.Text);
            Assert.False(box.buttonCancel!.SceneObject.ActiveSelf);

            host.Step(60);
            // Read through the same box variable: the window is reused for the second message, not
            // opened anew.
            Assert.Equal("本次更新需要<color=#3FC35BFF>1.5MB</color>的流量，是否要在流量模式下更新？", box.prompTxt.Text);
            Assert.True(box.buttonCancel.SceneObject.ActiveSelf);

            host.Step(60);
            // The box must be destroyed, not merely hidden, by the time the download window is up.
            Assert.False(box.IsAlive);
            var download = UIManager.UIObjects[UIDownload.PrefabPath].GetComponent<UIDownload>()!;
            // The counter and the bar have to agree: 3 of 6 is 0.5.
            Assert.Equal(("下载...", "3/6", 0.5f), (download.updateState!.Text, download.updatePercentText!.Text, download.sliderImage!.Value));
            Assert.Same(UIManager.GetUIRoot(), download.Transform.Parent);
            // The backdrop is drawn below the windows' root.
            Assert.Equal(["Backdrop", "CanvasRoot"], UIManager.uiRoot!.Transform.Children.Select(c => c.SceneObject.Name));
            // This host has no font chain (the client sets one up); nothing else goes wrong.
            Assert.Equal([], host.Logs.Texts(LogLevel.Error).Where(t => !t.Contains("has no font", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs after the host has been disposed and also when an assertion fails, so neither
            // the UI statics nor the flag set by the scene leak into other tests.
            UIManager.ResetStatics();
            LoadManager.UseResourceOnly = false;
        }
    }

    [Fact]
    public void The_start_scene_keeps_the_UI_manager_on_the_GameMain_object()
    {
        // Reads the document without the engine first, so a component missing from the file is
        // told apart from one lost in loading.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Game, "Scenes", "StartMain.scene.json")));
        var main = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "GameMain");
        var types = main.GetProperty("components").EnumerateArray().Select(c => c.GetProperty("type").GetString()).ToList();
        Assert.Contains("GameMain", types);
        Assert.Contains("UIManager", types);

        UIManager.ResetStatics();
        using var host = new TestHost(delta: 0.02, packagedDataDirectory: Game);
        SceneManager.LoadScene(ClientBoot.StartScene);
        var manager = UIManager.Instance!;
        Assert.Same(GameMain.Instance!.SceneObject, manager.SceneObject);
        // Set before GameStart, so that the start finds a reader that yields no configuration.
        GameMain.Instance.ConfigReader = () => null;
        GameMain.Instance.GameStart();
        // Checked only after GameStart. The manager shares its object with GameMain, so keeping
        // that object keeps both.
        Assert.True(SceneManager.IsKeptAcrossLoads(manager.SceneObject));
        EngineGlobal.ResetStatics();
    }
}
