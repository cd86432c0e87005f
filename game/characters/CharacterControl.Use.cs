using System.Collections;
using Engine;
using Game.Data;
using Game.Presentation;
using Game.World;

namespace Game.Characters;

// Using objects: starting a use with its window and animation option, the use animation's moments, aborting, and the
// routines that wait for a use to finish.
public partial class CharacterControl
{
    /// <summary>The shortest object use, in seconds.</summary>
    public const float MinUseDuration = 0.5f;

    /// <summary>The use point counts as upper when above the body's height less this.</summary>
    public const float UpperUseDrop = 0.6f;

    public static readonly int UseParameter = Engine.Animation.Animator.StringToHash("Use");
    public static readonly int HealParameter = Engine.Animation.Animator.StringToHash("Heal");
    public static readonly int UseAbortParameter = Engine.Animation.Animator.StringToHash("UseAbort");
    public static readonly int OptionParameter = Engine.Animation.Animator.StringToHash("Option");

    /// <summary>How many times the current use was ended, and how often with the aim (for checks and displays).</summary>
    [NotAuthored] public (int Calls, int StopAiming) ClearUseCount;

    /// <summary>Plays <see cref="Item.InventoryUseFX"/> of <paramref name="item"/> once on the main audio source; nothing without either.</summary>
    public void PlayInventoryUseFX(Item item)
    {
        var fx = item != null ? item.InventoryUseFX : null;
        if (fx != null && AudioSource != null) fx.PlayOneShot(AudioSource, 1f);
    }

    /// <summary>
    /// Starts using <paramref name="obj"/>; whether it started. Refused for a missing or gone object, the object
    /// already in use, while crafting and when the object refuses. The use window is now to now plus the larger of
    /// <see cref="IUsable.UseDuration"/> and <see cref="MinUseDuration"/>; a timed use plays "Use" with its "Option"
    /// (3 timed and upper, 2 timed, 1 instant and upper, 0 instant), an infinite one plays nothing.
    /// </summary>
    public bool UseObject(IUsable? obj)
    {
        if (!Obj.Alive(obj) || obj!.gameObject == null) return false;
        var current = Fields.UsableObject;
        if (Obj.Alive(current) && current!.gameObject != null && current.gameObject.GetInstanceID() == obj.gameObject.GetInstanceID()) return false;
        if (IsCrafting || !obj.CanUse(this)) return false;

        if (IsReloading) StopReload(false);
        Timings.sprintTime = 0f;
        Timings.extraSprintTime = 0f;
        Flags.IsSprinting = false;

        if (IsPlayer) Debug.Log("[PlayerAction] UseObject: " + UseObjectKind(obj) + ", object: " + obj.gameObject.name);

        float now = Now;
        Fields.UsableObject = obj;
        Fields.UsableItem = null;
        Fields.UseType = UseType.Object;
        Timings.useStartTime = now;
        Timings.useEndTime = now + MathF.Max(obj.UseDuration, MinUseDuration);
        if (ReferenceEquals(Fields.PendingUsableObject, obj)) Fields.PendingUsableObject = null;

        var a = Animator;
        if (a != null) a.ResetTrigger(UseEndParameter);
        obj.BeforeUse(this);
        if (obj.IsInfiniteUse) return true;

        if (a != null) a.SetTrigger(UseParameter);
        float body = BodyCollider != null ? BodyCollider.transform.position.y : transform.position.y;
        Fields.UpperUse = obj.Center.y > body - UpperUseDrop;
        SetAnimatorOption(UseOption(obj.UseDuration > 0f, Fields.UpperUse));
        return true;
    }

    /// <summary>The "Option" of an object use: 3 timed and upper, 2 timed, 1 instant and upper, 0 instant.</summary>
    public static int UseOption(bool timed, bool upper) => timed ? (upper ? 3 : 2) : (upper ? 1 : 0);

    // The trigger type of an object trigger with a template, else the object's name.
    private static string UseObjectKind(IUsable obj)
    {
        if (obj is GameObjectTrigger trigger && trigger.GameObjectTriggerTemplate != null) return trigger.GameObjectTriggerTemplate.TriggerType.ToString();
        return obj.gameObject.name;
    }

    // Writes the animator integer "Option" and remembers it.
    private void SetAnimatorOption(int option)
    {
        Fields.AnimatorOption = option;
        var a = Animator;
        if (a != null) a.SetInteger(OptionParameter, option);
    }

    // The three use times back to 0.
    private void ResetUseTimes()
    {
        Timings.useStartTime = 0f;
        Timings.useEndTime = 0f;
        Timings.useEventTime = 0f;
    }

    /// <summary>The use animation's moment: a craft notes it, an object in use acts.</summary>
    public void EventUse()
    {
        if (Fields.CraftingTemplate != null) Timings.useEventTime = Now;
        var obj = Fields.UsableObject;
        if (!Obj.Alive(obj)) return;
        Timings.useEventTime = Now;
        obj!.Use(this);
    }

    /// <summary>
    /// The use animation's end: a craft iteration finishes and the recipe is let go; an object in use ends its use
    /// and is let go, and the use-progress hint goes. Either way the animator is told the use ended ("UseEnd"), as the
    /// use animations loop until then.
    /// </summary>
    public void EventUseEnd()
    {
        // the use animation loops, and one pass of it ends before a longer craft: while the craft's time runs, its
        // timer ends the iteration (the frame step), so a recipe takes the time it names
        if (Fields.CraftingTemplate != null && Timings.useStartTime < Timings.useEndTime && Now < Timings.useEndTime) return;
        Timings.useCompletedTime = Now;
        var a = Animator;
        if (Fields.CraftingTemplate is CraftingTemplate recipe)
        {
            GuardedCraftStep(recipe, CraftFinish);
            Fields.CraftingTemplate = null;
            ResetUseTimes();
            if (a != null) a.SetTrigger(UseEndParameter);
        }
        var obj = Fields.UsableObject;
        if (!Obj.Alive(obj)) return;
        obj!.UseEnd(this);
        Fields.UsableObject = null;
        ResetUseTimes();
        if (a != null) a.SetTrigger(UseEndParameter);
        var fx = ParticleFXSystem.Instance;
        if (fx != null) fx.ClearHintProgress();
    }

    // The frame of the last ClearUse (int.MinValue / 2: none yet).
    [NotAuthored] private int lastClearUseFrame = int.MinValue / 2;

    /// <summary>
    /// Aborts whatever the character uses; with <paramref name="stopAiming"/> a throw's aim ends too. A craft stops; an
    /// infinite object use ends properly while a timed one only plays "UseAbort" (the object's end does not run); an
    /// item use lets the item go and aborts the weapon's use.
    /// </summary>
    public void ClearUse(bool stopAiming)
    {
        // the craft's stop clears the use itself
        if (Fields.CraftingTemplate != null || IsCraftStarting)
        {
            CraftStop();
            return;
        }
        ClearUseCount.Calls++;
        if (stopAiming) ClearUseCount.StopAiming++;
        // Knocked out or burning, the use is cleared every frame: the player logs the first of such a run of frames.
        int frame = Time.frameCount;
        if (IsPlayer && frame - lastClearUseFrame > 1) Debug.Log("ClearUse");
        lastClearUseFrame = frame;
        ResetUseTimes();
        if (stopAiming) StopTrajectoryAiming();

        var a = Animator;
        var obj = Fields.UsableObject;
        if (Obj.Alive(obj))
        {
            if (obj!.IsInfiniteUse) obj.UseEnd(this);
            else if (a != null) a.SetTrigger(UseAbortParameter);
            obj.CurrentUser = null;
            Fields.UsableObject = null;
            return;
        }
        Fields.UsableObject = null;
        Fields.UsableItem = null;
        var w = Weapon;
        if (w != null && w.IsUsing) w.OnAbort();
        else if (IsUsing && a != null) a.SetTrigger(UseAbortParameter);
    }

    /// <summary>
    /// Waits for the current use to finish (using, then the base and use layers' transitions), then runs
    /// <paramref name="action"/>; clearing <c>IsWaitingForUseFinish</c> meanwhile cancels it. An action that fails
    /// is logged and the use cleared.
    /// </summary>
    public IEnumerator WaitUseFinish(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Fields.IsWaitingForUseFinish = true;
        while (IsUsing && Fields.IsWaitingForUseFinish) yield return null;
        while (Fields.IsWaitingForUseFinish && InTransition(BaseAnimatorLayer)) yield return null;
        while (Fields.IsWaitingForUseFinish && InTransition(UseLayer)) yield return null;
        if (Fields.IsWaitingForUseFinish) RunGuarded(action, nameof(WaitUseFinish));
        Fields.IsWaitingForUseFinish = false;
        yield return null;
    }

    /// <summary>Waits one frame; the action is not run.</summary>
    public IEnumerator WaitAbortUse(Action action)
    {
        yield return null;
    }

    private bool InTransition(int layer)
    {
        var a = Animator;
        return a != null && layer >= 0 && layer < a.layerCount && a.IsInTransition(layer);
    }

    // Runs a step of a use routine; a failure is logged and leaves no half-open use behind.
    private void RunGuarded(Action action, string routine)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError(routine + " failed on character '" + name + "' (" + GetInstanceID() + "): " + e.Message);
            Fields.IsWaitingForUseFinish = false;
            ClearUse(true);
        }
    }

    /// <summary>
    /// How far the current use is, in percent: (now − start) × 100 / (end − start), not clamped (it passes 100 when the
    /// use runs past its window); 0 when dead or without a window.
    /// </summary>
    public float UseProgress
    {
        get
        {
            float span = Timings.useEndTime - Timings.useStartTime;
            if (IsDead || Timings.useEndTime < 0f || span <= 0f) return 0f;
            return (Now - Timings.useStartTime) * 100f / span;
        }
    }
}
