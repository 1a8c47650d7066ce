/*
 * Tracks the toggles that register themselves and turns the others off when one comes on. Turning
 * off goes back through Toggle.Set, which may refuse while AllowSwitchOff is false, so
 * NotifyToggleOn and SetAllTogglesOff raise that flag for the duration and restore it in a finally
 * block.
 */
namespace Quarry.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, because listeners called on the way may register or unregister
        // toggles.
        foreach (var t in toggles.ToArray())
        {
            if (t == toggle || !t.IsOn)
                continue;
            var allow = AllowSwitchOff;
            AllowSwitchOff = true;
            try
            {
                if (sendCallback)
                    t.IsOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
            finally
            {
                AllowSwitchOff = allow;
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    internal bool AnyOtherToggleOn(Toggle except) => toggles.Any(t => t != except && t.IsOn);

    /// <summary>
    /// Evaluated lazily over the live list: registering or unregistering a toggle during
    /// enumeration makes it throw.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    /// <summary>
    /// Can leave no toggle on even when AllowSwitchOff is false; without the raised flag the last
    /// one would refuse to go off.
    /// </summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (sendCallback)
                    t.IsOn = false;
                else
                    t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }
}
