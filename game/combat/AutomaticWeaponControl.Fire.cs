using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Data;
using Game.Presentation;

namespace Game.Combat;

// A gun's trigger and its shot: the gate before the animation, the volley at the fire event, throwing away a
// single-use launcher.
public partial class AutomaticWeaponControl
{
    public static readonly int FireParameter = Animator.StringToHash("Fire");
    public static readonly int WeaponMeleeParameter = Animator.StringToHash("WeaponMelee");
    public static readonly int ClipParameter = Animator.StringToHash("Clip");
    public static readonly int BoltActionParameter = Animator.StringToHash("BoltAction");

    private static float Now => Time.time;

    /// <summary>Lifetime of a shell effect, seconds.</summary>
    public const float ShellLifetime = 2f;

    /// <summary>
    /// The trigger is pulled: a gun bash when one is pending and allowed; else, unless a reload holds the gun, the
    /// animator's "Fire" once the pre-attack is ready (the fire event then shoots).
    /// </summary>
    public override void Fire(bool targetOnly)
    {
        if (IsWeaponBash) return;
        base.Fire(targetOnly);
        var o = Owner;
        if (o == null) return;
        if (targetOnly && o.Target == null) return;
        if (TryWeaponBash(o)) return;
        var c = Config;
        bool reloadingAmmoGun = IsReloading && weaponTemplate != null && weaponTemplate.RequireAmmo;
        if (!c.ReloadConfig.FireStopsReload && reloadingAmmoGun)
        {
            o.Fields.ManualFireShots = 0;
            return;
        }
        if (c.UpdateLastFire) o.Timings.lastFire = Now;
        o.Timings.fireAiming = Now;
        if (NoAmmoManualReload && c.ReloadConfig.ReloadByOne)
        {
            if (o.Animator != null) o.Animator.SetBool(CharacterControl.ReloadManualParameter, true);
            return;
        }
        if (c.ReloadConfig.FireStopsReload && reloadingAmmoGun)
        {
            o.Fields.ManualFireShots = 0;
            return;
        }
        var ik = o.characterIK;
        if (c.AimIK && !(ik != null && ik.aimIK.IKPositionWeight > 0.9f)) return;
        if (!OnPreattack()) return;
        if (c.AttackRecoilAmmount.maxValue > 0f) o.Recoil(Rng.Range(c.AttackRecoilAmmount.minValue, c.AttackRecoilAmmount.maxValue));
        lastFireTrigger = Now;
        if (o.Animator != null) o.Animator.SetTrigger(FireParameter);
        if (o.Fields.ManualFireShots > 0) o.Fields.ManualFireShots--;
    }

    // A pending bash hits with the gun when the target may be bashed; true when it did (the shot is off).
    private bool TryWeaponBash(CharacterControl o)
    {
        if (!o.Flags.PendingWeaponBash) return false;
        if (o.IsAI && Now < o.Timings.weaponNextMeleeTime)
        {
            o.Flags.PendingWeaponBash = false;
            return false;
        }
        var t = o.Fields.WeaponBashTarget;
        if (!IsWeaponBash && t != null && ReferenceEquals(t, o.Target) && t.CharacterTemplate != null && t.CharacterTemplate.CanBeBashedByWeapon
            && !t.IsDead && !t.IsLayingDown && o.IsInMeleeRange(t))
        {
            t.Timings.lastAimVictim = Now;
            if (o.Animator != null) o.Animator.SetTrigger(WeaponMeleeParameter);
            var c = Config;
            if (o.IsPlayer && c.MeleeCameraHit.Enabled)
            {
                var camera = level != null ? level.ThirdPersonCamera : null;
                if (camera != null) camera.OnMeleeSwingStart(c.MeleeCameraHit);
            }
            weaponMeleeTime = Now + 1f;
            o.Timings.weaponMeleeTime = weaponMeleeTime;
            o.Timings.weaponNextMeleeTime = weaponMeleeTime + Rng.Range(2.5f, 10f);
            o.Fields.ManualFireShots = 0;
            return true;
        }
        o.Flags.PendingWeaponBash = false;
        return false;
    }

    /// <summary>The animation's fire event: the burst goes on for a few frames without a held trigger; a single-shot gun shoots at once.</summary>
    public override void OnFireStart(int option)
    {
        BurstFireOption = option;
        var o = Owner;
        BurstFireFrame = Time.frameCount + (o != null && o.IsAI ? AIBurstFrames : PlayerBurstFrames);
        if (!Config.BurstFire) AutomaticFire(option);
    }

    /// <summary>
    /// One shot of one or more projectiles from the pool, least recently fired first: scatter, speed, charges, shells,
    /// the alarm of the first, the muzzle flash; a gun with an empty clip asks for a reload instead. Returns how many
    /// projectiles left.
    /// </summary>
    public int AutomaticFire(int option)
    {
        var o = Owner;
        if (IsWeaponBash) return 0;
        var item = GetEquipedItemSlotItem();
        if (item == null || (o != null && o.StaticFlags.CanBreakItems && item.IsBroken)) return 0;
        bool ammoGun = weaponTemplate != null && weaponTemplate.RequireAmmo;
        if (ammoGun && item.Charges <= 0)
        {
            IsReloading = true;
            return 0;
        }
        var c = Config;
        if (c.BurstFire)
        {
            if (!(Time.fixedTime - lastShot > c.ShotDelay)) return 0;
            lastShot = Time.fixedTime;
        }
        base.OnFireStart(option);
        if (o != null && o.IsPlayer)
        {
            var camera = level != null ? level.ThirdPersonCamera : null;
            if (camera != null)
            {
                if (c.CameraRecoil.Enabled) camera.ApplyRecoil(this, c.CameraRecoil, 1f, 1f, 1f);
                if (c.MeleeCameraHit.Enabled) camera.OnMeleeSwingStart(c.MeleeCameraHit);
            }
        }
        PlayMuzzle(o);
        if (c.AttackAimIKCooldown) aimIKAttackCooldown = Now + c.AttackAimIKCooldownDuration;

        int launched = LaunchVolley(o, item, ammoGun);

        item.Charges -= c.ConsumeChargesPerFire;
        if (HasAnimator && Animator != null)
        {
            Animator.SetInteger(ClipParameter, item.Charges);
            Animator.SetTrigger(FireParameter);
        }
        if (launched > 0 && o != null)
        {
            float range = c.Range.Max * o.AggroDistanceModifier;
            o.AlarmCharacters(range, range);
        }
        if (ammoGun && item.Charges <= 0) IsReloading = true;
        if (c.FXConfig.EjectType == EjectBulletType.PerFire) Shell(shotPosition);
        // the launched ones go to the back, so the next shot takes those that have rested longest
        for (int i = 0; i < launched; i++)
        {
            var p = Projectiles[0];
            Projectiles.RemoveAt(0);
            Projectiles.Add(p);
        }
        if (c.DropOnFire) ThrowAway(o);
        return launched;
    }

    private Vector3 shotPosition;

    private int LaunchVolley(CharacterControl? o, InventoryItem item, bool ammoGun)
    {
        var c = Config;
        shotPosition = transform.position;
        var d = aimDirection.normalized;
        var barrelPosition = o != null ? o.Fields.BarrelPosition : transform.position;
        var barrelForward = o != null ? o.Fields.BarrelForward : transform.forward;
        float aiScale = o != null && o.IsAI ? c.AIScatterScale : 1f;
        int bullets = Math.Max(c.BulletsPerShot, 0);
        int launched = 0;
        for (int i = 0; i < Projectiles.Count; i++)
        {
            if (ammoGun && item.Charges <= 0)
            {
                IsReloading = true;
                break;
            }
            if (i == bullets) break;
            var p = Projectiles[i];
            p.Hits = 0;
            p.FireTime = Now;
            p.FireInstanceId = i;
            p.FireFrame = Time.frameCount;
            var pt = p.transform;
            pt.SetParent(null, true);
            pt.position = barrelPosition - 0.1f * d + barrelForward * c.BarrelConfig.ProjectileOffsetVelocity
                + Rng.InsideUnitSphere * c.BarrelConfig.BarrelScatterRadius;
            if (p.ScaleOverTime) pt.localScale = p.StartScale;
            p.gameObject.SetActive(true);

            var u = Rng.InsideUnitSphere;
            var spread = u * (c.ScatterRadius * aiScale * fireInaccuracy);
            var dir = (aimDirection + Vector3.Scale(spread, c.ScatterAmount)).normalized;
            float speed = c.WeaponSpeed + Rng.Range(-1f, 1f);
            p.Velocity = dir * speed;

            var body = p.Rigidbody;
            if (body != null) body.velocity = Vector3.zero;
            p.ResetState();
            p.Ignition();
            ConsumeDurability();
            if (body != null)
            {
                if (c.BarrelConfig.BulletsRoll) body.angularVelocity = Rng.InsideUnitSphere * 100f;
                else
                {
                    if (dir.sqrMagnitude > 0f) pt.rotation = Quaternion.LookRotation(dir);
                    body.angularVelocity = Vector3.zero;
                }
            }
            else if (!c.BarrelConfig.BulletsRoll && dir.sqrMagnitude > 0f) pt.rotation = Quaternion.LookRotation(dir);
            RecoilHitReact();
            if (body != null)
            {
                body.isKinematic = false;
                body.velocity = p.Velocity;
            }
            if (o != null) o.Timings.recoil = 0.2f;
            if (i == 0) p.TriggerAlarm(0f, true);
            if (c.BoltAction)
            {
                IsBoltUsed = false;
                BoltUseTime = Now + Rng.Range(c.BoltActionDelay.Min, c.BoltActionDelay.Max);
            }
            item.Charges -= c.ConsumeChargesPerBullet;
            if (c.FXConfig.EjectType == EjectBulletType.PerBullet) Shell(shotPosition);
            launched++;
        }
        return launched;
    }

    // The muzzle flash and exhaust copies leave the gun, are put at the barrel and the exhaust, and play; the light flashes.
    private void PlayMuzzle(CharacterControl? o)
    {
        if (MuzzleFlash != null)
        {
            var t = MuzzleFlash.transform;
            t.SetParent(null, true);
            if (o != null) t.SetPositionAndRotation(o.Fields.BarrelPosition, o.Fields.BarrelRotation);
            MuzzleFlash.gameObject.SetActive(true);
            MuzzleFlash.Play();
        }
        if (ExhaustFX != null && Exhaust != null)
        {
            var t = ExhaustFX.transform;
            t.SetParent(null, true);
            t.SetPositionAndRotation(Exhaust.position, Exhaust.rotation);
            ExhaustFX.gameObject.SetActive(true);
            ExhaustFX.Play();
        }
        if (LightFX != null) LightFX.Play();
    }

    /// <summary>One spent shell: a pooled effect of the tuning's eject kind with a random rotation.</summary>
    public void Shell(Vector3 at)
    {
        int kind = Config.FXConfig.FXTypeEject;
        if (kind == 0) return;
        var hub = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        if (hub != null) hub.Create((ParticleFXType)kind, at, Rng.Rotation, null, ShellLifetime);
    }

    // A single-use launcher leaves the hand with its item; a spare of the same kind is taken up a second later.
    private void ThrowAway(CharacterControl? o)
    {
        if (o == null) return;
        o.Fields.ManualFireShots = 0;
        var right = transform.right;
        bool spare = weaponTemplate != null && o.Inventory != null && o.Inventory.TryGetItem(weaponTemplate, out _);
        Drop(right, false, true);
        o.Timings.noFireDelay = Now + (spare ? 2f : 1f);
        if (spare) o.StartCoroutine(ReuseAfter(o));
    }

    private System.Collections.IEnumerator ReuseAfter(CharacterControl o)
    {
        yield return Wait.Seconds(1f);
        yield return ReuseWeaponWithDelay();
    }

    /// <summary>
    /// Takes up a spare of the thrown-away launcher: after a frame, looks for one in the owner's inventory, waiting
    /// while the owner rolls, burns or lies (at most 1.5 s); then equips it, or selects the main weapon when none is
    /// left. Gives up when the owner is still busy.
    /// </summary>
    public System.Collections.IEnumerator ReuseWeaponWithDelay()
    {
        var o = Owner;
        yield return null;
        if (o == null) yield break;
        InventoryItem? found = null;
        bool Look() => weaponTemplate != null && o.Inventory != null && o.Inventory.TryGetItem(weaponTemplate, out found);
        bool Busy() => o.IsRolling || o.IsOnFire || o.IsLayingDown;
        bool has = Look();
        ReuseWeaponStopwatch = Now;
        while (has && Busy() && Now - ReuseWeaponStopwatch < 1.5f)
        {
            yield return null;
            has = Look();
        }
        if (Busy()) yield break;
        if (found != null && o.Inventory != null) o.Inventory.EquipItem(found, false);
        else o.Fields.Weapon = o.MainWeapon.Index;
        yield return null;
    }
}
