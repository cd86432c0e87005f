using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Game.Combat;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Characters;

// The character's physical body: its sound sources, its unit frame and shadow blob, and the bone positions weapons
// and aiming use.
public partial class CharacterControl
{
    /// <summary>Cutoff of the low-pass filters of characters other than the player, hertz (the distance filter lowers it).</summary>
    public const float NpcLowPassCutoff = 22000f;

    /// <summary>How far the player's main source carries, metres.</summary>
    public const float PlayerAudioMaxDistance = 500f;

    /// <summary>How far the main source of everyone else, and the player's crafting source, carries, metres.</summary>
    public const float NpcAudioMaxDistance = 15f;

    /// <summary>Priority of the player's crafting loop (stolen early when voices run out).</summary>
    public const int CraftingSourcePriority = 200;

    /// <summary>Where the shadow blob sits under the character, locally.</summary>
    public static readonly Vector3 ShadowBlobOffset = new(0f, 0.1f, 0f);

    /// <summary>
    /// Creates the character's sound sources: the main source when there is none (on the effects group), its reach
    /// (500 m for the player, 15 m for others) and, for others, a low-pass filter at 22 kHz; the footstep and body
    /// sources from the tuning record's templates, under the character; the player's crafting loop source.
    /// </summary>
    public void InitAudioSources()
    {
        var hub = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        var fxGroup = hub != null ? hub.FXMixerGroup : null;
        if (AudioSource == null) AudioSource = GetComponent<AudioSource>();
        if (AudioSource == null)
        {
            AudioSource = gameObject.AddComponent<AudioSource>();
            AudioSource.playOnAwake = false;
            AudioSource.spatialBlend = 1f;
            AudioSource.outputAudioMixerGroup = fxGroup;
        }

        bool player = IsPlayer;
        if (!player)
        {
            AudioSourceLowPassFilter = AudioSource.GetComponent<AudioLowPassFilter>();
            if (AudioSourceLowPassFilter == null) AudioSourceLowPassFilter = AudioSource.gameObject.AddComponent<AudioLowPassFilter>();
            AudioSourceLowPassFilter.cutoffFrequency = NpcLowPassCutoff;
        }
        AudioSource.maxDistance = player ? PlayerAudioMaxDistance : NpcAudioMaxDistance;

        var agent = Config.AgentConfig;
        FootStepSource = SourceFrom(agent.FootStepTemplate);
        BodyAudioSource = SourceFrom(agent.BodyAudioSourceTemplate);

        if (!player)
        {
            FootStepLowpassFilter = GetComponent<AudioLowPassFilter>();
            if (FootStepLowpassFilter != null) FootStepLowpassFilter.cutoffFrequency = NpcLowPassCutoff;
        }
        else
        {
            CraftingSource = gameObject.AddComponent<AudioSource>();
            CraftingSource.playOnAwake = false;
            CraftingSource.spatialBlend = 1f;
            CraftingSource.loop = true;
            CraftingSource.outputAudioMixerGroup = fxGroup;
            CraftingSource.maxDistance = NpcAudioMaxDistance;
            CraftingSource.priority = CraftingSourcePriority;
        }
    }

    // The source of a new instance of a template under the character; none without a template or a source on it.
    private AudioSource? SourceFrom(GameObject? template)
    {
        if (template == null) return null;
        var go = Instantiate(template, transform);
        return go.GetComponentInChildren<AudioSource>(true);
    }

    /// <summary>
    /// Creates the unit frame once: an instance of the tuning record's frame template, without a parent, set up with
    /// this character, the level and whether it is the player. Nothing without a template.
    /// </summary>
    public void InitUnitFrame()
    {
        if (IsInitUnitFrame) return;
        IsInitUnitFrame = true;
        var template = Config.GameSettings.UnitFrameTemplate;
        if (template == null) return;
        UnitFrame = Instantiate(template);
        UnitFrameBehavior = UnitFrame.GetComponent<UnitFrame3DBehavior>();
        if (UnitFrameBehavior != null) UnitFrameBehavior.Setup(this, level, IsPlayer);
    }

    /// <summary>Puts the shadow blob back under the character at (0, 0.1, 0), uniformly scaled by the template's blob size; nothing without a blob.</summary>
    public void SetShadowBlobDefault()
    {
        if (ShadowBlob == null) return;
        var t = ShadowBlob.transform;
        if (t.parent != transform) t.SetParent(transform, false);
        t.localPosition = ShadowBlobOffset;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one * (CharacterTemplate != null ? CharacterTemplate.ShadowBlobSize : 2f);
    }

    /// <summary>Moves the shadow blob to the chest body plus 0.1 upward, for a body lying as a ragdoll; nothing without a blob or a chest body.</summary>
    public void SetShadowBlobToBody()
    {
        if (ShadowBlob == null || ChestRigidBody == null) return;
        ShadowBlob.transform.position = ChestRigidBody.transform.position + Vector3.up * 0.1f;
    }

    /// <summary>The animator's transform of <paramref name="bone"/>, looked up once per life and cached, a missing bone as none.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        var cache = Fields.animatorBonesCache;
        if (cache.TryGetValue((int)bone, out var cached)) return cached;
        var a = Animator;
        var t = a != null ? a.GetBoneTransform(bone) : null;
        cache[(int)bone] = t!;
        return t;
    }

    /// <summary>The centre of <paramref name="bone"/> moved by the weapon's grip in use; without a weapon, the plain centre.</summary>
    public Vector3 GetHumanoidHandBoneCenter(HumanBodyBones bone, WeaponControl? weapon)
        => GetHumanoidHandBoneCenter(bone, weapon, weapon != null ? weapon.ActiveGrip : null);

    /// <summary>
    /// The centre of a humanoid bone: the mean of its position and those of its direct children that are not on the
    /// weapon layer (the list kept per bone), plus, with a weapon and a grip, the weapon's rotation applied to the
    /// grip's local position shifted toward the weapon's sneak grip by the lean. On a rig without the bone the answer
    /// is the weapon's position, or, without a weapon, the nearest transform the rig names: the head, a hand's weapon
    /// holder, else the spine, else the character itself.
    /// </summary>
    public Vector3 GetHumanoidHandBoneCenter(HumanBodyBones bone, WeaponControl? weapon, Transform? gripOffset)
    {
        var a = Animator;
        var t = a != null && a.isHuman ? GetBoneTransform(bone) : null;
        if (t == null) return weapon != null ? weapon.transform.position : StandInBone(bone).position;

        if (!BoneCenterTransformCache.TryGetValue(bone, out var children))
        {
            children = new List<Transform>(t.childCount);
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (child.gameObject.layer != (int)Layers.Weapon) children.Add(child);
            }
            BoneCenterTransformCache[bone] = children;
        }

        var sum = t.position;
        foreach (var c in children) if (c != null) sum += c.position;
        var centre = sum / (1 + children.Count);
        if (weapon != null && gripOffset != null)
        {
            float lean = Maths.Clamp01(Fields.LeanSneak);
            centre += weapon.transform.rotation * (gripOffset.localPosition + lean * weapon.Config.GripPositionSneak);
        }
        return centre;
    }

    // The transform standing in for a bone the rig lacks.
    private Transform StandInBone(HumanBodyBones bone)
    {
        var t = bone switch
        {
            HumanBodyBones.Head or HumanBodyBones.Neck => headTransform,
            HumanBodyBones.RightHand or HumanBodyBones.RightLowerArm or HumanBodyBones.RightUpperArm => WeaponR,
            HumanBodyBones.LeftHand or HumanBodyBones.LeftLowerArm or HumanBodyBones.LeftUpperArm => WeaponL,
            _ => null,
        };
        if (t == null) t = spineTransform;
        return t != null ? t : transform;
    }

    /// <summary>The dot product of the character's facing with the unit direction toward <paramref name="position"/>; 0 within 0.00001 of the character.</summary>
    public float Dot(Vector3 position)
    {
        var d = position - transform.position;
        if (d.sqrMagnitude <= 1e-10f) return 0f;
        return Vector3.Dot(transform.forward, d.normalized);
    }

    /// <summary>The position of the body collider's transform (the character's own without one), whatever <paramref name="pos"/> is.</summary>
    public Vector3 ClosestPoint(Vector3 pos) => ClosestPoint(pos, out _);

    /// <summary>As <see cref="ClosestPoint(Vector3)"/>, with the transform the point is taken from.</summary>
    public Vector3 ClosestPoint(Vector3 pos, out Transform closestTranform)
    {
        closestTranform = BodyCollider != null ? BodyCollider.transform : transform;
        return closestTranform.position;
    }
}
