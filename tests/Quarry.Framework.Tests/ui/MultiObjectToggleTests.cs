/*
 * Checks a MultiObjectToggle, which shows one of several child objects and moves to the next each
 * time its Toggle changes. NextIndex does the arithmetic and is tested alone; Make builds the
 * whole object for the tests that press it.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui;

public sealed class MultiObjectToggleTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The next index is (index + 1) modulo the number of looks. For int.MaxValue that is
    /// 2147483648 mod 3 = 2, which comes out only if the addition does not overflow 32 bits. Zero
    /// looks give null, as there is nothing to divide by.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0)]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 3, 0)]
    [InlineData(int.MaxValue, 3, 2)]
    [InlineData(0, 0, null)]
    public void The_next_look_wraps_around_and_there_is_none_without_looks(int index, int looks, int? next) =>
        Assert.Equal(next, MultiObjectToggle.NextIndex(index, looks));

    private static (MultiObjectToggle Cycle, Toggle Toggle, SceneObject[] Looks) Make(int looks, int index)
    {
        var obj = new SceneObject("Speed", typeof(RectTransform));
        // Kept inactive until the looks and the index are set, because waking is what shows the
        // selected look.
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        var cycle = obj.AddComponent<MultiObjectToggle>();
        var all = new SceneObject[looks];
        for (var i = 0; i < looks; i++)
        {
            all[i] = new SceneObject("x" + (i + 1), typeof(RectTransform));
            all[i].Transform.SetParent(obj.Transform, false);
            all[i].AddComponent<Image>();
        }
        cycle.Selectables = all;
        cycle.SelectedIndex = index;
        obj.SetActive(true);
        return (cycle, toggle, all);
    }

    [Fact]
    public void A_press_at_the_last_of_three_looks_goes_back_to_the_first()
    {
        var (cycle, toggle, looks) = Make(3, 2);
        Assert.Equal([false, false, true], looks.Select(l => l.ActiveSelf));
        var selected = new List<int>();
        cycle.OnSelected = selected.Add;

        // Either direction of the switch counts as a press, so the value is flipped and not set to
        // true.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(0, cycle.SelectedIndex);
        Assert.Equal([true, false, false], looks.Select(l => l.ActiveSelf));
        Assert.Same(looks[0].GetComponent<Image>(), toggle.TargetGraphic);
        Assert.Equal([0], selected);

        // The check can refuse a press, but a direct Select does not ask it and still reports the
        // new index.
        cycle.OnCheckSelect = _ => false;
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(0, cycle.SelectedIndex);
        cycle.Select(2);
        Assert.Equal([false, false, true], looks.Select(l => l.ActiveSelf));
        Assert.Equal([0, 2], selected);
    }

    [Fact]
    public void Without_looks_a_press_changes_nothing()
    {
        var (cycle, toggle, _) = Make(0, 0);
        var called = false;
        cycle.OnSelected = _ => called = true;
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(0, cycle.SelectedIndex);
        Assert.False(called);
    }
}
