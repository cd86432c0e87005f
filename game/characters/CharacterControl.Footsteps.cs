using Engine;
using Engine.Audio;
using Game.Data;

namespace Game.Characters;

// Foot steps and falls: the worn armour's step sound at the stride's two foot contacts, the creature's fall sounds.
public partial class CharacterControl
{
    /// <summary>Beyond this distance from the player an NPC's steps are not played (squared: 400).</summary>
    public const float FootstepHearingDistance = 20f;

    /// <summary>How near the stride's normalized time must be to a foot contact (0.33 or 0.83).</summary>
    public const float FootContactWindow = 0.05f;

    /// <summary>The presentation entry of the character's gender (its fall sounds and step pacing).</summary>
    public CreateTypeConfig CreatureTypeConfig
    {
        get
        {
            var map = Config.CreatureTypeConfig;
            return map != null ? map.GetValueOrDefault(StaticFields.Gender, CreateTypeConfig.Default) : CreateTypeConfig.Default;
        }
    }

    /// <summary>
    /// A step sounds (the worn armour's, quieter while sneaking) when the character walks by input, on the ground,
    /// the stride is within <see cref="FootContactWindow"/> of a foot contact, and the last step is long and far
    /// enough behind. Nothing without an armour sound, lying, dead, in a menu, or for an NPC out of the player's hearing.
    /// </summary>
    public void UpdateFootsteps()
    {
        var armor = CharacterCustomization.currentArmor;
        var sound = armor != null && armor.Armor != null ? armor.Armor.FXConfig.Footsteps : null;
        if (sound == null || IsLayingDown || IsDead || (level != null && level.IsInMenu)) return;
        var position = transform.position;
        if (!IsPlayer)
        {
            var player = level != null ? level.Player : null;
            if (player == null || (player.transform.position - position).sqrMagnitude > FootstepHearingDistance * FootstepHearingDistance) return;
        }
        var creature = CreatureTypeConfig;
        float fixedTime = Time.fixedTime;
        if (MoveDirectionalSpeed <= 0.1f || IsFalling || IsJumping || fixedTime - Timings.footStepTime <= creature.FootStepDelay || !IsMovingInput) return;
        if ((position - Fields.lastFootPosition).magnitude <= creature.FootStepDistance) return;
        var a = Animator;
        if (a == null) return;
        int layer = Fields.SneakBase > 0.5f && SneakBaseLayer > 0 ? SneakBaseLayer : BaseAnimatorLayer;
        if (!IsFootContact(a.GetCurrentStateInfo(layer).normalizedTime)) return;
        Timings.footStepTime = fixedTime;
        var source = FootStepSource;
        if (source != null)
        {
            source.volume = IsSneaking ? 0.5f : 1f;
            sound.PlayOneShot(source, 1f);
        }
        Fields.lastFootPosition = position;
    }

    /// <summary>Whether a stride's normalized time (any cycle) is at one of its two foot contacts, 0.33 and 0.83.</summary>
    public static bool IsFootContact(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return false;
        float t = normalizedTime - MathF.Floor(normalizedTime);
        return MathF.Abs(t - 0.33f) <= FootContactWindow || MathF.Abs(t - 0.83f) <= FootContactWindow;
    }

    /// <summary>A gait's foot contact, an animation event. Does nothing: steps are timed by <see cref="UpdateFootsteps"/>.</summary>
    public void FootStep(int foot) { }

    /// <summary>A crawl's foot contact, an animation event. Does nothing.</summary>
    public void EventFoot(int foot) { }

    /// <summary>Whether the character may jump. Does nothing: links are crossed by the link mover.</summary>
    public void CanJump() { }

    /// <summary>A hard landing: the creature's fall sound on the footstep source; a dead body's critical fall on the body source.</summary>
    public void EventFall()
    {
        var creature = CreatureTypeConfig;
        if (IsDead) Play(creature.FallCriticalFX, BodyAudioSource);
        else Play(creature.FallFX, FootStepSource);
    }

    // A sound event by its content path, once on the source; nothing for no path, no source or no such event.
    private static void Play(string? path, AudioSource? source)
    {
        if (string.IsNullOrEmpty(path) || source == null || !Content.Exists(path)) return;
        Content.Load<AudioEvent>(path).PlayOneShot(source, 1f);
    }
}
