using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A button beside a toggle that steps through several looks, one object per look, on each press.</summary>
[LuaExport]
public sealed class MultiObjectToggle : Behaviour
{
    public int SelectedIndex;

    /// <summary>One look per index; only the selected one is active.</summary>
    public SceneObject?[] Selectables = [];

    /// <summary>Called with the index of the look that was chosen.</summary>
    public Action<int>? OnSelected;

    /// <summary>Asked before a press moves on; false keeps the current look.</summary>
    public Func<int, bool>? OnCheckSelect;

    public Toggle? toggle;

    /// <summary>Shows look <paramref name="index"/> and reports it, without asking <see cref="OnCheckSelect"/>.</summary>
    public void Select(int index)
    {
        SelectedIndex = index;
        ShowLook();
        OnSelected?.Invoke(index);
    }

    /// <summary>The look after <paramref name="index"/> among <paramref name="looks"/>, wrapping to 0; none without looks.</summary>
    public static int? NextIndex(int index, int looks) => looks > 0 ? (int)(((long)index + 1) % looks + looks) % looks : null;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(ValueChanged);
        ShowLook();
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(ValueChanged);

    private void ValueChanged(bool on)
    {
        // Without looks there is nothing to step to (and no modulus to take).
        if (NextIndex(SelectedIndex, Selectables?.Length ?? 0) is not { } next)
            return;
        if (OnCheckSelect is { } check && !check(next))
            return;
        SelectedIndex = next;
        ShowLook();
        OnSelected?.Invoke(next);
    }

    private void ShowLook()
    {
        var looks = Selectables ?? [];
        for (var i = 0; i < looks.Length; i++)
        {
            if (EngineObject.Exists(looks[i]))
                looks[i]!.SetActive(i == SelectedIndex);
        }
        if (toggle is not null && SelectedIndex >= 0 && SelectedIndex < looks.Length && EngineObject.Exists(looks[SelectedIndex])
            && looks[SelectedIndex]!.GetComponent<Graphic>() is { } graphic)
            toggle.TargetGraphic = graphic;
    }
}
