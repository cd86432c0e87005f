using Engine;
using Game.Data;

namespace Game.Characters;

// The pending usable object (what the loot button uses) and starting a use.
public partial class CharacterControl
{
    /// <summary>
    /// Offers <paramref name="usable"/> as the object the next use takes. The nearer of two live offers wins: a
    /// farther offer does not replace a nearer one.
    /// </summary>
    public void SetPendingUsableObject(IUsable usable)
    {
        ArgumentNullException.ThrowIfNull(usable);
        var current = Fields.PendingUsableObject;
        if (ReferenceEquals(current, usable)) return;
        if (Obj.Alive(current))
        {
            var at = transform.position;
            float held = (current!.transformSnapshot.position - at).sqrMagnitude;
            float offered = (usable.transformSnapshot.position - at).sqrMagnitude;
            if (held < offered) return;
        }
        Fields.PendingUsableObject = usable;
        Timings.pendingUsableObjectStart = Time.time;
    }

    /// <summary>Starts using <paramref name="usable"/>: it becomes the object in use and no longer pending. Does nothing else yet: uses do not animate.</summary>
    public void UseObject(IUsable usable)
    {
        ArgumentNullException.ThrowIfNull(usable);
        Fields.UsableObject = usable;
        if (ReferenceEquals(Fields.PendingUsableObject, usable)) Fields.PendingUsableObject = null;
    }
}
