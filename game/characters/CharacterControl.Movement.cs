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
}
