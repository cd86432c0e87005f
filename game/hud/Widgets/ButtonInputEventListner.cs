using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Hud;

/// <summary>The named input buttons a <see cref="ButtonInputEventListner"/> can listen to.</summary>
public enum ButtonInputEvent
{
    Submit = 0,
    Cancel = 1,
    Fire1 = 2,
    Fire2 = 3,
    Fire3 = 4,
    Jump = 5,
}

/// <summary>
/// Clicks the button on its own object from a named input button: "Submit" and "Cancel" on the frame they are
/// pressed, the others every frame they are held. The click counts only when the button is active in the hierarchy
/// and, unless <see cref="IgnoreRayCast"/>, when a pointer at the button's centre would reach it (nothing covers it),
/// so Enter on a dialog presses its button and not one hidden behind another window.
/// </summary>
public sealed class ButtonInputEventListner : ScriptBehaviour
{
    public const string NoLevelWarning = "ButtonRestartLevel click ignored: LevelController.Instance is null.";

    public ButtonInputEvent Event;
    /// <summary>Click without the hit test.</summary>
    public bool IgnoreRayCast;

    [NotAuthored] public string eventName = "";
    [NotAuthored] public Button? button;
    [NotAuthored] public bool IsSinglePress;
    [NotAuthored] public readonly List<UiHit> raycastResults = new(8);

    /// <summary>How often it clicked its button.</summary>
    public int Clicks { get; private set; }

    protected override void Start()
    {
        eventName = Event.ToString();
        button = GetComponent<Button>();
        IsSinglePress = Event is ButtonInputEvent.Submit or ButtonInputEvent.Cancel;
    }

    protected override void Update()
    {
        if (button == null || eventName.Length == 0) return;
        bool pressed = IsSinglePress ? Input.GetButtonDown(eventName) : Input.GetButton(eventName);
        if (!pressed || !button.gameObject.activeInHierarchy || !button.interactable) return;
        if (!IgnoreRayCast && !IsReachable(button, raycastResults)) return;
        Clicks++;
        button.onClick.Invoke();
    }

    /// <summary>
    /// A pointer at <paramref name="button"/>'s centre would reach it: the first UI hit there belongs to it (its
    /// nearest parent button is this one). False when nothing is hit. <paramref name="results"/> is reused.
    /// </summary>
    public static bool IsReachable(Button button, List<UiHit> results)
    {
        if (button.transform is not RectTransform rt) return false;
        UiEvents.RaycastAll(UiGeometry.ScreenCenter(rt), results);
        if (results.Count == 0) return false;
        var owner = results[0].gameObject.GetComponentInParent<Button>();
        return owner != null && ReferenceEquals(owner, button);
    }

    /// <summary>A scene button's restart: leaves the area through the level; without a level only a warning.</summary>
    public void ButtonRestartLevel()
    {
        var level = LevelController.Instance;
        if (level == null)
        {
            Debug.LogWarning(NoLevelWarning);
            return;
        }
        level.ButtonRestartLevel();
    }
}
