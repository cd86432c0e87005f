using Engine;
using Engine.Animation.IK;

namespace Game.Characters;

/// <summary>
/// Binds a character's flinch solver to that character's bones and colliders, from the rig object beside the
/// character. Does nothing yet: it binds nothing, so characters do not flinch.
/// </summary>
public class HitReactionSetup : ScriptBehaviour
{
    public CharacterControl? characterControl;
    public HitReactionIK? hitReaction;
    public float hitForce = 1f;

    /// <summary>Binds the rig to the character beside it. Does nothing yet.</summary>
    public void OnChangeCharacter() { }
}
