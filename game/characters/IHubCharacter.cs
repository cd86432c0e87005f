using Engine;

namespace Game.Characters;

/// <summary>
/// What the level controller, its teams and its screen states ask of a character; they reach a character only
/// through it, so a stand-in character can take the calls. <see cref="CharacterControl"/> implements it.
/// </summary>
public interface IHubCharacter
{
    /// <summary>The character's whole frame update, run from its team's census (never from its own callback).</summary>
    void UpdateManaged();

    bool IsDead { get; }

    /// <summary>The body has been handed over to its team's dead list (a while after death).</summary>
    bool IsMarkedDestroyed { get; }

    float Health { get; }

    bool IsSleeping { get; }

    bool IsResting { get; }

    /// <summary>Game time at which the character's sleep begins.</summary>
    float SleepTime { get; }

    /// <summary>The character's saved state changed and it must be set up again.</summary>
    bool IsDirty { get; }

    void CommitDeath();

    void Revive(bool withKO, bool withTimeChange);

    void InitializePlayer();

    /// <summary>Moves the character at once, its navigation agent with it.</summary>
    void Warp(Vector3 position);
}
