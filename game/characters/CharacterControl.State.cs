/*
 * Carries a character's behaviour state from one frame to the next: UpdateManaged calls
 * UpdateState after its death check and its health and power steps. The private step methods run
 * in a fixed order and pass results on through Flags, Fields, Timings and animator parameters
 * instead of return values. Most deadlines in Timings are clock times compared with the frame's
 * one reading of the clock. Several steps first reset what they offer and then set it again if it
 * still holds, so a reader must come after the step that writes. On the world map the update ends
 * early, before combat, layer blending and the controller.
 */
using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

// The behaviour-state update: once per frame for a living character, it measures movement, keeps the ghost and
// burning looks, finishes timed uses, detects knock-out recovery, surrender, sleep, falls and landings, offers bash
// and stun chances, picks a body to finish off, fixes the frame's look target, keeps the alarm up in combat, shapes
// the controller and drives the animator (the layer blending is in the blending partial).
public partial class CharacterControl
{
    /// <summary>The body search radius of the player's crawl attack.</summary>
    public const float CorpseSearchRadius = 1.2f;

    /// <summary>The distance within which a stun is offered.</summary>
    public const float StunRange = 2.5f;

    /// <summary>The distance taken to a character without a target.</summary>
    public const float NoTargetDistance = 10000f;

    /// <summary>The controller of a sneaking character is this share of its height.</summary>
    public const float SneakHeightScale = 0.75f;

    /// <summary>The height the controller takes without a template.</summary>
    public const float DefaultCharacterHeight = 1.6f;

    /// <summary>A landing raises the fall event when the drop exceeds the step offset by more than this.</summary>
    public const float FallEventMargin = 0.5f;

    /// <summary>
    /// The names are hashed once, when the class is initialised, so the per-frame animator calls
    /// pass an int and hash no string. Each string has to match the parameter name in the animator
    /// controller exactly.
    /// </summary>
    internal static readonly int HitFeedbackParameter = Animator.StringToHash("HitFeedback");
    internal static readonly int UseEndParameter = Animator.StringToHash("UseEnd");
    internal static readonly int InjuredParameter = Animator.StringToHash("Injured");
    internal static readonly int GetUpParameter = Animator.StringToHash("GetUp");
    internal static readonly int KOParameter = Animator.StringToHash("KO");
    internal static readonly int CrawlingParameter = Animator.StringToHash("Crawling");
    internal static readonly int IsInMeleeParameter = Animator.StringToHash("IsInMelee");
    internal static readonly int IsBehindParameter = Animator.StringToHash("IsBehind");
    internal static readonly int RandomParameter = Animator.StringToHash("Random");
    internal static readonly int IsBurningParameter = Animator.StringToHash("IsBurning");
    internal static readonly int GiveUpParameter = Animator.StringToHash("GiveUp");
    internal static readonly int SleepParameter = Animator.StringToHash("Sleep");
    internal static readonly int FallEndParameter = Animator.StringToHash("FallEnd");
    internal static readonly int FirstPersonParameter = Animator.StringToHash("FirstPerson");

    // The body the player may finish off with a crawl attack, reused for every find.
    private CorpseSnapshot? corpseSnapshot;

    /// <summary>The steps of <see cref="UpdateState"/> in order (for debugging displays).</summary>
    public void UpdateState()
    {
        // One clock reading is handed to the steps, so the deadlines they compare and the new ones
        // they set refer to the same moment.
        float now = Now;
        float dt = Time.deltaTime;
        var a = Animator;

        // 1-3: equipment, carry weight, status effects, the backpack, a change of location
        UpdateEquipment();
        UpdateCarryWeight();
        UpdateStatusEffects();
        if (IsPlayer) UpdateBackpackVisibility();
        UpdateLocation();

        // 4: movement; a frame of no time keeps the last speed
        var position = transform.position;
        // The move is measured from the position stored by the previous update, so Fields.position
        // may be overwritten only after the subtraction. A move of 0.1 in 0.02 s gives a velocity
        // of 5. When dt is 0 the division is skipped.
        Fields.moveDelta = position - Fields.position;
        if (dt > 0f) Fields.velocity = Fields.moveDelta.magnitude / dt;
        Fields.position = position;

        // 5-6: ghost look, use hint
        if (IsGhost) SetGhost();
        else UnsetGhost();
        // The next emit time moves on by one second at each hint, so a long use gives one hint a
        // second and not one a frame.
        if (IsUsing && Obj.Alive(Fields.UsableObject) && now > Timings.useHintNextEmitTime)
        {
            Timings.useHintNextEmitTime = now + 1f;
            EmitUseHint(Fields.UsableObject!.transformSnapshot.position);
        }

        // 7: the world map stops here
        if (level != null && level.IsWorldMap)
        {
            // Leaving here skips the later steps, so what must not linger on the map is ended
            // first: the scope and the crafting sound. The animator is left enabled only while its
            // base layer is in transition or an item use is waiting, since both need it to run on
            // to finish.
            if (Weapon != null) Weapon.ClearScope();
            if (a != null)
            {
                bool run = a.IsInTransition(BaseAnimatorLayer) || Fields.NextUseItem != null;
                if (a.enabled != run) a.enabled = run;
            }
            StopCraftingSound();
            return;
        }

        // 8-11
        if (a != null && !a.enabled && now > Timings.animationRagdollTime) a.enabled = true;
        UpdateHitFeedback(a, dt);
        if (level == null || !level.IsInMarket) Flags.IsTrading = false;
        // IsDead is tested again because the caller looked at it before the health, power and
        // status steps ran. A dead or lying character loses its remaining queued shots and its
        // gossip.
        bool lying = IsLayingDown;
        if (Flags.IsDead || lying)
        {
            Fields.ManualFireShots = 0;
            CloseGossip();
        }

        // 12-17
        UpdateTimedUse(a, now);
        // The ammo check runs once a second. It equips ammo only when the weapon requires it and
        // the ammo slot is empty, so ammo already chosen is left alone.
        if (IsPlayer && now > Timings.ammoCheck)
        {
            Timings.ammoCheck = now + 1f;
            if (Weapon != null && Weapon.weaponTemplate != null && Weapon.weaponTemplate.RequireAmmo && Inventory != null
                && Inventory.Equipment[EquipmentSlot.Ammo] == null)
                Weapon.EquipAmmo();
        }
        if (StaticFields.Drunk > 0f && a != null) a.SetFloat(InjuredParameter, StaticFields.Drunk);
        // Sleep ends by itself at full health: 80 of 80 gives 100, while 79 of 80 gives 98.75 and
        // sleeps on. The tiny lower bound keeps a MaxHealth of 0 from dividing by zero.
        if (IsSleeping && Health / MathF.Max(MaxHealth, 0.000001f) * 100f >= 100f) ClearUse(true);
        if (IsHit)
        {
            if (Weapon != null) Weapon.OnAbort();
            ClearUse(true);
        }
        if (!CanSneak) Flags.IsSneaking = false;

        // 18: sneak lean, walk-speed scale, sneak base and stealth layers
        bool fast = BlendSneak(a, now);
        BlendSneakBase(now, fast);
        BlendStealth(dt, a);

        // 19: alarm
        if (IsInCombat) SetAlarm(Rng.Range(0.1f, 0.25f), Rng.Range(7.5f, 15f), default, 3f, 0f);
        else if (now > Timings.alarmTime)
        {
            Timings.alarmTime = 0f;
            Fields.alarmAttraction = default;
        }

        // 20-21: knock-out and the shadow blob
        UpdateKnockOut(a, now);
        if (IsLayingDown) SetShadowBlobToBody();
        else
        {
            if (a != null) a.SetBool(KOParameter, false);
            // Parent and offset are compared first, so the blob is put back only when it has been
            // moved, as it is while the character lies.
            if (ShadowBlob != null && (ShadowBlob.transform.parent != transform || ShadowBlob.transform.localPosition != ShadowBlobOffset))
                SetShadowBlobDefault();
        }

        // 22-23
        Flags.CanRotate = !IsPlayer || !IsCrafting;
        Flags.CanLookRotate = !(IsPlayer && IsCrafting && Flags.FirstPerson);
        // Full root motion is the default for each frame. UpdateMeleeApproach below changes it
        // only in its own cases, so without this reset a scale of 0 from an earlier frame would
        // stay.
        Fields.AttackRootMotionScale = 1f;

        // 24-26: bash, stun, melee approach and crawling
        UpdateWeaponBash();
        UpdateWeaponStun(dt);
        UpdateMeleeApproach(a, now);

        // 27-28
        Fields.lookTargetPending = default;
        Fields.LookTarget = default;
        Timings.lookTargetTime = 0f;
        if (POIAim.HasValue) Fields.LookTarget = POIAim;
        if (a != null)
        {
            a.SetBool(IsInMeleeParameter, Flags.IsInMelee);
            a.SetBool(IsBehindParameter, IsBehind(Target));
        }

        // 29: bow layer, scope switching, first-person visibility
        BlendBow();
        // Scope switching must run before the first-person step: it updates IsScopeActive and may
        // invalidate LastFirstPerson, and the next call reads both.
        UpdateScopeSwitching();
        UpdateFirstPersonVisibility();

        // 30: burning
        UpdateBurning(a, now, dt);

        // 31: sprint, injury and lean, idles, movement speed, one-hand, utility, first person, walk-aim, reload, sprint bonus;
        // the weapon-holding layers let go of a lying body's arms
        BlendSprint(now);
        BlendInjured();
        BlendIdle(a, now);
        BlendMovementSpeed();
        BlendOneHand(a, now);
        BlendOneHandLayer();
        BlendUtility();
        BlendFirstPerson();
        BlendWalkAim(a);
        BlendReload();
        BlendSprintBonus();
        BlendHoldLayers();

        // 32: a use waiting for its moment
        if (Flags.UseEvent && Obj.Alive(Fields.PendingUsableObject) && CanUse && !(a != null && a.IsInTransition(BaseAnimatorLayer)))
            TriggerPendingUse();

        // 33-38
        UpdateSurrender(a, now);
        UpdateSleep(a, now);
        // The stored flag is refreshed only now, after the steps that may have cleared or started
        // a use, so it holds the frame's outcome.
        Flags.IsUsing = IsUsing;
        if (IsPlayer) UpdateCraftingSound();
        if (Flags.RollPending)
        {
            Roll(0f);
            Flags.RollPending = false;
        }
        // The roll speed eases toward startRollVelocity during a roll and back toward 0
        // afterwards, with a smoothing time of 0.1 s. It runs after Roll, so a roll begun in this
        // frame already counts.
        Fields.rollVelocity = Maths.SmoothDamp(Fields.rollVelocity, IsRolling ? Fields.startRollVelocity : 0f, ref Fields.rollVelocityDump, 0.1f, dt);
        UpdateController(a, now);
        if (IsPlayer && a != null) a.SetBool(FirstPersonParameter, Flags.FirstPerson);
    }

    // ----- steps 2-3

    private void UpdateBackpackVisibility()
    {
        var backpack = CharacterBackpackContainer;
        if (backpack == null) return;
        var gameplay = GameManager.Instance?.LocalPlayerProfile?.Settings?.Gameplay;
        // The backpack is hidden only when the player's setting asks for it. If the game manager,
        // the profile or the settings are missing, it is shown.
        bool shown = gameplay == null || !gameplay.HideBackpack;
        if (backpack.gameObject.activeSelf != shown) backpack.gameObject.SetActive(shown);
    }

    /// <summary>
    /// Compares the map's location hash with the stored one and, when they differ, forgets the
    /// target and the triggers that belonged to the old place. Storing the new hash last makes this
    /// happen once per change. Without a map nothing is touched, so the old hash stays for the next
    /// comparison.
    /// </summary>
    private void UpdateLocation()
    {
        var map = level != null ? level.worldMap : null;
        if (map == null) return;
        int hash = map.LocationHash;
        if (hash == StaticFields.locationHash) return;
        Fields.PendingUsableObject = null;
        Fields.PendingGameObjectTriggers.Clear();
        Fields.PendingGameObjectTriggersIsDirty = true;
        Target = null;
        Fields.GameObjectTrigger = null;
        StaticFields.locationHash = hash;
    }

    /// <summary>Pulses the use-progress hint at <paramref name="position"/>. Does nothing yet: the effects hub has no use hint.</summary>
    public void EmitUseHint(Vector3 position) { }

    // ----- step 9

    private void UpdateHitFeedback(Animator? a, float dt)
    {
        var agent = Config.AgentConfig;
        var weapon = Weapon;
        if (CharacterTemplate != null && CharacterTemplate.HitFeedback && weapon != null)
        {
            // A HitFeedbackReturnSpeed of 0 means "not set" and falls back to the agent config.
            // The value climbs to 1 and stays there: at speed 2 it gets from 0 to 1 in half a
            // second. The weapon subtype's curve turns it into the animator value, and without a
            // curve that value is 1.
            float speed = Fields.HitFeedbackReturnSpeed != 0f ? Fields.HitFeedbackReturnSpeed : agent.HitFeedBackReturnSpeed;
            Fields.HitFeedback = Maths.Clamp01(Fields.HitFeedback + dt * speed);
            float value = 1f;
            var map = agent.HitFeedBackByTypeMap;
            if (map != null && map.TryGetValue(weapon.WeaponSubType, out var curve) && curve != null) value = curve.Evaluate(Fields.HitFeedback);
            if (a != null) a.SetFloat(HitFeedbackParameter, value);
        }
        else Fields.HitFeedback = Maths.Clamp01(Fields.HitFeedback + dt * agent.HitFeedBackReturnSpeed);
    }

    // ----- step 12

    private void UpdateTimedUse(Animator? a, float now)
    {
        // A timed use runs only while its start lies before its end. Finishing sets both to 0,
        // which closes this gate, so the end events below run once per use.
        if (!(Timings.useStartTime < Timings.useEndTime)) return;
        var weapon = Weapon;
        // A use past its end still waits for a base-layer transition to finish. During that wait
        // the last branch goes on updating an item use.
        if (now > Timings.useEndTime && !(a != null && a.IsInTransition(BaseAnimatorLayer)))
        {
            if (weapon != null && Fields.NextUseItem != null)
            {
                // If the item has not been used by the time its span ends, the use event is raised
                // here, so it comes before the end event and the item is not left without its
                // effect.
                if (!weapon.IsUsed) EventItemUse();
                EventItemUseEnd();
            }
            Timings.useCompletedTime = now;
            Timings.useStartTime = 0f;
            Timings.useEndTime = 0f;
            if (a != null) a.SetTrigger(UseEndParameter);
            // "UseEnd" cuts the use animation short of its own end event: a craft or a timed object use ends here
            var used = Fields.UsableObject;
            if (Fields.CraftingTemplate != null || (Obj.Alive(used) && !used!.IsInfiniteUse)) EventUseEnd();
        }
        else if (weapon != null && Fields.NextUseItem != null) ExecuteUseOnUpdate();
    }

    // ----- step 20

    private void UpdateKnockOut(Animator? a, float now)
    {
        // Until koTime passes, weapon, scope and use are cancelled each frame, so nothing started
        // meanwhile can carry on. Afterwards a body still lying is told to get up, except a
        // sleeper, whose lying down is wanted.
        if (now < Timings.koTime)
        {
            Flags.IsGetUp = false;
            if (Weapon != null)
            {
                Weapon.OnAbort();
                Weapon.ClearScope();
            }
            ClearUse(true);
            return;
        }
        if (IsLayingDown && !IsSleeping && a != null) a.SetTrigger(GetUpParameter);
        Timings.koTime = 0f;
    }

    // ----- steps 24-26

    private void UpdateWeaponBash()
    {
        // The offer is withdrawn first and renewed only if every check below passes.
        // WeaponBashTarget is not cleared, so it is meaningful only while PendingWeaponBash is
        // set.
        Flags.PendingWeaponBash = false;
        var target = Target;
        var weapon = Weapon;
        if (target == null || target.IsDead || target.CharacterTemplate == null || !target.CharacterTemplate.CanBeBashedByWeapon) return;
        if (weapon == null || !weapon.Config.CanGoMelee || weapon.IsScopeActiveAndNotReloading || weapon.IsWeaponBash) return;
        if (target.IsLayingDown || target.StaticFields.Team == StaticFields.Team || !IsInMeleeRange(target)) return;
        Flags.PendingWeaponBash = true;
        Fields.WeaponBashTarget = target;
    }

    /// <summary>
    /// Offers a stun on an enemy within StunRange who is not in combat. The target must be
    /// approached from behind, or be in its give-up time while the weapon cannot go melee. As with
    /// the bash, WeaponStunTarget counts only while its flag is set.
    /// </summary>
    private void UpdateWeaponStun(float dt)
    {
        // The timer reads the flag left by the previous frame, so this must stay ahead of the
        // reset below. It drains ten times as fast as it fills: 2 s of standing offer are gone 0.2
        // s after the offer ends.
        if (Flags.PendingWeaponStun) Timings.PendingWeaponStunTime += dt;
        else Timings.PendingWeaponStunTime = MathF.Max(0f, Timings.PendingWeaponStunTime - 10f * dt);
        Flags.PendingWeaponStun = false;
        var target = Target;
        var weapon = Weapon;
        if (target == null || target.IsInCombat || target.IsDead || target.CharacterTemplate == null || !target.CharacterTemplate.CanBeStunnedByWeapon) return;
        if (weapon == null || !weapon.Config.CanStunMelee || weapon.IsScopeActiveAndNotReloading) return;
        if (target.IsLayingDown || target.StaticFields.Team == StaticFields.Team || !IsInRange(target, StunRange)) return;
        bool givesUp = target.StaticFlags.CanGiveUp && Now < target.Timings.giveUpTime && !weapon.Config.CanGoMelee;
        if (!IsBehind(target) && !givesUp) return;
        Flags.PendingWeaponStun = true;
        Fields.WeaponStunTarget = target;
    }

    /// <summary>
    /// Scales the forward motion of attacks by the distance to an enemy and decides on crawling.
    /// The enemy branch applies to a living target of another team within three times the melee
    /// range; all other cases go on to look for a body.
    /// </summary>
    private void UpdateMeleeApproach(Animator? a, float now)
    {
        var target = Target;
        var weapon = Weapon;
        float d = target != null ? Vector3.Distance(transform.position, target.transform.position) : NoTargetDistance;
        if (target != null && target.StaticFields.Team != StaticFields.Team && !target.IsDead
            && weapon != null && weapon.WeaponType == WeaponType.Melee && d <= 3f * weapon.MaxRange)
        {
            if (IsFacingHead(target.transform.position, 90f))
            {
                float max = weapon.MaxRange;
                // The near limit is the larger of MinRange and 90% of ComfortRange: 0.5 and 1 give
                // 0.9. Closer than that (and never less than 0.5) the attack's root motion is
                // stopped, so it does not push into the target, unless extraSprintTime is still
                // running. Farther out the normalised distance becomes the scale, capped at 10.
                float low = MathF.Max(weapon.MinRange, 0.9f * weapon.Config.ComfortRange);
                float n = MathExtensions.Normalize(d, low, max);
                // The finite check covers a low and a max that leave no usable span to normalise
                // over; the scale then keeps the default of 1.
                if (d < MathF.Max(low, 0.5f) && now > Timings.extraSprintTime) Fields.AttackRootMotionScale = 0f;
                else if (float.IsFinite(n)) Fields.AttackRootMotionScale = n < 1f ? n : MathF.Min(n, 10f);
            }
            float reach = weapon.Config.CrawlingDistance + (target.CharacterTemplate?.ExtraCrawlingDistance ?? 0f);
            // Crawling needs a target that is down and not yet getting up, or one whose template
            // marks it as a crawl target, and either must be within reach.
            bool onGround = target.IsLayingDown && !target.Flags.IsGetUp;
            bool crawlTarget = target.CharacterTemplate != null && target.CharacterTemplate.CrawlTarget;
            SetCrawling(a, (onGround || crawlTarget) && d < reach);
            return;
        }

        var corpse = FindCorpse(target, weapon, d);
        if (corpse == null)
        {
            SetCrawling(a, false);
            return;
        }
        if (weapon != null && weapon.WeaponType == WeaponType.Melee)
        {
            // Over a body, root motion is all or nothing: it is 1 only with movement input,
            // outside a transition and outside an attack. Otherwise it is 0, so the character
            // stays in place beside the body.
            bool moving = IsMovingInput && !(a != null && a.IsInTransition(BaseAnimatorLayer)) && !IsAttacking;
            Fields.AttackRootMotionScale = moving ? 1f : 0f;
            SetCrawling(a, true);
        }
    }

    // The player (holding a weapon, not idling, with no target or a melee target far off) looks for a body within reach.
    private CorpseSnapshot? FindCorpse(CharacterControl? target, WeaponControl? weapon, float d)
    {
        Fields.nearestCorpse = null;
        if (!IsPlayer || weapon == null || IsInIdleState) return null;
        // A living target takes precedence over bodies unless it is very far off. With a MaxRange
        // of 2, the enemy branch above reaches to 6 and bodies count again only from 20; in
        // between the character does not crawl.
        if (target != null && !(weapon.WeaponType == WeaponType.Melee && d >= 10f * weapon.MaxRange)) return null;
        int n = Physics.OverlapSphereNonAlloc(transform.position, CorpseSearchRadius, overlapBuffer, LayerMasks.HulkMask, TriggerMode.Ignore);
        // The first collider with a CharacterHitBox wins, in the order the query filled the shared
        // buffer; distances are not compared. Only the first n entries belong to this query.
        for (int i = 0; i < n; i++)
        {
            var collider = overlapBuffer[i];
            if (collider == null || collider.GetComponent<CharacterHitBox>() == null) continue;
            // One snapshot object is created on first need and pointed at the new collider on each
            // find, which saves an allocation per frame. Whoever keeps the reference sees it
            // change with the next find.
            corpseSnapshot ??= new CorpseSnapshot();
            corpseSnapshot.Set(collider);
            Fields.nearestCorpse = corpseSnapshot;
            return corpseSnapshot;
        }
        return null;
    }

    /// <summary>
    /// The flag and the animator parameter are written together here, so that logic and animation
    /// agree on whether the character crawls.
    /// </summary>
    private void SetCrawling(Animator? a, bool crawling)
    {
        Flags.IsCrawling = crawling;
        if (a != null) a.SetBool(CrawlingParameter, crawling);
    }

    // ----- step 29 (scope and first person)

    private void UpdateScopeSwitching()
    {
        var weapon = Weapon;
        if (weapon == null) return;
        if (IsUsing && weapon.Config.UtilityConfig.DisableScopeOnUsing) weapon.ClearScope();
        if (IsCrafting)
        {
            // Aiming is dropped before the scope state is read below, so starting to craft can
            // take effect on the scope in the same frame.
            weapon.IsManualAim = false;
            weapon.Aiming = false;
        }
        bool scoped = weapon.IsScopeActiveAndNotReloading;
        // Runs only on a change, in either direction. SetVisibleAll overrides the visibility of
        // single parts, so LastFirstPerson is set to -1, which matches neither 0 nor 1 and makes
        // the first-person step apply its own again.
        if (scoped != Flags.IsScopeActive)
        {
            weapon.OnScopeActivate();
            SetVisibleAll(!scoped);
            Fields.LastFirstPerson = -1;
        }
        Flags.IsScopeActive = scoped;
    }

    /// <summary>
    /// Hides the player's head, hair and the head and shoulder accessories in first person or
    /// behind a scope. The work is done only when the view differs from LastFirstPerson, which the
    /// scope step resets to force a pass.
    /// </summary>
    private void UpdateFirstPersonVisibility()
    {
        if (!IsPlayer) return;
        int firstPerson = Flags.FirstPerson ? 1 : 0;
        if (Fields.LastFirstPerson == firstPerson) return;
        bool hidden = Flags.FirstPerson || Flags.IsScopeActive;
        // ShadowsOnly keeps the head out of the camera's view while it still casts a shadow. The
        // hair copies the head's mode, so the two cannot differ.
        var mode = hidden ? ShadowMode.ShadowsOnly : ShadowMode.On;
        if (headRenderer is MeshRenderer head && head.shadowMode != mode) head.shadowMode = mode;
        var hair = CurrentHairStyle != null ? CurrentHairStyle.FindRenderer() as MeshRenderer : null;
        if (hair != null && headRenderer is MeshRenderer h && hair.shadowMode != h.shadowMode) hair.shadowMode = h.shadowMode;
        SetVisibleAttachments(HeadAccersories, !hidden);
        SetVisibleAttachments(ShoulderLAccersories, !hidden);
        SetVisibleAttachments(ShoulderRAccersories, !hidden);
        Fields.LastFirstPerson = firstPerson;
    }

    // ----- step 30

    private void UpdateBurning(Animator? a, float now, float dt)
    {
        if (now < Timings.burnTime)
        {
            // Zero marks a moment not chosen yet, so the random one is drawn once and then kept.
            // Drawing it each frame would keep moving the start of the burning animation.
            if (Timings.burnDelayTime == 0f)
                Timings.burnDelayTime = Timings.burnDelay != 0f ? Timings.burnDelay : now + Rng.Range(0.1f, 2f);
            ClearUse(true);
            if (!Flags.IsBurningFXStarted)
            {
                Flags.IsBurningFXStarted = true;
                float remaining = Timings.burnTime - now;
                // The duration is the fire's remaining time, at most 4 s, plus one: 10 s left
                // gives 5, and 2 s left gives 3.
                SpawnBurnEffect(MathF.Min(remaining, 4f) + 1f);
            }
            // Damage below starts with the fire, but the burning animation waits for
            // burnDelayTime. The random value is written before the bool, so it is in place when
            // the animator reacts.
            if (!Flags.IsBurning && now > Timings.burnDelayTime)
            {
                if (a != null)
                {
                    a.SetFloat(RandomParameter, Rng.Value);
                    a.SetBool(IsBurningParameter, true);
                }
                Flags.IsBurning = true;
            }
            var burner = Fields.Burner;
            var burnDamage = Config.GameSettings.BurnDamage;
            // The frame count makes the cast id differ from frame to frame, so each tick of one
            // burner carries an id of its own.
            int castId = Time.frameCount + (burner != null ? burner.InstanceId : 0);
            // The configured range is damage per second and is scaled by the frame time: 10 to 20
            // at 0.02 s costs 0.2 to 0.4 in that frame.
            ApplyDamage(Rng.Range(burnDamage.Min, burnDamage.Max) * dt, DamageType.Burning, DeathTypes.None,
                burner != null ? burner.Owner : null, castId, SpellId.None);
            return;
        }
        Flags.IsBurningFXStarted = false;
        // The cleanup below runs once, on the first frame after a fire whose animation had
        // started. The zeroed delays let the next fire choose its own moment.
        if (!Flags.IsBurning) return;
        Timings.burnDelayTime = 0f;
        Timings.burnDelay = 0f;
        Timings.burnTime = 0f;
        if (a != null) a.SetBool(IsBurningParameter, false);
        Flags.IsBurning = false;
    }

    /// <summary>
    /// Spawns the burning effect on the spine for <paramref name="duration"/> seconds. Does nothing yet: the effects
    /// hub spawns no effects.
    /// </summary>
    public void SpawnBurnEffect(float duration) { }

    // ----- step 32

    /// <summary>Lets the pending usable object take the use the character asked for.</summary>
    public void TriggerPendingUse()
    {
        // The check is repeated here because the method is public and may be called without the
        // conditions UpdateState tests first.
        var pending = Fields.PendingUsableObject;
        if (Obj.Alive(pending)) pending!.UseTrigger(this);
    }

    // ----- steps 33-35

    private void UpdateSurrender(Animator? a, float now)
    {
        var weapon = Weapon;
        // Counts as unarmed without a weapon, or with a melee weapon while the aim IK is inactive.
        bool unarmed = weapon == null || (weapon.WeaponType == WeaponType.Melee && !(characterIK != null && characterIK.aimIKActive));
        if (StaticFlags.CanGiveUp && now < Timings.giveUpTime && !Flags.IsDead && !IsLayingDown && !IsOnFire && unarmed)
        {
            // The ban on firing is pushed 3 to 6 s ahead on each frame of surrender, so it
            // outlasts the surrender by about that long.
            Timings.noFireDelay = now + Rng.Range(3f, 6f);
            var player = level != null ? level.Player : null;
            if (WithinLast(Timings.lastRayCastHit, 0.5f) && player != null && Target == player && IsFacingHead(player.transform.position, 90f))
            {
                Timings.giveUpTime += 1f;
                // Taking the larger value keeps a longer paralysis that is already running from
                // being cut to 1.5 s.
                Fields.ParalyzedMovementTime = MathF.Max(Fields.ParalyzedMovementTime, now + 1.5f);
            }
            Flags.IsSurrendered = true;
            // Being hit, in a frenzy, busy or sneaking suppresses only the pose; IsSurrendered
            // stays set throughout.
            if (a != null) a.SetBool(GiveUpParameter, !(IsHit || Flags.Frenzy || IsUsing || IsUsingSpecialAbility || IsSneaking));
            return;
        }
        // When the conditions end, the pose ends at once, but the flag is cleared only with a
        // weapon other than melee in hand. An unarmed character therefore still counts as
        // surrendered.
        if (weapon != null && weapon.WeaponType != WeaponType.Melee) Flags.IsSurrendered = false;
        if (a != null) a.SetBool(GiveUpParameter, false);
    }

    /// <summary>
    /// Has two halves, told apart by SleepTrigger. A sleeper not yet lying is sent to the sleep
    /// animation; one that has stopped sleeping drops its trigger and point of interest, which also
    /// keeps the wake-up half from running twice.
    /// </summary>
    private void UpdateSleep(Animator? a, float now)
    {
        if (IsSleeping && Fields.SleepTrigger != null)
        {
            if (!IsLayingDown && !(a != null && a.IsInTransition(BaseAnimatorLayer)))
            {
                Timings.sleepTime = now + 3f;
                if (a != null)
                {
                    // A trigger stays set until a transition uses it, so a get-up request left
                    // over from earlier would raise the sleeper again. It is withdrawn before
                    // Sleep is set.
                    a.ResetTrigger(GetUpParameter);
                    a.SetTrigger(SleepParameter);
                }
            }
        }
        else if (!IsSleeping && Fields.SleepTrigger != null)
        {
            POI = null;
            Fields.SleepTrigger = null;
            Timings.wakeupTime = now + 1.5f;
        }
    }

    // The use-loop sound while the player crafts or uses an object; stopped when it does neither.
    private void UpdateCraftingSound()
    {
        var source = CraftingSource;
        if (source == null) return;
        if (IsCrafting || Obj.Alive(Fields.UsableObject))
        {
            // A sound already playing is left alone; starting it each frame would hold it at its
            // beginning.
            if (source.isPlaying) return;
            var fx = Config.AgentConfig.CraftFX;
            if (fx == null) return;
            fx.Play(source);
            var clip = source.clip;
            // The loop starts at a random sample, so repeated uses do not all begin alike. The
            // length check keeps the random range from being empty.
            if (clip != null && clip.samples > 1) source.timeSamples = Rng.Range(0, clip.samples - 1);
        }
        else StopCraftingSound();
    }

    /// <summary>
    /// Also called on the world map, where UpdateState returns before it reaches the crafting-sound
    /// step.
    /// </summary>
    private void StopCraftingSound()
    {
        var source = CraftingSource;
        if (source != null && source.isPlaying) source.Stop();
    }

    // ----- step 37

    private void UpdateController(Animator? a, float now)
    {
        if (!StaticFlags.HasController || controller == null) return;
        float h = CharacterTemplate != null ? CharacterTemplate.CharacterHeight : DefaultCharacterHeight;
        bool sneaking = IsSneaking;
        bool rolling = IsRolling;
        // A character of the default height 1.6 sneaks at 1.2. Height, centre, step and radius are
        // each written to the controller only when they differ.
        float height = sneaking ? SneakHeightScale * h : h;
        if (controller.height != height) controller.height = height;
        // A resting controller keeps its skin's gap under the capsule, so the capsule's bottom sits that gap above the
        // feet: the feet then stand on the floor (a centre lifted further would sink them into it, and the grounded
        // cast would start inside the floor and never find it).
        var centre = Vector3.up * (height * 0.5f + controller.skinWidth);
        if (controller.center != centre) controller.center = centre;
        float step = rolling ? 1f : 0.5f;
        if (controller.stepOffset != step) controller.stepOffset = step;
        float radius = IsCarring ? 0.4f : 0.3f;
        if (controller.radius != radius) controller.radius = radius;

        bool grounded = IsGrounded();
        Flags.IsGrouned = grounded;
        float y = transform.position.y;
        // A fall begins on the first ungrounded frame with downward speed, so the rising part of a
        // jump does not count and the drop is measured from about its top.
        if (!grounded && !Flags.IsFalling && controller.velocity.y < 0f)
        {
            Flags.IsFalling = true;
            Fields.fallStartHeight = Fields.position.y;
            Timings.fallStart = now;
        }
        else if (grounded && Flags.IsFalling)
        {
            Flags.IsFalling = false;
            Timings.fallEnd = now;
            // The limit uses this frame's step offset: a drop must exceed 0.5 + 0.5 = 1 normally
            // and 1 + 0.5 = 1.5 in a roll. Smaller drops end the fall without an event.
            if (Fields.fallStartHeight - y > step + FallEventMargin)
            {
                EventFall();
                // A roll, or one that ended less than about 0.2 s ago, spares the character the
                // landing animation and the fallEndWithDamage mark. EventFall has been raised
                // either way.
                if (!rolling && !IsLayingDown && now > Timings.rollTime + Config.AgentConfig.RollDuration + 0.2f)
                {
                    Timings.fallEndWithDamage = now;
                    if (a != null) a.SetTrigger(FallEndParameter);
                }
            }
            Fields.fallStartHeight = y;
        }
    }

    /// <summary>A body found on the dead-bodies layer: its collider and its pose when found.</summary>
    private sealed class CorpseSnapshot : IGameObjectTransformWithCollder
    {
        private Collider? _collider;

        public void Set(Collider c) => _collider = c;

        public Collider? Collider => _collider != null ? _collider : null;

        /// <summary>
        /// Needs a collider given through Set beforehand; unlike Collider, this and
        /// transformSnapshot do not check for a missing one.
        /// </summary>
        public GameObject gameObject => _collider!.gameObject;

        public TransformSnapshot transformSnapshot
        {
            // The pose is read from the collider's transform at each call, so it follows a body
            // that moves after it was found.
            get
            {
                var t = _collider!.transform;
                return new TransformSnapshot(t.position, t.forward, Vector3.zero);
            }
        }
    }
}
