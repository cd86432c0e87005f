using Game.Characters;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Applies and advances the characters' status effects. The level controller hands it each team's characters in
/// team order. Does nothing yet beyond keeping the list it was given: there are no effects.
/// </summary>
public sealed class EffectsManager : SceneSingleton<EffectsManager>
{
    /// <summary>The character list of the last pass.</summary>
    public List<CharacterControl>? CurrentObjects { get; private set; }

    /// <summary>
    /// Makes <paramref name="objects"/> (when given) the current list; with <paramref name="onlyModifers"/> off the
    /// effect pass runs at most once per second of game time. There is no pass yet.
    /// </summary>
    public void UpdateManaged(List<CharacterControl>? objects, bool onlyModifers, int targetObject)
    {
        if (objects != null) CurrentObjects = objects;
    }

    /// <summary>
    /// Copies, in order, the effects applied to <paramref name="target"/> that pass <paramref name="filter"/> (all when
    /// none) into <paramref name="effects"/>, up to its length, and returns how many. None yet: answers 0.
    /// </summary>
    public int GetEffects(CharacterControl target, EffectValue[] effects, Func<EffectValue, bool>? filter) => 0;
}
