using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The volume on a character's own object through which the player takes that character as a slave ("+ " and its
/// name) or parts with one of its slaves ("- " and its name). Taking is immediate at the end of a short use; parting
/// asks first, with "leave" at home or in a city and "dismiss" anywhere else. The template's enslave condition decides
/// when it is offered, and is asked again when the use ends.
/// </summary>
public class EnslaveTrigger : GameObjectTrigger, IUsable
{
    /// <summary>How long the meeting lasts, in seconds.</summary>
    public const float UseTime = 1.5f;

    /// <summary>For how long the user and the character are surprised by each other, and how far they look.</summary>
    public const float SurpriseDelay = 0.1f, SurpriseTime = 1.5f, SurpriseLookRadius = 5f;

    /// <summary>The range of seconds for which a ping keeps the player's slaves from firing at the character.</summary>
    public const float PingHoldMin = 8f, PingHoldMax = 10f;

    // the re-check at the end of the use, whatever the template holds
    private readonly EnslaveTriggerCondition condition = new();

    /// <summary>The character that carries the trigger (the candidate or the slave): the one on the same object or beside the volume under its parent, found at start.</summary>
    [NotAuthored] public CharacterControl? CharacterControl;

    public CharacterControl? CurrentUser { get; set; }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }

    public override CharacterControl? Target => CharacterControl;

    protected override void StartTrigger()
    {
        base.StartTrigger();
        CharacterControl = FindOwnCharacter();
    }

    /// <summary>"- " and the name for a slave, "+ " and the name for a candidate; the base's name without a character.</summary>
    public override string GetDisplayName()
    {
        var c = CharacterControl;
        if (c == null) return base.GetDisplayName();
        // a companion's name comes from the save: shown literally
        return (c.IsEnslaved ? "- " : "+ ") + Engine.UI.RichText.Escape(c.GetCharacterName());
    }

    /// <summary>Stamps the ping and holds the player's slaves' fire on the character for 8 to 10 s.</summary>
    public override void Ping()
    {
        base.Ping();
        if (CharacterControl != null) CharacterControl.Timings.EnslavePingTime = Time.time + Rng.Range(PingHoldMin, PingHoldMax);
    }

    public bool IsInfiniteUse => false;
    public float UseDuration => UseTime;
    public bool CanUse(CharacterControl character) => true;
    public void BeforeUse(CharacterControl character) { }
    public void UseTrigger(CharacterControl character) { }

    /// <summary>The meeting: the character stands still for the use, and the two are surprised by each other.</summary>
    public void Use(CharacterControl character)
    {
        var c = CharacterControl;
        if (c == null) return;
        c.Fields.ParalyzedMovementTime = Time.time + UseTime;
        if (character == null) return;
        character.SetSurprised(SurpriseDelay, SurpriseTime, c.gameObject, SurpriseLookRadius);
        c.SetSurprised(SurpriseDelay, SurpriseTime, character.gameObject, SurpriseLookRadius);
    }

    /// <summary>
    /// Takes the candidate at once, or asks before parting with the slave. The enslave condition is asked again first
    /// (the candidate may have died or recovered, or the profile filled up during the use): when it fails nothing
    /// happens.
    /// </summary>
    public void UseEnd(CharacterControl character)
    {
        var c = CharacterControl;
        if (c == null || character == null || !condition.ValidateCondition(character, this)) return;
        if (!c.IsEnslaved)
        {
            character.AddSlave(c);
            return;
        }
        var (text, title) = PartingQuestion(c.GetCharacterName(), LevelController.Instance);
        var box = MessageBoxes.Find();
        if (box == null) return;
        box.MsgBoxShow(text, title, cancelButton: true, okButton: true, ok: () => character.RemoveSlave(c), cancel: null,
            hideFX: false, duration: 0f, popupFX: true, inputField: false, inputText: "", inputFieldChars: 0, okText: "", cancelText: "");
    }

    /// <summary>The question and title of parting with <paramref name="name"/>: "Leave" at home or in a city, else "Dismiss".</summary>
    public static (string Text, string Title) PartingQuestion(string name, LevelController? level)
    {
        var verb = CharacterControl.ReleaseVerb(level);
        var title = verb == "leave" ? "Leave" : "Dismiss";
        return ("Do you want to " + verb + " " + Engine.UI.RichText.Escape(name) + "?", title);
    }
}
