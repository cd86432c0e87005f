using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// Something a character can use (doors, beds, carried objects, scrap piles, loot, pickups, placement dummies). The
/// character's side of the protocol is on <see cref="CharacterControl"/>: the object offers itself as pending, starts
/// the use from <see cref="UseTrigger"/> and acts at the use's moments.
/// </summary>
public interface IUsable : IGameObjectTransform
{
    /// <summary>The use lasts until it is ended, with no animation.</summary>
    bool IsInfiniteUse { get; }

    /// <summary>Seconds a use takes; 0 for an instant use.</summary>
    float UseDuration { get; }

    /// <summary>The use point.</summary>
    Vector3 Center { get; }

    float GetRadius();

    /// <summary>The character is within reach of the object.</summary>
    bool IsTouching(CharacterControl character);

    /// <summary>The character using the object right now; none when idle.</summary>
    CharacterControl? CurrentUser { get; set; }

    bool CanUse(CharacterControl character);

    /// <summary>The use ended (the end of its animation, or an infinite use let go).</summary>
    void UseEnd(CharacterControl character);

    /// <summary>The use's moment: the object acts.</summary>
    void Use(CharacterControl character);

    /// <summary>Starts the use when the character asked for it (<c>Flags.UseEvent</c>).</summary>
    void UseTrigger(CharacterControl character);

    /// <summary>The use is about to start.</summary>
    void BeforeUse(CharacterControl character);

    bool RequiresFacing { get; set; }

    UsableUserState UsableUserState { get; set; }

    string GetDisplayName();
}
