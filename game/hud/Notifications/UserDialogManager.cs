using Engine;
using Game.Shell;
using Game.Presentation;

namespace Game.Hud;

/// <summary>
/// The one modal message box: a title, a text and up to two buttons. A newer box replaces an older one;
/// every box remembers the frame it was shown in, and its callbacks and auto-close only close the window
/// while that frame is still the latest one, so a box shown from inside an OK handler stays open.
/// </summary>
public sealed class UserDialogManager : SceneSingleton<UserDialogManager>, IMessageBox
{
    public const string ErrorTitle = "Error";
    public const string DefaultOkText = "OK";
    public const string DefaultCancelText = "Cancel";

    public ModalWindow? ModalDialog;
    public CaptionButton? OkButton;
    public CaptionButton? CancelButton;
    /// <summary>Frame number at which the current box was shown.</summary>
    public int MsgBoxFrameId;

    public bool IsOpen => ModalDialog != null && ModalDialog.isOn;

    public void MsgBoxShow(string text, string title, bool cancelButton = false, bool okButton = true, float duration = 0f,
        Action? ok = null, Action? cancel = null, bool hideFX = false, bool popupFX = true, bool inputField = false,
        string inputText = "", int inputFieldChars = 0, string okText = "", string cancelText = "")
    {
        var window = ModalDialog;
        if (window == null)
        {
            Debug.LogError("Message box has no modal window: " + text);
            return;
        }
        int stamp = Time.frameCount;
        MsgBoxFrameId = stamp;
        window.windowDescription = text ?? "";
        window.windowTitle = title ?? "";
        if (popupFX) ParticleFXSystemExtensions.Play(static s => s.Dialog);

        window.onConfirm.RemoveAllListeners();
        window.onCancel.RemoveAllListeners();
        window.onConfirm.AddListener(() =>
        {
            ok?.Invoke();
            if (MsgBoxFrameId == stamp) window.CloseWindow();
            ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        });
        window.onCancel.AddListener(() =>
        {
            cancel?.Invoke();
            if (MsgBoxFrameId == stamp) window.CloseWindow();
            if (hideFX) ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        });
        window.UpdateUI();

        if (CancelButton != null)
        {
            CancelButton.buttonText = string.IsNullOrEmpty(cancelText) ? DefaultCancelText : cancelText;
            CancelButton.UpdateUI();
            CancelButton.gameObject.SetActive(cancelButton);
        }
        if (OkButton != null)
        {
            OkButton.buttonText = string.IsNullOrEmpty(okText) ? DefaultOkText : okText;
            OkButton.UpdateUI();
            OkButton.gameObject.SetActive(okButton);
        }
        // a long text makes the frame taller; a short one takes it back to its authored height
        window.FitDescription();

        // cleared first, so it animates in even when it is already open
        window.isOn = false;
        window.OpenWindow();
        // Enter answers the box (its OK), not the button the mouse pressed last to open it
        Engine.UI.UiEvents.selected = null;

        if (duration > 0f)
            CoroutineTask.Delay(duration).EndWith(() =>
            {
                if (MsgBoxFrameId == stamp && Obj.Alive(window)) window.CloseWindow();
            });
    }

    public void MsgBoxError(string text, bool cancelButton = false, bool okButton = true, float duration = 0f,
        Action? ok = null, Action? cancel = null, bool hideFX = false, bool popupFX = true, bool inputField = false,
        string inputText = "", int inputFieldChars = 0)
        => MsgBoxShow(text, ErrorTitle, cancelButton, okButton, duration, ok, cancel, hideFX, popupFX, inputField, inputText, inputFieldChars);

    public void MsgBoxHide()
    {
        if (ModalDialog != null) ModalDialog.CloseWindow();
    }

    // the base kit's seam orders its arguments differently; same box
    void IMessageBox.MsgBoxShow(string text, string title, bool cancelButton, bool okButton, Action? ok, Action? cancel,
        bool hideFX, float duration, bool popupFX, bool inputField, string inputText, int inputFieldChars,
        string okText, string cancelText)
        => MsgBoxShow(text, title, cancelButton, okButton, duration, ok, cancel, hideFX, popupFX, inputField, inputText,
            inputFieldChars, okText, cancelText);
}
