using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// One button of the behaviour picker: its mode's name, and a background that shows whether the mode is in force
/// (for the player: on any enslaved member of its team, so several buttons may light at once; for a companion: on
/// its snapshot). A click sets the mode: on every enslaved member of the player's team, or on the companion. Its
/// number key (<see cref="HotKey"/>) presses it while a pointer could (nothing covers it, no text field is typed in).
/// </summary>
public sealed class AIModeController : ScriptBehaviour
{
    public Label? Text;
    public Image? Background;
    public Button? Button;
    public Sprite? ActiveBackground;
    public Sprite? InActiveBackground;
    public Color ActiveColor = Color.white;
    public Color InactiveColor = Color.white;
    /// <summary>The key that presses the button; none for no key.</summary>
    public Key HotKey = Key.None;
    /// <summary>The badge naming <see cref="HotKey"/>.</summary>
    public Label? KeyBadge;

    [NotAuthored] public AIBehaviorMode CurrentAIBehaviorMode;
    [NotAuthored] public CharacterControl? Character;

    private short lastActive = -1;
    private bool wired;
    private readonly List<UiHit> hits = new(8);

    /// <summary>The background shows the mode in force.</summary>
    public bool IsHighlighted => lastActive == 1;

    /// <summary>The button stands for <paramref name="mode"/> of <paramref name="character"/>; the label is the mode's name.</summary>
    public void Bind(AIBehaviorMode mode, CharacterControl character)
    {
        CurrentAIBehaviorMode = mode;
        Character = character;
        if (Text != null) Text.text = mode.ToString();
        lastActive = -1;
        if (!wired && Button != null)
        {
            wired = true;
            Button.onClick.AddListener(() => ClickHandler(Button));
        }
        UpdateHighlight();
    }

    /// <summary>Sets the key and its badge ("1" for the digit key 1); the badge goes without a key.</summary>
    public void SetHotKey(Key key)
    {
        HotKey = key;
        if (KeyBadge == null) return;
        var holder = KeyBadge.transform.parent;
        if (holder != null && holder.gameObject.activeSelf != (key != Key.None)) holder.gameObject.SetActive(key != Key.None);
        KeyBadge.text = "<b>" + BadgeText(key) + "</b>";
    }

    /// <summary>A key's badge: the digit of a digit key, else the key's name.</summary>
    public static string BadgeText(Key key)
        => key is >= Key.Alpha0 and <= Key.Alpha9 ? ((char)('0' + (key - Key.Alpha0))).ToString() : key == Key.None ? "" : key.ToString();

    /// <summary>The click: its tween and sound, then the mode for the team (bound to the player) or the companion.</summary>
    public void ClickHandler(Button? button)
    {
        var tween = button != null ? button.GetComponent<ClickTween>() : null;
        if (tween != null) tween.Play();
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var c = Character;
        if (c == null) return;
        if (AIBehaviorController.IsPlayer(c))
        {
            var team = c.Team;
            if (team != null)
                foreach (var member in team.Characters)
                    if (member != null && !ReferenceEquals(member, c) && member.IsEnslaved && member.NPCSnapshot != null)
                        member.NPCSnapshot.AiBehavior = CurrentAIBehaviorMode;
        }
        else if (c.NPCSnapshot != null) c.NPCSnapshot.AiBehavior = CurrentAIBehaviorMode;
        UpdateHighlight();
    }

    /// <summary>The mode is in force: on any enslaved member of the player's team, or on the companion's snapshot.</summary>
    public static bool IsModeActive(CharacterControl? c, AIBehaviorMode mode)
    {
        if (c == null) return false;
        if (!AIBehaviorController.IsPlayer(c)) return c.NPCSnapshot != null && c.NPCSnapshot.AiBehavior == mode;
        var team = c.Team;
        if (team == null) return false;
        foreach (var member in team.Characters)
            if (member != null && !ReferenceEquals(member, c) && member.IsEnslaved && member.NPCSnapshot != null && member.NPCSnapshot.AiBehavior == mode)
                return true;
        return false;
    }

    protected override void Update()
    {
        if (Character == null) return;
        UpdateHighlight();
        if (HotKey == Key.None || Button == null || !Input.GetKeyDown(HotKey) || IsTyping()) return;
        if (Button.interactable && ButtonInputEventListner.IsReachable(Button, hits)) Button.onClick.Invoke();
    }

    private static bool IsTyping() => UiEvents.selected is InputField field && field.isFocused;

    private void UpdateHighlight()
    {
        short active = IsModeActive(Character, CurrentAIBehaviorMode) ? (short)1 : (short)0;
        if (active == lastActive) return;
        lastActive = active;
        if (Background == null) return;
        Background.sprite = active == 1 ? ActiveBackground : InActiveBackground;
        Background.color = active == 1 ? ActiveColor : InactiveColor;
    }
}
