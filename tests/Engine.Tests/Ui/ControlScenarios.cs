/*
 * Drives a slider, an input field and buttons with scripted mouse and keyboard input, and checks
 * their values, looks and events. A test builds its controls in a UiKit, queues input on the
 * world's script and steps the world so that the controls receive it; assertions on input come
 * after those steps. Properties set directly from code are checked without a step, as they take
 * effect at once.
 */
using System.Numerics;
using Engine.Events;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class ControlScenarios
{
    [Fact]
    public void SliderFollowsThePressAndTheDragAndMovesItsFill()
    {
        using var kit = new UiKit();
        var r = kit.Rect("slider", 375, 667, 400, 40);
        kit.With<Image>(r);
        var slider = kit.With<Slider>(r);
        var fill = kit.Rect("fill", 0, 0, 0, 0, r.Transform);
        fill.Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        kit.W.Step();

        // The slider is 400 wide around x = 375, so it runs from 175 to 575. Pressing at 275 gives
        // (275 - 175) / 400 = 0.25, and 475 gives 0.75.
        kit.MoveTo(275, 667);
        kit.W.Script.Press();
        kit.W.Step(2);
        Assert.Equal(0.25f, slider.Value, 3);
        kit.MoveTo(475, 667);
        kit.W.Step();
        kit.MoveTo(700, 667); // past the end
        kit.W.Step();
        kit.W.Script.Release();
        kit.W.Step();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new Vector2(400, 40), fill.Size);
        // One event for the press and one for each drag step; the release adds none. The position
        // past the end is clamped to 1.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)));

        slider.Value = 0.5f;
        Assert.Equal(200, fill.Size.X, 3);
        slider.Interactable = false;
        // A click here would set 0.25 on a live slider, so a value still at 0.5 shows that the
        // input was ignored.
        kit.Click(275, 667);
        Assert.Equal(0.5f, slider.Value);
    }

    /// <summary>
    /// Filters characters in Append, which both typing and pasting go through, so a single override
    /// covers the two ways in.
    /// </summary>
    private sealed class DigitsOnly : InputField
    {
        public override void Append(char c)
        {
            if (char.IsDigit(c)) base.Append(c);
        }
    }

    [Fact]
    public void InputFieldTypesPastesAndEditsThroughOneEntry()
    {
        using var kit = new UiKit();
        var r = kit.Rect("field", 375, 667, 300, 50);
        kit.With<Image>(r);
        var field = kit.With<DigitsOnly>(r);
        var textRect = kit.Rect("text", 150, 25, 300, 50, r.Transform);
        field.TextComponent = kit.With<Label>(textRect);
        field.CharacterLimit = 6;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        kit.W.Step();

        kit.Click(375, 667);
        Assert.True(field.IsFocused);
        kit.W.Script.Type("12a3");
        kit.W.Step();
        Assert.Equal("123", field.Text);
        Clipboard.SetText("45x6789");
        // The paste goes in character by character after "123": 4 and 5 are taken, x is dropped by
        // the filter, 6 fills the limit of six, and 7, 8 and 9 no longer fit.
        kit.W.Script.KeyDown(Key.LeftControl).Tap(Key.V).KeyUp(Key.LeftControl);
        kit.W.Step(4);
        Assert.Equal("123456", field.Text); // the limit stops the paste
        kit.W.Script.Tap(Key.Backspace);
        kit.W.Step(2);
        Assert.Equal("12345", field.Text);
        Assert.Equal("12345", field.TextComponent.Text);
        // Home puts the caret before the first character, so Delete removes the 1 and not the last
        // digit.
        kit.W.Script.Tap(Key.Home).Tap(Key.Delete);
        kit.W.Step(4);
        Assert.Equal("2345", field.Text);
        kit.W.Script.Tap(Key.Enter);
        kit.W.Step(2);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "2345" }, ended);
    }

    [Fact]
    public void ButtonLooksFollowItsState()
    {
        using var kit = new UiKit();
        var r = kit.Rect("b", 375, 667, 200, 100);
        var img = kit.With<Image>(r);
        var b = kit.With<Button>(r);
        kit.W.Step();
        Assert.Equal(b.NormalColor, img.Tint);
        kit.MoveTo(375, 667);
        kit.W.Script.Press();
        kit.W.Step(2);
        Assert.Equal(b.PressedColor, img.Tint);
        kit.W.Script.Release();
        kit.W.Step();
        // The press also selected the button, so after the release it goes to Selected and not
        // back to its normal state.
        Assert.Equal(SelectionState.Selected, b.State);
        // Disabling changes the tint and gives up the selection immediately; no step runs before
        // the two checks.
        b.Interactable = false;
        Assert.Equal(b.DisabledColor, img.Tint);
        Assert.Null(kit.Events.CurrentSelected);
    }

    [Fact]
    public void ArrowsMoveTheSelectionAndEnterSubmits()
    {
        using var kit = new UiKit();
        var clicks = new List<string>();
        Button Make(string name, float x)
        {
            var r = kit.Rect(name, x, 667, 100, 100);
            kit.With<Image>(r);
            var b = kit.With<Button>(r);
            b.OnClick.AddListener(() => clicks.Add(name));
            return b;
        }
        var left = Make("left", 200);
        Make("right", 550);
        kit.W.Step();
        // Navigation needs a starting point. From the left button the right arrow finds the other
        // one at the same height, and Enter then clicks the selected button without the mouse.
        left.Select();
        kit.W.Script.Tap(Key.Right);
        kit.W.Step(2);
        Assert.Equal("right", kit.Events.CurrentSelected?.Name);
        kit.W.Script.Tap(Key.Enter);
        kit.W.Step(2);
        Assert.Equal(new[] { "right" }, clicks);
    }
}
