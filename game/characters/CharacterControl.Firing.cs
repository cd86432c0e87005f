namespace Game.Characters;

// Firing, attack decisions and the attack animations' events.
public partial class CharacterControl
{
    /// <summary>A firearm's fire moment. Does nothing yet.</summary>
    public void EventFire() { }

    /// <summary>A melee strike's hit window. Does nothing yet.</summary>
    public void EventMeleeFire() { }

    /// <summary>A throw's release. Does nothing yet.</summary>
    public void EventThrow() { }

    /// <summary>A throw's end. Does nothing yet.</summary>
    public void OnThrowEnd() { }

    /// <summary>A spell's cast moment. Does nothing yet.</summary>
    public void EventCast() { }

    /// <summary>An attack lets its aim go. Does nothing yet.</summary>
    public void EventAimOff() { }

    /// <summary>A wind-up fixes its target. Does nothing yet.</summary>
    public void EventFixTarget() { }

    /// <summary>Stops the current attack. Does nothing yet: there is no attack.</summary>
    public void StopAttack() { }
}
