/*
 * Checks that the tabs of a TabToggleGroup show one page at a time and that the static
 * TabToggle.AllToggles follows them. The constructor builds a group of three tabs with Bag on and
 * runs a frame. AllToggles maps each group to its tabs and current tab and outlives a test, so it
 * is emptied both before the tabs are made and on disposal.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui;

public sealed class TabToggleTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);
    private readonly TabToggleGroup group;
    private readonly TabToggle[] tabs;

    public TabToggleTests()
    {
        TabToggle.AllToggles.Clear();
        group = new SceneObject("Tabs").AddComponent<TabToggleGroup>();
        tabs = [Tab("Bag", on: true), Tab("Skills"), Tab("Map")];
        host.Step();
    }

    public void Dispose()
    {
        TabToggle.AllToggles.Clear();
        host.Dispose();
    }

    // Built inactive so that the group is set before the tab wakes, as a scene document does.
    private TabToggle Tab(string name, bool on = false, ToggleGroup? inGroup = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.SetActive(false);
        var tab = obj.AddComponent<TabToggle>();
        var check = new SceneObject(name + "Check", typeof(RectTransform));
        check.Transform.SetParent(obj.Transform, false);
        tab.Graphic = check.AddComponent<Image>();
        tab.RelativeNode = new SceneObject(name + "Page");
        tab.Group = inGroup ?? group;
        // Set without notifying, so the starting state is in place before the tab wakes and no
        // change is reported for it.
        tab.SetIsOnWithoutNotify(on);
        obj.SetActive(true);
        return tab;
    }

    [Fact]
    public void Turning_on_one_tab_of_three_shows_its_page_and_hides_the_others()
    {
        Assert.Equal("Bag", group.GetCurrToggleName());
        tabs[1].IsOn = true;
        Assert.Equal([false, true, false], tabs.Select(t => t.RelativeNode!.ActiveSelf));
        // The check mark is switched by enabling its graphic, the page by activating its object,
        // hence the two different properties.
        Assert.Equal([false, true, false], tabs.Select(t => t.Graphic!.Enabled));
        Assert.Equal("Skills", group.GetCurrToggleName());
        Assert.Same(tabs[1], group.GetActiveToggle());
        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));

        group.ActiveToggle("Map");
        Assert.Equal([false, false, true], tabs.Select(t => t.RelativeNode!.ActiveSelf));
        Assert.Equal("Map", group.GetCurrToggleName());
    }

    [Fact]
    public void A_name_that_no_tab_has_is_reported_and_changes_nothing()
    {
        tabs[2].IsOn = true;
        group.ActiveToggle("Shop");
        // An unknown name only logs a warning; the tab that was on stays on.
        Assert.True(host.Logs.Contains("No toggle:Shop found!", LogLevel.Warning));
        Assert.Equal("Map", group.GetCurrToggleName());
        Assert.Equal([false, false, true], tabs.Select(t => t.IsOn));
    }

    [Fact]
    public void A_tab_without_a_group_is_reported()
    {
        var obj = new SceneObject("Loose", typeof(RectTransform));
        // The object is active, so the tab wakes as soon as it is added, before a group could be
        // set.
        obj.AddComponent<TabToggle>();
        Assert.True(host.Logs.Contains("No toggle group for Loose", LogLevel.Error));
    }

    [Fact]
    public void Destroyed_tabs_leave_the_global_list_and_the_restart_empties_it()
    {
        var info = TabToggle.AllToggles[group];
        Assert.Equal(tabs, info.Toggles);
        // Bag is the current tab. Destroying it leaves the group without one; no neighbour takes
        // its place.
        EngineObject.DestroyImmediate(tabs[0].SceneObject);
        Assert.Equal([tabs[1], tabs[2]], info.Toggles);
        Assert.Null(info.CurrToggle);
        Assert.Null(group.GetCurrToggleName());
        EngineObject.DestroyImmediate(tabs[1].SceneObject);
        EngineObject.DestroyImmediate(tabs[2].SceneObject);
        // The entry goes with its last tab, so a group without tabs is not held by the static map.
        Assert.False(TabToggle.AllToggles.ContainsKey(group));

        var other = new SceneObject("Other").AddComponent<TabToggleGroup>();
        // Fills the map again, or the check after ForgetScriptStatics would pass on an already
        // empty one.
        Tab("Again", on: true, inGroup: other);
        Assert.NotEmpty(TabToggle.AllToggles);
        ReStartGame.ForgetScriptStatics();
        Assert.Empty(TabToggle.AllToggles);
    }
}
