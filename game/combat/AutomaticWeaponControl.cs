using Engine;
using Engine.Animation;
using Engine.Audio;

namespace Game.Combat;

/// <summary>
/// Every gun: on top of the base firing cycle it decides when the gun may shoot, launches its pooled projectiles from
/// the barrel with scatter, runs bursts on the audio clock with a pool of audio sources, works the bolt of bolt-action
/// guns, reloads round by round, eases the gun into the hand or onto its reload grip, spins a barrel, throws away
/// single-use launchers and leads moving targets for NPC shooters.
/// </summary>
public partial class AutomaticWeaponControl : WeaponControl
{
    /// <summary>The part that spins (a rotating barrel).</summary>
    public GameObject? BarrelRollGameObject;
    [NotAuthored] public Vector3 BarrelRollVelocity;
    [NotAuthored] public Vector3 reloadPositionDump;
    [NotAuthored] public Vector3 reloadRotationDump;
    /// <summary>Not read.</summary>
    [NotAuthored] public Vector3 aiAimMissPredictionDump;
    /// <summary>Offset added to an NPC's lead-aim solution.</summary>
    public Vector3 aiAimMissPrediction;
    /// <summary>Not read.</summary>
    [NotAuthored] public Characters.CharacterControl? aimPredictionTarget;
    /// <summary>Diagnostic list of shot times; nothing adds to it.</summary>
    [NotAuthored] public readonly List<float> RateOfFire = new();
    /// <summary>Fixed-step time of the last projectile launch.</summary>
    [NotAuthored] public float lastShot;
    [NotAuthored] public bool IsBurstFiring;
    /// <summary>Times the wait before a thrown-away launcher is replaced, in game seconds.</summary>
    [NotAuthored] public float ReuseWeaponStopwatch;
    [NotAuthored] public Vector3 reloadTransformDump;
    [NotAuthored] public readonly List<AudioSource> BurstAudioSources = new();
    [NotAuthored] public int CurrentBurstAudioSourceIndex;
    [NotAuthored] public int BurstFireOption;
    /// <summary>Frame number until which a burst goes on without a held trigger.</summary>
    [NotAuthored] public int BurstFireFrame;
    /// <summary>Audio-clock time of the next burst shot.</summary>
    [NotAuthored] public double BurstShotTime;

    /// <summary>Frames a burst goes on after a fire event: an NPC's trigger is released for longer.</summary>
    public const int PlayerBurstFrames = 10, AIBurstFrames = 30;

    private readonly List<GameObject> burstSourceObjects = new();

    /// <summary>Content path of the projectile prefab, used when <see cref="WeaponControl.Projectile"/> is not set on the object itself.</summary>
    public string? ProjectilePath;

    public override void OnCreated()
    {
        base.OnCreated();
        IsRangedWeapon = true;
        if (Projectile == null && !string.IsNullOrEmpty(ProjectilePath))
        {
            var prefab = Content.Load<GameObject>(ProjectilePath);
            Projectile = prefab.GetComponent<WeaponDamageComponent>()
                ?? throw new InvalidOperationException($"'{ProjectilePath}' holds no {nameof(WeaponDamageComponent)}");
        }
    }

    public override void AfterStart()
    {
        if (IsInitialized) return;
        base.AfterStart();
        if (Config.BurstFire && Owner != null) InitBurstAudioSources();
    }

    /// <summary>The pool of burst audio sources: copies of the tuning's template under the weapon, made anew.</summary>
    public void InitBurstAudioSources()
    {
        var c = Config;
        if (!c.BurstFire || c.FXConfig.BurstAudioSource == null) return;
        foreach (var go in burstSourceObjects) if (go != null) Destroy(go);
        burstSourceObjects.Clear();
        BurstAudioSources.Clear();
        for (int i = 0; i < c.FXConfig.BurstAudioSourcesCount; i++)
        {
            var copy = Instantiate(c.FXConfig.BurstAudioSource, transform);
            burstSourceObjects.Add(copy);
            var source = copy.GetComponent<AudioSource>();
            if (source != null) BurstAudioSources.Add(source);
        }
        CurrentBurstAudioSourceIndex = 0;
    }

    public override void OnActivate()
    {
        base.OnActivate();
        var o = Owner;
        if (o != null)
        {
            var bone = Config.IsLeftHanded ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand;
            transform.position = o.GetHumanoidHandBoneCenter(bone, this);
            o.Timings.reloadFireTime = Now + 1.5f;
        }
        reloadTransformDump = Vector3.zero;
        reloadPositionDump = Vector3.zero;
        reloadRotationDump = Vector3.zero;
    }

    /// <summary>A gun that takes ammunition and holds an empty clip.</summary>
    public bool IsReloadRequired
    {
        get
        {
            var item = GetEquipedItemSlotItem();
            return weaponTemplate != null && weaponTemplate.RequireAmmo && item != null && item.Charges <= 0;
        }
    }

    public void ResetRateOfFire() => RateOfFire.Clear();

    /// <summary>Logs each interval between consecutive shot times.</summary>
    public void PrintRateOrFire()
    {
        for (int i = 1; i < RateOfFire.Count; i++)
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "# {0}: ms {1} ", i, (RateOfFire[i] - RateOfFire[i - 1]) * 1000f));
    }
}
