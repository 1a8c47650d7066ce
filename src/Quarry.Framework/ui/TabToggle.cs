using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A tab: a toggle of a group that shows its page (<see cref="RelativeNode"/>) and hides the other tabs' pages when it comes on.</summary>
[LuaExport]
public sealed partial class TabToggle : Toggle
{
    /// <summary>Every group's tabs and the tab that is on, by toggle group; emptied by the restart.</summary>
    public static Dictionary<ToggleGroup, ToggleGroupInfo> AllToggles = [];

    /// <summary>The page shown with this tab.</summary>
    public SceneObject? RelativeNode;

    private UIAudio? audio;
    private ToggleGroup? registeredIn;

    protected override void Awake()
    {
        base.Awake();
        audio = GetComponent<UIAudio>();
        if (Group is { } group)
        {
            if (!AllToggles.TryGetValue(group, out var info))
                AllToggles[group] = info = new ToggleGroupInfo();
            info.Toggles.Add(this);
            if (IsOn)
                info.CurrToggle = this;
            registeredIn = group;
        }
        else
        {
            Log.Error("No toggle group for " + SceneObject.Name);
        }
        OnValueChanged.AddListener(ValueChanged);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A destroyed tab must not stay reachable through the process-wide list, nor keep its group's entry alive.
        if (registeredIn is { } group && AllToggles.TryGetValue(group, out var info))
        {
            info.Toggles.Remove(this);
            if (info.CurrToggle == this)
                info.CurrToggle = null;
            if (info.Toggles.Count == 0)
                AllToggles.Remove(group);
        }
        registeredIn = null;
    }

    private void ValueChanged(bool on)
    {
        if (!on)
            return;
        if (EngineObject.Exists(audio) && audio!.click is { } clip)
            AudioManager.Instance?.PlayUIAudio(clip);
        if (registeredIn is not { } group || !AllToggles.TryGetValue(group, out var info))
            return;
        info.CurrToggle = this;
        foreach (var tab in info.Toggles)
        {
            if (!EngineObject.Exists(tab))
                continue;
            var mine = tab == this;
            if (EngineObject.Exists(tab.Graphic))
                tab.Graphic!.Enabled = mine;
            if (EngineObject.Exists(tab.RelativeNode))
                tab.RelativeNode!.SetActive(mine);
        }
    }
}
