/*
 * Drives sliders, toggles and input fields through simulated mouse and keyboard input, and checks
 * their values and the events they raise. Input is queued on the fixture's host and takes effect
 * when the host steps a frame, so steps separate the actions that must be seen one after another.
 * Listeners are mostly added after the setup, which keeps changes made by the setup out of the
 * recorded lists.
 */
using System.Numerics;
using Quarry.Engine.InputSystem;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a slider whose area spans x 100 to 300, so a press at x gives the share (x - 100) /
    /// 200, or one minus that from right to left: 150 gives 0.25 or 0.75. The fill has no size of
    /// its own, which leaves its extent to the anchors the slider sets.
    /// </summary>
    private Slider MakeSlider(Slider.SliderDirection direction)
    {
        var root = ui.Place("slider", 100, 100, 200, 20);
        var area = ui.Place("area", 100, 100, 200, 20, root);
        var fill = ui.Place("fill", 100, 100, 0, 20, area);
        fill.SizeDelta = Vector2.Zero;
        // Gives the pointer a graphic to hit; the slider that handles the press sits on the parent
        // object.
        area.SceneObject.AddComponent<Image>();
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        return slider;
    }

    [Theory]
    [InlineData(Slider.SliderDirection.LeftToRight, 150f, 0.25f)]
    [InlineData(Slider.SliderDirection.RightToLeft, 150f, 0.75f)]
    [InlineData(Slider.SliderDirection.LeftToRight, 290f, 0.95f)]
    public void Slider_follows_presses_along_its_area(Slider.SliderDirection direction, float x, float expected)
    {
        var slider = MakeSlider(direction);
        slider.MinValue = 0;
        slider.MaxValue = 1;
        var seen = new List<float>();
        // Added after the range is set, so the list holds just what the pointer causes.
        slider.OnValueChanged.AddListener(seen.Add);
        ui.MoveMouse(x, 110);
        ui.Host.Step();
        // The pointer has already moved here in an earlier frame. The button is not released in
        // this test, which makes the later move a drag.
        ui.Host.Input.PressMouse();
        ui.Host.Step();
        Assert.Equal(expected, slider.Value, 3);
        // One press must raise one change; rounding absorbs float error from the pointer position.
        Assert.Equal([expected], seen.Select(v => MathF.Round(v, 3)));
        // Dragging to the far end saturates; the fill spans the share from its start edge.
        ui.MoveMouse(400, 110);
        ui.Host.Step();
        // x 400 lies beyond the area's right edge at 300, so the value is clamped to 1, or to 0
        // when the slider runs right to left.
        var end = direction == Slider.SliderDirection.LeftToRight ? 1f : 0f;
        Assert.Equal(end, slider.Value, 3);
        // From right to left the fill grows from the right edge, so at value 0 both anchors have x
        // 1 and the fill is empty. From left to right at value 1 it runs from 0 to 1. AnchorMax is
        // therefore the same in both cases.
        Assert.Equal(direction == Slider.SliderDirection.LeftToRight ? Vector2.Zero : Vector2.UnitX, slider.FillRect!.AnchorMin);
        Assert.Equal(Vector2.One, slider.FillRect.AnchorMax);
    }

    [Fact]
    public void Slider_clamps_and_rounds_whole_numbers()
    {
        var slider = MakeSlider(Slider.SliderDirection.LeftToRight);
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // 3.6 rounds to 4, which is 0.4 of a range from 0 to 10. Below, 99 is clamped to the
        // maximum, and NaN gives 0 instead of being stored.
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(0.4f, slider.NormalizedValue, 4);
        slider.Value = 99;
        Assert.Equal(10f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_clicks_switch_it()
    {
        var groupObj = ui.Place("group", 0, 0, 400, 40);
        var group = groupObj.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var bg = ui.Add<Image>($"t{i}", i * 100, 0, 40, 40, groupObj);
            var check = ui.Add<Image>("check", i * 100 + 5, 5, 30, 30, bg.Transform);
            // Lets the click pass through the check mark to the background, which carries the
            // toggle.
            check.RaycastTarget = false;
            var t = bg.SceneObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            toggles[i] = t;
        }
        // Switched on before the listeners are added, so the recorded changes come from the click
        // alone.
        toggles[0].IsOn = true;
        ui.Host.Step();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by its closures; without this copy the listeners
            // would report "t3".
            var k = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"t{k}={on}"));
        }
        // x 120 falls on the second toggle, which spans 100 to 140.
        ui.Click(120, 20);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The order matters: the toggle that goes off reports before the one that comes on.
        Assert.Equal(["t0=False", "t1=True"], changes);
        Assert.Equal([false, true, false], toggles.Select(t => t.Graphic!.SceneObject.ActiveSelf));

        // Clicking the one that is on cannot switch the group off.
        ui.Click(120, 20);
        Assert.True(toggles[1].IsOn);
        // The same click that had no effect above now switches the toggle off and leaves the group
        // with none on.
        group.AllowSwitchOff = true;
        ui.Click(120, 20);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Input_field_types_edits_and_submits()
    {
        Text.TestFonts.Default();
        var box = ui.Add<Image>("box", 100, 100, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        var label = ui.Add<Label>("text", 105, 105, 290, 30, box.Transform);
        field.TextComponent = label;
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmitText.AddListener(submitted.Add);

        ui.Click(200, 120);
        Assert.True(field.IsFocused);
        ui.Host.Input.Type("ab你好");
        ui.Host.Step();
        Assert.Equal("ab你好", field.Text);
        Assert.Equal("ab你好", label.Text);
        // The caret stands after the four typed characters. Two steps left put it at 2, and
        // backspace then removes the "b" before it and leaves it at 1.
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.Backspace);
        Assert.Equal("a你好", field.Text);
        Assert.Equal(1, field.CaretPosition);
        // Three characters are present and the limit is 8, so five of the ten digits fit, and they
        // go in after the "a".
        ui.Host.Input.Type("0123456789");
        ui.Host.Step();
        // Typing stops at the character limit, inserting at the caret.
        Assert.Equal("a01234你好", field.Text);
        Press(KeyCode.Return);
        Assert.Equal([field.Text], submitted);
        Assert.False(field.IsFocused);

        // Setting the text from code raises the change event too, even though the field has lost
        // focus.
        changes.Clear();
        field.Text = "code";
        Assert.Equal(["code"], changes);
    }

    [Fact]
    public void Input_field_selection_replaces_and_password_masks()
    {
        Text.TestFonts.Default();
        var box = ui.Add<Image>("box", 100, 100, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        var label = ui.Add<Label>("text", 105, 105, 290, 30, box.Transform);
        field.TextComponent = label;
        field.Text = "hello";
        field.Content = InputField.ContentType.Password;
        ui.Click(200, 120);
        Assert.Equal("*****", label.Text);
        // Shift goes down in a frame of its own and stays down while Home is pressed, so Home
        // extends the selection from the caret at the text's end back to the start.
        ui.Host.Input.PressKey(KeyCode.LeftShift);
        ui.Host.Step();
        Press(KeyCode.Home);
        ui.Host.Input.ReleaseKey(KeyCode.LeftShift);
        ui.Host.Step();
        Assert.Equal("hello", field.SelectedText);
        ui.Host.Input.Type("x");
        ui.Host.Step();
        // The typed character replaces the whole selection in the real text, while the label shows
        // one mask character per character of it.
        Assert.Equal("x", field.Text);
        Assert.Equal("*", label.Text);
    }

    [Theory]
    // Typing over a selection is one change: the selection gives way to the character.
    [InlineData("hello", 1, 4, "X", InputField.ContentType.Standard, 0, new[] { "hXo" })]
    [InlineData("hello", 0, 5, "X", InputField.ContentType.Standard, 0, new[] { "X" })]
    [InlineData("hello", 1, 4, "XY", InputField.ContentType.Standard, 0, new[] { "hXo", "hXYo" })]
    // A limit reached before the selection goes still lets the character replace it.
    [InlineData("hello", 1, 4, "X", InputField.ContentType.Standard, 5, new[] { "hXo" })]
    // A character the content type refuses leaves the selection and the text alone.
    [InlineData("12345", 1, 3, "x", InputField.ContentType.IntegerNumber, 0, new string[0])]
    // "-" over a selection from the start is a leading sign once the selected "-" is gone.
    [InlineData("-12", 0, 2, "-", InputField.ContentType.IntegerNumber, 0, new[] { "-2" })]
    public void Typing_over_a_selection_raises_one_value_change(string start, int from, int to, string typed, InputField.ContentType content, int limit, string[] expected)
    {
        Text.TestFonts.Default();
        var box = ui.Add<Image>("box", 100, 100, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = ui.Add<Label>("text", 105, 105, 290, 30, box.Transform);
        field.Content = content;
        // A limit of 0 means no limit, as the cases that pass 0 accept typing into text of several
        // characters.
        field.CharacterLimit = limit;
        field.Text = start;
        ui.Click(200, 120);
        // Set after the click, because a click that focuses the field places the caret itself.
        field.SelectionAnchorPosition = from;
        field.SelectionFocusPosition = to;
        Assert.Equal(start[from..to], field.SelectedText);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        ui.Host.Input.Type(typed);
        // The typed characters are applied one by one within this step. With "ell" selected in
        // "hello", "XY" gives "hXo" when X replaces the selection, then "hXYo" when Y goes in at
        // the caret.
        ui.Host.Step();
        Assert.Equal(expected, changes);
        // The last reported change must be the final text; with no change expected, the start text
        // must still be there.
        Assert.Equal(expected.Length > 0 ? expected[^1] : start, field.Text);
    }

    /// <summary>
    /// Presses and releases a key in separate frames, so pressing the same key again counts as a
    /// new press. A call takes two frames.
    /// </summary>
    private void Press(KeyCode key)
    {
        ui.Host.Input.PressKey(key);
        ui.Host.Step();
        ui.Host.Input.ReleaseKey(key);
        ui.Host.Step();
    }
}
