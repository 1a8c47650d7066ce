using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A toggle group of <see cref="TabToggle"/>s that turns tabs on by name.</summary>
[LuaExport]
public sealed class TabToggleGroup : ToggleGroup
{
    /// <summary>Turns on the first tab of this group whose object is named <paramref name="toggleName"/>.</summary>
    public void ActiveToggle(string toggleName)
    {
        var tab = Info?.Toggles.FirstOrDefault(t => EngineObject.Exists(t) && t.SceneObject.Name == toggleName);
        if (tab is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No toggle:{0} found!", toggleName));
            return;
        }
        tab.IsOn = true;
    }

    /// <summary>The tab that is on, or none.</summary>
    public TabToggle? GetActiveToggle() => Info?.CurrToggle is { } tab && EngineObject.Exists(tab) ? tab : null;

    /// <summary>The name of the tab that is on, or none.</summary>
    public string? GetCurrToggleName() => GetActiveToggle()?.SceneObject.Name;

    private TabToggle.ToggleGroupInfo? Info => TabToggle.AllToggles.GetValueOrDefault(this);
}
