/*
 * Drives two text fields through simulated keyboard and pointer events and checks their text,
 * focus and effect on other key handlers. Scene builds the fields and runs one frame; Play then
 * queues timed events and steps the host until they have been handled. KeyWatcher counts the keys
 * that get past a focused field. Typing reaches a field only after it has focus, so tests call
 * Focus, press Tab or click first.
 */
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

/// <summary>Counts the keys that reach ordinary key handlers (the menu's Escape, the table's Left).</summary>
public sealed class KeyWatcher : Component
{
    public int escapes, lefts, tabs;

    /// <summary>
    /// Asks the shared input once per frame, as ordinary handlers do, so a key the focused field
    /// keeps to itself leaves the counts unchanged.
    /// </summary>
    public override void Update()
    {
        if (world.input.KeyPressed(Key.Escape)) escapes++;
        if (world.input.KeyPressed(Key.Left)) lefts++;
        if (world.input.KeyPressed(Key.Tab)) tabs++;
    }
}

public class TextFieldTests
{
    /// <summary>
    /// A canvas with an event system, a key watcher created before the fields (so it updates first) and two
    /// fields: "first" at (100,100)-(700,220) and "second" at (100,300)-(700,420).
    /// </summary>
    private static (UiFixture f, TextField first, TextField second, KeyWatcher watcher) Scene(params InputEvent[] events)
    {
        var f = new UiFixture(events);
        TextField first = null!, second = null!;
        KeyWatcher watcher = null!;
        f.world.LoadScene(() =>
        {
            f.world.CreateObject("EventSystem").AddComponent<UiEventSystem>();
            watcher = f.world.CreateObject("Watcher").AddComponent<KeyWatcher>();
            var canvas = f.Canvas();
            first = TextField.Build(canvas, "first", 56, Color.White, Color.Black, Color.Black.WithAlpha(0.4f));
            first.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 120), Vector2.Zero);
            first.placeholder = "Name";
            second = TextField.Build(canvas, "second", 56, Color.White, Color.Black, Color.Black.WithAlpha(0.4f));
            second.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100, 300), new Vector2(600, 120), Vector2.Zero);
        });
        f.host.Step();
        return (f, first, second, watcher);
    }

    /// <summary>Steps written as "text:Anna", "key:Backspace", "ctrl:V" (a key with Control held), one per frame.</summary>
    private static void Play(UiFixture f, string steps)
    {
        // Starts just after the current time, so that a test can call Play repeatedly and each
        // batch follows the one before.
        double t = f.world.time.timeAsDouble + 0.01;
        foreach (var step in steps.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first colon, so the argument may contain further colons but not "|",
            // which separates steps. A step without a colon throws.
            var (kind, arg) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            switch (kind)
            {
                case "text": f.input.Enqueue(new InputEvent(t, "text", text: arg)); break;
                case "key": f.input.Enqueue(new InputEvent(t, "key", key: ScriptedInput.ParseKey(arg))); break;
                case "ctrl":
                    // Control goes down before the key and comes up 1/60 s later, ahead of the
                    // next step at 1/30 s, so it does not affect later steps.
                    f.input.Enqueue(new InputEvent(t, "keydown", key: Key.Control));
                    f.input.Enqueue(new InputEvent(t, "key", key: ScriptedInput.ParseKey(arg)));
                    f.input.Enqueue(new InputEvent(t + 1 / 60.0, "keyup", key: Key.Control));
                    break;
            }
            t += 1 / 30.0;
        }
        // Runs from now to the time after the last step plus 0.05 s, so the last event is handled
        // before the test looks at the result.
        f.host.StepSeconds(t - f.world.time.timeAsDouble + 0.05);
    }

    /// <summary>
    /// Rows trace the caret as well as the text. In the row ending in "Ив-а", two Lefts put the
    /// caret after "Ив", the dash goes in there, Right passes "а" and Delete removes "н". In the
    /// "xen" row the caret stands after "B", so Backspace removes that letter and "x" takes its
    /// place.
    /// </summary>
    [Theory]
    [InlineData("text:Zoë Ødegård", "Zoë Ødegård")]
    [InlineData("text:Иван", "Иван")]
    [InlineData("text:Ἀλέξης", "Ἀλέξης")]
    [InlineData("text:Zo|text:ë |text:Ødegård", "Zoë Ødegård")]
    [InlineData("text:Anna|key:Backspace", "Ann")]
    [InlineData("text:Ben|key:Left|key:Left|key:Backspace|text:x", "xen")]
    [InlineData("text:Cleo|key:Home|key:Delete", "leo")]
    [InlineData("text:Cleo|key:Home|key:Right|key:End|text:!", "Cleo!")]
    [InlineData("text:Иван|key:Left|key:Left|text:-|key:Right|key:Delete", "Ив-а")]
    [InlineData("text:Zoe\u0308|key:Backspace", "Zo")] // a letter with a combining mark goes as one
    [InlineData("text:Zoe\u0308|key:Left|text:y", "Zoye\u0308")]
    [InlineData("text:ab\tc\u0007d", "abcd")] // control characters are not text
    [InlineData("text:abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")] // at most 20
    [InlineData("text:abcdefghijklmnopqrs|text:tuv", "abcdefghijklmnopqrst")]
    [InlineData("text:Ann|ctrl:V", "AnnDana Eve")] // pasted line breaks become spaces
    [InlineData("text:Ann|ctrl:A", "Ann")]
    [InlineData("text:Ann|key:Escape|text:x|key:Backspace", "Ann")] // Escape leaves the field
    [InlineData("text:Ann|key:Enter|text:x", "Ann")] // so does Enter
    [InlineData("key:Backspace|key:Delete|key:Left|text:Eve", "Eve")]
    public void Typing_and_editing_keys_yield_exactly_the_text(string steps, string expected)
    {
        var (f, first, _, _) = Scene();
        // Only the Control+V row uses this. The pair \r\n must become one space, not two.
        f.input.clipboard = "Dana\r\nEve";
        first.Focus();
        f.host.Step();
        Play(f, steps);
        Assert.Equal(expected, first.text);
        // The label shows the placeholder for an empty field and otherwise the same characters as
        // the text.
        Assert.Equal(expected.Length == 0 ? "Name" : expected, first.textLabel!.text);
    }

    /// <summary>
    /// The watcher updates before the fields, so it would count a key unless the input already
    /// withheld it for the keyboard's owner. That must hold for the Escape that ends the editing
    /// too.
    /// </summary>
    [Fact]
    public void A_focused_field_keeps_the_keys_from_other_handlers_and_the_key_that_leaves_it_acts_once()
    {
        var (f, first, _, watcher) = Scene();
        first.Focus();
        f.host.Step();
        Play(f, "text:Lea|key:Left|key:Escape");
        Assert.False(first.isFocused);
        Assert.True(first.endedByEscape);
        Assert.Equal((0, 0), (watcher.escapes, watcher.lefts));
        // With no field focused, the same two keys now reach the watcher, once each.
        Play(f, "key:Escape|key:Left");
        Assert.Equal((1, 1), (watcher.escapes, watcher.lefts));
        Assert.Null(f.world.input.keyboardOwner);
    }

    [Fact]
    public void Tab_focuses_the_first_field_then_the_next_and_Enter_submits()
    {
        var (f, first, second, watcher) = Scene();
        int submits = 0, ends = 0;
        // Enter must raise both events, once each: submit, and the end of editing that goes with
        // losing focus.
        second.onSubmit.AddListener(() => submits++);
        second.onEndEdit.AddListener(() => ends++);
        Play(f, "key:Tab");
        Assert.True(first.isFocused);
        Play(f, "text:Anna|key:Tab|text:Ben|key:Enter");
        Assert.Equal(("Anna", "Ben"), (first.text, second.text));
        Assert.False(second.isFocused);
        Assert.Equal((1, 1), (submits, ends));
        Assert.Equal(1, watcher.tabs); // only the Tab that found no field focused reached other handlers
        // Enter left no field focused, so the first of these Tabs starts again at the first field.
        Play(f, "key:Tab|key:Tab|key:Tab");
        Assert.True(first.isFocused); // first, second, then round to the first again
    }

    [Fact]
    public void A_click_focuses_the_field_with_the_caret_near_the_pointer_and_a_click_elsewhere_leaves_it()
    {
        var (f, first, second, _) = Scene();
        first.SetTextWithoutNotify("Mattias");
        double t = f.world.time.timeAsDouble;
        // The fixture's measurer makes every character half the font size wide: 28 units at 56.
        f.input.Enqueue(new InputEvent(t + 0.02, "down", 100 + 28 + 2 * 28 + 3, 160));
        f.input.Enqueue(new InputEvent(t + 0.05, "up", 100 + 28 + 2 * 28 + 3, 160));
        f.host.StepSeconds(0.1);
        Assert.True(first.isFocused);
        Assert.Equal(2, first.caretIndex);
        // Backspace removes the character before the caret, the "a", which shows that the caret
        // index is really used for editing.
        Play(f, "key:Backspace");
        Assert.Equal("Mttias", first.text);

        // This point lies inside the second field, so one click both takes focus from the first
        // and gives it to the second.
        f.input.Enqueue(new InputEvent(f.world.time.timeAsDouble + 0.02, "down", 300, 360));
        f.input.Enqueue(new InputEvent(f.world.time.timeAsDouble + 0.05, "up", 300, 360));
        f.host.StepSeconds(0.1);
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        // Nothing is at this point and no release follows: the press alone must end the focus.
        f.input.Enqueue(new InputEvent(f.world.time.timeAsDouble + 0.02, "down", 900, 1500));
        f.host.StepSeconds(0.1);
        Assert.Null(UiContext.Of(f.world).focusedField);
    }

    [Fact]
    public void Disabling_a_focused_field_gives_the_keyboard_back()
    {
        var (f, first, _, watcher) = Scene();
        first.Focus();
        f.host.Step();
        // The field is switched off without any key or click, so it has to release the keyboard by
        // itself; otherwise the Escape below would never be counted.
        first.gameObject.SetActive(false);
        Play(f, "key:Escape");
        Assert.Equal(1, watcher.escapes);
        Assert.False(first.isFocused);
    }

    [Fact]
    public void A_script_types_text_and_the_editing_keys_by_name()
    {
        var events = ScriptedInput.Parse(string.Join('\n',
            """{"t":0.05,"type":"text","text":"Zoë Иван"}""",
            """{"t":0.1,"type":"key","key":"Backspace"}""",
            """{"t":0.15,"type":"key","key":"Home"}""",
            """{"t":0.2,"type":"key","key":"Delete"}""",
            """{"t":0.25,"type":"key","key":"End"}""",
            """{"t":0.3,"type":"key","key":"Tab"}"""));
        // Text events carry no key, hence the leading Key.None.
        Assert.Equal([Key.None, Key.Backspace, Key.Home, Key.Delete, Key.End, Key.Tab], events.Select(e => e.key));
        var (f, first, second, _) = Scene([.. events]);
        // Focus is set after the scene's first frame but before the first scripted event at 0.05
        // s, so no typing is lost.
        first.Focus();
        f.host.StepSeconds(0.5);
        // Backspace removes the last "н", then Home and Delete remove the "Z".
        Assert.Equal("oë Ива", first.text);
        Assert.True(second.isFocused);
        // A text event without its text is rejected while parsing, not when it is played.
        Assert.Throws<FormatException>(() => ScriptedInput.Parse("""{"t":1,"type":"text"}"""));
    }
}
