/*
 * Shows message boxes on a test canvas and closes them by click, Esc, timer or direct call,
 * checking texts, handlers and what stays open. Make builds one box per test, and every later show
 * reuses it, so a new message replaces the one before. Tests wait 0.3 s after showing a box before
 * they click it, and again before checking that a click closed it. Several cases are about order:
 * a handler or an old timer must not close a box that was shown later.
 */
using Engine;
using Engine.UI;
using Game.Hud;
using Game.Shell;

namespace Game.Tests.Hud;

[Collection(RuntimeCollection.Name)]
public class MessageBoxTests
{
    /// <summary>
    /// The fixture is returned undisposed and the caller owns it; each test takes it over with a
    /// using right after the call. The step lets the new box start before anything is shown.
    /// </summary>
    private static (HudFixture f, UserDialogManager box) Make()
    {
        var f = new HudFixture();
        var box = SharedUiFactory.CreateMessageBox(f.Canvas.transform);
        f.Step();
        return (f, box);
    }

    private static string Caption(CaptionButton b) => b.label!.PlainText;

    [Fact]
    public void Ok_runs_its_handler_closes_and_clicks_and_captions_fall_back_to_defaults()
    {
        var (f, box) = Make();
        using var _ = f;
        int ok = 0, cancel = 0;
        box.MsgBoxShow("Drop it?", "Drop item", cancelButton: true, okButton: true, ok: () => ok++, cancel: () => cancel++);
        f.Seconds(0.3f);
        Assert.True(box.IsOpen);
        Assert.Equal("Drop item", f.Rt.Ui.PlainTextOf(box.ModalDialog!.titleText!));
        Assert.Equal("Drop it?", f.Rt.Ui.PlainTextOf(box.ModalDialog.descriptionText!));
        // No captions were passed, so these are the defaults.
        Assert.Equal(("OK", "Cancel"), (Caption(box.OkButton!), Caption(box.CancelButton!)));
        Assert.Equal(1, f.Count("Dialog"));

        f.Rt.Ui.Click(box.OkButton!);
        f.Seconds(0.3f);
        Assert.Equal((1, 0), (ok, cancel));
        Assert.False(box.IsOpen);
        Assert.False(box.ModalDialog.gameObject.activeSelf);
        Assert.Equal(1, f.Count("ButtonClickAudio"));

        // cancel clicks only with hideFX; the error box has its own title
        box.MsgBoxError("Save failed", cancelButton: true, cancel: () => cancel++);
        f.Seconds(0.3f);
        Assert.Equal("Error", box.ModalDialog.titleText!.PlainText);
        f.Rt.Ui.Click(box.CancelButton!);
        Assert.Equal((1, 1), (ok, cancel));
        // Still the one from the OK click: the count runs on for the whole test, and this cancel
        // was shown without hideFX and adds nothing.
        Assert.Equal(1, f.Count("ButtonClickAudio"));
    }

    [Fact]
    public void A_box_shown_from_an_ok_handler_stays_open()
    {
        var (f, box) = Make();
        using var _ = f;
        // The handler shows the second message on the same box while the first is being dismissed.
        // If the box closed itself after running the handler, it would take the second message
        // down too.
        box.MsgBoxShow("First", "One", ok: () => box.MsgBoxShow("Second", "Two"));
        f.Seconds(0.3f);
        f.Rt.Ui.Click(box.OkButton!);
        f.Seconds(0.3f);
        Assert.True(box.IsOpen);
        Assert.Equal("Two", box.ModalDialog!.titleText!.PlainText);
    }

    [Fact]
    public void An_older_boxs_auto_close_leaves_a_newer_box_open()
    {
        var (f, box) = Make();
        using var _ = f;
        box.MsgBoxShow("Saving...", "Cloud", okButton: false, duration: 1f);
        f.Step();
        box.MsgBoxShow("Really quit?", "Quit", cancelButton: true);
        // The first box's 1 s timer runs out within this wait. It belongs to a message that has
        // been replaced, so it must not touch the question now on show.
        f.Seconds(1.5f);
        Assert.True(box.IsOpen);
        Assert.Equal("Quit", box.ModalDialog!.titleText!.PlainText);

        // its own auto-close does close it
        box.MsgBoxShow("Saved", "Cloud", okButton: false, duration: 0.5f);
        f.Seconds(1f);
        Assert.False(box.IsOpen);
    }

    [Fact]
    public void Without_buttons_only_the_timer_or_hide_closes_the_box_and_it_blocks_what_is_behind()
    {
        var (f, box) = Make();
        using var _ = f;
        int behind = 0;
        var under = SharedUiFactory.Rect(f.Canvas.transform, "Under", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-500, 0), new Vector2(120, 60));
        SharedUiFactory.Button(under, "Behind", false, () => behind++);
        // First among its siblings means drawn first, so the box covers this button although it
        // was created later. Left in its place it would lie on top and stay clickable.
        under.SetAsFirstSibling();
        box.MsgBoxShow("Please wait", "Loading", cancelButton: false, okButton: false);
        f.Seconds(5f);
        Assert.True(box.IsOpen);
        Assert.False(box.OkButton!.gameObject.activeSelf);
        Assert.False(box.CancelButton!.gameObject.activeSelf);
        // The driver refuses to click a covered target and names what covers it, here the box's
        // Dim layer, which reaches well beyond the frame.
        var e = Assert.Throws<UiDriverException>(() => f.Rt.Ui.Click(under));
        Assert.Contains("covered", e.Message);
        Assert.Contains("Dim", e.Message);

        box.MsgBoxHide();
        f.Seconds(0.3f);
        Assert.False(box.IsOpen);
        // The same click now goes through, which shows that the open box was what blocked it.
        f.Rt.Ui.Click(under);
        Assert.Equal(1, behind);
    }

    [Fact]
    public void The_review_question_reaches_the_box_through_the_shells_seam()
    {
        var (f, box) = Make();
        using var _ = f;
        int rating = 0;
        // The prompt is handed no box, so it has to find the one Make created by itself. The
        // rating starts at 0, so the 1 after Cancel can only come from the callback.
        Assert.True(new InternalReviewPrompt().TryShow(r => rating = r));
        f.Seconds(0.3f);
        Assert.Equal(InternalReviewPrompt.Text, box.ModalDialog!.descriptionText!.PlainText);
        Assert.Equal(InternalReviewPrompt.Title, box.ModalDialog.titleText!.PlainText);
        Assert.Equal("Sure ;)", Caption(box.OkButton!));
        Assert.Equal("Meh ;(", Caption(box.CancelButton!));
        f.Rt.Ui.Click(box.CancelButton!);
        Assert.Equal(1, rating);
    }

    [Fact]
    public void A_long_text_makes_the_frame_taller_to_fit_above_the_buttons_and_a_short_one_takes_it_back()
    {
        var (f, box) = Make();
        using var _ = f;
        var window = box.ModalDialog!;
        var frame = window.frame!;
        box.MsgBoxShow("Short", "One");
        f.Seconds(0.3f);
        // The height with a short text is the baseline, both for the growth and for the return at
        // the end.
        float authored = frame.rect.height;

        box.MsgBoxShow(string.Join("\n\n", Enumerable.Repeat("A line long enough to wrap once or twice in the box at its width.", 4)), "", cancelButton: true);
        f.Seconds(0.3f);
        var desc = (RectTransform)window.descriptionText!.transform;
        Assert.True(frame.rect.height > authored);
        // The half unit absorbs rounding in the text layout.
        Assert.True(window.descriptionText.preferredHeight <= desc.rect.height + 0.5f, "the text runs past its box");
        // the box's lowest line stays above the buttons
        var ok = (RectTransform)box.OkButton!.transform;
        // Each rect is measured from its own pivot, so adding localPosition.y brings both edges
        // into the parent's space. The comparison holds only while the two share a parent and are
        // unscaled.
        Assert.True(desc.rect.yMin + desc.localPosition.y >= ok.rect.yMax + ok.localPosition.y, "the text runs under the buttons");

        box.MsgBoxShow("Short", "One");
        f.Seconds(0.3f);
        // Back to the baseline within three decimals, so the growth does not add up from one
        // message to the next.
        Assert.Equal(authored, frame.rect.height, 3);
    }

    [Theory]
    [InlineData(true, 1, false)]    // Esc is the shown Cancel
    [InlineData(false, 0, true)]    // a box with OK alone waits for its OK
    public void Esc_presses_the_shown_cancel_and_leaves_a_box_with_ok_alone_open(bool cancelButton, int cancels, bool open)
    {
        var (f, box) = Make();
        using var _ = f;
        int ok = 0, cancel = 0;
        box.MsgBoxShow("Drop it?", "Drop item", cancelButton: cancelButton, ok: () => ok++, cancel: () => cancel++);
        f.Seconds(0.3f);
        f.Rt.Input.Tap(Key.Escape);
        f.Seconds(0.3f);
        // OK is expected at 0 in both rows: Esc never stands in for it, even when it is the only
        // button.
        Assert.Equal((0, cancels), (ok, cancel));
        Assert.Equal(open, box.IsOpen);
    }
}
