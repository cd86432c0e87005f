namespace Game.Characters;

// Foot steps and falls.
public partial class CharacterControl
{
    /// <summary>The frame's foot-step step (sounds). Does nothing yet.</summary>
    public void UpdateFootsteps() { }

    /// <summary>A gait's foot contact, an animation event. Does nothing.</summary>
    public void FootStep(int foot) { }

    /// <summary>A crawl's foot contact, an animation event. Does nothing.</summary>
    public void EventFoot(int foot) { }

    /// <summary>A landing. Does nothing yet.</summary>
    public void EventFall() { }
}
