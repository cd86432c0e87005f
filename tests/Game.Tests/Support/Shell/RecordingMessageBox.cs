using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>A message box that records what it was asked to show.</summary>
public class RecordingMessageBox : ScriptBehaviour, IMessageBox
{
    public readonly List<string> Calls = new();
    public string Text = "", Title = "", OkText = "", CancelText = "";
    public bool CancelButton, OkButton, PopupFX, InputField;
    public float Duration = -1f;
    public Action? Ok, Cancel;

    /// <summary>What the box answers when asked whether it is showing something (a test sets it).</summary>
    public bool IsOpen { get; set; }

    public void MsgBoxShow(string text, string title, bool cancelButton, bool okButton, Action? ok, Action? cancel,
        bool hideFX, float duration, bool popupFX, bool inputField, string inputText, int inputFieldChars,
        string okText, string cancelText)
    {
        Calls.Add(text);
        (Text, Title, CancelButton, OkButton, Ok, Cancel) = (text, title, cancelButton, okButton, ok, cancel);
        (Duration, PopupFX, InputField, OkText, CancelText) = (duration, popupFX, inputField, okText, cancelText);
    }
}
