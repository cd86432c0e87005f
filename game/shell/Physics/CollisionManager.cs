using Engine;
using Engine.Physics;
using Game.AI;
using Game.Characters;

namespace Game.Shell;

/// <summary>
/// One per scene. At start it builds <see cref="LayerMasks"/>; it owns the shared result buffer of
/// non-allocating overlap queries and the collider-to-character lookups.
/// </summary>
public class CollisionManager : ScriptBehaviour
{
    public const int ColliderBufferSize = 250;
    public const int CacheCapacity = 500;

    private static CollisionManager? s_instance;

    static CollisionManager()
    {
        StaticState.Register(() => s_instance = null);
    }

    /// <summary>
    /// Shared by every caller of non-allocating overlap queries (areas of effect, detonations, level
    /// finishing). Read it only up to the count your query returned, and only within your own call:
    /// never across a yield.
    /// </summary>
    public readonly Collider[] Colliders = new Collider[ColliderBufferSize];

    /// <summary>
    /// Collider instance id to the character that owns it. Every character object carries its brain and
    /// its <see cref="CharacterControl"/> side by side, so the cache goes straight to the character.
    /// </summary>
    public Dictionary<int, AIControl> ColliderAiCache { get; private set; } = new(CacheCapacity);

    /// <summary>The scene's manager: the cached one, else the first active one in the scene (cached), else none.</summary>
    public static CollisionManager? instance
    {
        get
        {
            if (s_instance == null) s_instance = Objects.FindFirst<CollisionManager>(includeInactive: false);
            return s_instance;
        }
    }

    protected override void Start()
    {
        Clear();
        LayerMasks.Compute();
    }

    /// <summary>Forgets every collider lookup (the level is being cleared).</summary>
    public void Clear() => ColliderAiCache = new Dictionary<int, AIControl>(CacheCapacity);

    /// <summary>The collider's hit box, or none.</summary>
    public CharacterHitBox? GetHitBoxFromCollider(Collider? collider)
    {
        if (collider == null) return null;
        return collider.TryGetComponent<CharacterHitBox>(out var box) ? box : null;
    }

    /// <summary>
    /// The character behind a solid collider attached to a character's rigid body, or none. Triggers
    /// (sensing spheres, pickup zones) never count, even on a character.
    /// </summary>
    public CharacterControl? GetCharFromHiddenCollider(Collider? collider)
    {
        if (collider == null || collider.isTrigger) return null;
        var rb = collider.attachedRigidbody;
        if (rb == null) return null;
        int id = collider.InstanceId;
        if (ColliderAiCache.TryGetValue(id, out var cached))
        {
            if (cached != null && cached.CharacterControl != null) return cached.CharacterControl;
            ColliderAiCache.Remove(id);   // the brain went away: look again
        }
        var brain = BrainOf(rb);
        if (brain == null || brain.CharacterControl == null) return null;
        ColliderAiCache[id] = brain;
        return brain.CharacterControl;
    }

    // The brain of the character owning the rigid body: on the body's object itself, else the brain its character
    // (the body, or the character of a hit box on a bone) is linked to.
    private static AIControl? BrainOf(Rigidbody rb)
    {
        var brain = rb.GetComponent<AIControl>();
        if (brain != null) return brain;
        var character = rb.GetComponent<CharacterControl>();
        if (character == null)
        {
            var box = rb.GetComponent<CharacterHitBox>();
            character = box != null ? box.Character : null;
        }
        return character != null ? character.AiControl : null;
    }
}
