namespace Game.Characters;

// Locomotion: foot steps, falls, sprinting.
public partial class CharacterControl
{
    /// <summary>Whether the character may sprint now. Never yet: sprinting is not built.</summary>
    public bool CanSprint => false;

    /// <summary>The frame's foot-step step (sounds, prints). Does nothing yet.</summary>
    public void UpdateFootsteps() { }

    /// <summary>A gait's foot contact (0 left, 1 right). Does nothing yet.</summary>
    public void FootStep(int foot) { }

    /// <summary>A crawl's foot contact. Does nothing yet.</summary>
    public void EventFoot(int foot) { }

    /// <summary>A landing. Does nothing yet.</summary>
    public void EventFall() { }

    /// <summary>Turns sneaking on or off.</summary>
    public void ToggleSneak() => Flags.IsSneaking = !Flags.IsSneaking;

    /// <summary>
    /// May sneak: not when laying down, dead, resting, burning, knocked out, in a menu, over the carry limit or hit.
    /// </summary>
    public bool CanSneak
    {
        get
        {
            if (IsLayingDown || IsDead || IsResting || IsOnFire || Now < Timings.koTime) return false;
            if ((level != null && level.IsInMenu) || IsOverWeight || IsHit) return false;
            return true;
        }
    }

    /// <summary>Standing on ground: the character controller's own grounded state (false without one).</summary>
    public bool IsGrounded() => controller != null && controller.isGrounded;

    /// <summary>Starts a roll. Does nothing yet: rolls are not built.</summary>
    public void Roll() { }

    /// <summary>Cross-fades to the held weapon's sprint state. Does nothing yet: sprinting is not built.</summary>
    public void TryCrossFadeSprintState() { }
}
