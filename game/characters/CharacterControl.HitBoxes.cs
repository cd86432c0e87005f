using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Characters;

// The hit boxes damage carriers hit: built from the ragdoll's bodies at start, switched between animated and
// ragdoll, and paired off with colliders that must not touch them.
public partial class CharacterControl
{
    private static readonly List<Rigidbody> rigidbodyScratch = new(32);

    /// <summary>
    /// Builds the hit-box lists from every active rigid body under the character on the <c>Default</c> or the
    /// <c>Mech</c> layer: each gets a <see cref="CharacterHitBox"/> (added when missing) naming this character, its
    /// part from <see cref="HitBoxTransforms"/>, its collider and its body, listed in hierarchy order and under its
    /// part in <see cref="CharacterHitBoxesMap"/>. Bodies on any other layer are not hit boxes.
    /// </summary>
    public void InitHitBoxes()
    {
        CharacterRigidbodies.Clear();
        CharacterHitBoxes.Clear();
        RagdollRigidbodiesHash.Clear();
        CharacterHitBoxesMap.Clear();

        rigidbodyScratch.Clear();
        GetComponentsInChildren(false, rigidbodyScratch);
        foreach (var rb in rigidbodyScratch)
        {
            var go = rb.gameObject;
            if (go.layer != (int)Layers.Default && go.layer != (int)Layers.Mech) continue;
            CharacterRigidbodies.Add(rb);
            var box = go.GetComponent<CharacterHitBox>();
            if (box == null) box = go.AddComponent<CharacterHitBox>();
            box.Character = this;
            box.HitPart = HitBoxTransforms.GetHitBoxPart(rb.transform);
            box.Collider = go.GetComponent<Collider>();
            box.Rigidbody = rb;
            rb.isHitBox = true;
            CharacterHitBoxes.Add(box);
            RagdollRigidbodiesHash.Add(rb.InstanceId);
            if (!CharacterHitBoxesMap.TryGetValue(box.HitPart, out var list)) CharacterHitBoxesMap[box.HitPart] = list = new List<CharacterHitBox>(4);
            list.Add(box);
        }
        rigidbodyScratch.Clear();
    }

    /// <summary>The hit-box list.</summary>
    public List<CharacterHitBox> GetHitBoxes() => CharacterHitBoxes;

    /// <summary>
    /// Switches every hit-box body between animated (true: kinematic, vertical position frozen, object on the
    /// <c>Default</c> layer, not a hulk) and ragdoll (false: dynamic, free, object on the <c>Hulk</c> layer, a hulk).
    /// Interpolation is on for the player always, for anyone else only while dead and not yet destroyed. Bodies of
    /// the rig's ragdoll switch through it, so their joints exist before they fall.
    /// </summary>
    public void RagdollSetKinematic(bool kinematic)
    {
        var ragdoll = GetComponent<Ragdoll>();
        bool interpolate = IsPlayer || (Flags.IsDead && !Flags.IsDestroyed);
        foreach (var box in CharacterHitBoxes)
        {
            var rb = box != null ? box.Rigidbody : null;
            if (rb == null) continue;
            rb.constraints = kinematic ? RigidbodyConstraints.FreezePositionY : RigidbodyConstraints.None;
            int part = ragdoll != null ? ragdoll.IndexOf(rb) : -1;
            if (part >= 0) ragdoll!.SetKinematic(part, kinematic);
            else rb.isKinematic = kinematic;
            rb.interpolation = interpolate ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
            Flags.IsHulk = !kinematic;
            box!.gameObject.layer = kinematic ? (int)Layers.Default : (int)Layers.Hulk;
        }
    }

    /// <summary>
    /// Sets or clears ignoring between <paramref name="collider"/> (of <paramref name="colliderOwner"/>) and each of
    /// this character's colliders in order, stopping at the first empty entry. A trigger is never paired off when the
    /// player is on either side: nothing happens for a given trigger, and this character's triggers are skipped, when
    /// this character or the owner is the player, so the player's triggers and the triggers that watch the player keep
    /// working. A pair that cannot be set is passed over.
    /// </summary>
    public void IgnoreCollision(Collider? collider, CharacterControl? colliderOwner, bool ignore)
    {
        if (collider == null) return;
        bool playerInvolved = IsPlayer || (colliderOwner != null && colliderOwner.IsPlayer);
        if (collider.isTrigger && playerInvolved) return;
        foreach (var own in Colliders)
        {
            if (own == null) return;
            if (own.isTrigger && playerInvolved) continue;
            TryIgnore(collider, own, ignore);
        }
    }

    /// <summary>Sets or clears ignoring between <paramref name="collider"/> and every hit-box collider but <paramref name="except"/>.</summary>
    public void IgnoreHitBoxes(Collider? collider, bool ignore, Collider? except)
    {
        if (collider == null) return;
        foreach (var box in CharacterHitBoxes)
        {
            var hit = box != null ? box.Collider : null;
            if (hit == null || (except != null && ReferenceEquals(hit, except))) continue;
            TryIgnore(collider, hit, ignore);
        }
    }

    /// <summary>
    /// The start-up collision step: every pair of the character's own colliders with one of them on the weapon layer
    /// ignore each other, and so does the interaction sphere with every other collider of its own character (it is
    /// there to find what is around the character, never the character's own body, whose hit boxes it always overlaps).
    /// </summary>
    public void IgnoreOwnCollisions()
    {
        int weapon = (int)Layers.Weapon;
        var sphere = SphereCollider;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var a = Colliders[i];
            if (a == null) continue;
            for (int k = i + 1; k < Colliders.Count; k++)
            {
                var b = Colliders[k];
                if (b == null) continue;
                bool weaponPair = a.gameObject.layer == weapon || b.gameObject.layer == weapon;
                bool spherePair = sphere != null && (ReferenceEquals(a, sphere) || ReferenceEquals(b, sphere));
                if (weaponPair || spherePair) TryIgnore(a, b, true);
            }
        }
    }

    // One pair; a collider the physics world no longer has is passed over.
    internal static void TryIgnore(Collider a, Collider b, bool ignore)
    {
        try
        {
            Physics.IgnoreCollision(a, b, ignore);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // the pair is left as it was
        }
    }
}
