using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

// The firing cycle: the attack variant and combo, the melee charge, pre- and post-attack, the shot's direction and
// scatter, the player's screen ray, the barrel test, the aim sway, the recoil reaction, the magazine's reload events,
// the flashlight and the crosshair.
public partial class WeaponControl
{
    public static readonly int OptionParameter = Animator.StringToHash("Option");
    public static readonly int RandomIntParameter = Animator.StringToHash("RandomInt");
    public static readonly int ComboParameter = Animator.StringToHash("Combo");
    public static readonly int RandomParameter = Animator.StringToHash("Random");
    public static readonly int PreAttackParameter = Animator.StringToHash("PreAttack");
    public static readonly int PostAttackParameter = Animator.StringToHash("PostAttack");
    public static readonly int ReloadParameter = Animator.StringToHash("Reload");

    /// <summary>Energy a melee charge costs, and the distances between which it starts.</summary>
    public const float ChargeEnergy = 35f;

    public const float ChargeMinDistance = 2f;
    public const float ChargeMaxDistance = 8f;

    /// <summary>Radius and length of the player's screen ray.</summary>
    public const float ScreenRayRadius = 0.09f;

    public const float ScreenRayLength = 999f;

    /// <summary>Radius of the barrel-collision sweep.</summary>
    public const float BarrelSweepRadius = 0.05f;

    /// <summary>Scatter factors of a shot: the player's, sneaking, and aiming manually or through the scope.</summary>
    public const float PlayerInaccuracy = 0.75f;

    public const float SneakInaccuracy = 0.5f;
    public const float AimedInaccuracy = 0.25f;

    /// <summary>
    /// Starts an attack: stops the owner's sprint, draws the attack variant from the shuffle bag (or a melee charge),
    /// and sets the animator's option, variant, combo and random value; an empty clip asks for a reload. The kinds
    /// finish it (a firearm sets the trigger "Fire"). <paramref name="targetOnly"/> is for the kinds.
    /// </summary>
    public virtual void Fire(bool targetOnly)
    {
        var o = Owner;
        if (o != null && o.IsSprinting) o.Timings.sprintTime = 0f;
        int variant = DrawVariant();
        if (o != null && CanCharge(o))
        {
            var c = Config;
            variant = c.RollAction;
            o.StaticFields.Energy -= ChargeEnergy;
            o.Timings.extraStunChanceTime = Now;
            o.Timings.extraStunChance = 50f;
            o.Timings.extraJumpTime = Now + c.ChargeExtraTime;
            o.Fields.chargeSpeed = c.ChargeSpeed * (o.IsRolling ? 0.5f : 1f);
            o.Timings.AIChargeCooldown = Now + Rng.Range(c.AIChargeCooldown.Min, c.AIChargeCooldown.Max);
        }
        var a = o != null ? o.Animator : null;
        if (a != null)
        {
            a.SetInteger(OptionParameter, 0);
            a.SetInteger(RandomIntParameter, variant);
            a.SetInteger(ComboParameter, Combo);
            a.SetFloat(RandomParameter, Rng.Value);
        }
        if (o != null) o.Fields.AnimatorOption = 0;
        var item = GetEquipedItemSlotItem();
        if (item != null && item.Charges <= 0 && Clip > 0) IsReloading = true;
    }

    /// <summary>
    /// The shuffle bag: refilled from the stash (in stash order) when empty, then one entry drawn at random and moved
    /// to the stash. The variant is that entry + 1, or 1 when the bag is empty (no combo).
    /// </summary>
    public int DrawVariant()
    {
        if (RandomActions.Count == 0)
        {
            RandomActions.AddRange(RandomActionsStash);
            RandomActionsStash.Clear();
        }
        if (RandomActions.Count == 0) return 1;
        int index = Rng.Range(0, RandomActions.Count);
        int value = RandomActions[index];
        RandomActions.RemoveAt(index);
        RandomActionsStash.Add(value);
        return value + 1;
    }

    /// <summary>
    /// A melee charge is possible: the owner's kind may charge, the tuning has a roll action, the owner faces a target
    /// that is not a hulk (within 90 degrees) more than 2 and less than 8 units away, its charge cooldown is over and
    /// it has the energy.
    /// </summary>
    public bool CanCharge(CharacterControl o)
    {
        var c = Config;
        var target = o.Target;
        if (o.CharacterTemplate == null || !o.CharacterTemplate.CanMeleeCharge || c.RollAction <= 0 || target == null || target.Flags.IsHulk) return false;
        var to = target.transform.position - o.transform.position;
        float distance = to.magnitude;
        if (!(distance > ChargeMinDistance && distance < ChargeMaxDistance)) return false;
        var flat = new Vector3(to.x, 0f, to.z);
        if (flat.sqrMagnitude > 1e-10f && Vector3.Angle(o.transform.forward, flat) >= 90f) return false;
        return Now > o.Timings.AIChargeCooldown && o.StaticFields.Energy >= ChargeEnergy;
    }

    /// <summary>
    /// Whether the attack may go ahead this frame: at once without a pre-attack delay or during a fire event; otherwise
    /// once the delay has run since the pre-attack began (which sets the trigger "PreAttack" and plays its sound). The
    /// first ready frame draws the sway phase and kicks the owner's recoil.
    /// </summary>
    public virtual bool OnPreattack()
    {
        if (AttackDecayLoopFX != null) AttackDecayLoopFX.Play();
        var c = Config;
        var o = Owner;
        if (!(c.PreAttackDelay > 0f) || (o != null && o.IsFireEvent))
        {
            PreAttackStartTime = 0f;
            return true;
        }
        if (PreAttackStartTime == 0f)
        {
            PreAttackStartTime = Now;
            if (o != null && o.Animator != null) o.Animator.SetTrigger(PreAttackParameter);
            Play(c.FXConfig.AudioPreattack);
        }
        if (Now - PreAttackStartTime < c.PreAttackDelay) return false;
        if (!IsPreAttackFinished)
        {
            PreAttackSeed = Rng.Range(-120f, 120f);
            if (o != null) o.Recoil(c.PreAttackRecoilAmmount);
            IsPreAttackFinished = true;
        }
        return true;
    }

    /// <summary>Every frame: ends the attack sound and the pre-attack once the owner has stopped attacking, then the post-attack trigger, sound and recoil.</summary>
    public virtual void OnPostAttack()
    {
        var o = Owner;
        if (o == null) return;
        var c = Config;
        float sinceFire = Now - o.Timings.lastFire;
        var sound = AttackDecayLoopFX;
        if (sound != null && sound.isPlaying && !o.IsShooting && !o.IsFireEvent && sinceFire > c.FXConfig.AudioDecayStopDelay)
        {
            PreAttackStartTime = 0f;
            sound.Stop();
        }
        if (sinceFire > c.FXConfig.AudioDecayStopDelay && IsPreAttackFinished && !o.IsShooting)
        {
            PreAttackStartTime = 0f;
            if (sound != null) sound.Stop();
        }
        if (IsPreAttackFinished && sound != null && !sound.loop && !sound.isPlaying)
        {
            PreAttackStartTime = 0f;
            IsPreAttackFinished = false;
            if (o.Animator != null) o.Animator.SetTrigger(PostAttackParameter);
            Play(c.FXConfig.AudioPostattack);
            sound.Stop();
            o.Recoil(c.PostAttackRecoilAmmount);
        }
    }

    /// <summary>
    /// The attack animation's fire event: hit lists cleared, the owner's fire-event (and melee) time, the combo step,
    /// the shot's direction, its direction to the target and its scatter, the muzzle effect and fire sound, and one unit
    /// of a consumed-per-attack item. The kinds add the shot itself.
    /// </summary>
    public virtual void OnFireStart(int option)
    {
        var o = Owner;
        HitPositions.Clear();
        HitNormal.Clear();
        if (o != null)
        {
            o.Timings.fireEventTime = Now;
            if (WeaponType == WeaponType.Melee) o.Timings.meleeTime = Now;
        }
        var c = Config;
        Combo++;
        if (Combo > c.ComboCount) Combo = 1;
        IsManualAimRayCastHit = false;

        bool aimed = IsManualAim || IsScopeActiveAndNotReloading;
        if (Barrel == null) aimDirection = o != null ? o.transform.forward : transform.forward;
        else if (!aimed && o != null) aimDirection = (o.AimTargetPosition - o.Fields.BarrelPosition).normalized;

        if (o != null && o.Target != null) targetDirection = (o.Target.SpinePosition - o.SpinePosition).normalized;
        else targetDirection = aimDirection;

        fireInaccuracy = FireInaccuracy(o);

        if (!c.BurstFire)
        {
            var fx = c.FXConfig;
            var hub = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
            if (fx.FXType != 0 && hub != null)
                hub.Create((ParticleFXType)fx.FXType, transform.position, Quaternion.identity, fx.FXTransformSetParent ? transform : null, 1f,
                    fx.FXTypeOverrideAudio ? fx.FXTypeOverrideAudioFX : null);
            if (fx.AudioFireFromOwner)
            {
                if (fx.AudioFire != null && o != null && o.AudioSource != null) fx.AudioFire.Play(o.AudioSource);
            }
            else Play(fx.AudioFire);
        }

        if (c.ConsumeItemPerAttack > 0)
        {
            var item = GetEquipedItemSlotItem();
            if (item != null && o != null && o.Inventory != null) o.Inventory.RemoveCount(item, 1);
        }
    }

    /// <summary>
    /// The scatter factor of a shot by <paramref name="o"/>: 1, × the difficulty's NPC inaccuracy for anyone but the
    /// player, × 0.75 for the player, × 0.5 sneaking, × 0.25 aiming manually or through the scope.
    /// </summary>
    public float FireInaccuracy(CharacterControl? o)
    {
        float f = 1f;
        if (o == null) return f;
        if (!o.IsPlayer)
        {
            var difficulty = level != null ? level.Difficulty : LevelController.Instance?.Difficulty;
            if (difficulty != null) f *= difficulty.UnitFireInaccuracity;
        }
        else f *= PlayerInaccuracy;
        if (o.IsSneaking) f *= SneakInaccuracy;
        if (IsManualAim || IsScopeActiveAndNotReloading) f *= AimedInaccuracy;
        return f;
    }

    /// <summary>The player's update calls this for a scoped weapon before firing. Does nothing in the base weapon.</summary>
    public virtual void OnAutoFire() { }

    /// <summary>The aim offset from <paramref name="source"/> to <paramref name="target"/>: its head for a melee weapon, else its spine.</summary>
    public virtual Vector3 AimPrediction(CharacterControl target, CharacterControl source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        var aim = WeaponType == WeaponType.Melee ? target.HeadPosition : target.SpinePosition;
        return aim - source.transform.position;
    }

    /// <summary>
    /// The player's screen-centre ray, swept as a thin sphere against what can be shot: the first hit in front of the
    /// barrel that is neither the player's own hit box nor a character's movement capsule sets the aim point; a character's hit box there is recorded as the
    /// hit target. A team mate's hit box is passed over and the search goes on. Aiming manually or through the scope,
    /// the shot then aims at that point.
    /// </summary>
    public void ScreenRaycast()
    {
        var o = Owner;
        var lvl = level != null ? level : LevelController.Instance;
        if (lvl == null || DisableScreenRayCast || o == null || !o.IsPlayer) return;
        bool aimed = IsManualAim || IsScopeActiveAndNotReloading;
        var barrel = o.Fields.BarrelPosition;
        if (aimed && Barrel != null) aimDirection = (o.AimTargetPosition - barrel).normalized;

        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        int n = Physics.SphereCastNonAlloc(ray, ScreenRayRadius, ScreenRaycastHits, ScreenRayLength, LayerMasks.RaycastShootMask, TriggerMode.Ignore);
        SortByDistance(ScreenRaycastHits, n);
        ManualAimRayCastHitFirstTarget = Vector3.zero;
        if (n > 0) ManualAimRayCastHitFirstTarget = ScreenRaycastHits[0].point;

        for (int i = 0; i < n; i++)
        {
            var hit = ScreenRaycastHits[i];
            var col = hit.collider;
            // A character's movement capsule is no surface to aim at: shots meet its hit boxes.
            if (col == null || col.InstanceId == 0 || col is CharacterController) continue;
            if (Vector3.Dot((hit.point - barrel).normalized, ray.direction) < 0f) continue;
            var box = col.GetComponent<CharacterHitBox>();
            if (box != null && box.Character == o) continue;

            AimRayCastHit = hit.point;
            if (ManualAimRayCastHitTarget == null)
            {
                ManualAimRayCastHitBox = box;
                IsManualAimRayCastHit = box != null;
                if (box != null)
                {
                    ManualAimRayCastHitTarget = box.Character;
                    if (box.Character != null) box.Character.Timings.lastRayCastHit = Now;
                }
            }
            // A mate's box is passed over: the next hit sets the aim point (the mate stays the recorded target).
            if (box != null && box.Character != null && box.Character.StaticFields.Team == o.StaticFields.Team) continue;
            if (Barrel != null && aimed && (o.Flags.ManualAim || IsScopeActiveAndNotReloading))
                aimDirection = (hit.point - barrel).normalized;
            break;
        }
    }

    /// <summary>Whether the barrel is inside solid geometry: a thin sweep back from the muzzle over the tuning's check distance meets anything but a character.</summary>
    public bool HasBarrelCollision()
    {
        var o = Owner;
        float d = Config.BarrelCollisionCheckDistance;
        if (d == 0f || o == null) return false;
        var forward = o.Fields.BarrelForward.normalized;
        if (forward == Vector3.zero) return false;
        var origin = o.Fields.BarrelPosition - forward * d;
        int n = Physics.SphereCastNonAlloc(origin, BarrelSweepRadius, forward, RaycastHits, d, LayerMasks.RaycastSolidMask, TriggerMode.Ignore);
        if (n == 0) return false;
        SortByDistance(RaycastHits, n);
        for (int i = 0; i < n; i++)
        {
            var col = RaycastHits[i].collider;
            if (col == null || col.InstanceId == 0) continue;
            if (col is not CharacterController) return true;
        }
        return false;
    }

    // Insertion sort of the first n hits by distance: the buffers are small and this allocates nothing.
    protected static void SortByDistance(RaycastHit[] hits, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].distance > h.distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }


    // The aim sway: sine, cosine and noise along the owner's right and up, shortened near the aim point and while
    // sneaking, faded in while attacking and out otherwise.
    private void UpdateAimSwipe()
    {
        var o = Owner;
        var s = Config.AimSwipeConfig;
        if (o == null || !s.AimSwipe || IsReloading || o.IsKnockedDown) return;
        float t = Now;
        float seed = PreAttackSeed;
        var right = o.transform.right;
        var up = o.transform.up;
        var offset = Vector3.zero;
        if (s.AimSwipeAmmountX > 0f) offset += right * (s.AimSwipeAmmountX * MathF.Sin(t * s.AimSwipeTimeX + seed));
        if (s.AimSwipeAmmountY > 0f) offset += up * (s.AimSwipeAmmountY * MathF.Cos(t * s.AimSwipeTimeY + seed));
        if (s.AimSwipeNoiseAmmountX > 0f) offset += right * (s.AimSwipeNoiseAmmountX * Maths.PerlinNoise(t * s.AimSwipeTimeX + seed, 0f));
        if (s.AimSwipeNoiseAmmountY > 0f) offset += up * (s.AimSwipeNoiseAmmountY * Maths.PerlinNoise(0f, t * s.AimSwipeTimeY + seed));
        if (s.AimSwipeDistance > 0f && o.AimTargetTransform != null)
            offset *= Maths.Clamp01(Vector3.Distance(o.transform.position, o.AimTargetTransform.position) / s.AimSwipeDistance);
        if (o.IsSneaking) offset *= 0.5f;
        float dt = Time.deltaTime;
        aimSwipeFading = o.IsAttacking
            ? MathF.Min(aimSwipeFading + dt * s.AimFadeInSpeed, s.AimSwipeFade)
            : MathF.Max(aimSwipeFading - dt * s.AimFadeOutSpeed, 0f);
        o.AimTargetSwipeDelta = s.AimSwipeFade > 0f ? offset * Maths.Clamp01(aimSwipeFading / s.AimSwipeFade) : Vector3.zero;
    }

    /// <summary>
    /// The recoil as a hit reaction on the owner (per projectile of a firearm, and on a use): a random push against the
    /// weapon's forward, less while moving for a stationary-only recoil, handed to the owner's hit reaction.
    /// </summary>
    public void RecoilHitReact()
    {
        var c = Config;
        var o = Owner;
        if (!c.RecoilHitReaction || RecoilCollider == null || o == null) return;
        float k = c.RecoilHitReactionOnlyStationary ? Maths.Clamp01(1f - o.Fields.CurrentMovementSpeed) : 1f;
        var r = c.RecoilHitAmmount;
        float r1 = Rng.Range(r.minValue, r.maxValue), r2 = Rng.Range(r.minValue, r.maxValue), r3 = Rng.Range(r.minValue, r.maxValue);
        var f = transform.forward.normalized;
        var force = new Vector3(-f.x * r1, -f.y * r2, -f.z * r3) * k;
        if (force.magnitude < 1e-5f) return;
        o.Timings.lastRecoil = Now;
        o.Fields.HitReactionData = new HitReactionData { Collider = RecoilCollider, Force = force, Point = RecoilCollider.transform.position };
        o.HitReact();
    }

    /// <summary>The reload's magazine event: the magazine shown in the right hand (1) or the left (0; any other value keeps its parent) at its reload pose, and its sound.</summary>
    public virtual void OnEventMag(int option)
    {
        var o = Owner;
        if (Mag != null && o != null)
        {
            Mag.SetActive(true);
            var a = o.Animator;
            Transform? hand = a == null ? null : option == 1 ? a.GetBoneTransform(HumanBodyBones.RightHand) : option == 0 ? a.GetBoneTransform(HumanBodyBones.LeftHand) : null;
            var t = Mag.transform;
            if (hand != null) t.SetParent(hand, false);
            var r = Config.ReloadConfig;
            t.localPosition = r.MagReloadPosition;
            t.localRotation = r.MagReloadRotation;
            t.localScale = Vector3.one;
        }
        PlayOneShot(Config.FXConfig.AudioMag);
    }

    /// <summary>The reload's inject event: the magazine back on the weapon (snapped to its rest pose unless it eases there), and its sound.</summary>
    public virtual void OnEventInject()
    {
        if (Mag != null)
        {
            Mag.SetActive(true);
            var t = Mag.transform;
            t.SetParent(transform, true);
            t.localScale = Vector3.one;
            if (!Config.ReloadConfig.SmoothMagTransition) t.SetLocalPositionAndRotation(MagPosition, MagRotation);
        }
        PlayOneShot(Config.FXConfig.AudioInject);
    }

    /// <summary>The reload's eject event: the magazine hidden, and its sound.</summary>
    public virtual void OnEventEject()
    {
        if (Mag != null) Mag.SetActive(false);
        PlayOneShot(Config.FXConfig.AudioEject);
    }

    /// <summary>The scope-up sound, while the scope is up and the weapon is not reloading.</summary>
    public void OnScopeActivate()
    {
        if (IsScopeActiveAndNotReloading) Play(Config.FXConfig.ScopeActivate);
    }

    // The magazine each frame: an empty gun whose magazine must be loaded shows none; an easing magazine on the
    // weapon moves toward its rest pose.
    private void UpdateMagazine()
    {
        if (Mag == null) return;
        var r = Config.ReloadConfig;
        if (r.MagRequiresLoad && !IsReloading)
        {
            var item = GetEquipedItemSlotItem();
            if (item != null && item.Charges <= 0 && Mag.activeSelf) Mag.SetActive(false);
        }
        var t = Mag.transform;
        if (r.SmoothMagTransition && t.parent == transform)
        {
            float dt = Time.deltaTime;
            t.localPosition = Vector3.MoveTowards(t.localPosition, MagPosition, r.MagPositionTransitionSpeed * dt);
            t.localRotation = Quaternion.RotateTowards(t.localRotation, MagRotation, r.MagRotationTransitionSpeed * dt);
        }
    }

    // The flashlight's pull toward the lying pose. The engine has no constraint components: the weights and offsets
    // are kept on the weapon and not yet applied to the light.
    private void UpdateFlashlight()
    {
        var o = Owner;
        if (!IsLightEmmiter || SpotLight == null || o == null) return;
        var c = Config;
        constraintWeight = Maths.SmoothDamp(constraintWeight, o.IsLayingDown ? 1f : 0f, ref constraintWeightVelocity, 0.1f, float.PositiveInfinity, Time.deltaTime);
        float k = Maths.Clamp01(constraintWeight);
        SpotLightRotationConstraint.Weight = c.FlashLightRotationConstraintWeight + k * (1f - c.FlashLightRotationConstraintWeight);
        SpotLightRotationConstraint.Offset = Vector3.Lerp(c.FlashLightRotationConstraintOffset, Vector3.zero, k);
        SpotLightPositionConstraint.Offset = Vector3.Lerp(c.FlashLightPositionConstraintOffset, new Vector3(0f, 0f, 0.1f), k);
        SpotLightPositionConstraint.Weight = c.FlashLightPositionConstraintWeight + (1f - c.FlashLightPositionConstraintWeight) * k;
    }

    // The player's 3-D crosshair, one unit in front of the main camera while aiming manually or through the scope.
    private void UpdateCrosshair()
    {
        if (Crosshair == null) return;
        var o = Owner;
        var c = Config;
        bool notReloading = !IsReloading || c.ReloadConfig.ReloadByOne;
        bool visible = o != null && o.IsPlayer && notReloading && (IsManualAim || (c.HasScope && IsScopeActiveAndNotReloading));
        if (Crosshair.activeSelf != visible) Crosshair.SetActive(visible);
        if (!visible) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ct = cam.transform;
        var t = Crosshair.transform;
        t.position = ct.position + ct.forward;
        float distance = Vector3.Distance(ct.position, t.position);
        t.localScale = Vector3.one * (distance * c.CrossHairSize * cam.fieldOfView);
        t.rotation = ct.rotation;
        if (CrosshairRender == null) return;
        crosshairBlock ??= new MaterialPropertyBlock();
        crosshairBlock.SetColor("_Color", CrosshairColor());
        CrosshairRender.SetPropertyBlock(crosshairBlock);
    }

    private MaterialPropertyBlock? crosshairBlock;

    // The colour the player chose for the crosshair, opaque; white without a choice the table knows.
    private static Color CrosshairColor()
    {
        int choice = GameManager.Instance?.LocalPlayerProfile?.Settings?.Gameplay?.CrosshairColor ?? 0;
        var table = CrosshairColors;
        var color = choice >= 0 && choice < table.Length ? table[choice] : Color.white;
        color.a = 1f;
        return color;
    }

    /// <summary>The crosshair colour options, by the player's option number.</summary>
    public static readonly Color[] CrosshairColors =
    {
        Color.white, new(1f, 0.2f, 0.2f, 1f), new(0.2f, 1f, 0.2f, 1f), new(0.3f, 0.6f, 1f, 1f), new(1f, 0.92f, 0.016f, 1f),
    };
}
