using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Combat;

// Seam: the combat work's status-effect manager completes this class in place (effects, modifiers,
// the once-per-second tick). The hub already hands it each team's characters in team order.

/// <summary>Applies and advances the characters' status effects.</summary>
public sealed class EffectsManager : SceneSingleton<EffectsManager>
{
    /// <summary>The character list of the last pass.</summary>
    public List<CharacterControl>? CurrentObjects { get; private set; }

    /// <summary>
    /// Makes <paramref name="objects"/> (when given) the current list; with <paramref name="onlyModifers"/> off the
    /// effect pass runs at most once per second of game time. The pass itself comes with the combat work.
    /// </summary>
    public void UpdateManaged(List<CharacterControl>? objects, bool onlyModifers, int targetObject)
    {
        if (objects != null) CurrentObjects = objects;
    }
}
