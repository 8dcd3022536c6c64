/*
 * Feeds an input field typed text, editing keys and taps, and checks its text, caret, focus and
 * events. The nested Field sets up the fixture with one input field and records each event's
 * argument in a list, so tests can compare both the values and the number of notifications. Keys
 * and Type each run one frame with the given input, and without a focusing tap before them the
 * field ignores it.
 */
using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

public sealed class InputFieldTests
{
    private sealed class Field : IDisposable
    {
        /// <summary>
        /// The listeners are attached before the first Step, so a notification raised during setup
        /// would show up in the lists. A limit of 0 leaves the length free, as the tests that type
        /// without a limit rely on.
        /// </summary>
        public Field(int limit = 0)
        {
            f = new UiFixture();
            input = UiFactory.CreateInputField(f.root, new Vector2(600, 100), "Name", characterLimit: limit);
            input.onValueChanged.AddListener(changes.Add);
            input.onSubmit.AddListener(submits.Add);
            input.onEndEdit.AddListener(ends.Add);
            f.harness.Step();
        }

        public readonly UiFixture f;
        public readonly InputField input;
        public readonly List<string> changes = new();
        public readonly List<string> submits = new();
        public readonly List<string> ends = new();

        public void Focus() => f.Tap(f.Screen(0, 0));

        public void Keys(Action<InputFrame> keys) => f.harness.Step(extra: keys);

        /// <summary>
        /// The whole string arrives within a single frame, which is why typing "abc" gives one
        /// change and not three.
        /// </summary>
        public void Type(string s) => Keys(i => i.typed.Append(s));

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Typing_goes_in_only_while_focused_and_editing_keys_work_at_the_caret()
    {
        using var t = new Field();
        t.Type("ignored");
        Assert.Equal("", t.input.text);
        Assert.True(t.input.placeholder!.enabled);

        t.Focus();
        Assert.True(t.input.isFocused);
        t.Type("abc");
        Assert.Equal("abc", t.input.text);
        Assert.False(t.input.placeholder.enabled);
        t.Keys(i => i.backspaceCount = 1);
        Assert.Equal("ab", t.input.text);
        // The caret moves from 2 to 1, so X lands between a and b and the caret ends at 2. Delete
        // then removes the b behind it, while backspace would have removed the X.
        t.Keys(i => i.caretMove = -1);
        t.Type("X");
        Assert.Equal("aXb", t.input.text);
        t.Keys(i => i.deleteCount = 1);
        Assert.Equal("aX", t.input.text);
        // A move past the start stops at 0, where backspace finds nothing to remove. Tab and line
        // feed are not inserted either.
        t.Keys(i => i.caretMove = -5);
        t.Keys(i => i.backspaceCount = 3);
        Assert.Equal("aX", t.input.text);
        t.Type("\t\n");
        Assert.Equal("aX", t.input.text);

        // Edits that leave the text as it was do not notify, so the last backspaces and the
        // control characters add no entry.
        Assert.Equal(new[] { "abc", "ab", "aXb", "aX" }, t.changes);
        Assert.Equal("aX", t.input.textComponent!.text);
    }

    [Fact]
    public void Enter_submits_and_ends_the_editing()
    {
        using var t = new Field();
        t.Focus();
        t.Type("Mario");

        t.Keys(i => i.enterPressed = true);

        Assert.Equal(new[] { "Mario" }, t.submits);
        Assert.Equal(new[] { "Mario" }, t.ends);
        Assert.False(t.input.isFocused);
        // Enter has ended the editing, so neither a further character nor a second Enter may reach
        // the field.
        t.Type("x");
        t.Keys(i => i.enterPressed = true);
        Assert.Equal("Mario", t.input.text);
        Assert.Single(t.submits);
    }

    [Fact]
    public void A_press_elsewhere_takes_the_focus_away()
    {
        using var t = new Field();
        t.Focus();
        t.f.Tap(t.f.Screen(0, 600));

        Assert.False(t.input.isFocused);
        // The end of editing is reported even though nothing was typed.
        Assert.Equal(new[] { "" }, t.ends);
        t.Type("x");
        Assert.Equal("", t.input.text);
    }

    [Fact]
    public void The_limit_cuts_typed_and_set_text()
    {
        using var t = new Field(limit: 5);
        t.Focus();
        t.Type("abcdefgh");
        Assert.Equal("abcde", t.input.text);
        t.Type("z");
        Assert.Equal("abcde", t.input.text);

        // Setting the text from code obeys the same limit and notifies with the cut value. The
        // rejected "z" left no entry, so two changes remain in total.
        t.input.text = "0123456789";
        Assert.Equal("01234", t.input.text);
        Assert.Equal(new[] { "abcde", "01234" }, t.changes);
    }

    [Fact]
    public void Clear_empties_the_text_and_notifies_once()
    {
        using var t = new Field();
        t.input.text = "Luigi";
        t.input.Clear();
        // The second call finds the text already empty and must stay silent.
        t.input.Clear();

        Assert.Equal("", t.input.text);
        Assert.Equal(new[] { "Luigi", "" }, t.changes);
        Assert.True(t.input.placeholder!.enabled);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_sits_after_the_text_before_it()
    {
        using var t = new Field();
        Assert.False(t.input.caret!.enabled);
        t.Focus();
        t.Type("Wide");
        Assert.True(t.input.caret.enabled);
        var measurer = ApproximateTextMeasurer.For(t.f.world);
        var size = t.input.textComponent!.fontSize;
        // The caret's x is the measured width of the text in front of it: all of "Wide" first,
        // then "Wi" after moving two back. Taking the measurer and font size from the field's own
        // world and label keeps the check free of fixed numbers.
        Assert.Equal(measurer.MeasureWidth("Wide", size), t.input.caret.rectTransform!.anchoredPosition.X, 3);
        t.Keys(i => i.caretMove = -2);
        Assert.Equal(measurer.MeasureWidth("Wi", size), t.input.caret.rectTransform.anchoredPosition.X, 3);

        // 0.85 blinks a second: lit for the first ~0.59 s of each ~1.18 s.
        t.f.harness.Step(42);
        Assert.False(t.input.caret.enabled);
        t.f.harness.Step(36);
        Assert.True(t.input.caret.enabled);

        t.Keys(i => i.enterPressed = true);
        Assert.False(t.input.caret.enabled);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_boundary()
    {
        using var t = new Field();
        t.input.text = "abcdef";
        var label = t.input.textComponent!;
        var measurer = ApproximateTextMeasurer.For(t.f.world);
        // In the label's local space rect.x is its left edge, so this point is exactly the
        // boundary between c and d.
        var at = label.rectTransform!.rect.x + measurer.MeasureWidth("abc", label.fontSize);

        t.f.Tap(t.f.ScreenOfLocal(label.node, new Vector2(at, 0f)));
        Assert.True(t.input.isFocused);
        Assert.Equal(3, t.input.caretPosition);
        t.Type("_");
        Assert.Equal("abc_def", t.input.text);

        // The label's right edge lies beyond the short text, so the caret goes to the last
        // position, 7 after the underscore was added.
        t.f.Tap(t.f.ScreenOfLocal(label.node, new Vector2(label.rectTransform.rect.xMax, 0f)));
        Assert.Equal(7, t.input.caretPosition);
    }

    [Fact]
    public void A_field_that_is_not_interactable_does_not_take_the_focus()
    {
        using var t = new Field();
        t.input.interactable = false;
        t.Focus();
        t.Type("x");

        Assert.False(t.input.isFocused);
        Assert.Equal("", t.input.text);
    }
}
