using Engine;
using Engine.Navigation;
using Game.Data;

namespace Game.Characters;

// The pending usable object (what the loot button uses) and the loot button's arrival test.
public partial class CharacterControl
{
    /// <summary>Within this many degrees of the head's forward a loot container with a distance hint is seen.</summary>
    public const float LootFacingAngle = 45f;

    /// <summary>A loot container seen from the front is reached within the larger of this and 0.75 × its radius.</summary>
    public const float LootReach = 1.1f;

    /// <summary>
    /// Offers <paramref name="obj"/> as the object the next use takes; whether it is pending now. Refused without an
    /// object or before the level is generated. A gone pending object is dropped; a live, enabled one stays unless the
    /// offer is strictly nearer to the body.
    /// </summary>
    public bool SetPendingUsableObject(IUsable? obj)
    {
        if (!Obj.Alive(obj) || (level != null && !level.IsLevelGenerated)) return false;
        var current = Fields.PendingUsableObject;
        if (ReferenceEquals(current, obj)) return true;
        if (current != null && !Obj.Alive(current))
        {
            Fields.PendingUsableObject = null;
            current = null;
        }
        if (current != null && IsOfferable(current))
        {
            var at = transform.position;
            float held = (current.transformSnapshot.position - at).sqrMagnitude;
            float offered = (obj!.transformSnapshot.position - at).sqrMagnitude;
            if (!(offered < held)) return false;
        }
        Fields.PendingUsableObject = obj;
        Timings.pendingUsableObjectStart = Time.time;
        return true;
    }

    // Active in the hierarchy, with no collider or an enabled one.
    private static bool IsOfferable(IUsable usable)
    {
        var go = usable.gameObject;
        if (go == null || !go.activeInHierarchy) return false;
        var collider = usable is IGameObjectTransformWithCollder withCollider ? withCollider.Collider : null;
        return collider == null || collider.enabled;
    }

    /// <summary>
    /// The loot button's arrival test: <paramref name="obj"/> must be usable and touch the character. A loot
    /// container with a distance hint passes at once while the head does not face it (out of first person), else only
    /// within <see cref="LootReach"/> (or 0.75 × its radius) or when the navigation mesh cannot reach it. Passing asks
    /// for the use (<c>Flags.UseEvent</c>).
    /// </summary>
    public bool LootAction(IUsable? obj)
    {
        if (!Obj.Alive(obj) || !obj!.IsTouching(this)) return false;
        var loot = obj is ILoot l ? l.LootTemplate : null;
        if (loot != null && loot.DistanceHint && !HintedLootReached(obj)) return false;
        Flags.UseEvent = true;
        return true;
    }

    private bool HintedLootReached(IUsable obj)
    {
        var position = obj.transformSnapshot.position;
        if (!Flags.FirstPerson && !IsFacingHead(position, LootFacingAngle)) return true;
        var body = BodyCollider != null ? BodyCollider.transform.position : transform.position;
        if ((position - body).magnitude < MathF.Max(LootReach, 0.75f * obj.GetRadius())) return true;
        return NavMesh.Raycast(body, position, out _, 1);
    }
}
