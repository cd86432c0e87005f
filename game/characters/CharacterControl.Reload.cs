using System.Collections;
using Engine;
using Engine.Animation;
using Game.Combat;

namespace Game.Characters;

// Reloading: a reload is asked for by setting the weapon's own reload flag; while it is set the weapon step runs
// Reload each frame, which starts the character's side, times it, and completes or aborts it. The weapon moves the
// rounds (ReloadClip, ReloadOne).
public partial class CharacterControl
{
    public static readonly int ReloadParameter = Animator.StringToHash("Reload");
    public static readonly int ReloadManualParameter = Animator.StringToHash("ReloadManual");

    /// <summary>The weapon in hand asks for a reload and, when it needs ammunition, spare rounds are held.</summary>
    public bool IsReloading
    {
        get
        {
            var w = Weapon;
            if (w == null || !w.IsReloading) return false;
            return w.weaponTemplate == null || !w.weaponTemplate.RequireAmmo || w.HasAnyAmmo;
        }
    }

    /// <summary>The reload layer plays a state tagged "Reload".</summary>
    public bool IsManualReload => LayerTag(ReloadLayer) == TagReload;

    /// <summary>
    /// Starts the character's side of a reload (not when dead, a ghost or with the inventory open, and only when the
    /// weapon needs no ammunition or spare rounds are held): the start time, the reloading flag, the animator's
    /// "Reload", and the weapon's reload start.
    /// </summary>
    public void StartReload()
    {
        if (IsDead || StaticFlags.IsGhost || IsInventoryOpen) return;
        if (IsPlayer && !Flags.IsReloading) Debug.Log("Start reload()");
        var w = Weapon;
        if (w == null) return;
        bool needs = w.weaponTemplate != null && w.weaponTemplate.RequireAmmo;
        if (needs && !w.HasAnyAmmo) return;
        Timings.reloadStart = Now;
        Flags.IsReloading = true;
        if (Animator != null) Animator.SetBool(ReloadParameter, true);
        w.OnReload();
    }

    /// <summary>
    /// One frame of a reload: nothing while paused; stopped without loading while using, in a special ability,
    /// previewed or in a menu (the player); started when not yet; completed once a timed reload's time has passed.
    /// </summary>
    public void Reload()
    {
        if (level != null && level.IsPaused) return;
        if (IsUsing || IsUsingSpecialAbility || Flags.IsPreviewing || (IsPlayer && level != null && level.IsInMenu))
        {
            StopReload(false);
            return;
        }
        if (!Flags.IsReloading)
        {
            StartReload();
            if (!Flags.IsReloading) return;
        }
        var w = Weapon;
        if (w == null) return;
        float time = w.Config.ReloadTime;
        if (time > 0f && Now - Timings.reloadStart > time) StopReload(true);
    }

    /// <summary>The reload animation's end: completes a reload that the animation ends (no reload time), unless using.</summary>
    public void EventReloadFinish()
    {
        if (IsUsing) return;
        var w = Weapon;
        if (w != null && w.Config.ReloadTime <= 0f) StopReload(true);
    }

    /// <summary>The manual reload's end: the weapon forgets its manual reload and the animator's "ReloadManual" goes off.</summary>
    public void EventReloadManualFinish()
    {
        var w = Weapon;
        if (w != null)
        {
            w.NoAmmoManualReload = false;
            w.NoAmmoManualReloadStarted = false;
        }
        if (Animator != null) Animator.SetBool(ReloadManualParameter, false);
    }

    /// <summary>
    /// Ends a reload: the flags, the animator's "Reload" and the weapon's request cleared; the weapon stays raised when
    /// the character keeps aiming, else the aim timers are reset; a complete reload loads one round or a clip.
    /// </summary>
    public void StopReload(bool complete)
    {
        Flags.IsReloading = false;
        Timings.reloadStart = 0f;
        if (Animator != null) Animator.SetBool(ReloadParameter, false);
        var w = Weapon;
        if (w != null) w.IsReloading = false;
        if (Target != null || (Flags.ManualAim && !IsSprinting) || IsAimingScope) Timings.reloadFinishtime = Now;
        else
        {
            Timings.lastFire = 0f;
            Timings.reloadFinishtime = 0f;
            Timings.lastTargetTime = 0f;
            Timings.startAimingTime = 0f;
        }
        if (!complete || w == null) return;
        if (IsPlayer && w.weaponTemplate != null && Inventory != null)
        {
            var item = Inventory.Equipment[(Data.EquipmentSlot)CurrentWeaponSlot];
            if (item != null) Debug.LogFormat("Stop reload complete = ({0}), charges = {1}", complete, item.Charges);
        }
        ClearUse(false);
        if (w.Config.ReloadConfig.ReloadByOne) w.ReloadOne();
        else w.ReloadClip();
    }

    // The reload checks asked for by weapon switches, in the order asked, each due once the real clock reaches its
    // time and no sooner than the frame after its switch, and dropped when the character is switched off or gone by
    // then: as a routine of each switch's own waiting on the real clock would be, but without one. A single routine
    // of the character's waits on a condition that the scheduler asks after each Update pass, where such a routine
    // would wake; asking it runs the checks that are due, and it holds only once the character is destroyed.
    private readonly List<(int Frame, double At)> pendingReloadChecks = new(4);
    private Routine? reloadCheckRoutine;
    private Func<bool>? runDueReloadChecks;

    // A reload check <paramref name="seconds"/> of real time from now.
    private void QueueReloadCheck(float seconds)
    {
        pendingReloadChecks.Add((Time.frameCount, Time.realtimeSinceStartupAsDouble + seconds));
        if (reloadCheckRoutine == null || !reloadCheckRoutine.IsRunning) reloadCheckRoutine = StartCoroutine(WaitForReloadChecks());
    }

    private IEnumerator WaitForReloadChecks()
    {
        yield return Wait.Until(runDueReloadChecks ??= RunDueReloadChecks);
    }

    private bool RunDueReloadChecks()
    {
        if (!Obj.Alive(this)) return true;
        int frame = Time.frameCount;
        double now = Time.realtimeSinceStartupAsDouble;
        for (int i = 0; i < pendingReloadChecks.Count; i++)
        {
            var (asked, at) = pendingReloadChecks[i];
            if (frame <= asked || now < at - 1e-9) continue;
            pendingReloadChecks.RemoveAt(i);
            i--;
            if (gameObject.activeInHierarchy) CheckForReload();
        }
        return false;
    }

    /// <summary>An NPC's reload check: its chosen weapon's item is empty, needs ammunition, is not broken, spare rounds are held and it is free: the weapon asks for a reload.</summary>
    public void CheckForReload()
    {
        var w = CurrentAIWeapon;
        if (w == null) return;
        var item = w.GetEquipedItemSlotItem();
        if (item == null || item.Charges > 0 || w.weaponTemplate == null || !w.weaponTemplate.RequireAmmo || item.IsBroken) return;
        if (!w.HasAnyAmmo || !CanInteract || Flags.IsReloading) return;
        w.IsReloading = true;
    }
}
