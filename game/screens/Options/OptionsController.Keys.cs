using System.Globalization;
using System.Text;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

// The screen's keys and read-outs: Tab switches tabs, Up and Down move the focus over the tab's options and the
// buttons at the foot, Left and Right (Space for a toggle) change the focused option or move along the buttons,
// Enter presses the focused button or applies, Esc cancels. Nothing while the message box is open, nor on the frame
// it closes. The mixer and frame-rate read-outs are written twice a second.
public sealed partial class OptionsController
{
    private static readonly Color FocusColor = new(UiStyle.Accent.r, UiStyle.Accent.g, UiStyle.Accent.b, 0.22f);
    private const float ReadoutInterval = 0.5f;

    /// <summary>The strip of tab buttons; its selected page is the one the keys work on.</summary>
    public TabControl? TabStrip;

    /// <summary>The buttons at the foot, in key order, and the one Enter presses when the focus is on an option.</summary>
    public List<Button> FooterButtons = new();
    public Button? ApplyButton;

    /// <summary>The bar under each foot button that shows the keys' focus, in <see cref="FooterButtons"/> order.</summary>
    public List<GameObject> FooterMarks = new();

    /// <summary>The read-outs of the mixer's levels and of the frame rate (on the tabs that show them).</summary>
    public Label? MixerReadout;
    public Label? FrameRateReadout;

    private readonly List<ProfileOptionBinding> tabRows = new();
    private int focus;
    private bool dialogWasOpen;
    private float readoutFrom = -1f;
    private int readoutFrames;
    private readonly StringBuilder readoutText = new();

    /// <summary>Index of the focused item: an option row of the tab on view, then the foot's buttons.</summary>
    public int Focus => focus;

    protected override void Update()
    {
        if (!IsVisible) return;
        UpdateReadouts();
        if (Notice != null && noticeUntil > 0f && Time.unscaledTime > noticeUntil)
        {
            Notice.text = "";
            noticeUntil = 0f;
        }
        var box = UserDialogManager.Instance;
        bool dialogOpen = box != null && box.IsOpen;
        CollectRows();
        if (!dialogOpen && !dialogWasOpen) HandleKeys();
        dialogWasOpen = dialogOpen;
        ShowFocus();
    }

    private Transform? KeyTab()
    {
        var page = TabStrip != null ? TabStrip.selectedPage : null;
        return page != null && page.ContainerTransform != null ? page.ContainerTransform : GetActiveTab();
    }

    private void CollectRows()
    {
        tabRows.Clear();
        var tab = KeyTab();
        if (tab == null) return;
        tab.GetComponentsInChildren(true, scratch);
        foreach (var b in scratch)
            if (loaded.Contains(b)) tabRows.Add(b);
        int count = tabRows.Count + FooterButtons.Count;
        if (focus >= count) focus = Math.Max(0, count - 1);
    }

    private void HandleKeys()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            ButtonCancel();
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            SwitchTab(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);
            return;
        }
        int rows = tabRows.Count, count = rows + FooterButtons.Count;
        if (count == 0) return;
        if (Input.GetKeyDown(Key.DownArrow)) focus = (focus + 1) % count;
        if (Input.GetKeyDown(Key.UpArrow)) focus = (focus - 1 + count) % count;
        int step = Input.GetKeyDown(Key.RightArrow) ? 1 : Input.GetKeyDown(Key.LeftArrow) ? -1 : 0;
        if (step != 0)
        {
            if (focus < rows) Change(tabRows[focus], step);
            else focus = rows + (focus - rows + step + FooterButtons.Count) % FooterButtons.Count;
        }
        if (Input.GetKeyDown(Key.Space) && focus < rows && tabRows[focus] is ToggleProfileOptionBinding) Change(tabRows[focus], 1);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            // a button the mouse pressed last is pressed by the UI's own Enter already
            if (UiEvents.selected is Button pressed && pressed.transform.IsChildOf(transform)) return;
            var target = focus >= rows ? FooterButtons[focus - rows] : ApplyButton;
            if (target != null && target.IsInteractable()) target.onClick.Invoke();
        }
    }

    /// <summary>Moves to the next (or previous) tab, as a click on its button does.</summary>
    public void SwitchTab(int step)
    {
        if (TabStrip == null || TabStrip.Pages.Count == 0) return;
        int at = TabStrip.selectedPage != null ? TabStrip.Pages.IndexOf(TabStrip.selectedPage) : 0;
        int n = TabStrip.Pages.Count;
        var next = TabStrip.Pages[((at + step) % n + n) % n];
        if (next.Button != null) next.Button.onClick.Invoke();
        else TabStrip.OnClick(next);
        focus = 0;
    }

    // One key step on an option: a toggle flips, a slider moves by a twentieth of its range (one for whole numbers),
    // a selector goes to the next or previous choice.
    private static void Change(ProfileOptionBinding row, int step)
    {
        switch (row)
        {
            case ToggleProfileOptionBinding t when t.Control is { } toggle:
                toggle.isOn = !toggle.isOn;
                break;
            case SliderProfileOptionBinding s when s.Control is { } slider:
                float size = slider.wholeNumbers ? 1f : MathF.Abs(slider.maxValue - slider.minValue) / 20f;
                slider.value += step * size;
                break;
            case SelectorProfileOptionBinding c when c.Control is { } selector:
                if (step > 0) selector.Next();
                else selector.Previous();
                break;
        }
    }

    private void ShowFocus()
    {
        for (int i = 0; i < tabRows.Count; i++)
        {
            var img = tabRows[i].GetComponent<Image>();
            if (img == null) continue;
            var c = i == focus ? FocusColor : UiStyle.Row;
            if (img.color != c) img.color = c;
        }
        for (int i = 0; i < FooterMarks.Count; i++)
        {
            var mark = FooterMarks[i];
            if (mark == null) continue;
            bool on = tabRows.Count + i == focus;
            if (mark.activeSelf != on) mark.SetActive(on);
        }
    }

    private void UpdateReadouts()
    {
        float now = Time.unscaledTime;
        if (readoutFrom < 0f)
        {
            readoutFrom = now;
            readoutFrames = 0;
        }
        readoutFrames++;
        float elapsed = now - readoutFrom;
        if (elapsed < ReadoutInterval) return;
        var inv = CultureInfo.InvariantCulture;
        if (FrameRateReadout != null && FrameRateReadout.gameObject.activeInHierarchy)
            FrameRateReadout.text = string.Format(inv, "Frame rate now: {0:0} frames per second (target {1})", readoutFrames / elapsed,
                Application.targetFrameRate > 0 ? Application.targetFrameRate.ToString(inv) : "uncapped");
        if (MixerReadout != null && MixerReadout.gameObject.activeInHierarchy) MixerReadout.text = MixerLevels();
        readoutFrom = now;
        readoutFrames = 0;
    }

    /// <summary>The mixer's volume levels as they are now, in decibels ("off" at the silence floor).</summary>
    public string MixerLevels()
    {
        var sb = readoutText.Clear().Append("Mixer now:");
        foreach (var name in SettingsManager.MixerParameters)
        {
            sb.Append("  ").Append(name).Append(' ');
            if (!AudioMixer.Main.GetFloat(name, out var db)) sb.Append('?');
            else if (db <= SettingsManager.SilenceDb) sb.Append("off");
            else sb.Append(db.ToString("0.0", CultureInfo.InvariantCulture)).Append(" dB");
        }
        return sb.ToString();
    }
}
