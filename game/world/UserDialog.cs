using System.Collections;
using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A talk zone: a trigger volume around an NPC that plays a chain of dialogs to the player, one line at a time (each
/// line "typed" for a second, then waiting for the player's answer). A dialog whose quest needs quest items completes
/// it once the player holds them all, and a completed dialog quest moves the zone on to the next dialog of the chain.
/// The zone binds the player on entering (and, with <see cref="AutoStart"/>, starts talking) and closes when the
/// player really leaves; after leaving it does not bind the player again within 0.1 of the spot where it left.
/// </summary>
public class UserDialog : PlayerTriggerBehavior
{
    /// <summary>How long each line types, in seconds of scaled time.</summary>
    public const float TypingTime = 1f;

    /// <summary>Closer than this to a remembered spot counts as not having moved.</summary>
    public const float SpotRadius = 0.1f;

    public const string DialogOpenTrigger = "DialogOpen";
    public const string DialogCloseTrigger = "DialogClose";

    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    /// <summary>Start talking when the player is bound on entering.</summary>
    public bool AutoStart = true;

    /// <summary>When set, its name titles the window.</summary>
    public CharacterTemplate? NPCTemplate;

    /// <summary>The current dialog of the chain; the zone advances it along <see cref="NPCDialog.Next"/>.</summary>
    public NPCDialog? Dialog;

    /// <summary>The bound player; none when nobody is bound.</summary>
    [NotAuthored] public CharacterControl? Character;

    /// <summary>The current line is still being typed (its first second).</summary>
    [NotAuthored] public bool IsTyping;

    /// <summary>A line has been shown since the last close.</summary>
    [NotAuthored] public bool IsDialogStarted;

    /// <summary>The talk waits for the player's answer.</summary>
    [NotAuthored] public bool Wait;

    [NotAuthored] public Animator? animator;

    /// <summary>Where the player stood when it was bound.</summary>
    [NotAuthored] public Vector3 CharacterPosition;

    /// <summary>Where the player stood when it last left the zone; meaningful only once <see cref="HasLeft"/>.</summary>
    [NotAuthored] public Vector3 CharacterExitPosition;

    /// <summary>The player has left the zone at least once (the zero exit position is a real place, not "never").</summary>
    [NotAuthored] public bool HasLeft;

    private Routine? talk;
    private LevelController? level;

    private LevelController? Level => level != null ? level : LevelController.Instance;

    protected override void StartTrigger()
    {
        base.StartTrigger();
        level = LevelController.Instance;
        animator = GetComponent<Animator>();
    }

    protected override void OnDestroy() => StopTalk();

    /// <summary>
    /// Brings the chain up to date: a dialog without a quest, or with a quest not completed, stays (true); holding
    /// every quest item of the quest completes it first. A completed dialog quest walks on to the first dialog whose
    /// quest is not completed (true), or to the end of the chain (false, the last dialog staying current). No dialog at
    /// all has nothing to say.
    /// </summary>
    public bool UpdateDialogState()
    {
        var dialog = Dialog;
        if (dialog == null) return false;
        var quest = dialog.Quest;
        if (quest == null) return true;
        var lvl = Level;
        if (lvl == null) return true;
        if (quest.Items.Count > 0 && HoldsAll(lvl, quest.Items)) lvl.CompleteQuest(quest);
        if (!lvl.IsCompletedQuest(quest)) return true;
        while (dialog.Next != null)
        {
            dialog = dialog.Next;
            Dialog = dialog;
            if (dialog.Quest == null || !lvl.IsCompletedQuest(dialog.Quest)) return true;
        }
        return false;
    }

    private static bool HoldsAll(LevelController lvl, List<QuestItem> items)
    {
        foreach (var item in items)
            if (item == null || !lvl.HasQuestItem(item)) return false;
        return true;
    }

    // the player, not bound yet, able to interact, and no line shown since the last close
    private bool MayBind(CharacterControl? character)
        => character != null && character != Character && character.IsPlayer && CanInteract(character) && !IsDialogStarted;

    // after a real exit, the spot where the player left binds nothing
    private bool AwayFromExit(CharacterControl character)
        => !HasLeft || (character.transform.position - CharacterExitPosition).magnitude >= SpotRadius;

    private void Bind(CharacterControl character)
    {
        character.Fields.CurrentDialog = this;
        Character = character;
        CharacterPosition = character.transform.position;
    }

    public override void OnEnter(CharacterControl? character)
    {
        base.OnEnter(character);
        if (!UpdateDialogState()) return;
        if (!MayBind(character) || !AwayFromExit(character!)) return;
        Bind(character!);
        if (AutoStart) Open();
    }

    /// <summary>Inside the zone: binds the player again (without talking) once it may be bound and stands away from its exit spot.</summary>
    public override void OnStay(CharacterControl? character)
    {
        base.OnStay(character);
        if (!UpdateDialogState()) return;
        if (!MayBind(character) || !AwayFromExit(character!)) return;
        Bind(character!);
    }

    /// <summary>The bound player leaving for real (it moved, or can no longer interact) closes the talk and remembers where it left.</summary>
    public override void OnExit(CharacterControl? character)
    {
        base.OnExit(character);
        var bound = Character;
        if (bound == null || character != bound) return;
        if ((bound.transform.position - CharacterPosition).magnitude < SpotRadius && CanInteract(bound)) return;
        CharacterExitPosition = bound.transform.position;
        HasLeft = true;
        Close();
    }

    /// <summary>Stops a running talk and starts the current dialog from its first line.</summary>
    public void Open()
    {
        StopTalk();
        if (Dialog == null || !isActiveAndEnabled) return;
        talk = StartCoroutine(Talk(Dialog));
    }

    /// <summary>Ends the talk and unbinds the player.</summary>
    public void Close()
    {
        var bound = Character;
        if (bound != null)
        {
            if (bound.Fields.CurrentDialog == this) bound.Fields.CurrentDialog = null;
            bound.Fields.CurrentGossip = null;
        }
        Character = null;
        IsDialogStarted = false;
        IsTyping = false;
        Wait = false;
        if (animator != null) animator.SetTrigger(DialogCloseTrigger);
        StopTalk();
    }

    /// <summary>The player answered the current line.</summary>
    public void Next() => Wait = false;

    private void StopTalk()
    {
        if (talk == null) return;
        StopCoroutine(talk);
        talk = null;
    }

    private IEnumerator Talk(NPCDialog dialog)
    {
        for (int i = 0; i < dialog.Gossips.Count; i++)
        {
            IsDialogStarted = true;
            if (Character != null) Character.ShowGossip(dialog.Gossips[i]);
            IsTyping = true;
            ParticleFXSystemExtensions.Play(static s => s.Gossip);
            if (animator != null) animator.SetTrigger(DialogOpenTrigger);
            yield return new WaitSeconds(TypingTime);
            IsTyping = false;
            Wait = true;
            while (Wait) yield return s_endOfFrame;
        }
        var lvl = Level;
        if (dialog.CompleteQuest != null && lvl != null) lvl.CompleteQuest(dialog.CompleteQuest);
        talk = null;
        if (dialog.Next != null && UpdateDialogState() && Dialog != dialog) Open();
        else Close();
    }
}
