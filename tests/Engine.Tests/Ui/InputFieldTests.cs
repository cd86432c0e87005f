/*
 * Drives a text field with simulated keys, typed text, clipboard and mouse, and checks its text,
 * caret, selection, events and graphics. Most tests build a field on a fresh canvas, give it the
 * keyboard and then play short key scripts, many of them from tables. Simulated input reaches the
 * field when the runtime steps a frame, so a test acts, steps and only then asserts. Caret
 * positions and limits count UTF-16 chars, so an emoji takes two.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

[Collection(RuntimeCollection.Name)]
public class InputFieldTests
{
    /// <summary>
    /// Must match the canvas and box names used in Field, since clicks find the field by it. Inside
    /// this class it also hides System.IO.Path.
    /// </summary>
    private const string Path = "Canvas/Name";

    // A 400-unit field with a left-aligned label on a canvas without a scaler (screen pixels are canvas units).
    private static InputField Field(string text = "", int limit = 0)
    {
        var (cgo, _) = Ui.Canvas("Canvas");
        var box = Ui.Box(cgo.transform, "Name", Vector2.zero, new Vector2(400, 50));
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        var label = Ui.Label(box.transform, "Text", "", new Vector2(400, 50));
        label.alignment = TextAnchor.MiddleLeft;
        label.wrap = false;
        field.textComponent = label;
        // A limit of 0 means no limit: the 26-letter text of the Backspace test is kept whole.
        field.characterLimit = limit;
        field.SetTextWithoutNotify(text);
        return field;
    }

    /// <summary>
    /// Gives the field the keyboard by a real click, after one frame in which the new canvas is
    /// brought up. The caret is then set by hand, because a click puts it where the pointer is;
    /// scripts can thus count on starting at the end of the text with nothing selected.
    /// </summary>
    private static void Focus(EngineRuntime rt, InputField field)
    {
        rt.Step(1f / 60f);
        rt.Ui.Click(Path);
        Assert.True(field.isFocused);
        field.caretPosition = field.text.Length;
    }

    // One step of a key script: "Backspace", "Shift+End", "Ctrl+V", or "type:text".
    private static void Do(EngineRuntime rt, string step)
    {
        // Handled before the split below, so typed text may itself contain a plus sign. The first
        // 5 chars are the "type:" mark.
        if (step.StartsWith("type:", StringComparison.Ordinal))
        {
            rt.Input.TypeText(step[5..]);
            rt.Step(1f / 60f);
            return;
        }
        var parts = step.Split('+');
        // Only the two arrows have short names; other words must be members of Key, or Enum.Parse
        // throws.
        var key = Enum.Parse<Key>(parts[^1] switch { "Left" => "LeftArrow", "Right" => "RightArrow", var k => k });
        // At most one modifier is understood: "Ctrl" is control, and any other first word counts
        // as shift.
        if (parts.Length == 1) rt.Ui.Key(key);
        else rt.Ui.Key(parts[0] == "Ctrl" ? Key.LeftControl : Key.LeftShift, key);
    }

    /// <summary>
    /// Columns are the start text, the script, the expected text and the expected caret. In
    /// "Ctrl+Left, Shift+End, type:Bo" the caret goes from 8 to 5, the selection becomes "Lee", and
    /// typing replaces it, which gives "Anna Bo" with the caret at 7.
    /// </summary>
    public static TheoryData<string, string[], string, int> EditingKeys => new()
    {
        { "Anna", ["Backspace"], "Ann", 3 },
        { "Anna", ["Home", "Delete"], "nna", 0 },
        { "Anna", ["Left", "Left", "type:x"], "Anxna", 3 },
        { "Anna", ["Backspace", "End", "Delete"], "Ann", 3 },               // Delete at the end does nothing
        { "Anna", ["Home", "Backspace"], "Anna", 0 },                       // nor Backspace at the start
        { "Anna Lee", ["Ctrl+Backspace"], "Anna ", 5 },
        { "Anna Lee", ["Home", "Ctrl+Delete"], " Lee", 0 },
        { "Anna Lee", ["Ctrl+Left", "Shift+End", "type:Bo"], "Anna Bo", 7 },
        { "Anna Lee", ["Home", "Ctrl+Right", "Shift+Right", "Delete"], "AnnaLee", 4 },
        { "Anna", ["Ctrl+A", "type:Bo"], "Bo", 2 },
        { "Anna", ["Shift+Home", "Left", "type:>"], ">Anna", 1 },           // Left on a selection goes to its start
        { "Anna", ["Home", "Shift+Right", "Shift+Right", "Ctrl+X", "End", "Ctrl+V"], "naAn", 4 },
        { "Anna", ["Ctrl+A", "Ctrl+C", "End", "Ctrl+V"], "AnnaAnna", 8 },
        { "a\U0001F600", ["Backspace"], "a", 1 },                         // a surrogate pair goes as one
        { "a\U0001F600", ["Left", "Left", "Delete"], "\U0001F600", 0 },
    };

    [Theory]
    [MemberData(nameof(EditingKeys))]
    public void Editing_keys_change_the_text_and_move_the_caret(string start, string[] steps, string text, int caret)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // No text in the table gets longer than 8 chars, so a limit of 24 never interferes.
        var field = Field(start, limit: 24);
        Focus(rt, field);
        foreach (var step in steps) Do(rt, step);
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caretPosition);
        // None of the editing keys may end the edit.
        Assert.True(field.isFocused);
    }

    /// <summary>
    /// The limit is 6 here. "Anna" leaves room for 2 of the 5 chars of "belle"; "Annab" leaves room
    /// for 1, while the emoji needs 2.
    /// </summary>
    public static TheoryData<string, string[], string> Limits => new()
    {
        { "Anna", ["type:belle"], "Annabe" },                     // typing stops at the limit
        { "Ann", ["type:\u0007x\u202E\ty"], "Annxy" },             // control and format characters are refused
        { "Ann", ["paste:Lee\nSmith"], "AnnLee" },                // a paste loses its line break and is cut to the room left
        { "Annabe", ["Ctrl+A", "paste:Bo"], "Bo" },               // a paste over a selection replaces it
        { "Annab", ["paste:\U0001F600"], "Annab" },               // a pair that does not fit whole is left out
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_limit_and_the_refused_characters_hold_for_typing_and_paste(string start, string[] steps, string text)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var field = Field(start, limit: 6);
        Focus(rt, field);
        foreach (var step in steps)
        {
            // A paste step fills the clipboard and presses Ctrl+V, so the text takes the field's
            // own paste path and not that of typing.
            if (!step.StartsWith("paste:", StringComparison.Ordinal)) { Do(rt, step); continue; }
            Clipboard.SetText(step[6..]);
            Do(rt, "Ctrl+V");
        }
        Assert.Equal(text, field.text);
    }

    [Fact]
    public void Text_set_by_code_is_cleaned_and_cut_to_the_limit_without_splitting_a_pair()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var field = Field(limit: 4);
        field.text = "ab\u0000c\U0001F600";
        Assert.Equal("abc", field.text);      // the pair would need characters 4 and 5
        // The tag counts as ordinary characters: the first 4 of these 6 are "<b>x".
        field.text = "<b>xyz";
        Assert.Equal("<b>x", field.text);
        Assert.Equal("<b>x", field.textComponent!.PlainText);   // shown literally
        Assert.False(field.textComponent.richText);
    }

    [Fact]
    public void Focus_select_submit_and_end_edit_raise_their_events_and_moves_change_no_value()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var field = Field("Anna");
        // All events write to one list, so their order across different events is tested as well.
        var log = new List<string>();
        field.onSelect.AddListener(v => log.Add("select:" + v));
        field.onDeselect.AddListener(v => log.Add("deselect:" + v));
        field.onValueChanged.AddListener(v => log.Add("value:" + v));
        field.onSubmit.AddListener(v => log.Add("submit:" + v));
        field.onEndEdit.AddListener(v => log.Add("end:" + v));
        rt.Step(1f / 60f);

        field.ActivateInputField();
        Assert.Equal((0, 4), (field.selectionAnchorPosition, field.selectionFocusPosition));   // taking the keyboard selects all
        // Home drops the selection and Shift+End makes it again. Neither may log a value event,
        // and typing "Bo" over it logs just one for both letters.
        Do(rt, "Home");
        Do(rt, "Shift+End");
        Do(rt, "type:Bo");
        Do(rt, "Enter");
        Assert.False(field.isFocused);
        rt.Ui.Click(Path);
        // Escape ends the edit without a submit, and the text stays as it was.
        Do(rt, "Escape");
        // Enter gives submit, end and deselect in that order; Escape gives only the last two.
        Assert.Equal(["select:Anna", "value:Bo", "submit:Bo", "end:Bo", "deselect:Bo", "select:Bo", "end:Bo", "deselect:Bo"], log);

        // a press elsewhere takes the keyboard away too
        rt.Ui.Click(Path);
        Assert.True(field.isFocused);
        rt.Input.MouseMove(new Vector2(5, 5));
        rt.Input.Click();
        rt.StepFrames(2);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void While_the_field_has_the_keyboard_the_games_key_queries_read_idle()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var field = Field("Anna");
        var probe = new GameObject("Probe").AddComponent<KeyProbe>();
        Focus(rt, field);
        // The held key and the typed character are separate inputs. The field takes the character,
        // while the probe must not see the key.
        rt.Input.Press(Key.W);
        rt.Input.TypeText("w");
        rt.Step(1f / 60f);
        Assert.Equal("Annaw", field.text);
        Assert.False(probe.w);
        Assert.True(probe.taken);
        // the Esc that ends editing is not seen by the game either
        rt.Input.Tap(Key.Escape);
        // The field loses the keyboard during this step, yet the game gets its keys back only with
        // the next one.
        rt.Step(1f / 60f);
        Assert.False(field.isFocused);
        Assert.False(probe.escape);
        rt.Step(1f / 60f);
        Assert.True(probe.w);   // W still held, now the game's
        Assert.False(probe.taken);
    }

    /// <summary>
    /// Reads input as game code does, once in each Update, and keeps what it saw for the asserts.
    /// </summary>
    private sealed class KeyProbe : ScriptBehaviour
    {
        public bool w, escape, taken;

        protected override void Update()
        {
            w = Input.GetKey(Key.W);
            // Kept once set, so a press seen in any frame would still show; the other two values
            // are replaced every frame.
            escape |= Input.GetKeyDown(Key.Escape);
            taken = Input.keyboardTaken;
        }
    }

    [Fact]
    public void A_held_Backspace_repeats_after_the_delay_only()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var field = Field("abcdefghijklmnopqrstuvwxyz");
        Focus(rt, field);
        // 0.4 s is shorter than the half second before repeats begin, so only the press itself
        // deletes: 26 - 1 = 25.
        rt.Ui.HoldKey(Key.Backspace, 0.4f);
        Assert.Equal(25, field.text.Length);   // one press, no repeat yet
        // A new hold: one press, then about half a second at 30 a second, some 16 letters in all.
        // The check asks for only 10, so exact frame timing does not matter.
        rt.Ui.HoldKey(Key.Backspace, 1f);
        Assert.InRange(field.text.Length, 0, 25 - 10);   // repeating, at 30 a second after half a second
    }

    // The screen point over the middle of glyph i of the field's label.
    private static Vector2 AtGlyph(EngineRuntime rt, InputField field, int i)
    {
        var label = field.textComponent!;
        // Called for its effect only; the returned point is not used.
        rt.Ui.CenterOf(label);   // fresh layout
        var g = label.Layout().glyphs[i];
        var r = label.rectTransform.rect;
        // Glyph x counts from the label's left edge, while the rect is relative to the pivot,
        // hence r.xMin. Half the advance leads to the glyph's middle.
        var p = label.rectTransform.TransformPoint(new Vector3(r.xMin + g.x + g.advance * 0.5f, r.center.y, 0));
        return new Vector2(p.x, p.y);
    }

    [Fact]
    public void The_mouse_places_the_caret_selects_by_dragging_and_a_double_click_takes_the_word()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var field = Field("Anna Lee");
        rt.Step(1f / 60f);
        // a press on the left half of a glyph puts the caret before it, on the right half after it
        var a = AtGlyph(rt, field, 2);
        // Two pixels left of the middle of glyph 2 gives caret 2; two pixels right of it, further
        // down, gives 3.
        rt.Input.MouseMove(a - new Vector2(2, 0));
        rt.Input.Click();
        rt.StepFrames(30);   // past the double-click time
        Assert.True(field.isFocused);
        Assert.Equal(2, field.caretPosition);
        rt.Input.MouseMove(a + new Vector2(2, 0));
        rt.Input.Click();
        rt.StepFrames(20);
        Assert.Equal(3, field.caretPosition);

        // From the left half of glyph 0 to the right half of glyph 3, which are caret places 0 and
        // 4.
        rt.Ui.Drag(AtGlyph(rt, field, 0) - new Vector2(4, 0), AtGlyph(rt, field, 3) + new Vector2(6, 0), steps: 4);
        Assert.Equal("Anna", field.selectedText);

        // Lets the double-click time run out, so the drag's press does not count with the clicks
        // that follow.
        rt.StepFrames(30);
        // Glyph 6 is the first "e" of "Lee"; the space is glyph 4.
        var lee = AtGlyph(rt, field, 6);
        rt.Input.MouseMove(lee);
        rt.Input.Click();
        // Two frames are well within the double-click time.
        rt.StepFrames(2);
        rt.Input.Click();
        rt.StepFrames(2);
        Assert.Equal("Lee", field.selectedText);
    }

    [Fact]
    public void The_caret_stands_after_the_last_glyph_and_the_highlight_covers_the_selection()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var field = Field("Anna");
        Focus(rt, field);
        // The caret was moved after the last frame, so one more is needed before its graphic is
        // read.
        rt.Step(1f / 60f);
        var glyphs = field.textComponent!.Layout().glyphs;
        float end = glyphs[^1].x + glyphs[^1].advance;
        var caret = field.caretGraphic!.rectTransform;
        // The caret is centred on the right edge of the last glyph, so its own position is half
        // its width further left.
        Assert.Equal(end, caret.anchoredPosition.x + field.caretWidth * 0.5f, 3);
        // The highlight object is there without a selection too, and is hidden by zero alpha.
        Assert.Equal(0f, field.selectionGraphic!.color.a);

        Do(rt, "Shift+Home");
        var sel = field.selectionGraphic.rectTransform;
        Assert.Equal(0f, sel.anchoredPosition.x, 3);
        // With all the text selected, the highlight starts at 0 and its width equals the end of
        // the last glyph.
        Assert.Equal(end, sel.sizeDelta.x, 3);
        Assert.True(field.selectionGraphic.color.a > 0f);
        Assert.Equal(0f, field.caretGraphic.color.a);   // no caret over a selection

        // Ending the edit must hide both graphics, the highlight included, although text was
        // selected.
        Do(rt, "Escape");
        Assert.Equal(0f, field.caretGraphic.color.a);
        Assert.Equal(0f, field.selectionGraphic.color.a);
    }
}
