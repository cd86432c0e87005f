using Engine;

namespace Game.Characters;

// Locomotion: foot steps, falls, sprinting.
public partial class CharacterControl
{
    /// <summary>
    /// Whether the character may sprint now: its kind grants sprinting; it is not resting, dead, knocked out, lying,
    /// scoped, using, throwing, burning or being hit; it runs (or sneaks where running is allowed); it has movement
    /// input; and its last shot lies more than 0.5 s back.
    /// </summary>
    public bool CanSprint
    {
        get
        {
            if (!StaticFlags.CanSprint || IsResting || IsDead || Time.time < Timings.koTime || IsLayingDown) return false;
            if (IsAimingScopeNoReload || IsUsing || IsThrowing || IsOnFire || IsHit) return false;
            if (!Flags.Frenzy && !(Flags.IsSneaking && AllowRun)) return false;
            return MoveVector.sqrMagnitude > 0.1f && Time.time - Timings.fireTime > 0.5f;
        }
    }

    /// <summary>The frame's foot-step step (sounds, prints). Does nothing yet.</summary>
    public void UpdateFootsteps() { }

    /// <summary>A gait's foot contact (0 left, 1 right). Does nothing yet.</summary>
    public void FootStep(int foot) { }

    /// <summary>A crawl's foot contact. Does nothing yet.</summary>
    public void EventFoot(int foot) { }

    /// <summary>A landing. Does nothing yet.</summary>
    public void EventFall() { }
}
