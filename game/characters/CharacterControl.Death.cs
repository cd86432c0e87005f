namespace Game.Characters;

// Death, revive, the graveyard and kill statistics.
public partial class CharacterControl
{
    /// <summary>The frame's death handling of a dead character. Does nothing yet.</summary>
    public void OnDeath() { }

    /// <summary>The frame step of a dead body on its team's dead list. Does nothing yet.</summary>
    public void OnHulk() { }

    /// <summary>The death animation hands the body to the ragdoll. Does nothing yet.</summary>
    public void EventRagdollEnable() { }

    /// <summary>Writes a death into the profile. Does nothing yet.</summary>
    public void CommitDeath() { }

    /// <summary>Brings the character back to life. Does nothing yet.</summary>
    public void Revive(bool withKO, bool withTimeChange) { }

    /// <summary>Sends a permanently dead player to the graveyard. Does nothing yet.</summary>
    public void Graveyard() { }
}
