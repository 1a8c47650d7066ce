/*
 * Exercises two UI components through a headless fixture: a fitter that sizes a label to its text,
 * and a trigger that hands pointer events to listeners or to overriding subclasses. Each test
 * builds its elements under the fixture's canvas, runs frames or clicks, then compares the
 * resulting state.
 */
using Quarry.Engine.EventSystems;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class LayoutHelperTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Content_size_fitter_sizes_a_label_to_its_preferred_size()
    {
        Text.TestFonts.Default();
        var label = ui.Add<Label>("label", 0, 0, 10, 10);
        label.FontSize = 20;
        label.Text = "Quarry 中文 label";
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The label starts at 10×10, so a frame is run before its rect is compared with the text's
        // preferred size.
        ui.Host.Step();
        var expectedWidth = TextGenerator.Shared.GetPreferredWidth(label.Text, label.Settings(0, 0));
        Assert.Equal(expectedWidth, label.RectTransform.Rect.Width, 3);
        Assert.Equal(label.ResolvedFont.LineHeightEm * 20, label.RectTransform.Rect.Height, 1);
        // One line: nothing of the text is cut.
        Assert.False(label.Layout.Truncated);
        Assert.Single(label.Layout.Lines);
    }

    [Fact]
    public void Event_trigger_entries_get_their_events_and_subclasses_can_override()
    {
        var img = ui.Add<Image>("target", 100, 100, 50, 50);
        var trigger = img.SceneObject.AddComponent<EventTrigger>();
        var got = new List<string>();
        trigger.AddListener(EventTrigger.EventTriggerType.PointerDown, _ => got.Add("down"));
        trigger.AddListener(EventTrigger.EventTriggerType.PointerClick, d => got.Add($"click {((PointerEventData)d).ClickCount}"));
        var sub = ui.Add<Image>("sub", 300, 100, 50, 50).SceneObject.AddComponent<CountingTrigger>();
        ui.Click(120, 120);
        // The squares span x 100–150 and 300–350, so each click lands on one trigger; the second
        // must add nothing to the first trigger's list.
        ui.Click(320, 120);
        Assert.Equal(["down", "click 1"], got);
        Assert.Equal(1, sub.Clicks);
    }

    private sealed class CountingTrigger : EventTrigger
    {
        public int Clicks;

        public override void OnPointerClick(PointerEventData eventData) => Clicks++;
    }
}
